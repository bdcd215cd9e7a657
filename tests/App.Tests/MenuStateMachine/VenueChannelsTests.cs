/*
 * Drives the venue channels screen through whole visits and checks its slots, popups, stored
 * settings and outgoing notifications. A visit goes through Open, which selects a venue, enters
 * the screen by way of the search screen and steps frames until slots or a popup appear. The venue
 * reply comes from the local mobile server, either seeded or scripted beforehand as a fault with a
 * limited number of uses. Tournament details come from the tournament server or are put in place
 * by DetailsArrive. The peers outlive a single test, so scripted replies and world changes must be
 * cleared, while the rig is built anew in each test.
 */
using App.Tests.AppMenu;
using App.Tests.Support;
using LocalVenue.Http;
using LocalVenue.Operator;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using TournamentStatus = Vizovudive.AppMenu.JSONClasses.TournamentStatus;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.MenuStateMachine.States;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace App.Tests.MenuStateMachine;

/// <summary>Keeps the moves and back-key switches the venue screen posts, as "name data".</summary>
public sealed class ScreenPostCatcher : NodeComponent
{
    /// <summary>
    /// Holds entries in the order they were posted. Nothing sent before On ran is in it, so create
    /// the catcher just before the action under test.
    /// </summary>
    public readonly List<string> Lines = new();

    /// <summary>
    /// Puts the catcher on a node of its own and registers that node by notification name. A name
    /// added to the array also needs a public method of the same name below, which passes the
    /// notification to Catch.
    /// </summary>
    public static ScreenPostCatcher On(Stage stage)
    {
        var node = stage.CreateNode("ScreenPostCatcher");
        var catcher = node.AddComponent<ScreenPostCatcher>();
        foreach (var name in new[] { "TransitionToPopupState", "DisableAndroidBackButton" })
            NotificationCenter.DefaultCenter.AddObserver(node, name);
        return catcher;
    }

    /// <summary>
    /// The notification center is shared by the process, so posts whose sender is on another stage,
    /// or missing, are dropped. String data follows the name after a space, as in
    /// "TransitionToPopupState StatePlayingGame"; without string data the line is the bare name.
    /// </summary>
    private void Catch(Notification n)
    {
        if (n.sender?.Stage == Stage)
            Lines.Add(n.data is string s ? n.name + " " + s : n.name);
    }

    public void TransitionToPopupState(Notification n) => Catch(n);

    public void DisableAndroidBackButton(Notification n) => Catch(n);
}

/// <summary>The venue channels screen on the menu scene against the local mobile server, time stepped.</summary>
[Collection("ProcessWideBus")]
public sealed class VenueChannelsTests : IClassFixture<OperatorPeersFixture>
{
    /// <summary>
    /// The route template under which replies are scripted. It keeps "{id}" literally, whereas the
    /// request log is searched by the real path with the venue number in it.
    /// </summary>
    private const string ById = "/mobileserver/mobile/location/id/{id}";
    private readonly OperatorPeersFixture _peers;

    /// <summary>
    /// xUnit runs this before each test but shares the fixture among them. A scripted reply that
    /// one test left unused would otherwise answer the first request of the next.
    /// </summary>
    public VenueChannelsTests(OperatorPeersFixture peers)
    {
        _peers = peers;
        _peers.Peers.Mobile.Faults.ClearAll();
    }

    /// <summary>
    /// Builds a new object on each call, so no channels stored by an earlier visit come with it.
    /// The tournament mark alone is enough for a tournament slot: with it set, even the Quiet
    /// reply, which names no tournaments, gives two slots.
    /// </summary>
    private static MenuManager.LocationDetails Venue(string id = "1001", bool tournament = true) => new()
    {
        m_sName = "The Quiz Tavern", m_sAddress = "233 N Michigan Ave", m_sCityStateZip = "Chicago, IL, 60601", m_sDistanceAway = "0.2mi",
        m_sLocationID = id, m_bIsRunningTournament = tournament,
    };

    private MenuRig Rig() => new(_peers);

