/*
 * Opens a real window for each named state and checks the layout in two stages. Inside the
 * window's callback the pad is built, driven into the state and stepped, and the screen boxes of
 * texts and buttons are gathered in two lists while the cameras still exist. After the window has
 * finished, the test checks those lists and then the saved screenshot. The colour and coverage
 * checks apply to the answer state alone.
 */
using System.Numerics;
using App.Tests.Support;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Windowing;
using Vizovudive.Tests.Display;
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

/// <summary>
/// The answer pad drawn by the real window under Xvfb in the question, answer, result and end-of-game states and
/// the landscape report card (its screenshots kept in the folder VIZ_PAD_SHOTS names, else the temporary one):
/// every text the state shows lies inside the window and no two of them overlap; while the answer window is open
/// the four answer buttons lie in the lower half, fill most of it and show their four colours, in the scene and
/// in the screenshot.
/// </summary>
[Collection(DisplayCollection.Name)]
public class AnswerPadWindowTests
{
    private readonly XvfbDisplay _display;

    public AnswerPadWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// Each name must have a case in Drive, whose switch has no default: an unknown name would test
    /// the pad as it starts. \"card\" and \"details\" are also the names that the test treats as
    /// landscape.
    /// </summary>
    public static TheoryData<string> States => new() { "question", "answer", "result", "missed", "endofgame", "ranks", "card", "details" };

    /// <summary>
    /// Fills in sample data and enters the state. The frames callback lets the caller's window draw
    /// between opening the answers and acting on them.
    /// </summary>
    private static void Drive(AnswerPad pad, string state, Action frames)
    {
        var data = pad.Data;
        data.m_sGameName[1] = "Late Night Music Mix";
        data.m_sStartTime[1] = "9:30 PM";
        data.m_sGameName[2] = "Movie Madness";
        data.m_sStartTime[2] = "10:15 PM";
        // Entry 2 belongs to question 3, which OpenAnswerWindow(3) opens below.
        data.m_QuestionData[2].m_sQuestion = "Which band recorded the album `Abbey Road` in 1969?";
        data.m_QuestionData[2].m_sAnswer = "The Beatles";
        switch (state)
        {
            case "question":
                // The question-number state announces the round after the stored one, so 2 leads
                // to question 3.
                data.m_iRoundNumber = 2;
                pad.View.EnableStateQuestionNumber();
                break;
            case "answer":
            case "result":
            case "missed":
                pad.OpenAnswerWindow(3);
                frames();
                // \"answer\" presses and leaves the window open, \"result\" presses and closes it,
                // and \"missed\" closes it without a press.
                if (state != "missed")
                    pad.Press(pad.CorrectLetter, 8.25f);
                if (state != "answer")
                    pad.CloseIntoResult();
                break;
            case "endofgame":
                pad.View.EnableStateEndOfGame();
                break;
            case "ranks":
                data.m_iLocationScore = 48250;
                data.m_iLocationRank = 12;
                data.m_iNumNationalLocations = 1310;
                data.m_iScore = 9125;
                data.m_iNationalRank = 2041;
                data.m_iNumNationalPlayers = 22870;
                pad.View.EnableStateTopLocations();
                break;
            case "card":
            case "details":
                for (int q = 0; q < 8; q++)
                {
                    data.m_QuestionData[q].m_bAsked = true;
                    // Questions at places 1, 4 and 7 score nothing; the others fall by 35 a place,
                    // for example 1000 at 0, 930 at 2 and 790 at 6. The card thus shows both hits
                    // and misses, with three- and four-digit scores.
                    data.m_QuestionData[q].m_iScore = q % 3 == 1 ? 0 : 1000 - q * 35;
                }
                data.m_sSortedPlayers = "5:9:17:22";
                data.m_iConnectPlayersAtMyLocation = 4;
                break;
        }
    }

    /// <summary>The answer colours of the theme, A to D, and their lit (chosen) fills.</summary>
    private static readonly (char Letter, string Up, string Lit)[] Answers =
        [('A', "#E63946", "#E95661"), ('B', "#457B9D", "#608EAB"), ('C', "#E9C46A", "#ECCC80"), ('D', "#52B788", "#6BC199")];

    /// <summary>
    /// The state and the process id in the name keep the pictures of different states and of test
    /// runs side by side from overwriting each other.
    /// </summary>
    private static string ShotPath(string state)
    {
        var folder = Environment.GetEnvironmentVariable("VIZ_PAD_SHOTS") ?? Path.GetTempPath();
        return Path.Combine(folder, $"vz-pad-{state}-{Environment.ProcessId}.png");
    }

