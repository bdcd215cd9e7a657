/*
 * Checks what the venue screen's two tabs write into the scene and how often they ask the servers.
 * OpenPlayersOfTheHour and OpenSchedule start a rig, fix the tab's clock, run an optional
 * preparation, press the tab's button and wait until the busy indicator is gone. They hand the rig
 * to the caller, which has to dispose it. The tests then read texts by their node path and count
 * the requests in the servers' logs. The rules for the venue's day and for the game playing now
 * are tested directly, without a scene.
 */
using System.Globalization;
using LocalVenue.Http;
using LocalVenue.Operator;
using Newtonsoft.Json.Linq;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;
using Vizovudive.MenuStateMachine.States;
using Vizovudive.UI;

namespace App.Tests.MenuStateMachine;

/// <summary>The venue screen's players-of-the-hour and schedule panels against LocalVenue's statistics and content servers.</summary>
[Collection("ProcessWideBus")]
public sealed class VenueTabsTests
{
    /// <summary>
    /// Returns the text as it stands, so callers that compare wrapped texts replace the line breaks
    /// themselves.
    /// </summary>
    private static string Text(SceneNode root, string path) => root.FindChild(path)!.GetComponent<TextMesh>()!.Text;

    private static string[] Line(SceneNode panel, int table, int line) =>
        new[] { "/TextRank", "/TextPlayerName", "/TextScore" }.Select(t => Text(panel, $"{table}Hour/Line{line}{t}")).ToArray();

    private static async Task<(VenueGameRig Rig, SceneNode Panel)> OpenPlayersOfTheHour(DateTime deviceNow, Action<OperatorWorld>? world = null,
        Action<VenueGameRig>? before = null)
    {
        var rig = await VenueGameRig.Start(world: world);
        var screen = rig.OpenPanels();
        var panel = screen.FindChild("ListPOH")!;
        // The clock and the preparation come before the press, because opening the tab is what
        // sends the request. A fault or a changed address set later would miss it.
        panel.GetComponent<PlayersOfTheHourTab>()!.LocalNow = () => deviceNow;
        before?.Invoke(rig);
        rig.Menu.Press("Trivia/ButtonPlayerOfTheHour");
        Assert.True(panel.ActiveSelf);
        rig.Settle(() => !rig.Hub.m_bBusyCircleManager!.Node.ActiveSelf);
        return (rig, panel);
    }

    [Fact]
    public async Task Three_hourly_tables_show_dense_ranks_under_hour_labels_of_the_device_clock()
    {
        var (rig, panel) = await OpenPlayersOfTheHour(new DateTime(2026, 12, 30, 15, 25, 0));
        await using var _ = rig;
        // At 15:25 the 3:40 game is still to come, so the hour from 2pm to 3pm counts as the
        // current one. Table 1 carries the same hour, and tables 2 and 3 go back one hour each.
        Assert.Equal("2pm - 3pm (Current Hour)", Text(panel, "CurrentHour/Tab/TextCurrentHour"));
        Assert.Equal("Check back for results after the 3:40 game.", Text(panel, "CurrentHour/Tab/TextDescription"));
        Assert.Equal(["2pm - 3pm", "1pm - 2pm", "12pm - 1pm"], new[] { 1, 2, 3 }.Select(n => Text(panel, $"{n}Hour/Tab/TextHour")));
        // The seeded hour: 940, 940, 880, 700, 700.
        Assert.Equal(["#1", "#1", "#2", "#3", "#3"], Enumerable.Range(1, 5).Select(i => Line(panel, 1, i)[0]));
        // Equal scores share a rank without using up the next: after two players with 940, the 880
        // is second and not third.
        Assert.Equal("#2", Line(panel, 1, 3)[0]);
        Assert.Equal("880", Line(panel, 1, 3)[2]);
        Assert.Equal(["#1", "#2", "#3", "#4", "#5"], Enumerable.Range(1, 5).Select(i => Line(panel, 2, i)[0]));
        // A table in which everyone has the same score shows first place on all five lines.
        Assert.All(Enumerable.Range(1, 5), i => Assert.Equal("#1", Line(panel, 3, i)[0]));
        Assert.Equal("905", Line(panel, 3, 5)[2]);

        // One request, authorised, with the keys in their order; another visit of the tab asks nothing.
        var requests = rig.Peers.Peers.GameStats.Requests.Snapshot().Where(r => r.Path.EndsWith("latestLocationStats", StringComparison.Ordinal)).ToList();
        var body = Assert.Single(requests);
        Assert.Equal(["channel", "type", "top", "interval", "locationIDs"], JObject.Parse(body.Body).Properties().Select(p => p.Name));
        // Parsing and writing the body again drops its white space but keeps the order of its
        // members, so this compares both order and values.
        Assert.Equal("""{"channel":"trivia","type":"HOURLY","top":5,"interval":10,"locationIDs":[1001]}""",
            JObject.Parse(body.Body).ToString(Newtonsoft.Json.Formatting.None));
        rig.Menu.Press("Trivia/ButtonAvailableChannels");
        rig.Menu.Press("Trivia/ButtonPlayerOfTheHour");
        // Gives a second request time to go out before the log is counted again.
        rig.Menu.Host.StepSeconds(0.5);
        Assert.Single(rig.Peers.Peers.GameStats.Requests.Snapshot(), r => r.Path.EndsWith("latestLocationStats", StringComparison.Ordinal));
    }