    /// <summary>Opens the channels of <paramref name="venue"/> and waits for its list.</summary>
    private static StateLocationChannels Open(MenuRig rig, MenuManager.LocationDetails venue)
    {
        rig.Hub.SelectedLocation = venue;
        // Going through the search screen makes a second Open in the same rig leave the channels
        // screen and enter it again, instead of starting from it.
        rig.GoTo("StateLocationSearch");
        // Selected once more after the search screen was entered, so the channels screen starts
        // with this venue whatever that screen did to the selection.
        rig.Hub.SelectedLocation = venue;
        rig.GoTo("StateLocationChannels");
        // An idle busy circle is not enough, because the list may still be empty then. A good
        // reply ends the wait with slots, a failed one with a popup and no slots, so both
        // conditions must stay for the failure rows to get through.
        Assert.True(rig.Host.StepUntil(() => !rig.Hub.m_bBusyCircleManager!.m_bBusyCircleActive
                                             && (rig.Hub.m_lLocationChannelsSelection.Count > 0 || Popups(rig).IsPopupActive),
            TimeSpan.FromSeconds(10)), "the venue reply did not come");
        return rig.Screen.GetComponent<StateLocationChannels>()!;
    }

    private static PopupMessageManager Popups(MenuRig rig) => rig.Root.FindChild("HUDCamera")!.GetComponent<PopupMessageManager>()!;

    private static List<string> SlotNames(MenuRig rig) => rig.Hub.m_lLocationChannelsSelection.Select(s => s.Name).ToList();

    /// <summary>
    /// Each argument becomes one device, numbered from 70000 by its position. Channels joined with
    /// a comma inside one argument share a device, so two arguments always give devices 70000 and
    /// 70001 however many channels they hold.
    /// </summary>
    private static string Devices(params string[] channelLists) =>
        $$"""{ "result": 0, "id": 1001, "devices": [ {{string.Join(", ", channelLists.Select((c, i) => $$"""{ "id": {{70000 + i}}, "channels": [ {{c}} ] }"""))}} ] }""";

    /// <summary>The tavern's trivia channel without running tournaments: no tournament details are fetched.</summary>
    private static string Quiet => Devices(Channel("Trivia", "\"6.4.4000\""));

    /// <summary>
    /// Each online Open uses up one scripted reply, so a test that opens the venue twice passes 2.
    /// With too few, the later visit gets the seeded reply, which brings real tournament details
    /// and disturbs the expected popups.
    /// </summary>
    private void ScriptQuiet(int times = 1) => _peers.Peers.Mobile.Faults.Set(ById, Fault.Status(200, Quiet), times);

    /// <summary>
    /// The version is raw JSON: "\"6.0\"" gives a string, "6" a number, and null leaves the
    /// property out. Text in extra goes straight before the closing brace, so it must begin with a
    /// comma.
    /// </summary>
    private static string Channel(string identifier, string? version, bool game = true, string extra = "") =>
        $$"""{ "gameChannel": {{(game ? "true" : "false")}}, "channelIdentifier": "{{identifier}}"{{(version == null ? "" : ", \"channelVersion\": " + version)}}{{extra}} }""";

    /// <summary>reply, the trivia channel's major version (0: no channel), whether the failure popup is up.</summary>
    public static TheoryData<string, string, int, bool> Versions => new()
    {
        { "6.4.4000", Devices(Channel("Trivia", "\"6.4.4000\"")), 6, false },
        { "5 then 6", Devices(Channel("Trivia", "\"5.1\""), Channel("Trivia", "\"6.0\"")), 6, false },
        { "6 then 5", Devices(Channel("Trivia", "\"6.0\""), Channel("Trivia", "\"5.1\"")), 6, false },
        { "a higher major", Devices(Channel("Trivia", "\"7.0.1\"")), 7, false },
        { "no dot", Devices(Channel("trivia", "\"5\"")), 5, false },
        { "empty: the built major", Devices(Channel("Trivia", "\"\"")), -1, false },
        { "N/A", Devices(Channel("Trivia", "\"N/A\"")), 0, true },
        { "absent", Devices(Channel("Trivia", null)), 0, true },
        { "not a game channel", Devices(Channel("Trivia", "\"6.0\"", game: false)), 0, true },
        { "a number", Devices(Channel("Trivia", "6")), 0, true },
        { "an unknown channel is skipped", Devices(Channel("Bingo", "\"2.0\""), Channel("Trivia", "\"6.1\"")), 6, false },
        { "result not 0", """{ "result": 24 }""", 0, true },
        { "devices not an array", """{ "result": 0, "devices": {} }""", 0, true },
    };

