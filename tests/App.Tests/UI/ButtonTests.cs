/*
 * Presses a 3D button with scripted fingers and checks, frame by frame, which look it shows and
 * what it posts on the notification bus. Button builds one from the real prefab, Play feeds it one
 * finger position per frame, and Look turns the visible child objects into a short text such as
 * "Up" or "Up+Lit". The bus catcher is attached in the constructor, before any button exists, and
 * Play reports just the posts added during each frame. Toggle buttons hold two things that can
 * differ, the stored state and the look shown, so many tests check both.
 */
using System.Numerics;
using App.Tests.Support;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace App.Tests.UI;

/// <summary>
/// NotificationCenter.DefaultCenter is shared by the whole process. xUnit runs the tests of one
/// collection one after another, which keeps posts from other bus tests out of the lists checked
/// here.
/// </summary>
[Collection("ProcessWideBus")]
public class ButtonTests
{
    private readonly UiStage _ui = new(AppResources.Store());
    private readonly BusCatcher _bus;

    public ButtonTests()
    {
        _ui.AddCamera("MenuCamera");
        _bus = BusCatcher.On(_ui.Stage);
    }

    /// <summary>
    /// The setup runs after the prefab has been instantiated on the stage, so it suits fields that
    /// are read later. A field that counts at wake-up needs another route: a call to Enable in the
    /// setup, or a copy made under an inactive parent, as two tests below do. Hiding the node comes
    /// last, after the setup.
    /// </summary>
    private ButtonScript3D Button(string name = "ButtonSignIn", Action<ButtonScript3D>? setup = null, bool active = true)
    {
        var node = _ui.Stage.Instantiate("Prefabs/UI/Button3D")!;
        node.Name = name;
        var button = node.GetComponent<ButtonScript3D>()!;
        button.NormalObjectEventName = "ButtonTapped";
        setup?.Invoke(button);
        if (!active)
            node.SetActive(false);
        return button;
    }

    /// <summary>The looks showing, by their names.</summary>
    private static string Look(ButtonScript3D b) =>
        string.Join("+", new[] { b.NormalObject, b.LitObject, b.DisabledObject, b.FlashObject }
            .Where(n => n is { ActiveSelf: true }).Select(n => n!.Name));

    /// <summary>
    /// A new button sits at the centre of the stage, so the centre hits it and a point 300 away
    /// misses it.
    /// </summary>
    private static readonly Vector2 OnButton = UiStage.Centre;
    private static readonly Vector2 OffButton = UiStage.Centre + new Vector2(0f, 300f);

    /// <summary>Plays the frames and returns, per frame, "look" or "look posted-name".</summary>
    private List<string> Play(ButtonScript3D button, params (Vector2 At, PointerPhase Phase)[] frames)
    {
        var seen = new List<string>();
        foreach (var (at, phase) in frames)
        {
            _ui.Script.Frame(s => s.Finger(0, at, phase));
            // The count taken before the step separates this frame's posts from older ones. An
            // entry reads like "3 ButtonTapped ButtonSignIn", so the second word is the
            // notification's name.
            var before = _bus.Posts.Count;
            _ui.Host.Step();
            var posted = _bus.Posts.Skip(before).Select(p => p.Split(' ')[1]);
            seen.Add(string.Join(" ", new[] { Look(button) }.Concat(posted)));
        }
        return seen;
    }

    /// <summary>
    /// Three frames: press, hold, lift. Results from Play therefore have three items, and the post
    /// is expected in the last one.
    /// </summary>
    private static (Vector2, PointerPhase)[] Tap => [(OnButton, PointerPhase.Began), (OnButton, PointerPhase.Stationary), (OnButton, PointerPhase.Ended)];

    [Fact]
    public void A_tap_lights_the_button_and_posts_once_on_the_lift()
    {
        var button = Button();

        // The extra frame after the lift, with the finger elsewhere, shows that the post is not
        // repeated.
        Assert.Equal(["Lit", "Lit", "Up ButtonTapped", "Up"], Play(button, [.. Tap, (OffButton, PointerPhase.Stationary)]));
        Assert.Equal(["3 ButtonTapped ButtonSignIn"], _bus.Posts);
        Assert.Null(_bus.Data[0]);
        Assert.False(button.IsTriggered);
    }

