/*
 * Checks a two-position switch that keeps its position in a settings file and slides its knob with
 * an animation clip. The constructor wires a stage, a settings store in a temporary folder and a
 * node carrying two hand-made clips. A test then calls InitButton or InitButtonToState before it
 * sends any tap. After a tap the switch ignores input until the clip's end event arrives, so tests
 * step the host past the clip before expecting another toggle.
 */
using System.Numerics;
using App.Tests.Support;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;

namespace App.Tests.UI;

/// <summary>
/// Shares a collection with the other users of the process-wide notification bus, so their posts
/// cannot mix with the ones recorded here.
/// </summary>
[Collection("ProcessWideBus")]
public sealed class SlideSwitchTests : IDisposable
{
    private const string Key = "RememberMe";
    /// <summary>
    /// A new GUID per instance gives each test case its own settings file, so no stored value leaks
    /// from one case to the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vizo-switch-" + Guid.NewGuid().ToString("N"));
    private readonly UiStage _ui = new();
    private readonly PrefStore _settings;
    private readonly PostRecorder _posts;
    private readonly SliddingButton _switch;
    private readonly SceneNode _knob;

    public SlideSwitchTests()
    {
        Directory.CreateDirectory(_folder);
        _settings = new PrefStore(Path.Combine(_folder, "settings.json"));
        // Registered before the switch is created, so the store is there whenever the switch looks
        // it up.
        _ui.Stage.Services.Set(_settings);
        _posts = PostRecorder.On(_ui.Stage);
        _ui.AddCamera("MenuCamera");
        var node = _ui.AddBox("Switch", 0f, 0f);
        _knob = _ui.Stage.CreateNode("Knob", node);
        var player = node.AddComponent<AnimationPlayer>();
        // Without this a clip could start by itself and move the knob before the test has set a
        // position.
        player.PlayAutomatically = false;
        player.AddClip(Clip(SliddingButton.ClipOn, -30f, 30f));
        player.AddClip(Clip(SliddingButton.ClipOff, 30f, -30f));
        _switch = node.AddComponent<SliddingButton>();
        _switch.ButtonName = Key;
    }

    /// <summary>
    /// Moves the knob along x in 0.3 s with flat tangents. The event at the last key is what makes
    /// the switch accept input again.
    /// </summary>
    private static AnimationClip Clip(string name, float from, float to) => new()
    {
        Name = name,
        Curves = [new ClipCurve { Path = "Knob", Property = ClipProperty.Position, Keys = [new ClipKey(0f, from, 0f, 0f), new ClipKey(0.3f, to, 0f, 0f)] }],
        Events = [new ClipEvent(0.3f, "AnimFinished")],
    };

    /// <summary>
    /// xUnit calls this after each test case; the delete is recursive because the settings file
    /// lies inside the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// With nothing stored, the start flag decides. Stored 1 means on, while 0 and 7 mean off even
    /// when the flag says on. A stored -1 with the flag on gives the same result as a missing key.
    /// In every row the outcome is written back as 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(null, false, SliddingButton.SlideButtonState.SBS_OFF, 0)]
    [InlineData(null, true, SliddingButton.SlideButtonState.SBS_ON, 1)]
    [InlineData(1, false, SliddingButton.SlideButtonState.SBS_ON, 1)]
    [InlineData(0, true, SliddingButton.SlideButtonState.SBS_OFF, 0)]
    [InlineData(7, true, SliddingButton.SlideButtonState.SBS_OFF, 0)]
    [InlineData(-1, true, SliddingButton.SlideButtonState.SBS_ON, 1)]
    public void InitButton_reads_and_rewrites_the_stored_position(int? stored, bool startEnabled, SliddingButton.SlideButtonState state, int written)
    {
        if (stored is { } s)
            _settings.SetInt(Key, s);
        _switch.m_bStartEndabled = startEnabled;
        _switch.InitButton();
        // Set 0.1 s before its end, the clip arrives within 0.1 s.
        _ui.Host.StepSeconds(0.1, 0.05f);
        Assert.Equal(state, _switch.CurrentButtonState);
        // The default of -5 matches no expected value, so a key that was not written fails the
        // check.
        Assert.Equal(written, _settings.GetInt(Key, -5));
        Assert.Equal(state == SliddingButton.SlideButtonState.SBS_ON ? 30f : -30f, _knob.LocalPosition.X, 3);
    }

    private void Release() => _ui.Host.Tap(UiStage.Centre);

    [Fact]
    public void A_release_toggles_and_a_second_one_before_the_clip_ends_does_nothing()
    {
        _switch.InitButtonToState(SliddingButton.SlideButtonState.SBS_OFF, false);
        Release();
        Assert.Equal(SliddingButton.SlideButtonState.SBS_ON, _switch.CurrentButtonState);
        Assert.Equal(1, _settings.GetInt(Key));
        Assert.Equal(["SlidingButtonFinished"], _posts.Lines);
        // Comes before any time has passed for the 0.3 s clip, so state, stored value and post
        // count must stay as the first tap left them.
        Release();
        Assert.Equal(SliddingButton.SlideButtonState.SBS_ON, _switch.CurrentButtonState);
        Assert.Single(_posts.Lines);

        // The clip's end event opens the switch again.
        _ui.Host.StepSeconds(0.5);
        Assert.Equal(30f, _knob.LocalPosition.X, 3);
        Assert.False(_switch.m_bIgnoreInput);
        Release();
        Assert.Equal(SliddingButton.SlideButtonState.SBS_OFF, _switch.CurrentButtonState);
        Assert.Equal(0, _settings.GetInt(Key));
        Assert.Equal(2, _posts.Lines.Count);
    }

    [Fact]
    public void On_and_disabled_shows_on_takes_no_touch_and_keeps_the_stored_value()
    {
        // Starts at 0 although the switch will show on, so an unwanted write of 1 would be
        // noticed.
        _settings.SetInt(Key, 0);
        _switch.InitButtonToState(SliddingButton.SlideButtonState.SBS_ON_DISABLED, false);
        _ui.Host.StepSeconds(0.1, 0.05f);
        Assert.Equal(30f, _knob.LocalPosition.X, 3);
        Assert.Equal(0, _settings.GetInt(Key));
        Release();
        Assert.Empty(_posts.Lines);

        // Turning the collider back on is enough to make the switch usable, and the next release
        // then goes from on-disabled straight to off.
        _switch.GetComponent<Vizovudive.Engine.Rendering.BoxCollider>()!.Enabled = true;
        Release();
        Assert.Equal(SliddingButton.SlideButtonState.SBS_OFF, _switch.CurrentButtonState);
        Assert.Equal(["SlidingButtonFinished"], _posts.Lines);
    }
}
