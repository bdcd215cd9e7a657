/*
 * Plays scripted fingers and mouse reports into MenuCrossPlatformInput and compares the touch
 * messages that arrive, frame by frame. A Bench owns the stage and one log shared by its boxes;
 * each box carries a TouchRecorder that appends to that log, so the order of messages between
 * boxes is tested too. Bench.Run turns every line of text into one host step, and a further Run on
 * the same bench continues the frame count and the log. Cameras and boxes therefore have to be in
 * place before the first line that touches them.
 */
using System.Globalization;
using System.Numerics;
using App.Tests.Support;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace App.Tests.UI;

public class TouchInputTests
{
    /// <summary>Writes every touch message its object receives as "frame node message" (without "QueltOnMouse").</summary>
    private sealed class TouchRecorder : MultiTouchObject, ITouchResetTarget
    {
        /// <summary>
        /// Bench replaces this with its own list, so that the messages of several boxes end up in
        /// one sequence.
        /// </summary>
        public List<string> Log = new();
        /// <summary>
        /// While null, no lookup is made. Once set, it collects the messages during which the
        /// receiver could not find its own touch.
        /// </summary>
        public List<string>? Missing;

        // Pressed and not yet released, like a text field: an exit does not clear it.
        public bool IsTriggered { get; private set; }

        /// <summary>
        /// The lookup runs inside the message call itself, so it sees the touch data just as a real
        /// receiver would at that moment.
        /// </summary>
        private void Note(string message)
        {
            Log.Add($"{Clock.FrameCount} {Node.Name} {message}");
            if (Missing != null && MenuCrossPlatformInput.GetInstance(Stage)?.GetTouchData(Node) == null)
                Missing.Add($"{Clock.FrameCount} {Node.Name} {message}");
        }

        public override void QueltOnMouseDown()
        {
            IsTriggered = true;
            Note("Down");
        }

        public override void QueltOnMouseUp()
        {
            IsTriggered = false;
            Note("Up");
        }

        public override void QueltOnMouseMove() => Note("Move");

        public override void QueltOnMouseUpAsButton() => Note("UpAsButton");

        public override void QueltOnMouseEnter() => Note("Enter");

        public override void QueltOnMouseDrag() => Note("Drag");

        public override void QueltOnMouseExit() => Note("Exit");

        /// <summary>
        /// Arrives in place of a lift when a finger is cancelled or a held press is interrupted by
        /// a pause, so it has to clear the flag just as Up does.
        /// </summary>
        public void QueltOnButtonReset()
        {
            IsTriggered = false;
            Note("Reset");
        }
    }

    private sealed class Bench
    {
        public readonly UiStage Ui = new();
        public readonly List<string> Log = new();
        /// <summary>
        /// Maps names to screen pixels, and Box adds each box's centre. "Off" lies 300 above the
        /// middle, clear of the three standard boxes, which are centred at y 0 and 100 in size.
        /// </summary>
        public readonly Dictionary<string, Vector2> Targets = new()
        {
            ["Off"] = UiStage.Pixel(0f, 300f),
        };

        /// <summary>
        /// Tests that need particular cameras pass false, so the default one can't send messages of
        /// its own.
        /// </summary>
        public Bench(bool camera = true)
        {
            if (camera)
                Ui.AddCamera("MenuCamera");
        }

        /// <summary>
        /// A smaller z is nearer to the camera. The name serves both as the node's name in the log
        /// and as the target in the scripts, so reusing one would redirect the earlier target.
        /// </summary>
        public SceneNode Box(string name, float x, float y, float z = 10f, float size = 100f, int layer = 0)
        {
            var node = Ui.AddBox(name, x, y, z, size, layer);
            node.AddComponent<TouchRecorder>().Log = Log;
            Targets[name] = UiStage.Pixel(x, y);
            return node;
        }

        /// <summary>
        /// With a size of 100 the boxes reach 50 to either side and leave gaps of 50 between them.
        /// "A+20" is x = -130, still inside A, which ends at -100.
        /// </summary>
        public Bench ThreeBoxes()
        {
            Box("A", -150f, 0f);
            Box("B", 0f, 0f);
            Box("C", 150f, 0f);
            return this;
        }

