/*
 * Checks that routines and delayed calls follow the host's stepped time and end when their
 * component or node stops them. A Worker component supplies the iterators and logs each mark with
 * frame number and clock time, so one list shows what ran, when and in which order. StartRoutine
 * runs an iterator up to its first yield at once, which is why logs begin with entries of frame 0;
 * the rest runs inside the host's steps.
 */
using System.Collections;
using Vizovudive.Engine.Core;

namespace Vizovudive.Engine.Tests;

public class RoutineTests
{
    private sealed class Worker : NodeComponent
    {
        public readonly List<string> Log = new();

        public void Mark(string what) => Log.Add($"{Clock.FrameCount}@{Clock.Time:0.0}:{what}");

        public IEnumerator Seconds(float s, string name)
        {
            yield return new WaitSeconds(s);
            Mark(name);
        }

        public IEnumerator Frames(int n, string name)
        {
            yield return new WaitFrames(n);
            Mark(name);
        }

        public IEnumerator Forever(string name)
        {
            while (true)
            {
                Mark(name);
                yield return null;
            }
        }

        /// <summary>
        /// Yielding another iterator runs it as a nested routine, and this one goes on only after
        /// that has ended.
        /// </summary>
        public IEnumerator Outer(IEnumerator inner)
        {
            Mark("outer-start");
            yield return inner;
            Mark("outer-end");
        }

        /// <summary>
        /// Waits on a routine that was started separately, possibly by another component, and also
        /// goes on when that routine is stopped rather than finished.
        /// </summary>
        public IEnumerator AwaitRoutine(Routine other)
        {
            yield return other;
            Mark("awaited-ended");
        }

        /// <summary>
        /// Ping and Pong take no arguments because CallLater finds them by name.
        /// </summary>
        public void Ping() => Mark("ping");

        public void Pong() => Mark("pong");
    }

    private static (Vizovudive.Engine.Hosting.HeadlessHost Host, Worker W) NewWorker(string name = "W")
    {
        var host = TestSupport.NewHost();
        return (host, host.Stage.CreateNode(name).AddComponent<Worker>());
    }

    [Fact]
    public void Waits_by_seconds_frames_and_nested_routine_follow_stepped_time()
    {
        var (host, w) = NewWorker();
        w.StartRoutine(w.Seconds(1.0f, "1s"));
        w.StartRoutine(w.Frames(3, "3f"));
        w.StartRoutine(w.Outer(w.Seconds(0.5f, "inner-0.5s")));

        host.StepFrames(6, 0.25f);

        Assert.Equal(
        [
            "0@0.0:outer-start",
            "2@0.5:inner-0.5s",  // 0.5 s reached in frame 2
            "3@0.8:3f",
            "3@0.8:outer-end",    // the outer routine resumes in the frame after the inner one ended
            "4@1.0:1s",
        ], w.Log);
        // Finished routines must leave the stage's count, the nested one included.
        Assert.Equal(0, host.Stage.ActiveRoutineCount);
    }

    [Fact]
    public void A_stopped_awaited_routine_ends_the_wait_and_one_components_stop_leaves_others_running()
    {
        var host = TestSupport.NewHost();
        var a = host.Stage.CreateNode("A").AddComponent<Worker>();
        var b = host.Stage.CreateNode("B").AddComponent<Worker>();
        var longOne = a.StartRoutine(a.Seconds(100f, "never"));
        // Started before Forever, so in frame 2 "awaited-ended" is logged ahead of "b".
        b.StartRoutine(b.AwaitRoutine(longOne)); // b waits on a's routine
        b.StartRoutine(b.Forever("b"));
        host.Step(0.1f);

        a.StopAllRoutines();
        // Stopping marks the routine as done at once, without waiting for a step.
        Assert.True(longOne.IsDone);
        Assert.True(longOne.WasStopped);
        host.Step(0.1f);
        host.Step(0.1f);

        Assert.Equal(["0@0.0:b", "1@0.1:b", "2@0.2:awaited-ended", "2@0.2:b", "3@0.3:b"], b.Log);
        Assert.Empty(a.Log);
    }

    [Fact]
    public void Stopping_an_outer_routine_stops_its_nested_one_and_deactivating_the_node_stops_all()
    {
        var (host, w) = NewWorker();
        var inner = w.Forever("inner");
        var outer = w.StartRoutine(w.Outer(inner));
        host.Step(0.1f);
        // The nested routine was never started by itself, so stopping the outer one must end it
        // too: no "inner" entry appears for frame 2.
        w.StopRoutine(outer);
        host.Step(0.1f);
        Assert.Equal(["0@0.0:outer-start", "0@0.0:inner", "1@0.1:inner"], w.Log);

        w.Log.Clear();
        w.StartRoutine(w.Forever("again"));
        w.Enabled = false; // a disabled component keeps its routines
        host.Step(0.1f);
        w.Node.SetActive(false); // an inactive node does not
        host.Step(0.1f);
        // Activating the node again does not bring the routine back, so no entry follows frame 3.
        w.Node.SetActive(true);
        host.Step(0.1f);
        Assert.Equal(["2@0.2:again", "3@0.3:again"], w.Log);

        var refused = w.Node.Stage.CreateNode("Off");
        refused.SetActive(false);
        // On an inactive node StartRoutine still returns a routine, but one that is already done.
        var r = refused.AddComponent<Worker>().StartRoutine(w.Forever("x"));
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Delayed_calls_fire_by_stepped_time_repeat_and_cancel_by_name()
    {
        var (host, w) = NewWorker();
        w.CallLater(nameof(Worker.Ping), 0.5f);
        // First due at 0.2 s, it fires in the frame at 0.25 s. The repeat comes due after 0.5 s
        // and fires at 0.75 s.
        w.CallLater(nameof(Worker.Pong), 0.2f, repeatSeconds: 0.4f);
        host.StepFrames(3, 0.25f); // t = 0.25, 0.5, 0.75
        Assert.True(w.IsCallPending(nameof(Worker.Pong)));
        Assert.False(w.IsCallPending(nameof(Worker.Ping)));
        w.CancelCall(nameof(Worker.Pong));
        host.StepFrames(4, 0.25f);
        Assert.Equal(["1@0.3:pong", "2@0.5:ping", "3@0.8:pong"], w.Log); // times print rounded to 0.1

        w.CallLater(nameof(Worker.Ping), 0.1f);
        w.Node.SetActive(false); // delayed calls run on inactive nodes
        host.Step(0.25f);
        Assert.Equal("8@2.0:ping", w.Log[^1]);

        w.CallLater(nameof(Worker.Ping), 0.1f);
        // The call would come due in the next step, but goes with its node, so the log stays at
        // four entries.
        w.Node.Remove();
        host.Step(0.25f);
        Assert.Equal(4, w.Log.Count);
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        var (host, w) = NewWorker();
        using var log = new TestSupport.LogCapture();
        var r = w.StartRoutine(Throwing());
        host.Step(0.1f);
        Assert.True(r.IsDone);
        Assert.True(log.Has(Diagnostics.LogLevel.Exception, "bad step"));

        static IEnumerator Throwing()
        {
            // Yields once so that the exception is thrown inside Step, which must log it and carry
            // on, and not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
    }
}
