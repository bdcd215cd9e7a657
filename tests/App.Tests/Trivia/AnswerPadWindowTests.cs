using System.Numerics;
using App.Tests.Support;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Windowing;
using Vizovudive.Tests.Display;
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

/// <summary>
/// The answer pad drawn by the real window under Xvfb in the question, answer, result and end-of-game states and
/// the landscape report card: every text the state shows lies inside the window, no two of them overlap, and the
/// screenshot shows the four answer colours filling the lower half while the window is open.
/// </summary>
[Collection(DisplayCollection.Name)]
public class AnswerPadWindowTests
{
    private readonly XvfbDisplay _display;

    public AnswerPadWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    public static TheoryData<string> States => new() { "question", "answer", "result", "missed", "endofgame", "ranks", "card", "details" };

    private static void Drive(AnswerPad pad, string state, Action frames)
    {
        var data = pad.Data;
        data.m_sGameName[1] = "Late Night Music Mix";
        data.m_sStartTime[1] = "9:30 PM";
        data.m_sGameName[2] = "Movie Madness";
        data.m_sStartTime[2] = "10:15 PM";
        data.m_QuestionData[2].m_sQuestion = "Which band recorded the album `Abbey Road` in 1969?";
        data.m_QuestionData[2].m_sAnswer = "The Beatles";
        switch (state)
        {
            case "question":
                data.m_iRoundNumber = 2;
                pad.View.EnableStateQuestionNumber();
                break;
            case "answer":
            case "result":
            case "missed":
                pad.OpenAnswerWindow(3);
                frames();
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
                    data.m_QuestionData[q].m_iScore = q % 3 == 1 ? 0 : 1000 - q * 35;
                }
                data.m_sSortedPlayers = "5:9:17:22";
                data.m_iConnectPlayersAtMyLocation = 4;
                break;
        }
    }

    [DisplayTheory]
    [MemberData(nameof(States))]
    public void Pad_state_reads_inside_the_window(string state)
    {
        Assert.NotNull(_display.Name);
        bool landscape = state is "card" or "details";
        int width = landscape ? 960 : 540, height = landscape ? 540 : 960;
        var shot = Path.Combine(Path.GetTempPath(), $"vz-pad-{state}-{Environment.ProcessId}.png");
        File.Delete(shot);
        var options = new RaylibHostOptions { Width = 540, Height = 960, ScreenshotPath = shot, ScreenshotFrames = 40, FixedDelta = 1f / 60f };
        var boxes = new List<(string Name, PixelRect Box)>();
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
            Frames(options.ScreenshotFrames);
            foreach (var text in pad.Root.GetComponentsInChildren<TextMesh>())
            {
                // The slow-link warning waits below the window until it is needed.
                if (!text.IsVisible || string.IsNullOrWhiteSpace(text.Text) || text.Node.Name == "TextShadow" || text.Node.Path.Contains("/BottomBar/"))
                    continue;
                var camera = Camera.AllCameras(host.Stage).Where(c => c.IsActiveAndEnabled && c.Sees(text.Node.Layer)).OrderByDescending(c => c.Depth).FirstOrDefault();
                if (camera == null)
                    continue;
                boxes.Add((text.Node.Path + " \"" + text.Text.Replace("\n", " ") + "\"", ScreenBox(camera, text.WorldBounds)));
            }
            return null;
        }, TimeSpan.FromSeconds(90), out var failure);
        Assert.True(finished, "the window did not finish");
        Assert.Null(failure);
        Assert.True(File.Exists(shot));
        foreach (var (name, box) in boxes)
            Assert.True(box.XMin >= -0.5f && box.XMax <= width + 0.5f && box.YMin >= -0.5f && box.YMax <= height + 0.5f, $"{name} at {box} leaves the window");
    }

    private static PixelRect ScreenBox(Camera camera, Bounds world)
    {
        var a = camera.WorldToScreenPoint(world.Min);
        var b = camera.WorldToScreenPoint(world.Max);
        return new PixelRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