        /// <summary>Runs one frame per line (see <see cref="Sequences"/> for the notation).</summary>
        public List<string> Run(params string[] frames)
        {
            foreach (var line in frames)
            {
                // Starts empty for each line: a finger that stays down must be reported again on
                // the next line, or that frame has no report from it.
                var fingers = new List<(int Id, Vector2 At, PointerPhase Phase)>();
                (Vector2 At, string What)? mouse = null;
                // Commands take effect while the line is being read, before its frame is stepped.
                // That is why "resume; F0 Stationary A" delivers the finger in the very same
                // frame.
                foreach (var raw in line.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    var parts = raw.Split(' ');
                    switch (parts[0])
                    {
                        // Adds no report, but the line still costs one frame.
                        case "-":
                            break;
                        case "pause":
                            Ui.Host.Pause();
                            break;
                        case "resume":
                            Ui.Host.Resume();
                            break;
                        // Stays off for the rest of the bench's life, as no command turns it on
                        // again.
                        case "noinput":
                            Ui.Input.InputEnabled = false;
                            break;
                        case "M":
                            // For "M press B", parts[1] is the action and parts[2] the target. A
                            // second mouse report on the same line would replace the first.
                            mouse = (Point(parts[2]), parts[1]);
                            break;
                        default:
                            // The id is everything after the first letter, so "F-1" gives -1. A
                            // mistyped command also lands here and fails in parsing instead of
                            // being ignored.
                            fingers.Add((int.Parse(parts[0][1..], CultureInfo.InvariantCulture), Point(parts[2]), Enum.Parse<PointerPhase>(parts[1])));
                            break;
                    }
                }
                // A paused stage polls no input, so the script only gets a frame when it will be read.
                if (!Ui.Stage.IsPaused)
                    Ui.Script.Frame(s =>
                    {
                        foreach (var f in fingers)
                            s.Finger(f.Id, f.At, f.Phase);
                        // "press" sets held and pressed, "hold" only held, and "release" only
                        // released.
                        if (mouse is { } m)
                            s.Mouse(m.At, held: m.What != "release", pressed: m.What == "press", released: m.What == "release");
                    });
                Ui.Host.Step();
            }
            // This is the live list with everything since the bench was made, not only the
            // messages of this call.
            return Log;
        }

        /// <summary>"B" is box B's centre, "B+10" ten pixels to its right, "x,y" a screen pixel.</summary>
        private Vector2 Point(string target)
        {
            // Tested first, as a pair such as "269.5,100" is no box name. The invariant culture
            // keeps the point as decimal sign on every machine.
            if (target.Contains(','))
            {
                var xy = target.Split(',');
                return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
            }
            // For "B+10", the name is the part before the plus and 10 is added to x only. An
            // unknown name throws from the dictionary.
            var plus = target.IndexOf('+');
            return plus < 0
                ? Targets[target]
                : Targets[target[..plus]] + new Vector2(float.Parse(target[(plus + 1)..], CultureInfo.InvariantCulture), 0f);
        }
    }