    [Fact]
    public void The_engines_tap_helper_clicks_a_button_through_the_mouse()
    {
        var button = Button();
        // Moved away from the centre, so the helper has to work out where the node appears on
        // screen.
        button.Node.LocalPosition = new Vector3(60f, -200f, 0f);

        Assert.True(_ui.Host.TapNode(button.Node));

        Assert.Equal(["3 ButtonTapped ButtonSignIn"], _bus.Posts);
    }

    [Fact]
    public void Sliding_off_releases_the_button_without_a_post()
    {
        var button = Button();

        var frames = Play(button, (OnButton, PointerPhase.Began), (OnButton, PointerPhase.Moved), (OffButton, PointerPhase.Moved),
            (OnButton, PointerPhase.Moved), (OnButton, PointerPhase.Ended));

        // Coming back over it does not press it again.
        Assert.Equal(["Lit", "Lit", "Up", "Up", "Up"], frames);
        Assert.Empty(_bus.Posts);
    }

    /// <summary>
    /// In the second case the lit name is empty, and the normal name is posted in both directions.
    /// During the press the look stays as it was and changes on the lift, together with the post.
    /// </summary>
    [Theory]
    [InlineData("ButtonToggledOff", "ButtonTapped", "ButtonToggledOff")]
    [InlineData("", "ButtonTapped", "ButtonTapped")]
    public void A_toggle_posts_the_normal_name_into_on_and_the_lit_name_into_off(string litName, string first, string second)
    {
        var button = Button(setup: b =>
        {
            b.ToggleButton = true;
            b.LitObjectEventName = litName;
        });

        Assert.Equal(["Up", "Up", "Lit " + first], Play(button, Tap));
        Assert.True(button.ToggleState);
        Assert.Equal(["Lit", "Lit", "Up " + second], Play(button, Tap));
        Assert.False(button.ToggleState);
    }

    /// <summary>
    /// The stored state flips as soon as the finger goes down, before anything is posted. Sliding
    /// off must therefore undo the flip, or the state would disagree with the listeners, who heard
    /// nothing.
    /// </summary>
    [Fact]
    public void A_toggle_slid_off_flips_back()
    {
        var button = Button(setup: b => b.ToggleButton = true);

        Play(button, (OnButton, PointerPhase.Began), (OnButton, PointerPhase.Moved));
        Assert.True(button.ToggleState);
        Play(button, (OffButton, PointerPhase.Moved), (OffButton, PointerPhase.Ended));

        Assert.False(button.ToggleState);
        Assert.Empty(_bus.Posts);
    }

    [Fact]
    public void Start_toggled_on_shows_lit_with_the_state_off_and_its_first_press_posts_the_normal_name()
    {
        var button = Button(setup: b =>
        {
            b.ToggleButton = true;
            b.StartToggledOn = true;
            b.LitObjectEventName = "ButtonToggledOff";
            // Enable applies the starting look, since the button was already on the stage when
            // StartToggledOn was set.
            b.Enable();
        });

        Assert.Equal("Lit", Look(button));
        Assert.False(button.ToggleState);
        // The stored state is still off, so this press goes from off to on: it posts the normal
        // name and the look stays lit throughout.
        Assert.Equal(["Lit", "Lit", "Lit ButtonTapped"], Play(button, Tap));
        Assert.True(button.ToggleState);
    }

    /// <summary>
    /// SetToggleState paints the look and leaves the state alone, so the next tap still turns the
    /// state on. ToggleButtonState changes both: from lit and true to up and false, then back
    /// again.
    /// </summary>
    [Fact]
    public void The_shown_toggle_look_does_not_change_the_stored_state()
    {
        var button = Button(setup: b => b.ToggleButton = true);

        button.SetToggleState(true);
        Assert.Equal("Lit", Look(button));
        Assert.False(button.ToggleState);

        Assert.Equal("Lit ButtonTapped", Play(button, Tap)[^1]);
        Assert.True(button.ToggleState);

        button.ToggleButtonState();
        Assert.Equal(("Up", false), (Look(button), button.ToggleState));
        button.ToggleButtonState();
        Assert.Equal(("Lit", true), (Look(button), button.ToggleState));
    }

    [Fact]
    public void A_disabled_button_ignores_presses_until_enabled()
    {
        var button = Button();
        button.Disable();

        // The finger goes through a whole tap, yet neither the look nor the bus reacts; the same
        // tap works after Enable.
        Assert.Equal(["Disabled", "Disabled", "Disabled"], Play(button, Tap));
        Assert.Empty(_bus.Posts);

        button.Enable();
        Assert.Equal("Up ButtonTapped", Play(button, Tap)[^1]);
    }

