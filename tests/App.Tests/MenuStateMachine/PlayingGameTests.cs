/*
 * Checks how the menu starts a game, feeds it and takes the guest back. The first two tests call
 * the static helpers of StatePlayingGame directly; the others start a VenueGameRig, move to the
 * StatePlayingGame popup and step the host's frames by hand. Results are read from the rig's
 * ControllerLog, the hub's fields, the popup manager and the requests the mobile server received.
 * Server faults, router addresses and settings have to be in place before that move, because the
 * launch reads them on its way. The tests that leave the game then settle the menu and expect
 * StateLocationChannels as the current screen.
 */
using LocalVenue.Router;
using Vizovudive.TriviaController;
using LocalVenue.Http;
using LocalVenue.Operator;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.MenuStateMachine.States;
using Vizovudive.UI;

namespace App.Tests.MenuStateMachine;

/// <summary>The hand-off to the game controller and back, on the menu scene against LocalVenue's mobile server.</summary>
[Collection("ProcessWideBus")]
public sealed class PlayingGameTests
{
    /// <summary>
    /// Used both to plant a canned reply and to count the requests, so the two always speak of the
    /// same call.
    /// </summary>
    private const string ListServicesPath = MobileServer.Prefix + "config/listServices";

    /// <summary>
    /// The second row puts a bar in both names. Each bar turns into a space, so "Bar | Grill",
    /// which already has a space on either side, is expected with three spaces, and "Ann|Lee" with
    /// one.
    /// </summary>
    public static TheoryData<string, string, bool, bool, string, string> Records => new()
    {
        // venue name, display name, demo, in tournament, expected fields 2 and 9 (1-based), the flags
        { "The Quiz Tavern", "localplayer", false, false, "The Quiz Tavern|localplayer", "False|False" },
        { "Bar | Grill", "Ann|Lee", true, true, "Bar   Grill|Ann Lee", "True|True" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_start_record_has_fourteen_fields_in_order_and_a_bar_never_shifts_them(string venueName, string displayName, bool demo,
        bool inTournament, string names, string flags)
    {
        // Only the name and the demo flag are replaced below; the id 1001, the 6 and the address
        // lines expected in the record come from this venue.
        var venue = VenueGameRig.TheQuizTavern();
        venue.m_sName = venueName;
        venue.m_bDemoMode = demo;
        var hub = new MenuManager
        {
            ContentServer = "http://content.local/", PelluxPlayerID = 4001, DisplayName = displayName, PelluxTVServer = "127.0.0.1:5000/false",
            LocalDevelopment = true, LocalDevelopmentName = ".dev",
        };
        var record = StatePlayingGame.BuildInitRecord(venue, venue.m_lLocationChannels["trivia"], hub, "trivia", inTournament);
        // A bar left in a name would split into an extra field here and push the later ones along,
        // so the count of 14 is checked before the contents.
        var fields = record.Split('|');
        Assert.Equal(14, fields.Length);
        // The row's names and flags each pack two expected values: the first halves belong at
        // indexes 1 and 3, the second halves at 8 and 13.
        Assert.Equal(["1001", names.Split('|')[0], "6", flags.Split('|')[0], "233 N Michigan Ave", "Chicago, IL 60601", "http://content.local/",
            "4001", names.Split('|')[1], "127.0.0.1:5000/false", "True", ".dev", "trivia", flags.Split('|')[1]], fields);
    }

    /// <summary>
    /// The scene name is not simply the channel plus a suffix: "pubtrivia2" shares the scene of
    /// "trivia", while "bingo" has its own.
    /// </summary>
    [Theory]
    [InlineData("trivia", "triviaDefaultController")]
    [InlineData("pubtrivia2", "triviaDefaultController")]
    [InlineData("bingo", "bingoDefaultController")]
    public void The_controller_scene_is_named_by_the_channel(string channel, string scene) =>
        Assert.Equal(scene, StatePlayingGame.ControllerSceneFor(channel));

    [Fact]
    public async Task The_doors_close_the_controller_loads_and_gets_its_record_and_the_back_button_leaves_in_order()
    {
        await using var rig = await VenueGameRig.Start();
        rig.OpenVenue();
        rig.Menu.Post("TransitionToPopupState", "StatePlayingGame");
        // Half a second lets the move to the popup run. The checks that follow describe the launch
        // under way: doors closed, time-out running, hub marked as in a game, back button hidden.
        rig.Menu.Host.StepSeconds(0.5);
        var screen = rig.Menu.Screen;
        var doors = screen.FindChild("LoadingDoors")!.GetComponent<LoadingScreenAnimManager>()!;
        Assert.False(doors.m_bIsOpen);
        Assert.True(screen.GetComponent<ServerTimeoutManager>()!.m_bRunServerTimeout);
        Assert.True(rig.Hub.m_bCurrentlyInGame);
        Assert.False(screen.FindChild("DummyHolder/ButtonBack")!.ActiveSelf);

        // Waits for the record instead of a fixed time, since the service list comes over a real
        // request. The log must then hold "loaded" first and the record second.
        rig.Settle(() => rig.ControllerLog.Any(l => l.StartsWith("init ", StringComparison.Ordinal)));
        Assert.Equal("loaded", rig.ControllerLog[0]);
        var fields = rig.ControllerLog[1]["init ".Length..].Split('|');
        Assert.Equal(14, fields.Length);
        // The service list's router and content servers went into the hub, the settings and the record.
        var directory = rig.Peers.Peers.Directory;
        Assert.Equal(directory.RouterServerList, rig.Hub.PelluxTVServer);
        Assert.Equal(directory.ContentServer, rig.Hub.ContentServer);
        Assert.Equal(directory.RouterServerList, rig.Menu.Prefs.GetString("PelluxTVServer"));
        Assert.Equal(directory.ContentServer, rig.Menu.Prefs.GetString("ContentServer"));
        // Index 9 is the router list, so the controller gets the value just fetched and not one
        // the hub held before.
        Assert.Equal(directory.RouterServerList, fields[9]);

        // Before the join the back key does nothing; the join opens the gate.
        rig.Menu.Post("UnlockAndroidBack");
        Assert.True(screen.FindChild("DummyHolder/ButtonBack")!.ActiveSelf);
        // Forgets the posts of the launch, so the count of TransitionToLastRootState below covers
        // the two presses alone.
        rig.Menu.Posts.Clear();
        // Pressed twice to show that a double press leaves once: a second exit would add another
        // "leave" line or another move.
        rig.Menu.Press("DummyHolder/ButtonBack");
        rig.Menu.Press("DummyHolder/ButtonBack");
        rig.Menu.Host.StepSeconds(0.05);
        // After 0.05 s the log still has its two launch lines, so leaving is not immediate; 0.3 s
        // later both "leave" and "gone" have followed, in that order.
        Assert.Equal(2, rig.ControllerLog.Count);
        rig.Menu.Host.StepSeconds(0.3);
        Assert.Equal(["loaded", "leave", "gone"], rig.ControllerLog.Where(l => !l.StartsWith("init ", StringComparison.Ordinal)));
        Assert.Null(rig.Controller);
        Assert.Single(rig.Menu.Posts.Of("TransitionToLastRootState"));
        rig.Menu.Settle();
        Assert.Equal("StateLocationChannels", rig.Menu.Transitioner.CurrentStateName);
        Assert.False(rig.Hub.m_bCurrentlyInGame);
    }

    /// <summary>
    /// In the first row the entry named "Trivia night" wins over the earlier one whose c is
    /// "trivia", giving four:4. A list without a match keeps the old router, and only an empty or
    /// absent list falls back to top:9. The numeric port ends the launch with the router untouched,
    /// whereas the missing content server ends it after one:1 was already taken.
    /// </summary>
    public static TheoryData<string, string?, bool> ServiceLists => new()
    {
        // reply, the router list expected (null: unchanged), whether the launch goes on
        { """{"result":0,"channelsConfig":[{"c":"bingo","tvPelluxServer":"one:1/false"},{"c":"trivia","tvPelluxServer":"two:2/false"},{"c":"x","tvPelluxServer":"three:3/false"},{"name":"Trivia night","tvPelluxServer":"four:4/false"}],"tvPelluxServer":"top:9/false","tvContentServer":"http://c/"}""", "four:4/false", true },
        { """{"result":0,"channelsConfig":[{"c":"bingo","tvPelluxServer":"one:1/false"}],"tvPelluxServer":"top:9/false","tvContentServer":"http://c/"}""", null, true },
        { """{"result":0,"channelsConfig":[],"tvPelluxServer":"top:9/false","tvContentServer":"http://c/"}""", "top:9/false", true },
        { """{"result":0,"tvPelluxServer":"top:9/false","tvContentServer":"http://c/"}""", "top:9/false", true },
        { """{"result":0,"channelsConfig":[{"port":5,"c":"trivia","tvPelluxServer":"one:1/false"}],"tvPelluxServer":"top:9/false","tvContentServer":"http://c/"}""", null, false },
        { """{"result":0,"channelsConfig":[{"c":"trivia","tvPelluxServer":"one:1/false"}],"tvPelluxServer":"top:9/false"}""", "one:1/false", false },
        { """{"result":9}""", null, false },
        { "<html>not json", null, false },
    };

    [Theory]
    [MemberData(nameof(ServiceLists))]
    public async Task The_service_list_gives_the_channel_servers_or_ends_the_launch_with_the_time_out_prompt(string reply, string? router, bool launches)
    {
        await using var rig = await VenueGameRig.Start();
        rig.Peers.Peers.Mobile.Faults.Set(ListServicesPath, Fault.Status(200, reply));
        // A known starting value, so that a null in the row can be checked as "unchanged".
        rig.Hub.PelluxTVServer = "before:1/false";
        rig.Menu.Post("TransitionToPopupState", "StatePlayingGame");
        var popups = rig.Hub.m_pmmPopupManager!;
        // Stops at either outcome, prompt or record, so a row that ends the wrong way fails on the
        // asserts below and not on the wait.
        rig.Settle(() => popups.IsPopupActive || rig.ControllerLog.Any(l => l.StartsWith("init ", StringComparison.Ordinal)));
        // Exactly one request, also for the unusable replies: the launch does not ask again before
        // it shows the prompt.
        Assert.Single(rig.Peers.Peers.Mobile.Requests.ForPath(ListServicesPath));
        Assert.Equal(router ?? "before:1/false", rig.Hub.PelluxTVServer);
        if (launches)
        {
            Assert.Equal("http://c/", rig.Hub.ContentServer);
            Assert.Contains(rig.ControllerLog, l => l.StartsWith("init ", StringComparison.Ordinal));
            Assert.False(popups.IsPopupActive);
        }
        else
        {
            Assert.Null(rig.Controller);
            Assert.True(popups.IsPopupActive);
            Assert.Equal(ServerTimeoutManager.TimeoutResponse, popups.m_sButtonOneResponse);
            Assert.False(rig.Hub.m_bBusyCircleManager!.Node.ActiveSelf);
        }
    }

    [Fact]
    public async Task Two_resumes_within_two_seconds_relaunch_once_and_the_survivor_goes_first()
    {
        await using var rig = await VenueGameRig.Start();
        rig.OpenVenue();
        rig.PlayTrivia();
        var first = rig.Controller!;
        rig.Menu.Stage.SetPaused(true);
        rig.Menu.Host.Step();
        // Paused: the game link is off the controller and the doors are closed with their text.
        Assert.Null(first.FindChild("PelluxNetworking"));
        // The controller's node stays while paused and only its TriviaController child is switched
        // off; the node itself goes after the resume.
        Assert.False(first.FindChild("TriviaController")!.ActiveSelf);
        var doors = rig.Menu.Screen.FindChild("LoadingDoors")!;
        Assert.True(doors.GetComponent<LoadingScreenAnimManager>()!.m_bForcedClosed);
        Assert.True(doors.FindChild("LockOverlay/Messages")!.ActiveSelf);

        rig.Menu.Stage.SetPaused(false);
        rig.Menu.Host.Step();
        Assert.Null(rig.Controller);
        rig.Menu.Host.StepSeconds(1);
        // A second pause and resume one second after the first, with no frame between them.
        rig.Menu.Stage.SetPaused(true);
        rig.Menu.Stage.SetPaused(false);
        rig.Menu.Host.StepSeconds(1.5);
        // By now 2.5 s have passed since the first resume but only 1.5 s since the second. Still
        // no controller means the wait started over with the second resume.
        Assert.Null(rig.Controller);
        rig.Settle(() => rig.ControllerLog.Count(l => l.StartsWith("init ", StringComparison.Ordinal)) == 2);
        // Three more seconds give a leftover launch from the first resume time to show up before
        // the counts are taken.
        rig.Menu.Host.StepSeconds(3);
        Assert.Equal(2, rig.ControllerLog.Count(l => l == "loaded"));
        // One request belongs to the first game and one to the relaunch; a third would mean both
        // resumes had launched.
        Assert.Equal(2, rig.Peers.Peers.Mobile.Requests.ForPath(ListServicesPath).Count);
        Assert.Single(rig.Stage.Roots(), r => r.Name == "DefaultController");
    }

    [Fact]
    public async Task A_join_that_never_comes_times_out_and_its_OK_returns_to_the_venue()
    {
        await using var rig = await VenueGameRig.Start();
        rig.OpenVenue();
        rig.PlayTrivia();
        // Together with the 1.2 s below this brackets the limit: no prompt at 29 s after the game
        // started, a prompt by 30.2 s.
        rig.Menu.Host.StepSeconds(29.0);
        var popups = rig.Hub.m_pmmPopupManager!;
        Assert.False(popups.IsPopupActive);
        rig.Menu.Host.StepSeconds(1.2);
        Assert.True(popups.IsPopupActive);
        Assert.Equal(ServerTimeoutManager.TimeoutMessage,
            popups.CurrentPopup!.FindChild("TextMessage")!.GetComponent<TextMesh>()!.Text.Replace("\n", " "));
        // Taps through the cameras as a finger would, so the test also fails when the button
        // exists but nothing draws it.
        Assert.True(rig.Menu.Host.TapNode(popups.CurrentPopup.FindChild(PopupMessageManager.ButtonOneName)!), "no camera draws the OK button");
        rig.Menu.Host.StepSeconds(0.1);
        Assert.Null(rig.Controller);
        Assert.Contains("leave", rig.ControllerLog);
        rig.Menu.Settle();
        Assert.Equal("StateLocationChannels", rig.Menu.Transitioner.CurrentStateName);
    }

    [Fact]
    public async Task A_failed_connection_of_the_game_side_leaves_without_a_prompt()
    {
        await using var rig = await VenueGameRig.Start();
        rig.OpenVenue();
        rig.PlayTrivia();
        // Posted with the controller as sender, standing in for the game side's own report. The
        // guest goes back without having to confirm anything.
        NotificationCenter.DefaultCenter.PostNotification(rig.Controller!, "ReceiveFailedToConnectToServer");
        rig.Menu.Host.StepSeconds(0.2);
        Assert.Null(rig.Controller);
        Assert.False(rig.Hub.m_pmmPopupManager!.IsPopupActive);
        rig.Menu.Settle();
        Assert.Equal("StateLocationChannels", rig.Menu.Transitioner.CurrentStateName);
    }

    [Fact]
    public async Task The_real_controller_starts_from_its_record_and_without_a_router_the_time_out_brings_the_guest_back()
    {
        await using var rig = await VenueGameRig.Start(realController: true);
        // Set before the venue opens, because the service list hands this address to the launch.
        // Nothing listens on the port, so no connection can come up.
        rig.Peers.Peers.Directory.RouterServerList = "127.0.0.1:" + FreePort() + "/false";
        rig.OpenVenue();
        rig.Menu.Post("TransitionToPopupState", "StatePlayingGame");
        // The real controller writes no test log, so its PelluxNetworking child appearing is the
        // sign that it has started.
        rig.Settle(() => rig.Stage.Find("DefaultController/PelluxNetworking") != null);
        Assert.NotNull(rig.Stage.Find("DefaultController/TriviaController"));
        // No router answers: the join never comes, the time-out's prompt shows over the doors and its OK leaves.
        var popups = rig.Hub.m_pmmPopupManager!;
        rig.Menu.Host.StepSeconds(31);
        rig.Settle(() => popups.IsPopupActive);
        Assert.Equal(ServerTimeoutManager.TimeoutResponse, popups.m_sButtonOneResponse);
        Assert.True(rig.Menu.Host.TapNode(popups.CurrentPopup!.FindChild(PopupMessageManager.ButtonOneName)!), "no camera draws the OK button");
        rig.Menu.Host.StepSeconds(0.2);
        Assert.Null(rig.Controller);
        rig.Menu.Settle();
        Assert.Equal("StateLocationChannels", rig.Menu.Transitioner.CurrentStateName);
        Assert.False(rig.Hub.m_bCurrentlyInGame);
    }

    [Fact]
    public async Task A_start_the_real_controller_cannot_read_brings_the_guest_back_to_the_venue_with_a_prompt()
    {
        await using var rig = await VenueGameRig.Start(realController: true);
        // The timings are read once the link is up, so a router is there; no game server is needed.
        using var router = new LocalRouter();
        // The router is started on port 0 and its actual port read afterwards, so the address can
        // only be built after this call.
        router.Start(0);
        rig.Peers.Peers.Directory.RouterServerList = "127.0.0.1:" + router.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/false";
        // "twenty" is the unreadable part: the lines around it carry plain numbers.
        rig.Menu.Prefs.SetString("ControllerGameplayTimingsV6.1", "StateQuestionNumber1:5\nStateAnswer:twenty\nStateResult:5");
        rig.OpenVenue();
        rig.Menu.Post("TransitionToPopupState", "StatePlayingGame");
        var popups = rig.Hub.m_pmmPopupManager!;
        rig.Settle(() => popups.IsPopupActive);
        Assert.Equal(TriviaGameController.StartFailedMessage,
            popups.CurrentPopup!.FindChild("TextMessage")!.GetComponent<TextMesh>()!.Text.Replace("\n", " "));
        // The prompt can be up while the controller still exists, so its removal is awaited
        // separately before the menu settles.
        rig.Settle(() => rig.Controller == null);
        rig.Menu.Settle();
        Assert.Equal("StateLocationChannels", rig.Menu.Transitioner.CurrentStateName);
        Assert.False(rig.Hub.m_bCurrentlyInGame);
        // The prompt outlives the way back and its OK closes it.
        Assert.True(popups.IsPopupActive);
        Assert.True(rig.Menu.Host.TapNode(popups.CurrentPopup!.FindChild(PopupMessageManager.ButtonOneName)!), "no camera draws the OK button");
        rig.Menu.Host.StepSeconds(0.5);
        Assert.False(popups.IsPopupActive);
    }

    /// <summary>
    /// Binds a loopback listener to port 0 so the system picks a free port, which can be read only
    /// once the listener has started. Stopping it releases the port, so the caller gets an address
    /// where this listener no longer answers.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
