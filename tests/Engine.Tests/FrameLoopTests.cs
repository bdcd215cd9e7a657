/*
 * Pins down the order of callbacks within a frame. A Journal registered as a frame system and the
 * Recorder components write "frame:what" lines into one shared list, so host work and component
 * callbacks form a single sequence. The test steps a headless host through four frames, with a
 * pause and a removal between them, and compares the whole list, so a callback that is added, lost
 * or moved fails it.
 */
using System.Collections;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Scenes;

namespace Vizovudive.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>Writes "frame:what" lines; also the host side of a frame (input, clips, present).</summary>
    private sealed class Journal : IFrameSystem
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// Must be set before the first line is written, because Add takes the frame number from
        /// this stage's clock.
        /// </summary>
        public Stage Stage = null!;

        /// <summary>
        /// The number is read at the moment of writing, so what happens between two steps carries
        /// the frame that has just ended: the pause after the second step gives "2:a.pause=True".
        /// </summary>
        public void Add(string what) => Lines.Add($"{Stage.Clock.FrameCount}:{what}");

        public void PollInput(Stage stage) => Add("input");

        public void AdvanceClips(Stage stage) => Add("clips");

        public void Present(Stage stage) => Add("present");
    }

    private sealed class Recorder : NodeComponent
    {
        public Journal J = null!;
        public string Id = "";
        public bool SpawnOnFirstTick;

        protected internal override void OnCreated() => J.Add($"{Id}.created");
        protected internal override void OnActivated() => J.Add($"{Id}.activated");

        protected internal override void OnFirstTick()
        {
            J.Add($"{Id}.first");
            StartRoutine(Body());
            // Asked for at time 0.02, the call falls due at 0.04, which is frame 2. For b, whose
            // first tick comes a frame later, it is 0.06 in frame 3.
            CallLater(nameof(Delayed), 0.02f);
            if (SpawnOnFirstTick)
            {
                var node = Stage.CreateNode("Late");
                // The node is inactive while the component is added, which holds back created and
                // activated until J and Id are set; SetActive(true) then journals them under "b".
                node.SetActive(false);
                var late = node.AddComponent<Recorder>();
                late.J = J;
                late.Id = "b";
                node.SetActive(true);
            }
        }

        protected internal override void OnTick() => J.Add($"{Id}.tick dt={Clock.DeltaTime:0.00}");
        protected internal override void OnLateTick() => J.Add($"{Id}.late");
        protected internal override void OnDeactivated() => J.Add($"{Id}.deactivated");
        protected internal override void OnRemoved() => J.Add($"{Id}.removed");
        protected internal override void OnPause(bool paused) => J.Add($"{Id}.pause={paused}");

        private void Delayed() => J.Add($"{Id}.delayed t={Clock.Time:0.00}");

        /// <summary>
        /// The null yield resumes in the next frame, but the end-of-frame wait resumes in that same
        /// frame, so a writes both "routine-next" and "routine-eof" in frame 2.
        /// </summary>
        private IEnumerator Body()
        {
            J.Add($"{Id}.routine-start");
            yield return null;
            J.Add($"{Id}.routine-next");
            yield return WaitEndOfFrame.Instance;
            J.Add($"{Id}.routine-eof");
        }
    }

    [Fact]
    public void Each_callback_runs_in_its_place_of_the_frame()
    {
        var host = new HeadlessHost(new ResourceStore(Path.GetTempPath()));
        var j = new Journal { Stage = host.Stage };
        host.Stage.AddSystem(j);

        var a = host.Stage.CreateNode("A").AddComponent<Recorder>();
        a.J = j; // set after AddComponent, so a's created/activated lines are not journalled
        a.Id = "a";
        a.SpawnOnFirstTick = true;
        // Posted before any step, so it waits for frame 1 and runs there between input and the
        // first ticks.
        host.Stage.Post(() => j.Add("posted"));

        host.Step(0.02f);
        host.Step(0.02f);
        host.Pause();
        host.Resume();
        host.Step(0.02f);
        a.Node.Remove(); // outside a frame: at once
        host.Step(0.02f);

        string[] expected =
        [
            "1:input", "1:posted",
            "1:a.first", "1:a.routine-start",           // a routine runs to its first yield when started
            "1:b.created", "1:b.activated",            // b made during a first tick: created and activated at once,
            "1:a.tick dt=0.02",                         // but it first ticks only in the next frame
            "1:clips", "1:a.late", "1:present",
            "2:input", "2:b.first", "2:b.routine-start",
            "2:a.tick dt=0.02", "2:b.tick dt=0.02",
            "2:a.delayed t=0.04",                       // delayed calls, then routines, after ticks
            "2:a.routine-next",
            "2:clips", "2:a.late", "2:b.late",
            "2:a.routine-eof",                          // end-of-frame waits after late ticks
            "2:present",
            "2:a.pause=True", "2:b.pause=True", "2:a.pause=False", "2:b.pause=False",
            "3:input", "3:a.tick dt=0.02", "3:b.tick dt=0.02",
            "3:b.delayed t=0.06", "3:b.routine-next",
            "3:clips", "3:a.late", "3:b.late", "3:b.routine-eof", "3:present",
            "3:a.deactivated", "3:a.removed",           // removed between frames: at once
            "4:input", "4:b.tick dt=0.02", "4:clips", "4:b.late", "4:present",
        ];
        Assert.Equal(expected, j.Lines);
    }
}