    /// <summary>
    /// Unlike Disable, DisableInput leaves the Up look in place, so a button can be deaf to taps
    /// without looking disabled. It clears Enabled and sets IgnoreInput.
    /// </summary>
    [Fact]
    public void Input_switches_change_only_the_flags()
    {
        var button = Button();

        button.DisableInput();
        Assert.Equal(["Up", "Up", "Up"], Play(button, Tap));
        Assert.Equal((false, true), (button.Enabled, button.IgnoreInput));

        button.EnableInput();
        Assert.Equal("Up ButtonTapped", Play(button, Tap)[^1]);
    }

    /// <summary>
    /// While the node is inactive the flags change at once, but the child objects are left as they
    /// are. Activating the node brings the look in line with the flags, in both directions.
    /// </summary>
    [Fact]
    public void Calls_on_a_deactivated_button_change_only_flags_until_it_is_shown()
    {
        var button = Button(active: false);
        var looksBefore = Look(button);

        button.Disable();
        Assert.Equal(looksBefore, Look(button));
        Assert.False(button.IsVisiblyEnabled);

        button.Node.SetActive(true);
        Assert.Equal("Disabled", Look(button));

        button.Node.SetActive(false);
        button.Enable();
        button.Node.SetActive(true);
        Assert.Equal("Up", Look(button));
    }

    [Fact]
    public void Start_disabled_applies_when_the_button_wakes()
    {
        var template = _ui.Stage.Resources.LoadTemplate("Prefabs/UI/Button3D")!;
        var parent = _ui.Stage.CreateNode("Screen");
        // Under an inactive parent the copy does not wake yet, which leaves time to set
        // StartDisabled before it is read.
        parent.SetActive(false);
        var copy = _ui.Stage.Instantiate(template, parent);
        var button = copy.GetComponent<ButtonScript3D>()!;
        button.StartDisabled = true;

        parent.SetActive(true);

        Assert.Equal("Disabled", Look(button));
        Assert.False(button.Enabled);
    }

    /// <summary>
    /// The button under test is a toggle that has been disabled first. A LightUp or Enable meant
    /// for it must bring it back, while one with another payload leaves it disabled. The text row
    /// carries the button's own name, which does not count as the object.
    /// </summary>
    public static TheoryData<string, string, string, bool> BusCalls => new()
    {
        // notification, data, look afterwards, toggle state afterwards
        { "LightUp", "own", "Lit", true },
        { "LightUp", "other", "Disabled", false },
        { "LightUp", "none", "Disabled", false },
        { "LightUp", "text", "Disabled", false },
        { "Enable", "own", "Up", false },
        { "Enable", "other", "Disabled", false },
        { "Disable", "own", "Disabled", false },
    };

    [Theory]
    [MemberData(nameof(BusCalls))]
    public void Bus_calls_act_only_when_the_data_is_the_buttons_own_object(string name, string data, string look, bool toggleState)
    {
        var button = Button(setup: b => b.ToggleButton = true);
        var other = Button("ButtonOther");
        button.Disable();
        object? payload = data switch
        {
            "own" => button.Node,
            "other" => other.Node,
            "text" => button.Node.Name,
            _ => null,
        };

        // The sender is the other button in all rows, so the outcome can depend only on the data
        // passed along.
        NotificationCenter.DefaultCenter.PostNotification(other.Node, name, payload);

        Assert.Equal(look, Look(button));
        Assert.Equal(toggleState, button.ToggleState);
        // LightUp and Enable both switch the button back on, whatever look they end in.
        if (look != "Disabled")
            Assert.Equal((true, false, true), (button.Enabled, button.IgnoreInput, button.IsVisiblyEnabled));
    }

    [Fact]
    public void The_data_record_rides_with_the_notification_when_asked()
    {
        var record = new DataToBeSent { StringToBeSent = "Gold", IntegerToBeSent = 3 };
        Button(setup: b =>
        {
            b.SendDataWithNotification = true;
            b.DataPassed = record;
        });
        _ui.Script.Tap(OnButton);
        _ui.Play();

        // Checks for the same instance, so a listener gets the very record that was set on the
        // button and not a copy.
        Assert.Same(record, Assert.Single(_bus.Data));
    }

