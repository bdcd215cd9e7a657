/*
 * Opens the app's real menu window once per tournament view and passes when the view is reached
 * and a screenshot is written. The test method starts the local peers, then hands Drive to
 * WindowThread.Open, and Drive returns null on success or a short text naming the step that
 * stalled. Drive loads the menu scene, points it at the peers, signs in with two requests, fills
 * in the player and venue, and posts the transition for the view. The order matters: the profile
 * request needs the token and player id from the login reply, and the screenshot is armed only
 * once the view has settled. WindowReplies catches both replies for Drive to poll.
 */
using System.Globalization;
using App.Tests.Support;
using LocalVenue.Operator;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Settings;
using Vizovudive.Engine.Windowing;
using Vizovudive.MenuStateMachine;
using Vizovudive.MenuStateMachine.States;
using Vizovudive.Tests.Display;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;

namespace App.Tests.Tournaments;

/// <summary>
/// The tournament screens drawn by the real window under Xvfb, signed in against the local peers: the venue's
/// activities, each page of a tournament's details and each tab of the player's tournaments.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class TournamentWindowTests
{
    private readonly XvfbDisplay _display;

    public TournamentWindowTests(XvfbDisplay display) => _display = display;

    /// <summary>
    /// Each string picks the branch in Drive and also names the screenshot file. The last three are
    /// parsed as StateMyTournaments.Tab names too, so they must match that enum apart from case.
    /// </summary>
    public static TheoryData<string> Views => new() { "activities", "rules", "prizes", "myscore", "standings", "upcoming", "active", "completed" };

    /// <summary>Where each view's screenshot goes; kept for looking at when VIZ_TOURNAMENT_SHOTS names a folder.</summary>
    private static string ShotPath(string view)
    {
        // A folder named by the variable has to exist already, because File.Delete throws when the
        // directory is missing, though not when only the file is.
        var folder = Environment.GetEnvironmentVariable("VIZ_TOURNAMENT_SHOTS") ?? Path.GetTempPath();
        return Path.Combine(folder, $"vz-tournaments-{view}-{Environment.ProcessId}.png");
    }

    [DisplayTheory]
    [MemberData(nameof(Views))]
    public async Task A_tournament_screen_draws_inside_the_window(string view)
    {
        Assert.NotNull(_display.Name);
        // Kept for the finally block to put back. The culture is pinned so that formatted dates
        // and numbers do not depend on the machine's locale.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        await using var peers = await VenuePeers.StartAsync();
        var shot = ShotPath(view);
        // A picture left under the same name would satisfy the File.Exists check below without
        // this run having drawn anything.
        File.Delete(shot);
        var folder = Directory.CreateTempSubdirectory("viz-tournament-window-").FullName;
        // ScreenshotFrames starts at int.MaxValue so that no picture is taken while the menu is
        // still loading or signing in. Drive lowers it when the view is ready.
        var options = new RaylibHostOptions { Width = 540, Height = 960, ScreenshotPath = shot, ScreenshotFrames = int.MaxValue, FixedDelta = 1f / 60f };
        try
        {
            // Drive's text comes back through failure. The 90 second limit is longer than the 60
            // seconds Drive allows its own waits, so a stalled step normally reports its name
            // before the window is given up.
            var finished = WindowThread.Open(options, AppResources.Store(), host => Drive(host, peers, folder, view), TimeSpan.FromSeconds(90), out var failure);
            Assert.True(finished, "the window did not finish");
            Assert.Null(failure);
            Assert.True(File.Exists(shot));
        }
        finally
        {
            // The sign-in sits on a shared instance that outlives this test, so it is cleared even
            // when an assertion fails.
            QueltServices.Models.ServerConfig.Instance.ClearAuthentication();
            CultureInfo.CurrentCulture = previous;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs inside the window with the host and steps its frames itself. Returns null when the
    /// screenshot is written, otherwise the step that was not reached.
    /// </summary>
    private static string? Drive(RaylibHost host, VenuePeers peers, string folder, string view)
    {
        var stage = host.Stage;
        // Both services are set before the scene loads, so its components find settings in the
        // test's own folder and a network state that does not depend on the machine.
        stage.Services.Set(new PrefStore(Path.Combine(folder, "settings.json")));
        stage.Services.Set(new ReachabilityService { Override = NetworkReachability.ReachableViaLocalAreaNetwork });
        if (!stage.LoadScene("Menu"))
            return "no menu scene";
        // One deadline shared by all the waits below, not 60 seconds for each.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Tests the condition before stepping, so one that already holds costs no frame. Gives
        // false when the deadline has passed or the host stops giving frames.
        bool Until(Func<bool> condition)
        {
            while (!condition())
            {
                if (DateTime.UtcNow > deadline || !host.Frame())
                    return false;
            }
            return true;
        }
        for (var i = 0; i < 3; i++)
            host.Frame();
        var root = stage.Find("MenuStateHolder")!;
        var hub = root.GetComponent<MenuManager>()!;
        var submitter = root.GetComponent<HttpSubmitter>()!;
        hub.HttpSubmitter ??= submitter;
        // Request paths such as "user/login" are appended directly, so this address must end with
        // a slash.
        hub.m_sMobileServer = peers.Operator.Mobile.MobileBaseAddress.ToString();
        hub.TournamentServer = peers.Operator.Tournament.ServiceAddress;
        root.GetComponent<TournamentRequestManager>()!.m_bTournamentServicesEnabled = true;

        // Signed in through the mobile server's own requests.
        var tap = stage.CreateNode("WindowReplies").AddComponent<WindowReplies>();
        // The notification names equal the method names in WindowReplies, which nothing here calls
        // directly. Rename them together with the names passed to Post.
        NotificationCenter.DefaultCenter.AddObserver(tap.Node, "WindowLogin");
        NotificationCenter.DefaultCenter.AddObserver(tap.Node, "WindowProfile");
        submitter.StartRoutine(submitter.Post(hub.m_sMobileServer + "user/login",
            ["id", OperatorWorld.LocalPlayerName, "password", OperatorWorld.LocalPlayerPassword, "app", "Zevra"], "WindowLogin"));
        // Until both runs the frames and watches for the reply, and the login has to be in before
        // its token and player id can go into the next request.
        if (!Until(() => tap.Login != null))
            return "no sign-in reply";
        var login = JsonRules.ParseObject(tap.Login!);
        hub.m_sAuthenticationTkn = (string)login["authentication"]!;
        hub.PelluxPlayerID = (int)login["playerId"]!;
        submitter.StartRoutine(submitter.Post(hub.m_sMobileServer + "user/get",
            ["playerId", hub.PelluxPlayerID, "authentication", hub.m_sAuthenticationTkn], "WindowProfile"));
        if (!Until(() => tap.Profile != null))
            return "no profile reply";
        var profile = new PlayerProfile();
        profile.InitFromString(tap.Profile!);
        hub.PlayerProfile = profile;
        hub.DisplayName = profile.displayName ?? string.Empty;
        (hub.m_bHasPersonalInfo, hub.m_sBirthdayYear, hub.m_sBirthdayMonth, hub.m_sBirthdayDay) = (true, "1990", "5", "7");
        hub.setLastLoginDate(DateTime.Now.AddDays(-1));

        var venue = new MenuManager.LocationDetails { m_sName = "The Quiz Tavern", m_sLocationID = "1001", m_bIsRunningTournament = true };
        venue.m_lLocationChannels["trivia"] = new MenuManager.ChannelInfo { m_iChannelMajorVersionNum = 6 };
        hub.SelectedLocation = venue;
        hub.m_sSelectedChannel = "trivia";
        // The details branch below opens 501 or 503 from this set.
        foreach (var id in new[] { 501, 502, 503 })
            hub.AddTournamentId(id);

        var machine = root.GetComponent<MenuTransitioner>()!;
        void Post(string name, string data) => NotificationCenter.DefaultCenter.PostNotification(root, name, data);
        switch (view)
        {
            case "activities":
                Post("TransitionToRootState", "StateLocationActivities");
                // Waits for exactly four rows. A null state, or one without this component, counts
                // as not ready.
                if (!Until(() => machine.m_CurrentState?.GetComponent<StateLocationActivities>() is { PrefabsWeHold.Count: 4 }))
                    return "no activity rows";
                break;
            case "upcoming" or "active" or "completed":
                Post("TransitionToPopupState", "StateMyTournaments");
                if (!Until(() => machine.m_CurrentState?.GetComponent<StateMyTournaments>() is { PrefabsWeHold.Count: > 0 }))
                    return "no tournament rows";
                var mine = machine.m_CurrentState!.GetComponent<StateMyTournaments>()!;
                mine.Open(Enum.Parse<StateMyTournaments.Tab>(view, ignoreCase: true));
                break;
            default:
                hub.m_sTournamentReturnState = "StateLocationActivities";
                hub.m_iCurrentTournamentID = view == "prizes" ? 503 : 501;
                Post("TransitionToPopupState", "StateTournamentDetails");
                // An id of 0 means the details have not been filled in yet, so the state being
                // current is not enough.
                if (!Until(() => machine.m_CurrentState?.GetComponent<StateTournamentDetails>() is { m_TournamentDetails.tournamentId: > 0 }))
                    return "no details";
                var details = machine.m_CurrentState!.GetComponent<StateTournamentDetails>()!;
                var page = view switch
                {
                    "rules" => StateTournamentDetails.SubStates.SS_Rules,
                    "prizes" => StateTournamentDetails.SubStates.SS_Prizes,
                    "myscore" => StateTournamentDetails.SubStates.SS_MyScore,
                    _ => StateTournamentDetails.SubStates.SS_Standings,
                };
                // Tournament 501 is waited for until it shows its score page, so that a press does
                // not come before that first page. For 503 the condition is true at once and the
                // wait is skipped.
                if (!Until(() => details.m_CurrentState == StateTournamentDetails.SubStates.SS_MyScore || hub.m_iCurrentTournamentID == 503))
                    return "no first page";
                // "myscore" presses nothing, since the wait above already ended on that page.
                if (page == StateTournamentDetails.SubStates.SS_Rules) details.RulesPressed();
                if (page == StateTournamentDetails.SubStates.SS_Prizes) details.PrizesPressed();
                if (page == StateTournamentDetails.SubStates.SS_Standings) details.StandingsPressed();
                // A missing Searching node counts as finished, because null != true holds.
                if (!Until(() => details.m_CurrentState == page && machine.m_CurrentState!.FindChild("Searching")?.ActiveSelf != true))
                    return "no page " + page;
                break;
        }
        // Past the slide and the list cameras' switch-on, then the picture.
        for (var i = 0; i < 90; i++)
            host.Frame();
        // Counted from the present frame: at frame 200 the picture is set for frame 202.
        host.Options.ScreenshotFrames = host.FrameCount + 2;
        // Until also gives false if the host stops on the very frame that wrote the picture, so
        // the flag is read once more before calling it a failure.
        return Until(() => host.ScreenshotWritten) || host.ScreenshotWritten ? null : "no screenshot";
    }
}

/// <summary>The replies of the window test's sign-in requests.</summary>
internal sealed class WindowReplies : NodeComponent
{
    /// <summary>
    /// Null until the reply arrives, which is what Drive polls for.
    /// </summary>
    public string? Login;
    public string? Profile;

    /// <summary>
    /// The text is read from the submitter while the notification is handled. Drive sends the
    /// second request only after the first reply is in, so the one property serves both.
    /// </summary>
    public void WindowLogin(Notification n) => Login = Stage.FindComponent<HttpSubmitter>()!.GetReturnString;

    public void WindowProfile(Notification n) => Profile = Stage.FindComponent<HttpSubmitter>()!.GetReturnString;
}