    // One line per frame, ";" between reports: "F0 Began A" is finger 0 in that phase over box A,
    // "M press|hold|release B" the left mouse button, "pause"/"resume" the application, "noinput" clears InputEnabled.
    public static TheoryData<string, string[], string[]> Sequences => new()
    {
        {
            "tap resting in place",
            ["F0 Began B", "F0 Stationary B", "F0 Stationary B", "F0 Ended B", "-"],
            ["1 B Down", "2 B Enter", "4 B UpAsButton", "4 B Up", "4 B Exit"]
        },
        {
            "dragging within the object",
            ["F0 Began A", "F0 Moved A+10", "F0 Moved A+20", "F0 Ended A+20"],
            ["1 A Down", "2 A Enter", "2 A Drag", "3 A Drag", "4 A UpAsButton", "4 A Up", "4 A Exit"]
        },
        {
            "press on A, lift on B",
            ["F0 Began A", "F0 Ended B"],
            ["1 A Down", "2 A Up"]
        },
        {
            "press on A, move over B, lift there",
            ["F0 Began A", "F0 Moved B", "F0 Ended B"],
            ["1 A Down", "2 B Enter", "3 B UpAsButton", "3 A Up", "3 B Up", "3 B Exit"]
        },
        {
            "slide off, then lift elsewhere",
            ["F0 Began A", "F0 Stationary A", "F0 Moved Off", "F0 Ended Off"],
            ["1 A Down", "2 A Enter", "3 A Exit", "4 A Up"]
        },
        {
            "a second finger is ignored, then taken as a press after the first lifts",
            ["F0 Began A", "F0 Stationary A; F1 Began B", "F0 Ended A; F1 Stationary B", "F1 Stationary B", "F1 Stationary B", "F1 Ended B"],
            ["1 A Down", "2 A Enter", "3 A UpAsButton", "3 A Up", "3 A Exit", "4 B Down", "5 B Enter", "6 B UpAsButton", "6 B Up", "6 B Exit"]
        },
        {
            "the mouse alone is a finger",
            ["M press B", "M hold B", "M release B"],
            ["1 B Down", "2 B Enter", "3 B UpAsButton", "3 B Up", "3 B Exit"]
        },
        {
            "the mouse is read only while no finger is tracked",
            ["F0 Began A; M press B", "F0 Stationary A; M hold B", "F0 Ended A; M hold B", "M hold B", "M release B"],
            ["1 A Down", "2 A Enter", "3 A UpAsButton", "3 A Up", "3 A Exit", "4 B Down", "5 B UpAsButton", "5 B Up"]
        },
        {
            "a cancelled finger gets an exit and the reset, never a lift, and frees the next finger",
            ["F0 Began A", "F0 Stationary A", "F0 Cancelled A", "F1 Began B", "F1 Ended B"],
            ["1 A Down", "2 A Enter", "3 A Exit", "3 A Reset", "4 B Down", "5 B UpAsButton", "5 B Up"]
        },
        {
            "a cancelled second finger changes nothing",
            ["F0 Began A", "F0 Stationary A; F1 Began B", "F0 Stationary A; F1 Cancelled B", "F0 Ended A"],
            ["1 A Down", "2 A Enter", "4 A UpAsButton", "4 A Up", "4 A Exit"]
        },
        {
            // The pause comes between frames 2 and 3. It keeps the previous frame's hits, so the first frame
            // after it sends their exit.
            "pause while held resets it; the finger presses anew after the resume",
            ["F0 Began A", "F0 Stationary A", "pause", "-", "resume; F0 Stationary A", "F0 Ended A"],
            ["1 A Down", "2 A Enter", "2 A Reset", "5 A Down", "5 A Exit", "6 A UpAsButton", "6 A Up"]
        },
        {
            "pause after the lift sends nothing",
            ["F0 Began A", "F0 Ended A", "pause", "resume"],
            ["1 A Down", "2 A UpAsButton", "2 A Up"]
        },
        {
            "input switched off: nothing is sent",
            ["noinput; F0 Began A", "F0 Stationary A", "F0 Ended A"],
            []
        },
        {
            // The tracked finger reports nothing in frame 3; the switch still drops it, so no drag is repeated.
            "input switched off while a finger has nothing to fold",
            ["F0 Began A", "F0 Moved A+5", "noinput", "-"],
            ["1 A Down", "2 A Enter", "2 A Drag"]
        },
    };

    /// <summary>
    /// In these sequences Enter follows Down one frame later, so a tap lifted in frame 2 gets
    /// neither Enter nor Exit. Up goes to the pressed box even when the finger has left it. Box B
    /// gets UpAsButton after a press on A only if a frame before the lift was already over B; a
    /// direct jump from A to B gives A an Up and B nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Scripted_fingers_send_the_touch_messages_frame_by_frame(string what, string[] frames, string[] expected)
    {
        var bench = new Bench().ThreeBoxes();
        // The condition is evaluated before the message text, so the run has finished by the time
        // the log is printed. Order, frame numbers and count must all match.
        Assert.True(expected.SequenceEqual(bench.Run(frames)), what + ": " + string.Join(", ", bench.Log));
    }

    [Fact]
    public void A_touch_is_dropped_in_the_frame_after_its_lift()
    {
        var bench = new Bench().ThreeBoxes();
        bench.Run("F0 Began B", "F0 Ended B");
        // The record survives the frame of the lift in state TS_UP; the idle frame further down is
        // what removes it.
        Assert.Single(bench.Ui.Input.Touches);
        Assert.Equal(MenuCrossPlatformInput.TOUCH_STATE.TS_UP, bench.Ui.Input.Touches[0].State);

        bench.Run("-");

        Assert.Empty(bench.Ui.Input.Touches);
        Assert.Empty(bench.Ui.Input.CurrentlyTouchedObjects);
    }

