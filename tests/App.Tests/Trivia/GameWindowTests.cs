/*
 * Drives the controller scene against a venue server and checks the outcome after the window has
 * finished. The callback given to WindowThread.Open builds the scene, joins the game, presses the
 * correct button and waits for the result, handing back null on success or a sentence naming the
 * stage that stalled. After the join, game time moves by frames: the local function Play renders
 * one frame and advances the venue by the same sixtieth of a second. Captured locals carry the
 * score, final state and screenshot paths out to the assertions.
 */
using App.Tests.Support;
using LocalVenue.Game;
using Quelt.Pellux.Client.Core;
using Vizovudive.Engine.Settings;
using Vizovudive.Engine.Windowing;
using Vizovudive.Tests.Display;
using Vizovudive.TriviaController;
using Vizovudive.UI;

namespace App.Tests.Trivia;

/// <summary>The pad in the real window during a game of LocalVenue's server on the short timeline: a pick, then its result.</summary>
[Collection(DisplayCollection.Name)]
public class GameWindowTests
{
    private readonly XvfbDisplay _display;

    public GameWindowTests(XvfbDisplay display) => _display = display;

    [DisplayFact]
    public void The_pad_follows_a_live_game_in_the_window()
    {
        Assert.NotNull(_display.Name);
        using var venue = new VenueScope(o =>
        {
            o.Timings = GameTimings.Short;
            o.Games = QuestionFile.Default;
        });
        // Into question 2's number, as a guest who walks in mid-game.
        venue.Advance(venue.Server.Timings.Starts[3] + 0.5);
        var folder = Directory.CreateTempSubdirectory("vz-game-window-").FullName;
        var shots = new[] { "answer", "result" }.Select(n => Path.Combine(folder, n + ".png")).ToArray();
        string? state = null;
        // Starts outside the accepted 900 to 1000, so a run that never reaches the press cannot
        // pass the score check.
        int pickScore = -1;
        var options = new RaylibHostOptions { Width = 540, Height = 960, FixedDelta = 1f / 60f };
        var finished = WindowThread.Open(options, AppResources.Store(), host =>
        {
            var stage = host.Stage;
            var settings = new PrefStore(Path.Combine(folder, "settings.json"));
            stage.Services.Set(settings);
            // The server's own timings go into the pad's settings, so both sides follow one
            // timeline. They are stored before the scene loads, so its components can find them
            // there.
            foreach (var (key, value) in PhoneTimings.From(venue.Server.Timings).Settings())
                settings.SetString(key, value);
            var menu = stage.CreateNode("MenuStateHolder");
            stage.Instantiate("Prefabs/CrossPlatformUtils", menu);
            menu.AddComponent<OrientationController>();
            Assert.True(stage.LoadScene(AnswerPad.Scene, additive: true));
            host.Frame();
            var root = stage.Find("/DefaultController", includeInactive: true)!;
            var controller = root.FindChild("StateManager")!.GetComponent<TriviaGameController>()!;
            var timeline = controller.GetComponent<TriviaStateManager>()!;
            var link = root.FindChild("PelluxNetworking")!.GetComponent<TriviaPelluxManager>()!;
            link.ClientOptions = new PelluxOptions { DisconnectTimeout = 1000 };
            var data = controller.GameData = new TriviaControllerData();
            NotificationCenter.DefaultCenter.PostNotification(menu, "ReceiveInitData", ControllerRig.Record(venue));
            // The join reply is awaited against the wall clock, and the venue is not advanced
            // meanwhile, so waiting uses up no game time.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (!timeline.m_bGotGameJoinedSuccess && DateTime.UtcNow < deadline)
                host.Frame();
            if (!timeline.m_bGotGameJoinedSuccess) return "the join reply was not handled";

            bool Play(Func<bool> until, double seconds)
            {
                // Five seconds allow at most 300 frames. The condition is tested before each frame
                // and once more after the loop, and one that is never true turns the call into a
                // plain wait.
                for (int i = 0; i < seconds * 60 && !until(); i++)
                {
                    host.Frame();
                    venue.Advance(1.0 / 60);
                }
                return until();
            }
            if (!Play(() => timeline.CurrentStateName == "StateAnswer", 5)) return "no answer window";
            Play(() => false, 3);
            // A correct index of 2 gives 'A' + 2, so ButtonC.
            var correct = root.FindChild("TriviaController/VerticalInGame/ButtonZone/Button" + (char)('A' + data.GetCorrectIndex()))!;
            // What the button posts when the finger lifts off it.
            NotificationCenter.DefaultCenter.PostNotification(correct, "ButtonClicked");
            // Read with no frame in between, so the score must already be stored when the post
            // returns.
            pickScore = data.m_iRoundScore;
            Play(() => false, 0.5);
            host.RequestScreenshot(shots[0]);
            Play(() => host.LastScreenshotWritten != null, 1);
            if (!Play(() => timeline.CurrentStateName == "StateResult", 16)) return "no result";
            Play(() => false, 1);
            host.RequestScreenshot(shots[1]);
            Play(() => host.LastScreenshotWritten != null, 1);
            state = timeline.CurrentStateName;
            return null;
        }, TimeSpan.FromSeconds(90), out var failure);
        Assert.True(finished, "the window did not finish");
        Assert.Null(failure);
        Assert.Equal("StateResult", state);
        Assert.InRange(pickScore, 900, 1000);
        Assert.All(shots, s => Assert.True(File.Exists(s), s + " was not written"));
        // A failed assertion above throws before this point, so the screenshots of a failing run
        // stay on disk too.
        if (Environment.GetEnvironmentVariable("VIZ_KEEP_SCREENSHOTS") is null)
            Directory.Delete(folder, true);
    }
}
