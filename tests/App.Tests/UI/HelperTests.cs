/*
 * Tests the small helpers of the UI library: ordinals, the email check, random ranges, list
 * functions, and scene components that change texts, textures, rotation and animation. The pure
 * functions are called directly with fixed values or seeded random numbers. The components are put
 * on nodes of a headless host and stepped by hand, because many of them do their work in a frame
 * and not when their fields are set. Where a message matters, a log capture is opened before the
 * call that should write it.
 */
using System.Numerics;
using App.Tests.Support;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Scenes;
using Vizovudive.UI;

namespace App.Tests.UI;

public class HelperTests
{
    /// <summary>
    /// The last digit picks the ending, except for 11 to 13, which take "th" in each hundred, as
    /// 111 to 113 show. Zero and negative numbers come back without an ending.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(102, "102nd")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(113, "113th")]
    [InlineData(-3, "-3")]
    public void Ordinals(int value, string expected) => Assert.Equal(expected, MathHelpers.toOrdinal(value));

    /// <summary>
    /// Quoted names, plus tags and a bracketed IP address count as valid. Doubled dots, a dot just
    /// before the at sign and a one-letter ending do not. Null and empty input give false instead
    /// of an exception.
    /// </summary>
    [Theory]
    [InlineData("bob@example.ca", true)]
    [InlineData("\"bob smith\"@example.com", true)]
    [InlineData("bob.smith+trivia@mail.example.org", true)]
    [InlineData("guest@[192.168.1.20]", true)]
    // Capitals are accepted: the pattern is written in lower case and the check ignores case.
    [InlineData("Bob@example.com", true)]
    [InlineData("bob@Example.COM", true)]
    [InlineData("bob..smith@example.com", false)]
    [InlineData("bob@example.c", false)]
    [InlineData("bob.@example.com", false)]
    [InlineData("bob example.com", false)]
    [InlineData("@example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Email_addresses(string? address, bool valid) => Assert.Equal(valid, RegexUtilities.IsValidEmail(address));

    [Fact]
    public void Email_pattern_is_the_agreed_text_and_a_runaway_match_reads_as_invalid()
    {
        Assert.Equal(191, RegexUtilities.EmailPattern.Length);
        Assert.Equal(TimeSpan.FromMilliseconds(250), RegexUtilities.MatchTimeout);
        // A long local part of quotes and escapes makes the lazy quoted branch backtrack heavily; whatever the
        // engine does with it, the answer comes back as a plain true or false, never an exception.
        var hostile = "\"" + string.Concat(Enumerable.Repeat("\\\"a", 5000)) + "@x";
        var started = DateTime.UtcNow;
        Assert.False(RegexUtilities.IsValidEmail(hostile));
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// The maximum is exclusive: 0 to 10 holds ten numbers, so asking for ten returns all of them
    /// and asking for eleven fails. The seeds make the runs repeatable, so the check that the order
    /// is mixed does not fail by chance.
    /// </summary>
    [Fact]
    public void Random_range_without_repeats()
    {
        var all = QueltMath.RandomRangeNonRepeating(0, 10, 10, null, new Random(7))!;
        Assert.Equal(Enumerable.Range(0, 10), all.Order());
        Assert.NotEqual(Enumerable.Range(0, 10), all);

        // Exclusions are offsets from the minimum.
        var some = QueltMath.RandomRangeNonRepeating(100, 106, 4, [0, 5], new Random(3))!;
        Assert.Equal([101, 102, 103, 104], some.Order());

        using var log = new EngineLogCapture();
        Assert.Null(QueltMath.RandomRangeNonRepeating(0, 10, 11, null));
        Assert.True(log.Has("Not a large enough max<10> to return 11 unique numbers while exluding 0 numbers."));

        // The list starts with an old value to show that it is emptied even when the request
        // fails: 0 to 3 without 1 leaves two numbers, and four are wanted.
        var results = new List<int> { 42 };
        QueltMath.RandomRangeNonRepeating(results, 0, 3, 4, [1]);
        Assert.Empty(results);
        QueltMath.RandomRangeNonRepeating(results, 5, 8, 3, null, new Random(1));
        Assert.Equal([5, 6, 7], results.Order());

        // Counts from 0 to 10, leaves out 4 and writes one digit per number, so 10 appears as a
        // final 0. Despite its name, the result is in rising order.
        Assert.Equal("0123567890", QueltMath.GenerateRandomRangeNonRepeatingString(11, [4]));
        Assert.Equal("", QueltMath.GenerateRandomRangeNonRepeatingString(0, null));
    }

    [Fact]
    public void Maths_and_list_helpers()
    {
        Assert.Equal(10, QueltMath.CalculateBinomialCoefficient(5, 2));
        Assert.Equal(1, QueltMath.CalculateRaiseToPower(3f, 0));
        // The two checks place the tolerance between 0.00005 and 0.0002.
        Assert.True(QueltMath.FloatEquals(1f, 1.00005f));
        Assert.False(QueltMath.FloatEquals(1f, 1.0002f));
        // The midpoint of a quadratic curve lies half way between the middle control point and the ends' centre.
        var mid = QueltMath.CalculateBezier([new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(2, 0, 0)], 0.5f);
        Assert.Equal(new Vector3(1, 1, 0), mid);

        // Items with equal keys must keep their order: b stays before e and a before c. The tags
        // exist to make that visible, since the keys alone could not show it.
        var pairs = new List<(int Key, string Tag)> { (3, "a"), (1, "b"), (3, "c"), (2, "d"), (1, "e") };
        pairs.InsertionSort((x, y) => x.Key.CompareTo(y.Key));
        Assert.Equal("b e d a c", string.Join(" ", pairs.Select(p => p.Tag)));

        var one = new List<int> { 9 };
        one.Shuffle();
        Assert.Equal([9], one);
        var list = new List<int> { 1, 2, 3 };
        Assert.Equal(3, list.GetLastObject());
        // Pop takes the last item and leaves 1 and 2; Unshift then removes and returns the first
        // one, so 2 remains.
        Assert.Equal(3, list.Pop());
        Assert.Equal(1, list.Unshift());
        Assert.Equal([2], list);
        Assert.Equal("scores: [1,2]", RXListExtensions.Format(new List<int> { 1, 2 }, "scores"));
        // An empty title drops the colon as well, and an empty list still gets its brackets.
        Assert.Equal("[]", RXListExtensions.Format(new List<int>(), ""));
    }

    /// <summary>
    /// The store gets its template from memory, under the path that the sequencer test
    /// instantiates, and it is registered before the host is built on the store.
    /// </summary>
    private static HeadlessHost Host(string? template = null)
    {
        var store = new ResourceStore(Path.Combine(Path.GetTempPath(), "vizo-ui-helpers"));
        if (template != null)
            store.Register("Prefabs/Test/Effect.json", template);
        return new HeadlessHost(store);
    }

    /// <summary>
    /// The argument is an index, a colon and a text. A missing colon and an index that is not a
    /// number give the same warning. Text after a second colon is dropped, so "0:Half:time" writes
    /// "Half". Each warning goes with unchanged texts.
    /// </summary>
    public static TheoryData<string, string, string> TextChanges => new()
    {
        { "1:Hello", "A|Hello|C", "" },
        { "Hello", "A|B|C", "Unable to set text, your format was incorrect. It is AnimIndex:TextToSet" },
        { "5:Hello", "A|B|C", "The index you passed in of: 5 is out of bounds." },
        { "-1:Hello", "A|B|C", "The index you passed in of: -1 is out of bounds." },
        { "x:Hello", "A|B|C", "Unable to set text, your format was incorrect. It is AnimIndex:TextToSet" },
        { "3:Hello", "A|B|C", "Unable to find text mesh on object: Plain" },
        { "0:Half:time", "Half|B|C", "" },
    };

    [Theory]
    [MemberData(nameof(TextChanges))]
    public void Animation_event_changes_one_text(string argument, string texts, string warning)
    {
        var host = Host();
        var changer = host.Stage.CreateNode("Changer").AddComponent<AnimationEventTextChange>();
        foreach (var t in new[] { "A", "B", "C" })
        {
            var n = host.Stage.CreateNode("Text" + t);
            n.AddComponent<TextMesh>().Text = t;
            changer.m_lTextObjects.Add(n);
        }
        // A fourth object without a text mesh, so index 3 is within the list but has nothing to
        // write to.
        changer.m_lTextObjects.Add(host.Stage.CreateNode("Plain"));
        using var log = new EngineLogCapture();
        changer.ChangeTextOneParam(argument);
        Assert.Equal(texts, string.Join("|", changer.m_lTextObjects.Take(3).Select(n => n!.GetComponent<TextMesh>()!.Text)));
        // The joined log is passed as the failure message, so a wrong wording can be read straight
        // from the test result.
        if (warning.Length > 0)
            Assert.True(log.Has(LogLevel.Warning, warning), string.Join("\n", log.Messages));
        else
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// There are two cells, so index 1 picks the right half, while 3 and -1 lie outside the list
    /// and leave the whole texture showing.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(3, 0f, 0f, 1f, 1f)]
    [InlineData(-1, 0f, 0f, 1f, 1f)]
    public void Texture_sheet_cell_by_index(int index, float x, float y, float w, float h)
    {
        var host = Host();
        var node = host.Stage.CreateNode("Sheet");
        var quad = node.AddComponent<QuadRenderer>();
        var uvs = node.AddComponent<SetUVs>();
        uvs.m_UVs = [new PixelRect(0f, 0f, 0.5f, 1f), new PixelRect(0.5f, 0f, 0.5f, 1f)];
        uvs.m_nUVIndex = index;
        host.Step();
        Assert.Equal(new Vector2(x, y), quad.Material.GetTextureOffset(Material.MainTexture));
        Assert.Equal(new Vector2(w, h), quad.Material.GetTextureScale(Material.MainTexture));
    }

    /// <summary>
    /// The two scrollers sit on one quad and must not disturb each other, as one moves the main
    /// slot and the other the mask slot. The offset is time times speed times the direction on that
    /// axis, so a Yoffset of 0 stops the main texture vertically and an Xoffset of -1 runs the mask
    /// backwards.
    /// </summary>
    [Fact]
    public void Texture_scrollers_move_their_slot_with_time()
    {
        var host = Host();
        var node = host.Stage.CreateNode("Water");
        var quad = node.AddComponent<QuadRenderer>();
        var main = node.AddComponent<UVScroller>();
        main.ScrollSpeed = 0.5f;
        main.Yoffset = 0f;
        var mask = node.AddComponent<UVMaskScroller>();
        mask.Xoffset = -1f;
        host.StepFrames(20, 0.1f);
        // Read from the clock and not assumed to be 2 s, so rounding in the twenty steps does not
        // matter.
        var t = (float)host.Stage.Clock.Time;
        var offset = quad.Material.GetTextureOffset(Material.MainTexture);
        Assert.Equal(t * 0.5f, offset.X, 4);
        Assert.Equal(0f, offset.Y);
        var maskOffset = quad.Material.GetTextureOffset(Material.MaskTexture);
        Assert.Equal(-t * 0.1f, maskOffset.X, 4);
        Assert.Equal(t * 0.1f, maskOffset.Y, 4);
    }

    /// <summary>
    /// The two outer entries start side by side, each after its own delay. Glow is nested under
    /// Rise and so waits for Rise to end. Rise lasts 0.5 s and lifts the curtain by 100, while
    /// Flicker and Glow have only lengths, enough for the test to see them playing.
    /// </summary>
    private const string SequenceTemplate = """
    {
      "name": "Show",
      "components": [ { "type": "AnimationSequencer", "fields": { "m_AnimsToPlay": [
          { "m_AnimObject": { "node": "Curtain" }, "m_sAnimName": "Rise", "m_fDelayTime": 0.2,
            "m_AnimsToPlay": [ { "m_AnimObject": { "node": "Spot" }, "m_sAnimName": "Glow" } ] },
          { "m_AnimObject": { "node": "Spot" }, "m_sAnimName": "Flicker", "m_fDelayTime": 0.05 } ] } } ],
      "children": [
        { "name": "Curtain", "components": [ { "type": "AnimationPlayer", "fields": { "PlayAutomatically": false, "Clips": [
            { "Name": "Rise", "Length": 0.5, "Curves": [ { "Path": "", "Property": "Position", "Keys": [ { "Time": 0, "Value": [0, 0, 0] }, { "Time": 0.5, "Value": [0, 100, 0] } ] } ] } ] } } ] },
        { "name": "Spot", "components": [ { "type": "AnimationPlayer", "fields": { "PlayAutomatically": false, "Clips": [
            { "Name": "Flicker", "Length": 0.1 },
            { "Name": "Glow", "Length": 0.3 } ] } } ] }
      ]
    }
    """;

    [Fact]
    public void Sequencer_plays_children_after_their_parent_clip_ends()
    {
        var host = Host(SequenceTemplate);
        var show = host.Stage.Instantiate("Prefabs/Test/Effect")!;
        var curtain = show.FindChild("Curtain")!.GetComponent<AnimationPlayer>()!;
        var spot = show.FindChild("Spot")!.GetComponent<AnimationPlayer>()!;
        var timeline = new List<string>();
        string last = "";
        show.GetComponent<AnimationSequencer>()!.StartSequence();
        // 1.2 s in all. Flicker runs from about 0.05 to 0.15 s, Rise from 0.2 to 0.7 s and Glow
        // from 0.7 to 1.0 s, so the timeline also has the gap before Rise and the quiet end.
        for (var i = 0; i < 120; i++)
        {
            host.Step(0.01f);
            var now = string.Join("+", new[] { "Rise", "Flicker", "Glow" }
                .Where(c => (c == "Rise" ? curtain : spot).IsPlaying(c)));
            // Only changes are noted, and the starting value is empty, so the silence before
            // Flicker adds no item.
            if (now != last)
                timeline.Add(now);
            last = now;
        }
        // Flicker after 0.05 s, Rise after 0.2 s, and Glow only once Rise has ended.
        Assert.Equal(["Flicker", "", "Rise", "Glow", ""], timeline);
        Assert.Equal(100f, show.FindChild("Curtain")!.LocalPosition.Y, 3);

        // Stopping ends the running clips and the waiting children.
        show.GetComponent<AnimationSequencer>()!.StartSequence();
        // 0.3 s into the second run, Rise has been playing for about 0.1 s and can be stopped
        // midway.
        host.StepFrames(30, 0.01f);
        Assert.True(curtain.IsPlaying("Rise"));
        show.GetComponent<AnimationSequencer>()!.StopSequence();
        host.StepFrames(80, 0.01f);
        Assert.False(curtain.IsPlaying("Rise"));
        Assert.False(spot.IsPlayingAny);
    }

    [Fact]
    public void Transform_effects_spin_face_and_hold()
    {
        var host = Host();
        var spinner = host.Stage.CreateNode("Spinner");
        var rotate = spinner.AddComponent<RotateScript>();
        rotate.Speed = 90f;
        rotate.Axis = Vector3.UnitZ;
        host.StepFrames(10, 0.1f);
        // Ten steps of 0.1 s at 90 degrees per second make a quarter turn.
        Assert.Equal(90f, spinner.LocalEulerAngles.Z, 2);

        var target = host.Stage.CreateNode("Target");
        // The target is 50 higher than the looker, yet the expected direction is level along X:
        // height is left out of the turn.
        target.LocalPosition = new Vector3(10f, 50f, 0f);
        var looker = host.Stage.CreateNode("Looker");
        looker.AddComponent<LookAtScript>().LookAtObject = target;
        host.StepFrames(2);
        var forward = looker.Forward;
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(0f, forward.Y, 4);

        var parent = host.Stage.CreateNode("Arm");
        var held = host.Stage.CreateNode("Badge", parent);
        held.AddComponent<FixedRotationScript>();
        // This frame runs while the arm is still straight; the arm is then turned by 45 degrees,
        // and the badge must not follow in world space.
        host.Step();
        parent.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        host.Step();
        Assert.Equal(0f, held.WorldRotation.Z, 4);
    }

    [Fact]
    public void Small_scene_components()
    {
        var host = Host();
        var stage = host.Stage;
        var settings = stage.CreateNode("Sets").AddComponent<RenderSets>();
        settings.Fog = true;
        settings.FogDensity = 0.2f;
        settings.HaloStrength = 0.9f;
        // The component passes its values on to the stage's shared RenderSettings during a frame,
        // so they are read after this step.
        host.Step();
        var rs = stage.Services.Get<RenderSettings>()!;
        Assert.True(rs.Fog);
        Assert.Equal(0.2f, rs.FogDensity);
        Assert.Equal(0.9f, rs.HaloStrength);

        var button = stage.CreateNode("Button");
        var collider = button.AddComponent<BoxCollider>();
        collider.Enabled = false;
        // The callback sits on a child and switches on the collider of its parent node.
        stage.CreateNode("Reveal", button).AddComponent<ButtonCallback>().EnableButton();
        Assert.True(collider.Enabled);

        var fx = stage.CreateNode("Sparkle");
        var kill = fx.AddComponent<KillFX>();
        // KillSelf is posted to the stage and not called directly, so the node goes away in the
        // step that follows.
        stage.Post(kill.KillSelf);
        host.Step();
        Assert.False(fx.IsAlive);

        var gc = stage.CreateNode("GC").AddComponent<GarbageCollector>();
        host.StepFrames(130);
        Assert.Equal(2, gc.Collections);

        var keep = stage.CreateNode("Keep");
        keep.AddComponent<DontDestroyOnLoad>();
        // No frame is needed here: adding the component moves the node at once into the scene kept
        // across loads, which comes last among the roots.
        Assert.Same(keep, stage.Roots().Last());
        Assert.Equal("KeptAcrossLoads", keep.Scene.Name);

        var sp = stage.CreateNode("Speeds");
        var p2c = sp.AddComponent<AnimationPlayer>();
        p2c.AddClip(new AnimationClip { Name = "A" });
        p2c.AddClip(new AnimationClip { Name = "B" });
        // Switched off while the component is added, so PlaySpeeds is filled before it wakes and
        // applies the speeds. With one speed for two clips, the first clip gets it and the second
        // keeps its normal speed of 1.
        sp.SetActive(false);
        sp.AddComponent<AnimationSpeed>().PlaySpeeds = [2f];
        sp.SetActive(true);
        Assert.Equal(2f, p2c["A"]!.Speed);
        Assert.Equal(1f, p2c["B"]!.Speed);
    }

    /// <summary>
    /// The return value tells whether the tapped node carries the keyboard tag, and such a tap also
    /// makes a closed keyboard active again. A missing keyboard does not change the answer, and a
    /// null node counts as not being a key.
    /// </summary>
    [Fact]
    public void Keyboard_keys_give_the_focus_back_to_the_open_keyboard()
    {
        var host = Host();
        var keyboard = new Vizovudive.Engine.Keyboard.KeyboardService().Open("bob");
        keyboard.Active = false;
        var key = host.Stage.CreateNode("KeyQ");
        key.Tag = Utilities.KeyboardButtonTag;
        var other = host.Stage.CreateNode("ButtonSignIn");

        Assert.False(Utilities.AdjustCameraForKeyboard(other, null, keyboard));
        Assert.False(keyboard.Active);
        Assert.True(Utilities.AdjustCameraForKeyboard(key, null, keyboard));
        Assert.True(keyboard.Active);
        Assert.True(Utilities.AdjustCameraForKeyboard(key, null, null));
        Assert.False(Utilities.AdjustCameraForKeyboard(null, null, keyboard));
    }
}