    [Fact]
    public void Receivers_find_their_touch_except_at_the_exit_of_the_lift()
    {
        var bench = new Bench().ThreeBoxes();
        var missing = new List<string>();
        // Must be assigned before the first run, since each message is checked only as it arrives.
        foreach (var r in bench.Ui.Stage.FindComponents<TouchRecorder>())
            r.Missing = missing;
        bench.Run("F0 Began A", "F0 Moved A+10", "F0 Moved B");
        var seen = bench.Ui.Input.GetTouchData(bench.Ui.Stage.Find("A")!);
        // Copies the values now because the record is updated in place: after the lift, the same
        // object reports a distance of zero.
        var (position, distance, normalized) = (seen?.Position, seen?.Distance, seen?.NormalizedDistance);
        bench.Run("F0 Ended B");

        // In frame 3, B's Enter precedes A's Exit. A still finds its touch at that Exit, so only
        // the Exit sent with the lift appears in the missing list.
        Assert.Equal(["1 A Down", "2 A Enter", "2 A Drag", "3 B Enter", "3 A Exit", "4 B UpAsButton", "4 A Up", "4 B Up", "4 B Exit"], bench.Log);
        Assert.Equal(["4 B Exit"], missing);
        Assert.NotNull(seen);
        Assert.Equal(0, seen!.Id);
        Assert.Equal(MenuCrossPlatformInput.INPUT_SOURCE.IS_TOUCHSCREEN, seen.Source);
        // Frame 3 folded the move from A+10 to B: 140 pixels to the right.
        Assert.Equal(new Vector3(UiStage.Pixel(0f, 0f), 0f), position);
        Assert.Equal(new Vector3(140f, 0f, 0f), distance);
        Assert.Equal(new Vector3(140f / 540f, 0f, 0f), normalized);
        // The lift folds in with no movement of its own.
        Assert.Equal(Vector3.Zero, seen.Distance);
        // The whole vector is divided by 540, y as well as x, so y can pass 1: a pixel height of
        // 810 would give 1.5.
        Assert.Equal(seen.Position / 540f, seen.NormalizedPosition);
        Assert.Null(bench.Ui.Input.GetTouchData(bench.Ui.Stage.Find("C")!));
    }

    [Fact]
    public void Mouse_records_carry_the_mouse_id_and_source()
    {
        var bench = new Bench().ThreeBoxes();
        bench.Run("M press C", "M hold C+10");

        var touch = Assert.Single(bench.Ui.Input.Touches);
        Assert.Equal(-52, touch.Id);
        Assert.Equal(MenuCrossPlatformInput.INPUT_SOURCE.IS_MOUSE, touch.Source);
        // The second line holds the button 10 pixels further right, which makes the record a move
        // with a distance of 10.
        Assert.Equal(MenuCrossPlatformInput.TOUCH_STATE.TS_MOVE, touch.State);
        Assert.Equal(new Vector3(10f, 0f, 0f), touch.Distance);
        Assert.True(bench.Ui.Input.AllowMouseInput);
    }

    [Fact]
    public void Input_cameras_are_served_highest_depth_first()
    {
        var bench = new Bench(camera: false);
        // Scene order and distance both favour Back; only the depth puts Front first.
        bench.Ui.AddCamera("Low", depth: 0f, cullingMask: 1 << 0, mode: CustomCameraProperties.RAYCAST_TYPE.RT_ALL);
        // This camera sees only layer 8 and the one before only layer 0, so the order of Front and
        // Back in the log reveals which of the two was served first.
        bench.Ui.AddCamera("High", depth: 5f, cullingMask: 1 << 8, mode: CustomCameraProperties.RAYCAST_TYPE.RT_ALL);
        // This camera and the next have the greatest depths but must add nothing to the log: one
        // has its input disabled, the other lacks the input properties.
        bench.Ui.AddCamera("NoInput", depth: 9f, inputEnabled: false, mode: CustomCameraProperties.RAYCAST_TYPE.RT_ALL);
        bench.Ui.AddCamera("Plain", depth: 10f, withProperties: false);
        bench.Box("Back", 0f, 0f, z: 5f, layer: 0);
        bench.Box("Front", 0f, 0f, z: 20f, layer: 8);

        bench.Run("F0 Began Back", "F0 Ended Back");

        // Each kind of message goes to both boxes before the next kind begins, so both UpAsButton
        // messages come ahead of the first Up.
        Assert.Equal(["1 Front Down", "1 Back Down", "2 Front UpAsButton", "2 Back UpAsButton", "2 Front Up", "2 Back Up"], bench.Log);
    }