    /// <summary>
    /// The press still runs through to the Up look. The log is watched as well, so a post attempted
    /// with an empty name that left a message would show up.
    /// </summary>
    [Fact]
    public void An_empty_event_name_posts_nothing()
    {
        var button = Button(setup: b => b.NormalObjectEventName = "");
        using var log = new EngineLogCapture();

        Assert.Equal("Up", Play(button, Tap)[^1]);
        Assert.DoesNotContain(log.Messages, m => m.Contains("PostNotification", StringComparison.Ordinal));
    }

    [Fact]
    public void Flashing_with_a_zero_on_time_shows_for_one_second_and_stores_it()
    {
        var button = Button(setup: b =>
        {
            b.FlashOnTime = 0f;
            b.FlashOffTime = 0.5f;
            b.Flashing = true;
        });
        var wasDevelopment = BuildInfo.IsDevelopment;
        // A static flag for the whole process, so the finally block puts the old value back even
        // when an assertion or a step throws; otherwise later tests would run with it changed.
        BuildInfo.IsDevelopment = true;
        using var log = new EngineLogCapture();
        var looks = new List<string>();
        try
        {
            for (var i = 0; i < 7; i++)
            {
                _ui.Host.Step(0.25f);
                looks.Add(Look(button));
            }
        }
        finally
        {
            BuildInfo.IsDevelopment = wasDevelopment;
        }

        // Shown from the first frame until 1 s has passed, hidden for 0.5 s, then shown again; the lit look
        // shows over the normal one.
        Assert.Equal(["Up+Lit", "Up+Lit", "Up+Lit", "Up", "Up", "Up+Lit", "Up+Lit"], looks);
        Assert.Equal(1f, button.FlashOnTime);
        Assert.Single(log.Messages, m => m == $"Invalid FlashOnTime assigned to button. [{button.Node.Name}]  Must be greater than zero! Forcing timer to be 1 second");

        button.DisableInput();
        var frozen = Look(button);
        _ui.Host.StepFrames(8, 0.25f);
        Assert.Equal(frozen, Look(button));
    }

    [Fact]
    public void Flashing_uses_the_flash_look_when_there_is_one()
    {
        var button = Button();
        var flash = _ui.Stage.CreateNode("Flash", button.Node);
        flash.SetActive(false);
        // With a flash object set, that object is shown next to the normal look and the lit one
        // stays hidden. After three steps 0.75 s have passed, which is beyond the 0.5 s on time,
        // so it is gone again.
        button.FlashObject = flash;
        button.FlashOnTime = 0.5f;
        button.Flashing = true;

        _ui.Host.Step(0.25f);
        Assert.Equal("Up+Flash", Look(button));
        _ui.Host.Step(0.25f);
        _ui.Host.Step(0.25f);
        Assert.Equal("Up", Look(button));
    }

    /// <summary>
    /// A plain button has three labels of its own. Without setAll those three change and the added
    /// badge keeps its text; with setAll the badge is overwritten too. For the wrapped label the
    /// limit is 14: "Join the game" has 13 characters and fits, and adding "tonight" would make 21,
    /// so the line breaks before it.
    /// </summary>
    [Fact]
    public void A_label_goes_through_word_wrapping_when_the_button_has_it()
    {
        var plain = Button("Plain");
        var extra = _ui.Stage.CreateNode("Badge", plain.Node).AddComponent<TextMesh>();
        extra.Text = "badge";

        plain.SetText("Join game", setAll: false);
        Assert.Equal(["Join game", "Join game", "Join game", "badge"], Texts(plain));
        plain.SetText("Join", setAll: true);
        Assert.Equal(["Join", "Join", "Join", "Join"], Texts(plain));

        var wrapped = Button("Wrapped");
        var label = wrapped.NormalObject!.FindChild("Label")!;
        label.AddComponent<TextMeshWrapping>().m_CharPerLine = 14;

        wrapped.SetText("Join the game tonight", setAll: true);

        // Only the wrapped text is written; setAll plays no part.
        Assert.Equal(["Join the game\ntonight", "", ""], Texts(wrapped));
    }

    /// <summary>
    /// Inactive nodes are included because the labels of the looks not showing would otherwise be
    /// missing from the list.
    /// </summary>
    private static List<string> Texts(ButtonScript3D b) =>
        b.Node.GetComponentsInChildren<TextMesh>(includeInactive: true).Select(t => t.Text).ToList();
}