    [DisplayTheory]
    [MemberData(nameof(States))]
    public void Pad_state_reads_inside_the_window(string state)
    {
        Assert.NotNull(_display.Name);
        bool landscape = state is "card" or "details";
        int width = landscape ? 960 : 540, height = landscape ? 540 : 960;
        var shot = ShotPath(state);
        // An earlier picture of the same name is removed, so that the later check for the file
        // proves that this run wrote it.
        File.Delete(shot);
        // The picture is put off with the largest frame number until the state is reached. The
        // fixed step makes a frame count mean the same stretch of time on any machine. The window
        // starts in portrait even for the landscape states, which resize it later.
        var options = new RaylibHostOptions { Width = 540, Height = 960, ScreenshotPath = shot, ScreenshotFrames = int.MaxValue, FixedDelta = 1f / 60f };
        var boxes = new List<(string Name, PixelRect Box)>();
        var buttons = new List<(char Letter, PixelRect Box, Colour Up, Colour Shown, bool Active)>();
        var finished = WindowThread.Open(options, AppResources.Store(), host =>
        {
            host.Stage.CreateNode("OrientationController").AddComponent<Vizovudive.UI.OrientationController>();
            using var pad = new AnswerPad(host.Stage);
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                    host.Frame();
            }
            Frames(2);
            Drive(pad, state, () => Frames(2));
            if (landscape)
            {
                // As F2 does once the pad allows landscape.
                pad.View.EnableRotation();
                Frames(1);
                Raylib_cs.Raylib.SetWindowSize(width, height);
                Frames(3);
                Assert.True(pad.Card.IsShown, "the report card did not show in landscape");
                if (state == "details")
                {
                    Frames(2);
                    var row = pad.Pad("TriviaControllerHorz/HorizontalInGame/MyReportCard/GameStats/Questions/QuestionButton3/ButtonQuestion");
                    Vizovudive.UI.NotificationCenter.DefaultCenter.PostNotification(row, "QuestionButtonPressed");
                }
            }
            // Past the state's own switch-over, then the picture.
            Frames(40);
            // Asks for the picture two frames from now. The loop gives up after ten frames, so a
            // picture that never comes fails the file check below instead of hanging here.
            options.ScreenshotFrames = host.FrameCount + 2;
            for (var i = 0; i < 10 && !host.ScreenshotWritten; i++)
                host.Frame();
            // Of the active cameras that see the node's layer, the one with the greatest depth
            // draws last and so on top; null means that nothing draws the node.
            Camera? CameraOf(SceneNode node) => Camera.AllCameras(host.Stage).Where(c => c.IsActiveAndEnabled && c.Sees(node.Layer))
                .OrderByDescending(c => c.Depth).FirstOrDefault();
            // The closed doors hide what the pad's cameras under theirs draw.
            var doors = new List<(PixelRect Box, float Depth)>();
            foreach (var name in new[] { "Doors/DoorLeft", "Doors/DoorRight" })
            {
                var door = pad.Pad(name);
                // A door that is inactive or seen by no camera covers nothing and is left out.
                if (door.ActiveInHierarchy && CameraOf(door) is { } doorCamera)
                    doors.Add((ScreenBox(doorCamera, door.GetComponent<QuadRenderer>()!.WorldBounds), doorCamera.Depth));
            }
            foreach (var text in pad.Root.GetComponentsInChildren<TextMesh>())
            {
                // The slow-link warning waits below the window until it is needed; a shadow lies under its text.
                if (!text.IsVisible || string.IsNullOrWhiteSpace(text.Text) || text.Node.Name == "TextShadow" || text.Node.Path.Contains("/BottomBar/"))
                    continue;
                // A text that no active camera sees is not on the screen, so it cannot leave the
                // window or overlap.
                if (CameraOf(text.Node) is not { } camera)
                    continue;
                var box = ScreenBox(camera, text.WorldBounds);
                // Covered means that the text's centre lies in a door drawn by a later camera. The
                // comparison is strict, so texts drawn by the doors' own camera, such as those on
                // the overlay, are still checked.
                if (doors.Any(d => d.Depth > camera.Depth && d.Box.Contains(box.Center)))
                    continue;
                boxes.Add((text.Node.Path + " \"" + text.Text.Replace("\n", " ") + "\"", box));
            }
            foreach (var (letter, _, _) in Answers)
            {
                var button = pad.Button(letter);
                var up = button.FindChild("Up")!.GetComponent<QuadRenderer>()!.Colour;
                var lit = button.FindChild("Lit")!;
                // While Lit is active its Fill gives the colour that shows, so a picked button is
                // compared with its lit colour.
                var shown = lit.ActiveSelf ? lit.FindChild("Fill")!.GetComponent<QuadRenderer>()!.Colour : up;
                var camera = CameraOf(button);
                // The box comes from the collider, so it is the area that takes presses which gets
                // measured. Without a camera the box is empty and the button counts as inactive,
                // which the checks below report first.
                var box = camera == null ? default : ScreenBox(camera, button.GetComponent<BoxCollider>()!.WorldBounds);
                buttons.Add((letter, box, up, shown, button.ActiveInHierarchy && camera != null));
            }
            return null;
        }, TimeSpan.FromSeconds(90), out var failure);
        // Checked before the lists are used, since a window that timed out or failed may have left
        // them incomplete.
        Assert.True(finished, "the window did not finish");
        Assert.Null(failure);
        Assert.True(File.Exists(shot));
        // Half a pixel of slack on each side allows for rounding in the projection.
        foreach (var (name, box) in boxes)
            Assert.True(box.XMin >= -0.5f && box.XMax <= width + 0.5f && box.YMin >= -0.5f && box.YMax <= height + 0.5f, $"{name} at {box} leaves the window");
        // Starting at i + 1 compares each pair once and no text with itself.
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
                Assert.False(ScreenLayout.Overlap(boxes[i].Box, boxes[j].Box), $"{boxes[i].Name} at {boxes[i].Box} overlaps {boxes[j].Name} at {boxes[j].Box}");