    /// <summary>
    /// Feeds one reply per row to a fresh screen. The major is the part before the first dot, so
    /// "6.4.4000" gives 6, and of two trivia entries "5.1" and "6.0" the 6 wins in either order.
    /// "N/A", a missing version, a JSON number or a channel not marked as a game gives no channel
    /// and raises the failure popup.
    /// </summary>
    [Theory]
    [MemberData(nameof(Versions))]
    public void The_channel_version_rule(string name, string reply, int major, bool popup)
    {
        _ = name;
        _peers.Peers.Mobile.Faults.Set(ById, Fault.Status(200, reply), times: 1);
        using var log = new EngineLogCapture();
        using var rig = Rig();
        // Without the tournament mark no tournament slot is added, so the list holds the trivia
        // slot or nothing.
        var venue = Venue(tournament: false);
        Open(rig, venue);

        // The rows are static data made without a rig, so -1 stands in them for the hub's built
        // major and is replaced here, once a hub exists.
        if (major < 0)
            major = rig.Hub.m_nBuiltMajorVersionNum;
        // The channel is found under lower-case "trivia" although most rows send "Trivia". A
        // missing entry counts as 0, the rows' mark for no channel.
        Assert.Equal(major, venue.m_lLocationChannels.TryGetValue("trivia", out var trivia) ? trivia.m_iChannelMajorVersionNum : 0);
        Assert.Equal(major > 0 ? ["trivia_ChannelSelect"] : [], SlotNames(rig));
        Assert.Equal(major > 0, rig.Screen.FindChild("Trivia")!.ActiveSelf);
        Assert.Equal(popup, Popups(rig).IsPopupActive);
        if (popup)
            Assert.Equal(StateLocationChannels.FailureResponse, Popups(rig).m_sButtonOneResponse);
        // The row's name decides whether the warning is expected, so the row with the empty
        // version must keep a name starting with "empty", and no other row may start that way.
        Assert.Equal(name.StartsWith("empty", StringComparison.Ordinal),
            log.Has(Vizovudive.Engine.Diagnostics.LogLevel.Warning, "No channelVersion was a part of this device... using built-for-version instead: "));
    }

    /// <summary>venue, its running-tournament mark, the slots, the trivia activities, the demo flag.</summary>
    public static TheoryData<string, bool, string[], int, bool> SeededVenues => new()
    {
        { "1001", true, ["tournament_ChannelSelect", "trivia_ChannelSelect"], 4, false },
        { "1002", false, ["trivia_ChannelSelect"], 2, false },
        { "1005", true, ["tournament_ChannelSelect", "trivia_ChannelSelect"], 4, true },
    };