    /// <summary>
    /// At 0:10 the current hour began on the day before, at 11pm, and the next game's hour is
    /// written as 12, not 0. The world holds a single hour with two players, so the rest of the
    /// tables has nothing to show.
    /// </summary>
    [Fact]
    public async Task Just_after_midnight_the_labels_wrap_and_a_single_hour_fills_only_the_first_table()
    {
        var (rig, panel) = await OpenPlayersOfTheHour(new DateTime(2026, 12, 31, 0, 10, 0),
            world => world.PlayersOfTheHour[OperatorWorld.TriviaVenueId] = [new HourStats(0, [(5001, "alice", 500), (5002, "bob", 400)])]);
        await using var _ = rig;
        Assert.Equal("11pm - 12am (Current Hour)", Text(panel, "CurrentHour/Tab/TextCurrentHour"));
        Assert.Equal("Check back for results after the 12:40 game.", Text(panel, "CurrentHour/Tab/TextDescription"));
        Assert.Equal(["11pm - 12am", "10pm - 11pm", "9pm - 10pm"], new[] { 1, 2, 3 }.Select(n => Text(panel, $"{n}Hour/Tab/TextHour")));
        Assert.Equal(["#1", "alice", "500"], Line(panel, 1, 1));
        Assert.Equal(["#2", "bob", "400"], Line(panel, 1, 2));
        // The lines and tables without data keep what the template shows.
        Assert.Equal(["", "", ""], Line(panel, 1, 3));
        Assert.Equal(["", "No scores yet", ""], Line(panel, 2, 1));
        Assert.Equal(["", "No scores yet", ""], Line(panel, 3, 1));
    }

