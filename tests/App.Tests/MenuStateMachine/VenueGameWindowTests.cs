/*
 * Opens the real window once for each form, brings the menu to the venue screen, selects a panel
 * or starts the hand-off, and takes a screenshot. The servers start first, because the window's
 * callback signs in and loads its lists from them. Inside the callback nothing moves unless
 * host.Frame() is called, so each wait is a loop of frames. The callback returns null on success
 * or a text naming the step that failed, and the test asserts on that text once the window has
 * closed. The pictures are for a person to look at; the assertions cover reaching the form and
 * writing the file.
 */
using App.Tests.AppMenu;
using App.Tests.Support;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Settings;
using Vizovudive.Engine.Windowing;
using Vizovudive.MenuStateMachine;
using Vizovudive.MenuStateMachine.States;
using Vizovudive.UI;

namespace App.Tests.MenuStateMachine;

/// <summary>
/// The venue screen's two panels and the closed doors of the hand-off drawn by the real window under Xvfb, with
/// data from LocalVenue. The screenshots are kept in the temporary folder for a look.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class VenueGameWindowTests
{
    private readonly XvfbDisplay _display;

    public VenueGameWindowTests(XvfbDisplay display) => _display = display;

    [DisplayTheory]
    [InlineData("channels")]
    [InlineData("poh")]
    [InlineData("schedule")]
    [InlineData("doors")]
    public async Task The_panels_and_the_closed_doors_are_drawn_whole(string form)
    {
        Assert.NotNull(_display.Name);
        // A Wednesday evening: the 20:40 game plays now.
        var evening = new DateTimeOffset(new DateTime(2026, 12, 30, 20, 45, 0, DateTimeKind.Local));
        // Created here rather than as a class fixture, because the clock has to be set before
        // InitializeAsync and differs between the forms.
        var peers = new OperatorPeersFixture();
        // The app token is checked against the server's clock: the hand-off needs the real one.
        if (form != "doors")
            peers.Peers.Options.Clock = () => evening;
        await peers.InitializeAsync();
        var folder = Directory.CreateTempSubdirectory("viz-venue-window-").FullName;
        var shot = Path.Combine(Path.GetTempPath(), $"vz-venue-{form}-{Environment.ProcessId}.png");
        // A picture left under the same name would satisfy the File.Exists check at the end.
        // Deleting a file that is not there does nothing.
        File.Delete(shot);
        try
        {
            var store = AppResources.Store();
            store.Register("Scenes/triviaDefaultController.json", VenueGameRig.StandInScene);
            var options = new RaylibHostOptions { Width = 540, Height = 960, FixedDelta = 1f / 60f };
            var finished = WindowThread.Open(options, store, host =>
            {
                var stage = host.Stage;
                var prefs = new PrefStore(Path.Combine(folder, "settings.json"));
                stage.Services.Set(prefs);
                // The sign-in screen's own version check goes to the local server too.
                prefs.SetString(MenuManager.MobileServerBaseAddressSetting, peers.Mobile(""));
                if (!stage.LoadScene("Menu"))
                    return "no menu scene";
                host.Frame();
                host.Frame();
                VenueGameRig.SignIn(stage, prefs, peers);
                var hub = stage.Find("MenuStateHolder")!.GetComponent<MenuManager>()!;
                var transitioner = hub.GetComponent<MenuTransitioner>()!;
                // Steps frames until the condition holds or 15 seconds of real time have passed,
                // since the replies come from servers that do not follow the scene's clock. The
                // condition is read once more at the end, so the result describes the state after
                // the last frame.
                bool Until(Func<bool> condition)
                {
                    var deadline = DateTime.UtcNow.AddSeconds(15);
                    while (!condition() && DateTime.UtcNow < deadline)
                        host.Frame();
                    return condition();
                }
                bool Idle() => !hub.m_bBusyCircleManager!.Node.ActiveSelf && !transitioner.IsLoading;
                if (!Until(Idle))
                    return "the version check did not answer";
                const string venue = "StateLocationChannels";
                NotificationCenter.DefaultCenter.PostNotification(hub.Node, "TransitionToRootState", venue);
                if (!Until(() => transitioner.CurrentStateName == venue && Idle() && transitioner.m_CurrentState?.FindChild("Trivia")?.ActiveSelf == true))
                    return "the venue screen did not load";
                // At the fixed delta of 1/60 this is one second of scene time. The address has to
                // be given back after the lookup has emptied it, not before.
                for (var i = 0; i < 60; i++)
                    host.Frame();
                // The service lookup that the venue screen's tournament client runs is refused under the evening clock
                // (the app token carries the real time) and empties the address: it is given again.
                hub.GameStatsServer = peers.Peers.GameStats.ServiceAddress;
                var screen = transitioner.m_CurrentState!;
                switch (form)
                {
                    case "poh":
                        // The tab's clock is replaced before the button is pressed, so the opening
                        // already works with the evening time.
                        screen.FindChild("ListPOH")!.GetComponent<PlayersOfTheHourTab>()!.LocalNow = () => evening.LocalDateTime;
                        NotificationCenter.DefaultCenter.PostNotification(screen.FindChild("Trivia/ButtonPlayerOfTheHour")!, "HUDButtonPressed");
                        break;
                    case "schedule":
                        screen.FindChild("ListSchedule")!.GetComponent<VenueScheduleTab>()!.LocalNow = () => evening.LocalDateTime;
                        NotificationCenter.DefaultCenter.PostNotification(screen.FindChild("Trivia/ButtonSchedule")!, "HUDButtonPressed");
                        break;
                    case "channels":
                        break;
                    // Only "doors" gets here. The popup state loads the controller scene, so the
                    // wait is for its root node rather than for a panel.
                    default:
                        NotificationCenter.DefaultCenter.PostNotification(hub.Node, "TransitionToPopupState", "StatePlayingGame");
                        if (!Until(() => stage.Find("DefaultController") != null))
                            return "the controller did not load";
                        break;
                }
                if (!Until(Idle))
                    return "the reply did not come";
                for (var i = 0; i < 40; i++)
                    host.Frame();
                host.ScreenshotPath = shot;
                // The target is a frame number counted by the host, not a number of frames to
                // wait: at frame 200 it becomes 202, which the two calls below reach.
                host.Options.ScreenshotFrames = host.FrameCount + 2;
                host.Frame();
                host.Frame();
                return host.ScreenshotWritten ? null : "no screenshot";
            }, TimeSpan.FromSeconds(90), out var failure);
            // Checked before the failure text, so that a run cut off by the 90 seconds is reported
            // as such.
            Assert.True(finished, "the window did not finish");
            Assert.Null(failure);
            Assert.True(File.Exists(shot));
        }
        finally
        {
            await peers.DisposeAsync();
            // Only the settings live in this folder. The screenshot lies beside it in the
            // temporary path and outlasts the test.
            Directory.Delete(folder, recursive: true);
        }
    }
}