    /// <summary>
    /// No reply is scripted here, so the slots, activities and demo mark come from the server's
    /// seeded venues.
    /// </summary>
    [Theory]
    [MemberData(nameof(SeededVenues))]
    public void A_venue_running_a_tournament_shows_the_tournament_slot_above_trivia_and_four_activities(
        string id, bool tournament, string[] slots, int activities, bool demo)
    {
        using var rig = Rig();
        var venue = Venue(id, tournament);
        Open(rig, venue);

        Assert.Equal(slots, SlotNames(rig));
        Assert.Equal(activities, venue.m_lLocationChannels["trivia"].m_lChannelActivities.Count);
        Assert.Equal(demo, venue.m_bDemoMode);
        var items = rig.Hub.m_lLocationChannelsSelection;
        Assert.All(items, s => Assert.Equal(VenueScreens.ListLayer, s.Layer));
        var start = rig.Screen.FindChild("ListAvailableChannels/LocationChannelsStartingPos")!.WorldPosition.Y;
        // The first slot sits on the start mark and the one at index 1 a single spacing below it;
        // list order is therefore also screen order from the top.
        Assert.Equal(items.Select((_, i) => start - i * rig.Hub.m_YBetweenChannelSelection), items.Select(s => s.WorldPosition.Y));
        // Trivia is last in both layouts. At the venue with a single slot, items[0] and items[^1]
        // are the same node, so the next line then checks that its tournament part is hidden.
        Assert.True(items[^1].FindChild("trivia")!.ActiveSelf);
        Assert.Equal(tournament, items[0].FindChild("tournaments")!.ActiveSelf);
        Assert.True(rig.Screen.FindChild("ListAvailableChannels/Camera")!.GetComponent<Camera>()!.Enabled);
        Assert.Equal("The Quiz Tavern", rig.Screen.FindChild("TopStatusBar/LocationMapButton/LocationStats/TextName")!.GetComponent<TextMesh>()!.Text);
        // A venue with open tournaments the player has not joined promotes one, fetched from the tournament server.
        if (tournament)
            Assert.True(rig.Host.StepUntil(() => Popups(rig).IsPopupActive, TimeSpan.FromSeconds(10)), "no promotion");
        Assert.Equal(tournament, Popups(rig).IsPopupActive);
        // The button response tells the popups apart: "Info" belongs to the promotion, so a
        // failure popup would not pass here.
        Assert.Equal(tournament ? "Info" : "", Popups(rig).m_sButtonOneResponse);
    }

    [Fact]
    public void The_tournament_ids_of_every_channel_entry_are_gathered_once_per_reply()
    {
        // Ids come from the single field and from the list, and also from a channel that is not a
        // game. A list field holding the string "none" must be passed over without spoiling the
        // rest.
        var first = Devices(
            Channel("Trivia", "\"6.0\"", extra: ", \"runningTournamentId\": 11, \"runningTournamentIds\": [12, 13]"),
            Channel("Ads", null, game: false, extra: ", \"runningTournamentIds\": [14, 11]") + ", "
            + Channel("Trivia", "\"6.0\"", extra: ", \"runningTournamentIds\": \"none\""));
        _peers.Peers.Mobile.Faults.Set(ById, Fault.Status(200, first), times: 1);
        using var rig = Rig();
        var venue = Venue();
        Open(rig, venue);
        // The order is that of first appearance: 11 from the single field, 12 and 13 from its
        // list, then 14. The second 11, in the other device, is dropped.
        Assert.Equal([11, 12, 13, 14], rig.Hub.TournamentIDs);

        _peers.Peers.Mobile.Faults.Set(ById, Fault.Status(200, Devices(Channel("Trivia", "\"6.0\"", extra: ", \"runningTournamentIds\": [20]"))), times: 1);
        Open(rig, venue);
        // Ids of the earlier reply are gone, so a new reply replaces the gathered list and does
        // not add to it.
        Assert.Equal([20], rig.Hub.TournamentIDs);
    }

    [Fact]
    public void Offline_the_channels_stored_by_an_earlier_visit_are_shown_without_a_request()
    {
        ScriptQuiet();
        using var rig = Rig();
        var venue = Venue();
        Open(rig, venue);
        Assert.Equal(2, SlotNames(rig).Count);

        PresentationLayer.Of(rig.Stage).Reachability.Override = NetworkReachability.NotReachable;
        // Emptied after the first visit, whose own request would otherwise make the check for no
        // requests fail.
        _peers.Peers.Mobile.Requests.Clear();
        // The same venue object is opened again; the channels its first visit stored are what the
        // screen has to show now.
        Open(rig, venue);
        Assert.Empty(_peers.Peers.Mobile.Requests.ForPath("/mobileserver/mobile/location/id/1001"));
        Assert.Equal(["tournament_ChannelSelect", "trivia_ChannelSelect"], SlotNames(rig));
        Assert.False(Popups(rig).IsPopupActive);

        // A venue never visited has nothing stored: the failure popup.
        Open(rig, Venue("1002", tournament: false));
        Assert.Empty(SlotNames(rig));
        Assert.True(Popups(rig).IsPopupActive);
    }

