/*
 * Exercises clip playback and the animator's state machine without a scene. ClipPlayer gets its
 * target with each Advance call, and here that is a Recorder, which keeps the poses written and
 * the events fired. Tests build clips with Clip, pair a player with a Recorder through Make, and
 * move time on in fixed steps with Run. The last test drives AnimatorMachine alone, as it only
 * reports which state to enter.
 */
using System.Numerics;
using Vizovudive.Engine.Animation;

namespace Vizovudive.Engine.Tests.Presentation;

public class ClipPlayerTests
{
    /// <summary>Records what the player writes and fires.</summary>
    private sealed class Recorder : IClipTarget
    {
        /// <summary>
        /// Holds just the latest value for each path and property, so a test sees the pose after
        /// the last frame it ran. TryRead gives false until something has been written.
        /// </summary>
        public readonly Dictionary<(string, ClipProperty), Vector4> Values = new();
        public readonly List<string> Fired = new();

        public bool TryRead(string path, ClipProperty property, out Vector4 value) => Values.TryGetValue((path, property), out value);

        public void Write(string path, ClipProperty property, Vector4 value) => Values[(path, property)] = value;

        public void Fire(ClipEvent e) => Fired.Add(e.Argument == null ? e.Function : $"{e.Function}({e.Argument})");
    }

    /// <summary>
    /// The curve moves X from 0 to 10 over the clip's length, so X shows the play head: 0.7 s into
    /// a 1 s clip it is 7. No path is set, and the tests find the value under "".
    /// </summary>
    private static AnimationClip Clip(string name, float length, params ClipEvent[] events) => new()
    {
        Name = name,
        Curves = { new ClipCurve { Property = ClipProperty.Position, Keys = { new ClipKey(0f, 0f, 0f, 0f), new ClipKey(length, 10f, 0f, 0f) } } },
        Events = events.ToList(),
    };

    /// <summary>
    /// The order of the clips matters, since the first one added is what Play() without a name
    /// starts.
    /// </summary>
    private static (ClipPlayer, Recorder) Make(params AnimationClip[] clips)
    {
        var p = new ClipPlayer();
        foreach (var c in clips)
        {
            p.AddClip(c);
        }
        return (p, new Recorder());
    }