    [Fact]
    public async Task Opened_while_the_service_addresses_are_being_found_the_tab_asks_once_they_are_known()
    {
        var (rig, panel) = await OpenPlayersOfTheHour(new DateTime(2026, 12, 30, 15, 25, 0), before: r =>
        {
            // The discovery empties the statistics address until its reply, which the server holds back a while.
            r.Peers.Peers.Mobile.Faults.Set("/mobileserver/mobile/config/getServices", Fault.Hang(TimeSpan.FromMilliseconds(400), answerAfter: true), times: 1);
            // The routine runs up to its first wait within this call, which is why the flag and
            // the emptied address can be checked without a step.
            r.Hub.StartRoutine(r.Hub.RequestTournamenServices());
            Assert.True(r.Hub.DiscoveringServices);
            Assert.Equal("", r.Hub.GameStatsServer);
        });
        await using var _ = rig;
        Assert.False(rig.Hub.DiscoveringServices);
        Assert.Equal(["#1", "#1", "#2", "#3", "#3"], Enumerable.Range(1, 5).Select(i => Line(panel, 1, i)[0]));
        // Waiting for the address must not add requests: the tab asks once, after the discovery
        // has ended.
        Assert.Single(rig.Peers.Peers.GameStats.Requests.Snapshot(), r => r.Path.EndsWith("latestLocationStats", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first reply can be read but carries a result other than 0: the hour labels are written
    /// and its player is ignored. The second cannot be parsed, so the texts of the template stay,
    /// such as "This hour".
    /// </summary>
    [Theory]
    [InlineData("""{"result":9,"topPlayersForLocations":[{"locationId":1001,"topPlayers":[{"playerId":1,"playerName":"x","score":5}]}]}""", true)]
    [InlineData("<html>not json", false)]
    public async Task A_refused_reply_writes_the_labels_only_and_an_unreadable_one_nothing(string reply, bool labels)
    {
        var (rig, panel) = await OpenPlayersOfTheHour(new DateTime(2026, 12, 30, 15, 25, 0),
            before: r => r.Peers.Peers.GameStats.Faults.Set("/secure/onDemand/latestLocationStats", Fault.Status(200, reply)));
        await using var _ = rig;
        Assert.Equal(labels ? "2pm - 3pm (Current Hour)" : "Players of the hour", Text(panel, "CurrentHour/Tab/TextCurrentHour"));
        Assert.Equal(labels ? "2pm - 3pm" : "This hour", Text(panel, "1Hour/Tab/TextHour"));
        // The same in both cases, although the refused reply does hold a player with a score of 5.
        Assert.Equal(["", "No scores yet", ""], Line(panel, 1, 1));
    }

    /// <summary>
    /// January 2, 2027 is a Saturday. At 4:59 five hours back is 23:59 on Friday, so Friday's
    /// button is still chosen; at 5:00 it is midnight and Saturday begins.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 30, 15, 0, "ButtonWednesday")]
    [InlineData(2027, 1, 2, 2, 0, "ButtonFriday")]
    [InlineData(2027, 1, 2, 4, 59, "ButtonFriday")]
    [InlineData(2027, 1, 2, 5, 0, "ButtonSaturday")]
    public void The_day_of_the_venue_night_is_the_weekday_five_hours_ago(int y, int mo, int d, int h, int mi, string button) =>
        Assert.Equal(button, VenueScheduleTab.TodayButton(new DateTime(y, mo, d, h, mi, 0)));

    /// <summary>
    /// The minutes tell where the game's start lies from now. A start 19.99 minutes ago still
    /// plays, one exactly 20 minutes ago is over, and one at this very moment does not count yet.
    /// </summary>
    [Theory]
    [InlineData(-5, true)]
    [InlineData(0, false)]
    [InlineData(-20, false)]
    [InlineData(-19.99, true)]
    [InlineData(3, false)]
    public void A_game_plays_now_from_its_start_for_twenty_minutes_ends_excluded(double startMinutes, bool playing)
    {
        var now = new DateTime(2026, 12, 30, 20, 45, 0);
        Assert.Equal(playing, VenueScheduleTab.IsPlayingNow(now.AddMinutes(startMinutes), now));
    }

    private static async Task<(VenueGameRig Rig, SceneNode Panel, VenueScheduleTab Tab)> OpenSchedule(DateTimeOffset now, Action<VenueGameRig>? before = null)
    {
        // The servers and the tab get the same time, so the games that the server lists for
        // tonight agree with what the tab takes for tonight.
        var rig = await VenueGameRig.Start(clock: now);
        var screen = rig.OpenPanels();
        var panel = screen.FindChild("ListSchedule")!;
        var tab = panel.GetComponent<VenueScheduleTab>()!;
        tab.LocalNow = () => now.LocalDateTime;
        before?.Invoke(rig);
        rig.Menu.Press("Trivia/ButtonSchedule");
        rig.Settle(() => !rig.Hub.m_bBusyCircleManager!.Node.ActiveSelf);
        return (rig, panel, tab);
    }

    /// <summary>
    /// Filters out destroyed nodes, so that slots of a day shown before are not counted with those
    /// of the present one.
    /// </summary>
    private static List<SceneNode> Slots(VenueScheduleTab tab) => tab.ListEventsSlots.Where(s => s.IsAlive).ToList();

    [Fact]
    public async Task The_schedule_opens_on_tonight_marks_the_game_playing_now_and_describes_it()
    {
        // Wednesday 20:45 here: the 20:40 game started five minutes ago.
        var now = new DateTimeOffset(new DateTime(2026, 12, 30, 20, 45, 0, DateTimeKind.Local));
        var (rig, panel, tab) = await OpenSchedule(now);
        await using var _ = rig;
        Assert.Equal("We", tab.m_sDayID);
        Assert.True(panel.FindChild("WeekSelection/ButtonWednesday/Lit")!.ActiveSelf);
        Assert.False(panel.FindChild("WeekSelection/ButtonTuesday/Lit")!.ActiveSelf);
        Assert.False(rig.Menu.Screen.FindChild("ListAvailableChannels")!.ActiveSelf);

        var slots = Slots(tab);
        Assert.Equal(13, slots.Count);
        Assert.All(slots, s => Assert.Equal("EventSlot", s.Name));
        // Only the slot of the game playing now has a description node, so Single also proves that
        // there is exactly one such slot.
        var playing = slots.Single(s => s.FindChild("TextDescription") != null);
        Assert.Equal("8:40 PM - Now Playing", Text(playing, "TextTime"));
        var game = Text(playing, "TextGameName");
        // The scene's text is wrapped to the slot's width, while GetDescription returns it in one
        // piece.
        Assert.Equal(tab.GetDescription(game), playing.FindChild("TextDescription")!.GetComponent<TextMesh>()!.Text.Replace("\n", " "));
        Assert.Equal("11:40 AM", Text(slots[0], "TextTime"));
        // 62 between plain slots, 230 below the one playing now.
        Assert.Equal(62f, slots[0].WorldPosition.Y - slots[1].WorldPosition.Y, 3);
        var i = slots.IndexOf(playing);
        // The slot playing now is taller because of its description, so the one below it has to
        // start further down.
        Assert.Equal(230f, playing.WorldPosition.Y - slots[i + 1].WorldPosition.Y, 3);
        // The list's camera moves to the game playing now, 104 below the top of its slot. On a day
        // without such a game it stands at 0, as the check for Tuesday shows.
        Assert.Equal(playing.WorldPosition.Y - 104f, panel.FindChild("Camera")!.LocalPosition.Y, 3);

        // Another day from the stored reply: no request; its games lie in the past, none plays now.
        rig.Menu.Press("ListSchedule/WeekSelection/ButtonTuesday");
        Assert.Equal("Tu", tab.m_sDayID);
        Assert.True(panel.FindChild("WeekSelection/ButtonTuesday/Lit")!.ActiveSelf);
        Assert.Equal(13, Slots(tab).Count);
        Assert.All(Slots(tab), s => Assert.Null(s.FindChild("TextDescription")));
        Assert.Equal(0f, panel.FindChild("Camera")!.LocalPosition.Y, 3);
        // Counts from the opening of the tab, so both days together have cost one request.
        Assert.Single(rig.Peers.Peers.Content.Requests.Snapshot());

        // A tap on a slot explains its game under the game's name.
        var first = Slots(tab)[0];
        // The slots share one name, so the path does not tell them apart; the first slot is the
        // one the press is expected to reach.
        rig.Menu.Press("ListSchedule/ScheduleStartingPos/" + first.Name, rig.Menu.Screen);
        var popup = rig.Hub.m_pmmPopupManager!.CurrentPopup!;
        Assert.Equal(Text(first, "TextGameName"), popup.FindChild("TextHeader")!.GetComponent<TextMesh>()!.Text.Replace("\n", " "));
    }

    [Fact]
    public async Task Descriptions_come_from_the_built_in_table_and_unknown_games_take_the_default()
    {
        var (rig, _, tab) = await OpenSchedule(DateTimeOffset.Now);
        await using var _r = rig;
        var builtIn = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Resources", "Trivia", "GameDescriptions.txt"));
        // Needs a bar in every line and no name twice: a line without one has no second part, and
        // ToDictionary throws on a repeated key.
        var table = builtIn.Select(l => l.Split('|')).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(table["Music Mania"], tab.GetDescription("Music Mania"));
        Assert.Equal(table["Default"], tab.GetDescription("A game nobody wrote up"));
        Assert.NotEmpty(table["Default"]);

        // The stored setting replaces the table; lines that do not split in two are skipped; the first pair of a name wins.
        rig.Menu.Prefs.SetString("GameDescriptions", "Quiz|first\nbroken line\nQuiz|second\na|b|c\nDefault|fallback");
        // Opening the tab has already filled the table, so it is emptied to let the count below
        // cover the setting's lines alone.
        tab.m_GameDescriptions.Clear();
        tab.LoadGameDescriptions();
        // Five lines leave three pairs: "broken line" has one part and "a|b|c" has three, so both
        // are dropped. The two Quiz pairs are both kept, and the lookup takes the first. As "a"
        // was dropped, it gets the default.
        Assert.Equal(3, tab.m_GameDescriptions.Count);
        Assert.Equal("first", tab.GetDescription("Quiz"));
        Assert.Equal("fallback", tab.GetDescription("a"));
    }

    [Fact]
    public async Task An_unreadable_schedule_hides_the_busy_indicator_at_once_and_the_next_opening_asks_again()
    {
        // The fault serves one request, so the second opening receives a proper schedule.
        var (rig, _, tab) = await OpenSchedule(DateTimeOffset.Now,
            r => r.Peers.Peers.Content.Faults.Set("/triviaScheduleExt/getForLocations/trivia", Fault.Garbage(), times: 1));
        await using var _r = rig;
        Assert.Empty(Slots(tab));
        Assert.False(rig.Hub.m_bBusyCircleManager!.Node.ActiveSelf);
        // Moves to another tab first, so that the next press opens the schedule anew.
        rig.Menu.Press("Trivia/ButtonAvailableChannels");
        rig.Menu.Press("Trivia/ButtonSchedule");
        rig.Settle(() => Slots(tab).Count > 0);
        // A reply that could not be read is not stored. A good one is, and would have been shown
        // again without a second request.
        Assert.Equal(2, rig.Peers.Peers.Content.Requests.Snapshot().Count);
    }
}