    /// <summary>
    /// Times are relative to now and the end is seven days after the start. A start of -3 is thus
    /// under way with four days left, and -9 ended two days ago.
    /// </summary>
    private static TournamentDetails Tournament(int id, TournamentStatus status, double startInDays, bool joined = false) => new()
    {
        tournamentId = id, status = status, startTime = DateTime.Now.AddDays(startInDays), endTime = DateTime.Now.AddDays(startInDays + 7),
        playerStatus = new PlayerStatus { joined = joined },
    };

    /// <summary>
    /// Stands for one complete server reply: the old details are cleared and the new ones put in
    /// before the post, because the screen reacts while the post runs. Callers can therefore assert
    /// at once, without stepping frames.
    /// </summary>
    private static void DetailsArrive(MenuRig rig, params TournamentDetails[] details)
    {
        var tournaments = rig.Root.GetComponent<TournamentRequestManager>()!;
        tournaments.TournamentDetails.Clear();
        tournaments.TournamentDetails.AddRange(details);
        NotificationCenter.DefaultCenter.PostNotification(rig.Root, "RecievedTournamentDetails");
    }

    /// <summary>
    /// Presses a popup button by posting with that button's node as sender. A popup must be up, as
    /// there is no current popup to search otherwise.
    /// </summary>
    private static void Answer(MenuRig rig, string button) =>
        NotificationCenter.DefaultCenter.PostNotification(Popups(rig).CurrentPopup!.FindChild(button)!, PopupMessageManager.ButtonPressedNotification);

    [Fact]
    public void Seen_tournaments_are_kept_per_venue_and_the_nearest_unseen_one_is_promoted()
    {
        ScriptQuiet(2);
        using var rig = Rig();
        // Entries read "tournament,venue" and are separated by "|". The first belongs to another
        // venue, the second marks 501 as seen at this one, and the last does not fit the form.
        rig.Prefs.SetString(StateLocationChannels.ViewedTournamentsSetting, "900,77|501,1001|bad entry");
        var venue = Venue();
        var screen = Open(rig, venue);
        // Added after Open, so posts made while entering the screen are not among the expected
        // lines.
        var posts = ScreenPostCatcher.On(rig.Stage);

        // 501 was seen before at this venue; 502 and 503 are new, 503 starts sooner.
        DetailsArrive(rig, Tournament(502, TournamentStatus.Scheduled, 5), Tournament(501, TournamentStatus.Running, -3),
            Tournament(503, TournamentStatus.Starting, 0.1), Tournament(504, TournamentStatus.Awarding, -9));
        Assert.True(Popups(rig).IsPopupActive);
        Assert.Equal("Prefabs/Prompt2ButtonTournamentPromo", PopupMessageManager.TemplateTournamentPromo);
        // 502 starts in 5 days and 503 in 0.1, so 503 is nearer. 501 is passed over as seen, and
        // 504, already awarding, is not chosen although it is unseen.
        Assert.Equal(503, screen.m_iCurrentLocationTournamentID);
        Assert.True(screen.m_bPopUpDisplayed);
        // Arriving details rewrite this venue's entries, including tournaments that were not
        // promoted. The other venue's entry stays in front and the malformed one is dropped.
        Assert.Equal("900,77|503,1001|501,1001|502,1001|504,1001", rig.Prefs.GetString(StateLocationChannels.ViewedTournamentsSetting));

        // "View Tournaments" opens the details of that tournament.
        Answer(rig, "ButtonOne");
        Assert.Equal(["TransitionToPopupState StateTournamentDetails"], posts.Lines);
        Assert.Equal((503, "StateLocationChannels"), (rig.Hub.m_iCurrentTournamentID, rig.Hub.m_sTournamentReturnState));

        // The next visit with the same tournaments: no promotion.
        screen = Open(rig, venue);
        DetailsArrive(rig, Tournament(502, TournamentStatus.Scheduled, 5), Tournament(501, TournamentStatus.Running, -3));
        Assert.False(Popups(rig).IsPopupActive);
        Assert.False(screen.m_bPopUpDisplayed);
        // 503 and 504 are missing from these details, so their entries go as well: what is kept
        // for the venue mirrors the latest list.
        Assert.Equal("900,77|501,1001|502,1001", rig.Prefs.GetString(StateLocationChannels.ViewedTournamentsSetting));

        // The server adds one: promoted again.
        DetailsArrive(rig, Tournament(502, TournamentStatus.Scheduled, 5), Tournament(610, TournamentStatus.Scheduled, 2));
        Assert.True(Popups(rig).IsPopupActive);
        Assert.Equal(610, screen.m_iCurrentLocationTournamentID);
    }