        // The image lies in native memory that the garbage collector does not free. The finally
        // block unloads it after a failed check and also on the early return below.
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The picture is of the window as the state shows it: the report card's is landscape.
            Assert.Equal((width, height), (image.Width, image.Height));
            if (state != "answer")
                return;
            // Window y runs upwards, so the lower half starts at 0 and ends at 480 of 960.
            var lowerHalf = new PixelRect(0, 0, width, height / 2f);
            var covered = 0f;
            // Zip pairs by position, which works because the buttons were added in the order of
            // Answers.
            foreach (var ((letter, up, lit), button) in Answers.Zip(buttons))
            {
                Assert.True(button.Active, $"button {letter} is not shown");
                Assert.True(ScreenLayout.Inside(button.Box, lowerHalf), $"button {letter} at {button.Box} is not in the lower half");
                Assert.True(Near(button.Up, Hex(up)), $"button {letter} is {button.Up}, not {up}");
                Assert.True(Near(button.Shown, Hex(up)) || Near(button.Shown, Hex(lit)), $"button {letter} shows {button.Shown}");
                covered += button.Box.Width * button.Box.Height;
                // A spot of the face beside the letter and above the pick tag; the window's y runs up, the image's down.
                var (x, y) = ((int)(button.Box.XMin + button.Box.Width * 0.16f), image.Height - 1 - (int)button.Box.Center.Y);
                var pixel = Raylib_cs.Raylib.GetImageColor(image, x, y);
                var want = button.Shown;
                // Colour parts run from 0 to 1 and pixels from 0 to 255, so the parts are scaled
                // first; 12 steps of slack allow for small differences in drawing.
                Assert.True(Math.Abs(pixel.R - want.R * 255f) <= 12 && Math.Abs(pixel.G - want.G * 255f) <= 12 && Math.Abs(pixel.B - want.B * 255f) <= 12,
                    $"button {letter} shows {pixel.R},{pixel.G},{pixel.B} at {x},{y}, not {want}");
            }
            for (var i = 0; i < buttons.Count; i++)
                for (var j = i + 1; j < buttons.Count; j++)
                    Assert.False(ScreenLayout.Overlap(buttons[i].Box, buttons[j].Box), $"button {buttons[i].Letter} overlaps {buttons[j].Letter}");
            // Adding up the areas gives the covered area only because the loop above has ruled out
            // overlaps. The half measures 540 by 480, or 259,200, so the buttons need at least
            // 181,440.
            Assert.True(covered >= 0.7f * lowerHalf.Width * lowerHalf.Height, $"the buttons fill {covered / (lowerHalf.Width * lowerHalf.Height):P0} of the lower half");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Throws on text that is no colour, so a typing mistake in the table fails loudly instead of
    /// comparing with a default colour.
    /// </summary>
    private static Colour Hex(string text) => Colour.TryParseHex(text, out var c) ? c : throw new ArgumentException(text);

    /// <summary>
    /// The slack is about half of one 8-bit step (1/255 is about 0.0039), so only rounding
    /// differences pass.
    /// </summary>
    private static bool Near(Colour a, Colour b) => Math.Abs(a.R - b.R) < 0.002f && Math.Abs(a.G - b.G) < 0.002f && Math.Abs(a.B - b.B) < 0.002f;

    /// <summary>
    /// Projects two opposite corners and sorts them, as either may land further left or lower. Two
    /// corners give the whole box only while the camera looks straight at it without roll.
    /// </summary>
    private static PixelRect ScreenBox(Camera camera, Bounds world)
    {
        var a = camera.WorldToScreenPoint(world.Min);
        var b = camera.WorldToScreenPoint(world.Max);
        return new PixelRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