    [Theory]
    [InlineData(269.5f, 100f, true)]
    [InlineData(270f, 100f, false)]
    [InlineData(100f, 479.5f, true)]
    [InlineData(100f, 480f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(300f, 300f, false)]
    public void The_right_and_top_edges_of_a_camera_rect_are_outside(float x, float y, bool inside)
    {
        var bench = new Bench(camera: false);
        // Half of the 540 by 960 screen is 270 by 480. Pixel 269.5 is therefore still inside and
        // 270 outside; the same goes for 479.5 and 480 in height.
        bench.Ui.AddCamera("Corner", viewport: new PixelRect(0f, 0f, 0.5f, 0.5f));
        // Large enough to lie under every point tried, which leaves the camera's rect as the only
        // thing that decides.
        bench.Box("Panel", 0f, 0f, size: 5000f);
        // With a decimal comma, 269.5 and 100 would become "269,5,100", and Point would read x 269
        // and y 5.
        var at = string.Create(CultureInfo.InvariantCulture, $"{x},{y}");

        bench.Run($"F0 Began {at}");

        Assert.Equal(inside ? ["1 Panel Down"] : Array.Empty<string>(), bench.Log);
    }

    [Theory]
    [InlineData(CustomCameraProperties.RAYCAST_TYPE.RT_STOP_AT_FIRST, 9, "")]
    [InlineData(CustomCameraProperties.RAYCAST_TYPE.RT_STOP_AT_FIRST, 0, "Near")]
    [InlineData(CustomCameraProperties.RAYCAST_TYPE.RT_STOP_AT_FIRST, Physics.IgnoreRaycastLayer, "Far")]
    [InlineData(CustomCameraProperties.RAYCAST_TYPE.RT_ALL, 9, "Far")]
    [InlineData(CustomCameraProperties.RAYCAST_TYPE.RT_ALL, 0, "Near,Far")]
    public void A_culled_nearer_hit_hides_what_lies_behind_only_when_stopping_at_the_first(
        CustomCameraProperties.RAYCAST_TYPE mode, int nearLayer, string pressed)
    {
        var bench = new Bench(camera: false);
        // Layer 9 is not in this mask. When stopping at the first hit, a Near box on layer 9 uses
        // up the ray and nothing is pressed; with all hits it is skipped and Far is reached. The
        // ignore-raycast layer is in the mask on purpose: the ray passes such a box regardless, so
        // Far is pressed.
        bench.Ui.AddCamera("Cam", cullingMask: (1 << 0) | (1 << Physics.IgnoreRaycastLayer), mode: mode);
        bench.Box("Near", 0f, 0f, z: 5f, layer: nearLayer);
        bench.Box("Far", 0f, 0f, z: 10f, layer: 0);

        bench.Run("F0 Began Near");

        // Takes the second word of each entry, so "1 Near Down" becomes "Near". An empty log gives
        // an empty string, which is what the first case expects.
        Assert.Equal(pressed, string.Join(",", bench.Log.Select(l => l.Split(' ')[1])));
    }

    [Fact]
    public void A_beyond_far_clip_hit_counts_only_for_all_hits()
    {
        var bench = new Bench(camera: false);
        var cam = bench.Ui.AddCamera("Cam");
        cam.FarClip = 50f;
        bench.Box("Distant", 0f, 0f, z: 200f);

        // Includes the lift, so that no finger is left over when the second run presses again.
        bench.Run("F0 Began Distant", "F0 Ended Distant");
        Assert.Empty(bench.Log);

        // Changed on the live camera and effective from the next frame. That press is logged as
        // frame 3 because the first run used up two.
        cam.GetComponent<CustomCameraProperties>()!.m_eRaycastType = CustomCameraProperties.RAYCAST_TYPE.RT_ALL;
        bench.Run("F0 Began Distant");
        Assert.Equal(["3 Distant Down"], bench.Log);
    }

    [Fact]
    public void A_finger_id_of_minus_one_is_logged_and_still_works()
    {
        var bench = new Bench().ThreeBoxes();
        // Opened before the run because the error is logged while the frame with the finger is
        // processed.
        using var log = new EngineLogCapture();

        bench.Run("F-1 Began B");

        Assert.True(log.Has(LogLevel.Error, "Non-iOS platform: GESTURE with a touch ID of -1?! This may cause internal errors..."));
        Assert.Equal(["1 B Down"], bench.Log);
    }

    [Fact]
    public void A_second_input_removes_its_own_object_and_the_first_stays_found()
    {
        var bench = new Bench().ThreeBoxes();
        var extra = bench.Ui.Stage.CreateNode("CrossPlatformUtilsCopy");
        extra.AddComponent<MenuCrossPlatformInput>();

        // No frame has been stepped since the component was added, so the copy's node is already
        // gone by the time AddComponent returns.
        Assert.False(extra.IsAlive);
        Assert.Same(bench.Ui.Input, MenuCrossPlatformInput.GetInstance(bench.Ui.Stage));
        // A single Down shows that only one input is at work; two would have sent the message
        // twice.
        bench.Run("F0 Began B");
        Assert.Equal(["1 B Down"], bench.Log);
    }
}