    [Fact]
    public void The_promotion_from_the_tournament_server_is_shown_once_and_again_for_a_new_tournament()
    {
        using var rig = Rig();
        var venue = Venue();
        var tournaments = rig.Root.GetComponent<TournamentRequestManager>()!;

        // An id of 0 means that no details have been handled yet. Waiting for it to change lets
        // the checks for an absent popup run after the details came, not before.
        StateLocationChannels Visit()
        {
            var screen = Open(rig, venue);
            Assert.True(rig.Host.StepUntil(() => screen.m_iCurrentLocationTournamentID != 0, TimeSpan.FromSeconds(10)), "the tournament details did not come");
            return screen;
        }

        // The player is in the running 501; 503 starts in half an hour, 502 in five days.
        var screen = Visit();
        Assert.True(Popups(rig).IsPopupActive);
        Assert.Equal(503, screen.m_iCurrentLocationTournamentID);
        Assert.Equal("503,1001|501,1001|502,1001", rig.Prefs.GetString(StateLocationChannels.ViewedTournamentsSetting));
        var slotText = rig.Hub.m_lLocationChannelsSelection[0].FindChild("tournaments/Text")!.GetComponent<TextMesh>()!.Text;
        // The slot shows the rank lines because the player has joined the running 501, even though
        // the promotion is for 503.
        Assert.Equal(StateLocationChannels.RankText + "\n" + StateLocationChannels.RankTextTwo, slotText);
        var posts = ScreenPostCatcher.On(rig.Stage);
        Answer(rig, "ButtonOne");
        Assert.Equal(["TransitionToPopupState StateTournamentDetails"], posts.Lines);
        Assert.Equal(503, tournaments.m_CurrentTournamentDetails?.tournamentId);
        Assert.Equal((503, "StateLocationChannels"), (rig.Hub.m_iCurrentTournamentID, rig.Hub.m_sTournamentReturnState));

        screen = Visit();
        // All three were stored as seen by the first visit, so nothing is promoted and the target
        // falls back to the joined 501.
        Assert.False(Popups(rig).IsPopupActive);
        Assert.Equal(501, screen.m_iCurrentLocationTournamentID);

        var added = new Tournament
        {
            Id = 610, Name = "Late Night League", Status = LocalVenue.Operator.TournamentStatus.Scheduled,
            Start = DateTimeOffset.Now.AddDays(2), End = DateTimeOffset.Now.AddDays(9),
        };
        added.VenueIds.Add(OperatorWorld.TriviaVenueId);
        // The peers' server works on the same world, so the list is changed under its lock, here
        // and when the tournament is removed.
        lock (_peers.Peers.World.Sync)
            _peers.Peers.World.Tournaments.Add(added);
        // The world belongs to the fixture and lives on after this test. Unless 610 is removed
        // even after a failed assertion, other tests at this venue would get an extra promotion.
        try
        {
            screen = Visit();
            Assert.True(rig.Host.StepUntil(() => Popups(rig).IsPopupActive, TimeSpan.FromSeconds(5)), "no promotion of the new tournament");
            // 503 starts sooner than 610 but has been seen, and being unseen counts before the
            // start time.
            Assert.Equal(610, screen.m_iCurrentLocationTournamentID);
        }
        finally
        {
            lock (_peers.Peers.World.Sync)
                _peers.Peers.World.Tournaments.Remove(added);
        }
    }