    /// <summary>
    /// With the default step, frames count tenths of a second: ten of them bring a 1 s clip to its
    /// end.
    /// </summary>
    private static void Run(ClipPlayer p, Recorder r, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++)
        {
            p.Advance(dt, r);
        }
    }

    public static TheoryData<float, int, string[]> EventCases => new()
    {
        // event time, frames of 0.1 s from the start, events fired
        { 0f, 1, new[] { "E" } },        // at the very start
        { 0.25f, 2, new string[0] },     // not reached yet
        { 0.25f, 3, new[] { "E" } },     // passed once
        { 0.25f, 20, new[] { "E" } },    // and only once, however long it runs
        { 1f, 10, new[] { "E" } },       // at the end, on the frame that ends the clip
        { 1f, 9, new string[0] },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Clip_events_fire_once_when_the_play_head_passes_them(float time, int frames, string[] expected)
    {
        var (p, r) = Make(Clip("A", 1f, new ClipEvent(time, "E")));
        p.Play("A");
        Run(p, r, frames);
        Assert.Equal(expected, r.Fired);
    }

    [Fact]
    public void A_natural_end_stops_rewinds_and_leaves_the_last_pose()
    {
        var (p, r) = Make(Clip("A", 0.5f));
        p.Play("A");
        // Six frames are 0.6 s, past the end of the 0.5 s clip. The time goes back to 0, yet the
        // pose written last stays at X = 10 and is not reset to the first key.
        Run(p, r, 6);
        Assert.False(p.IsPlaying("A"));
        Assert.Equal(0f, p["A"]!.Time);
        Assert.Equal(10f, r.Values[("", ClipProperty.Position)].X, 3);
    }

    [Fact]
    public void Set_to_end_then_play_fires_the_end_events_once_and_stops()
    {
        var (p, r) = Make(Clip("A", 1f, new ClipEvent(0.5f, "Mid"), new ClipEvent(1f, "End", "done")));
        // Play has to start from this time and not from 0. "Mid" at 0.5 s lies behind the play
        // head and stays silent, while "End" fires once although three frames run.
        p["A"]!.NormalizedTime = 1f;
        p.Play("A");
        Run(p, r, 3);
        Assert.Equal(new[] { "End(done)" }, r.Fired);
        Assert.False(p.IsPlaying("A"));
        // A second replay from the end fires it once more.
        p["A"]!.NormalizedTime = 1f;
        p.Play("A");
        Run(p, r, 2);
        Assert.Equal(new[] { "End(done)", "End(done)" }, r.Fired);
    }

    [Fact]
    public void Play_continues_from_the_clips_time_and_stops_the_others()
    {
        var (p, r) = Make(Clip("A", 1f), Clip("B", 1f));
        p.Play("A");
        Run(p, r, 3);
        p.Play("B");
        Assert.False(p.IsPlaying("A"));
        Assert.Equal(0f, p["A"]!.Time); // a stopped clip rewinds
        // B is moved to 0.6 s while it is already playing, and the repeated Play must not rewind
        // it: one frame later it stands at 0.7 s, so X is 7.
        p["B"]!.Time = 0.6f;
        p.Play("B");
        Run(p, r, 1);
        Assert.Equal(7f, r.Values[("", ClipProperty.Position)].X, 3);
    }

    [Fact]
    public void Looping_clip_fires_its_event_once_per_lap()
    {
        var clip = Clip("L", 1f, new ClipEvent(0.5f, "E"));
        clip.WrapMode = ClipWrapMode.Loop;
        var (p, r) = Make(clip);
        p.Play("L");
        // 2.5 s of play passes the event at 0.5, 1.5 and 2.5 s, hence three.
        Run(p, r, 25);
        Assert.Equal(3, r.Fired.Count);
        Assert.True(p.IsPlaying("L"));
    }

    [Fact]
    public void Cross_fade_blends_then_stops_the_old_clip()
    {
        // A is long so that it hardly moves during the fade: after 0.2 s its X is 0.2 and B's is
        // 100, which blends to about 50 at equal weights.
        var a = Clip("A", 10f);
        var b = new AnimationClip
        {
            Name = "B",
            Curves = { new ClipCurve { Property = ClipProperty.Position, Keys = { new ClipKey(0f, 100f, 0f, 0f), new ClipKey(10f, 100f, 0f, 0f) } } },
        };
        var (p, r) = Make(a, b);
        p.Play("A");
        p.CrossFade("B", 0.4f);
        Run(p, r, 2); // half-way: weights 0.5 each
        float x = r.Values[("", ClipProperty.Position)].X;
        Assert.InRange(x, 45f, 55f);
        // Now 0.5 s have passed, more than the fade of 0.4 s, so A is stopped and X comes from B
        // alone.
        Run(p, r, 3);
        Assert.False(p.IsPlaying("A"));
        Assert.True(p.IsPlaying("B"));
        Assert.Equal(100f, r.Values[("", ClipProperty.Position)].X, 3);
    }

    [Fact]
    public void Unknown_clip_is_refused_and_the_default_clip_plays()
    {
        var (p, r) = Make(Clip("First", 1f), Clip("Second", 1f));
        Assert.False(p.Play("Nope"));
        Assert.True(p.Play());
        Assert.True(p.IsPlaying("First"));
    }

    [Fact]
    public void Animator_moves_between_states_on_its_bool_parameters()
    {
        // An empty From matches any state. Step returns the state entered together with the fade
        // duration, or null when nothing changes.
        var graph = new AnimatorGraph
        {
            Parameters = { ["Open"] = false },
            DefaultState = "Closed",
            States = { new AnimatorStateDef { Name = "Closed", Clip = "DoorsClose" }, new AnimatorStateDef { Name = "Opened", Clip = "DoorsOpen" } },
            Transitions =
            {
                new AnimatorTransition { From = "Closed", To = "Opened", Conditions = { new AnimatorCondition { Parameter = "Open", Value = true } } },
                new AnimatorTransition { From = "", To = "Closed", Conditions = { new AnimatorCondition { Parameter = "Open", Value = false } }, Duration = 0.2f },
            },
        };
        var m = new AnimatorMachine(graph);
        // The first step enters the default state, and it is reported like any other change.
        Assert.Equal("DoorsClose", m.Step()!.Value.State.Clip);
        Assert.Null(m.Step()); // any-state transition never re-enters the current state
        m.SetBool("Open", true);
        Assert.Equal("Opened", m.Step()!.Value.State.Name);
        Assert.Null(m.Step());
        m.SetBool("Open", false);
        // The duration belongs to the transition taken, here the 0.2 of the any-state one.
        var back = m.Step()!.Value;
        Assert.Equal(("Closed", 0.2f), (back.State.Name, back.Duration));
    }
}