    [Fact]
    public void A_joined_running_tournament_changes_the_tournament_slot_and_is_the_target_unless_an_unseen_one_exists()
    {
        ScriptQuiet();
        using var rig = Rig();
        var screen = Open(rig, Venue());
        DetailsArrive(rig, Tournament(501, TournamentStatus.Running, -3, joined: true));
        var text = rig.Hub.m_lLocationChannelsSelection[0].FindChild("tournaments/Text")!.GetComponent<TextMesh>()!.Text;
        Assert.Equal(StateLocationChannels.RankText + "\n" + StateLocationChannels.RankTextTwo, text);
        // A joined running tournament becomes the target without a popup, although nothing was
        // stored as seen for it in this test.
        Assert.Equal(501, screen.m_iCurrentLocationTournamentID);
        Assert.False(Popups(rig).IsPopupActive);

        DetailsArrive(rig, Tournament(501, TournamentStatus.Running, -3, joined: true), Tournament(777, TournamentStatus.Scheduled, 4));
        Assert.Equal(777, screen.m_iCurrentLocationTournamentID);
        Assert.True(Popups(rig).IsPopupActive);

        // Only while this screen is the current one.
        rig.GoTo("StateLocationSearch");
        // Clears the popup left by 777, so that the last check can fail only through a new one
        // raised for 888.
        Popups(rig).DestroyCurrentPopup();
        DetailsArrive(rig, Tournament(888, TournamentStatus.Scheduled, 4));
        Assert.False(Popups(rig).IsPopupActive);
    }

    /// <summary>
    /// Covers three presses of the back button: one with the popup up, one 0.9 s after its answer
    /// and one at 1.1 s. The first two must post nothing, which places the end of the pause between
    /// those times.
    /// </summary>
    [Fact]
    public void Presses_do_nothing_while_the_promotion_is_up_and_for_a_second_after_its_answer()
    {
        ScriptQuiet();
        using var rig = Rig();
        Open(rig, Venue());
        DetailsArrive(rig, Tournament(900, TournamentStatus.Scheduled, 4));
        // Drops the posts made while opening the screen, so that what is found later comes from
        // the presses.
        rig.Posts.Clear();

        rig.Press("TopStatusBar/ButtonBack");
        Answer(rig, "ButtonTwo");
        rig.Host.StepSeconds(0.9);
        rig.Press("TopStatusBar/ButtonBack");
        Assert.DoesNotContain("TransitionToBackwardState", rig.Posts.Lines);

        rig.Host.StepSeconds(0.2);
        rig.Press("TopStatusBar/ButtonBack");
        Assert.Contains("TransitionToBackwardState", rig.Posts.Lines);
        Assert.Empty(rig.Hub.m_lLocationChannelsSelection);
    }

    [Fact]
    public void The_slots_lead_to_the_game_and_to_the_venue_activities_and_the_map_opens_the_venue()
    {
        ScriptQuiet(2);
        using var rig = Rig();
        var links = new RecordingLinks();
        // Links go to a recorder in place of the platform, so the map press can be checked by its
        // address and opens no browser.
        PresentationLayer.Of(rig.Stage).UseLinks(links);
        Open(rig, Venue());
        var posts = ScreenPostCatcher.On(rig.Stage);

        rig.Press("TopStatusBar/LocationMapButton");
        // The query joins street and city with a space, then encodes it: spaces become "+" and
        // commas "%2C".
        Assert.Equal(["https://maps.google.com/maps?q=233+N+Michigan+Ave+Chicago%2C+IL%2C+60601"], links.Opened);

        // The slot itself is the sender, since the screen tells slots apart by the node that was
        // pressed. Index 1 is the trivia slot, below the tournament slot.
        NotificationCenter.DefaultCenter.PostNotification(rig.Hub.m_lLocationChannelsSelection[1], "HUDButtonPressed");
        Assert.Equal(["TransitionToPopupState StatePlayingGame", "DisableAndroidBackButton"], posts.Lines);
        Assert.Empty(rig.Hub.m_lLocationChannelsSelection);
        Assert.False(rig.Screen.FindChild("TopStatusBar/ButtonBack")!.GetComponent<ButtonScript3D>()!.Enabled);

        // Starting the game emptied the slot list, so the venue is opened again, using the second
        // scripted reply.
        Open(rig, Venue());
        rig.Posts.Clear();
        // Index 0 is the tournament slot, yet it selects the "trivia" channel and leads to that
        // channel's activities.
        NotificationCenter.DefaultCenter.PostNotification(rig.Hub.m_lLocationChannelsSelection[0], "HUDButtonPressed");
        Assert.Equal("trivia", rig.Hub.m_sSelectedChannel);
        Assert.Contains("TransitionToForwardState", rig.Posts.Lines);
        // The forward post only starts the move; the state name is checked after the transition
        // has run.
        rig.Settle();
        Assert.Equal("StateLocationActivities", rig.Transitioner.CurrentStateName);
    }

    [Fact]
    public void A_manager_gets_the_manager_tab_and_the_venue_link_is_started_for_the_venue()
    {
        ScriptQuiet();
        using var rig = Rig();
        // Both marks are set before Open: the account is a manager's, and this venue is among
        // those it manages.
        rig.Hub.m_bIsLocationManagerAccount = true;
        rig.Hub.m_lLocationsManaged.Add(OperatorWorld.TriviaVenueId);
        var link = rig.Root.GetComponent<MenuPelluxManager>()!;
        try
        {
            var screen = Open(rig, Venue());
            Assert.Equal(OperatorWorld.TriviaVenueId, link.LocationId);
            Assert.True(rig.Screen.FindChild("CategoryBar")!.ActiveSelf);
            Assert.True(rig.Screen.FindChild("CategoryBar/ButtonManageLocation")!.GetComponent<ButtonScript3D>()!.Enabled);
            var option = Assert.Single(screen.m_lManagerObjects);
            Assert.Equal("Chalkboard Ads_OptionSelect", option.Name);
            Assert.Same(rig.Screen.FindChild("ListManageLocation/LocationChannelsStartingPos"), option.Parent);
            Assert.Equal("Chalkboard Ads", option.FindChild("TextName")!.GetComponent<TextMesh>()!.Text);

            rig.Press("CategoryBar/ButtonManageLocation");
            Assert.Equal(StateLocationChannels.LocationTabState.LTS_LOCMANAGER, screen.m_LocationTabState);
            Assert.True(rig.Screen.FindChild("ListManageLocation")!.ActiveSelf);
            Assert.False(rig.Screen.FindChild("ListAvailableChannels")!.ActiveSelf);
            Assert.True(rig.Screen.FindChild("ListManageLocation/Camera")!.GetComponent<Camera>()!.Enabled);
            // The drag box must hold the same option node as the tab, or dragging would not move
            // what is shown.
            Assert.Equal([option], rig.Screen.FindChild("ListManageLocation/Camera")!.GetComponent<DragBox>()!.m_lListPrefabs);

            rig.Press("CategoryBar/ButtonAvailableChannels");
            Assert.Equal(StateLocationChannels.LocationTabState.LTS_CHANNELS, screen.m_LocationTabState);
            Assert.True(rig.Screen.FindChild("ListAvailableChannels")!.ActiveSelf);
            Assert.False(rig.Screen.FindChild("ListManageLocation")!.ActiveSelf);
        }
        finally
        {
            // Opening the venue as its manager started a venue link, which is taken down here even
            // when an assertion fails.
            rig.Root.GetComponent<MenuNetworkMessageManager>()!.DestroyPellux();
        }
    }

    [Fact]
    public void A_guest_has_no_manager_tab()
    {
        ScriptQuiet();
        using var rig = Rig();
        var screen = Open(rig, Venue());
        Assert.False(rig.Screen.FindChild("CategoryBar")!.ActiveSelf);
        Assert.Empty(screen.m_lManagerObjects);
        // -1 means that no venue link was started. The venue and reply are those of the manager
        // test, so the difference comes from the account.
        Assert.Equal(-1, rig.Root.GetComponent<MenuPelluxManager>()!.LocationId);
    }
}
