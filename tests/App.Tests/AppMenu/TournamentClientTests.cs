/*
 * Checks what the tournament client sends and what it does with the replies, from details batches,
 * summary lists, scores, standings and joining to the lookup of the tournament server. A test
 * signs a rig in, starts a request, steps frames with Settle or Until until a post or a condition
 * arrives, then reads the client's records and the server's request log. The first class starts
 * signed in with a server to talk to, while the second clears the address and the enabled flag so
 * that the lookup has to run. The server side is shared within a class, so tests look at the last
 * logged request or compare counts before and after.
 */
using System.Globalization;
using LocalVenue.Http;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;
using Status = Vizovudive.AppMenu.JSONClasses.TournamentStatus;

namespace App.Tests.AppMenu;

/// <summary>The tournament client against LocalVenue's tournament server over real sockets, frames stepped.</summary>
[Collection("ProcessWideBus")]
public sealed class TournamentClientTests : IClassFixture<OperatorPeersFixture>, IDisposable
{
    // The local player's tournaments in the seeded world: running, ended with a prize won, ended without one.
    private const int Running = 501;
    private const int WonPrize = 504;
    private const int NoPrize = 505;

    /// <summary>
    /// One fixture serves the whole class, so the seeded world, the faults and the request log
    /// outlive a single test. The rig is new for each.
    /// </summary>
    private readonly OperatorPeersFixture _f;
    private readonly TournamentRig _rig;

    /// <summary>
    /// Runs before each test. Faults are cleared before the rig signs in, so that none left on the
    /// shared server can affect this test.
    /// </summary>
    public TournamentClientTests(OperatorPeersFixture fixture)
    {
        _f = fixture;
        _f.Peers.Tournament.Faults.ClearAll();
        _rig = new TournamentRig().SignIn(fixture);
    }

    /// <summary>
    /// A fault still set here would answer the next test that uses the server, so they are cleared
    /// on the way out too.
    /// </summary>
    public void Dispose()
    {
        _f.Peers.Tournament.Faults.ClearAll();
        _rig.Dispose();
    }

    /// <summary>
    /// Fills in the client's own path template, so faults and log lookups use the same path as the
    /// request.
    /// </summary>
    private static string DetailsPath(int id) => string.Format(CultureInfo.InvariantCulture, TournamentRequestManager.DetailsPath, id);

    /// <summary>
    /// Replaces the hub's ID list, from which a details batch is built with one request per ID.
    /// Called without arguments it leaves an empty batch.
    /// </summary>
    private void Ids(params int[] ids)
    {
        _rig.Hub.ClearTournamentIds();
        foreach (var id in ids)
            _rig.Hub.AddTournamentId(id);
    }

    // ---- details batches ------------------------------------------------------------------------------------------

    [Fact]
    public void A_batch_of_three_with_one_failure_posts_once_after_the_last_reply_with_two_records()
    {
        // The failing reply comes last, when the slot last held a sibling's good record.
        _f.Peers.Tournament.Faults.Set(DetailsPath(WonPrize), Fault.Hang(TimeSpan.FromMilliseconds(400)), times: 1);
        Ids(Running, WonPrize, NoPrize);

        _rig.Client.StartRequestTournamentDetails();
        // All three requests are counted by the time the call returns, before a frame is stepped,
        // so an early reply cannot end the batch too soon.
        Assert.Equal(3, _rig.Client.m_iTournamentRequestsMade);
        _rig.Settle(1, "RecievedTournamentDetails");

        Assert.Single(_rig.Posts.Of("RecievedTournamentDetails"));
        // The hung request leaves no record at all. The IDs are sorted first because replies may
        // arrive in any order.
        Assert.Equal([Running, NoPrize], _rig.Client.TournamentDetails.Select(d => d.tournamentId).Order());
        // Both counters return to zero when the batch ends, so the next one starts from nothing.
        Assert.Equal(0, _rig.Client.m_iTournamentRequestsMade);
        Assert.Equal(0, _rig.Client.m_iTournamentRequestsRecieved);
        var sent = _f.Peers.Tournament.Requests.ForPath(DetailsPath(Running)).Last();
        Assert.Equal(PlayerAuthorizationHeader.Build(_rig.Hub.PelluxPlayerID, _rig.Hub.m_sAuthenticationTkn), sent.Header("Authorization"));
        // The flag is sent as True with a capital, the text .NET gives a bool, and the ordinal
        // comparison makes the case count.
        Assert.Contains("includeLegalTermsSummary=True", sent.QueryString, StringComparison.Ordinal);
        Assert.Contains("playerId=" + _rig.Hub.PelluxPlayerID, sent.QueryString, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(_rig.Client.TournamentDetails.Single(d => d.tournamentId == Running).legalTermsSummary));
    }

    [Fact]
    public void Replies_of_an_earlier_batch_are_counted_but_never_join_the_new_list()
    {
        Ids(Running, WonPrize);
        _rig.Client.StartRequestTournamentDetails();
        Ids(NoPrize);
        _rig.Client.StartRequestTournamentDetails();
        // The count carries on across batches: two from the first and one from the second make 3.
        // The single post therefore waits for all three replies, although the two older ones, for
        // 501 and 504, are left out of the list.
        Assert.Equal(3, _rig.Client.m_iTournamentRequestsMade);

        _rig.Settle(1, "RecievedTournamentDetails");

        Assert.Single(_rig.Posts.Of("RecievedTournamentDetails"));
        Assert.Equal([NoPrize], _rig.Client.TournamentDetails.Select(d => d.tournamentId));
    }

    /// <summary>
    /// There are two ways to send nothing: online without IDs, and offline with two of them. In
    /// both the request counter must stay at 0.
    /// </summary>
    public static TheoryData<string, bool> SilentBatches => new()
    {
        { "no ids", true },
        { "offline", false },
    };

    [Theory]
    [MemberData(nameof(SilentBatches))]
    public void A_batch_that_sends_nothing_posts_nothing(string what, bool online)
    {
        Ids(online ? [] : [Running, WonPrize]);
        _rig.Stage.Services.Get<Vizovudive.Engine.Device.ReachabilityService>()!.Override =
            online ? Vizovudive.Engine.Device.NetworkReachability.ReachableViaLocalAreaNetwork : Vizovudive.Engine.Device.NetworkReachability.NotReachable;
        // Earlier tests have filled the same log, so only the change in its length says anything.
        var before = _f.Peers.Tournament.Requests.Count;

        _rig.Client.StartRequestTournamentDetails();
        // There is no post to wait for, so a stray request or post gets 20 frames to show itself.
        _rig.Host.StepFrames(20);

        Assert.True(_rig.Client.m_iTournamentRequestsMade == 0, what);
        Assert.Equal(before, _f.Peers.Tournament.Requests.Count);
        Assert.Empty(_rig.Posts.Of("RecievedTournamentDetails"));
    }

    [Fact]
    public void Without_a_tournament_server_address_each_request_fails_cleanly_and_the_batch_still_completes()
    {
        // Blanked after sign-in. Each failed request must still count as answered, or the batch
        // would never reach its end and its post would not come.
        _rig.Hub.TournamentServer = "";
        Ids(Running, WonPrize);

        _rig.Client.StartRequestTournamentDetails();
        _rig.Settle(1, "RecievedTournamentDetails");

        Assert.Empty(_rig.Client.TournamentDetails);
        Assert.Equal(0, _rig.Client.m_iTournamentRequestsMade);
    }

    /// <summary>
    /// A request that fails leaves no record, but a reply that can be read does, even when it
    /// refuses. The record then has its result, 201, and a tournamentId of 0, so code that walks
    /// TournamentDetails can meet an entry without an ID.
    /// </summary>
    [Fact]
    public void A_reply_with_a_refusing_result_is_kept_as_a_record_holding_only_its_result()
    {
        Ids(987654);
        _rig.Client.StartRequestTournamentDetails();
        _rig.Settle(1, "RecievedTournamentDetails");

        var only = Assert.Single(_rig.Client.TournamentDetails);
        Assert.Equal(201, only.result);
        Assert.Equal(0, only.tournamentId);
    }

    // ---- summary lists ----------------------------------------------------------------------------------------------

    private static readonly DateTime From = new(2026, 1, 10, 8, 30, 0);
    private static readonly DateTime To = new(2026, 7, 20, 22, 15, 5);

    /// <summary>
    /// The flags decide what is sent, not the ranges: each row passes all four ranges, so one sent
    /// without being asked for would show up as an extra key.
    /// </summary>
    public static TheoryData<string, bool[], int[], bool, string> SummaryBodies => new()
    {
        // case, use flags (started, ended, joined, running), statuses, onlyWins, the expected keys after "playerId"
        { "nothing asked", [false, false, false, false], [], false, "" },
        { "ended window, awarding", [false, true, false, false], [4], false, "endedBetween tournamentStatus" },
        { "history statuses", [false, false, false, true], [1, 2, 3, 4, 5], false, "runningBetween tournamentStatus" },
        { "every range, only won", [true, true, true, true], [5], true, "startedBetween endedBetween joinedBetween runningBetween tournamentStatus onlyWon" },
        { "only the started range", [true, false, false, false], [], false, "startedBetween" },
    };

    [Theory]
    [MemberData(nameof(SummaryBodies))]
    public void The_summary_request_sends_only_the_ranges_asked_for_with_the_statuses_and_only_won(string what, bool[] use,
        int[] statuses, bool onlyWins, string keys)
    {
        var range = new DateRange(From, To);
        // The last argument picks what is done with the reply. MyTournamentsResponse ends in the
        // post RecievedMyTournamentsResponse, which the next line waits for.
        _rig.Client.StartTournamentsRequest(range, use[0], range, use[1], range, use[2], range, use[3], statuses.ToList(), onlyWins,
            "MyTournamentsResponse");
        _rig.Settle(1, "RecievedMyTournamentsResponse");

        var body = Vizovudive.AppMenu.JSONClasses.JsonRules.ParseObject(_f.Peers.Tournament.Requests.ForPath(TournamentRequestManager.SummaryListPath).Last().Body);
        // SequenceEqual checks the order of the keys as well as their presence. In the first row
        // the split gives no entries, so the body may hold playerId and nothing else.
        Assert.True(new[] { "playerId" }.Concat(keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)).SequenceEqual(body.Properties().Select(p => p.Name)), what);
        Assert.Equal(_rig.Hub.PelluxPlayerID, (int)body["playerId"]!);
        foreach (var p in body.Properties().Where(p => p.Name.EndsWith("Between", StringComparison.Ordinal)))
        {
            Assert.Equal(Vizovudive.AppMenu.JSONClasses.JsonRules.FormatDate(From), (string)p.Value["start"]!);
            Assert.Equal(Vizovudive.AppMenu.JSONClasses.JsonRules.FormatDate(To), (string)p.Value["end"]!);
        }
        // Without statuses the key is left out altogether, so it can be read only when some were
        // given.
        if (statuses.Length > 0)
            Assert.Equal(statuses, body["tournamentStatus"]!.Values<int>());
        if (onlyWins)
            Assert.True((bool)body["onlyWon"]!);
    }

    /// <summary>
    /// Only the ended range is switched on, and the statuses are limited to Awarding and Complete.
    /// The callback decides the rest: TournamentsResponse stores the IDs and shows a popup, while
    /// CheckNotifications only stores them.
    /// </summary>
    private void AskEnded(DateTime start, DateTime end, string callback)
    {
        _rig.Client.StartTournamentsRequest(new DateRange(), false, new DateRange(start, end), true, new DateRange(), false,
            new DateRange(), false, [(int)Status.Awarding, (int)Status.Complete], false, callback);
    }

    /// <summary>
    /// Gives a window of one minute on either side of the tournament's end, narrow enough to pick
    /// out that one: an end at 12:00 gives 11:59 to 12:01. The times are local, and the lock is
    /// held because the server works on the same world.
    /// </summary>
    private static (DateTime Start, DateTime End) EndOf(OperatorPeersFixture f, int id)
    {
        lock (f.Peers.World.Sync)
        {
            var t = f.Peers.World.FindTournament(id)!;
            return (t.End.LocalDateTime.AddMinutes(-1), t.End.LocalDateTime.AddMinutes(1));
        }
    }

    public static TheoryData<int, string> EndedNotices => new()
    {
        { WonPrize, "Prompt2ButtonTournamentWinner" },
        { NoPrize, "Prompt2ButtonTournamentUpdate" },
    };

    [Theory]
    [MemberData(nameof(EndedNotices))]
    public void Ended_tournaments_store_their_ids_and_show_the_winner_or_the_thanks_notice(int id, string template)
    {
        var window = EndOf(_f, id);
        var lastEnd = new DateTime(2026, 3, 1, 9, 0, 0);
        _rig.Hub.LastLoginDateInfo = new PlayedBetween(new DateTime(2026, 2, 1), lastEnd);

        AskEnded(window.Start, window.End, "TournamentsResponse");
        _rig.Settle(1, "UpdateNotifications");

        // The ID stands alone, without NA in front, because this player had no list stored before
        // the reply.
        Assert.Equal(id.ToString(CultureInfo.InvariantCulture), _rig.Settings.GetString(_rig.Hub.PelluxPlayerID + ":TournamentNotifications"));
        var popup = _rig.Popups.CurrentPopup!;
        Assert.True(_rig.Popups.IsPopupActive);
        Assert.Equal(template, PopupTemplateOf(popup));
        Assert.Equal("View Now", popup.FindChild("ButtonOne/Up/Label")!.GetComponent<Vizovudive.Engine.Rendering.TextMesh>()!.Text);
        Assert.Equal("View Later", popup.FindChild("ButtonTwo/Up/Label")!.GetComponent<Vizovudive.Engine.Rendering.TextMesh>()!.Text);
        Assert.Equal("MyTournamentPopup", _rig.Popups.currentResultNotification);
        Assert.Equal(("ViewNowClicked", "ViewLaterClicked"), (_rig.Popups.m_sButtonOneResponse, _rig.Popups.m_sButtonTwoResponse));
        // The last-login window moved on: its old end is its new start.
        Assert.Equal(lastEnd, _rig.Hub.LastLoginDateInfo.start);
        Assert.True(_rig.Hub.LastLoginDateInfo.end > lastEnd);
        // The badge followed the stored list.
        Assert.True(_rig.BadgeNode.ActiveSelf);
        Assert.Equal("1", _rig.BadgeText);
        Assert.True(_rig.Badge.CheckForNotification(id));
    }

    /// <summary>Which template a popup came from: the winner form has the medal, the entry form the terms box.</summary>
    internal static string PopupTemplateOf(Vizovudive.Engine.Core.SceneNode popup) =>
        popup.FindChild("Medal") != null ? "Prompt2ButtonTournamentWinner"
        : popup.FindChild("ButtonCheckmark") != null ? "Prompt2ButtonTournament"
        : popup.FindChild("ButtonTwo") != null ? "Prompt2ButtonTournamentUpdate"
        : "Prompt1ButtonTournament";

    [Fact]
    public void No_ended_tournament_in_the_window_shows_nothing_and_stores_nothing()
    {
        // No seeded tournament ended on this day, so the reply succeeds with an empty list.
        AskEnded(new DateTime(2001, 1, 1), new DateTime(2001, 1, 2), "TournamentsResponse");
        // An empty reply brings no post, so the test waits for a logged request and for the
        // stage's routines to finish. The frames after it give a late popup the chance to appear.
        _rig.Until(() => _f.Peers.Tournament.Requests.ForPath(TournamentRequestManager.SummaryListPath).Count > 0 && _rig.Stage.ActiveRoutineCount == 0, "the summary reply");
        _rig.Host.StepFrames(3);

        Assert.False(_rig.Popups.IsPopupActive);
        // SetTournamentNotifications posts even for an empty reply, so the missing post shows that
        // it is not reached when nothing ended.
        Assert.Empty(_rig.Posts.Of("UpdateNotifications"));
        Assert.False(_rig.Settings.HasKey(_rig.Hub.PelluxPlayerID + ":TournamentNotifications"));
    }

    [Fact]
    public void A_failed_summary_reply_moves_the_window_but_shows_and_stores_nothing()
    {
        // No number of times is given, because the fault has to meet both requests below.
        _f.Peers.Tournament.Faults.Set(TournamentRequestManager.SummaryListPath, Fault.Status(500));
        var lastEnd = new DateTime(2026, 3, 1, 9, 0, 0);
        _rig.Hub.LastLoginDateInfo = new PlayedBetween(new DateTime(2026, 2, 1), lastEnd);
        var window = EndOf(_f, WonPrize);

        AskEnded(window.Start, window.End, "TournamentsResponse");
        // The first failure turns the old end, 1 March 09:00, into the new start. The second,
        // through the other callback, moves the start on again to the end the first one set, which
        // is why it is then later than 1 March.
        _rig.Until(() => _rig.Hub.LastLoginDateInfo.start == lastEnd, "the window to move");
        _rig.Host.StepFrames(3);
        AskEnded(window.Start, window.End, "CheckNotifications");
        _rig.Until(() => _rig.Hub.LastLoginDateInfo.start > lastEnd, "the window to move again");
        _rig.Host.StepFrames(3);

        Assert.False(_rig.Popups.IsPopupActive);
        Assert.Empty(_rig.Posts.Of("UpdateNotifications"));
    }

    /// <summary>
    /// The tournament with a prize is used because TournamentsResponse would show the winner notice
    /// for it, so the missing popup is down to the callback alone.
    /// </summary>
    [Fact]
    public void Checking_notifications_stores_the_ids_without_a_popup()
    {
        var window = EndOf(_f, WonPrize);
        AskEnded(window.Start, window.End, "CheckNotifications");
        _rig.Settle(1, "UpdateNotifications");

        Assert.Equal("504", _rig.Settings.GetString(_rig.Hub.PelluxPlayerID + ":TournamentNotifications"));
        Assert.False(_rig.Popups.IsPopupActive);
    }

    [Fact]
    public void My_tournaments_are_sorted_latest_end_first_and_the_history_earliest_first_without_touching_them()
    {
        // A century wide, so the range leaves none of the player's tournaments out.
        var all = new DateRange(new DateTime(2000, 1, 1), new DateTime(2100, 1, 1));
        _rig.Client.StartTournamentsRequest(new DateRange(), false, new DateRange(), false, new DateRange(), false, all, true,
            [1, 2, 3, 4, 5], false, "MyTournamentsResponse");
        _rig.Settle(1, "RecievedMyTournamentsResponse");
        // ToList copies the IDs now, so the comparison at the end would notice if the history
        // request reordered this list.
        var mine = _rig.Client.MyTournaments.tournaments.Select(t => t.tournamentId).ToList();
        // The running tournament ends last and so comes first, followed by 504 and then 505. The
        // history below must give exactly the reverse.
        Assert.Equal([Running, WonPrize, NoPrize], mine);

        _rig.Client.StartTournamentsRequest(new DateRange(), false, new DateRange(), false, new DateRange(), false, all, true,
            [1, 2, 3, 4, 5], false, "TournamentHistory");
        // The history brings no post of the kind counted at the end, so the wait is for its own
        // list to fill.
        _rig.Until(() => _rig.Client.MyTournamentHistory.tournaments.Count > 0, "the history");

        Assert.Equal([NoPrize, WonPrize, Running], _rig.Client.MyTournamentHistory.tournaments.Select(t => t.tournamentId));
        Assert.Equal(mine, _rig.Client.MyTournaments.tournaments.Select(t => t.tournamentId));
        Assert.Single(_rig.Posts.Of("RecievedMyTournamentsResponse"));
    }

    /// <summary>
    /// The post must come even when the reply cannot be read, with the list left empty, so that a
    /// listener is not kept waiting.
    /// </summary>
    [Fact]
    public void A_failed_my_tournaments_reply_still_tells_the_screen()
    {
        _f.Peers.Tournament.Faults.Set(TournamentRequestManager.SummaryListPath, Fault.Garbage());
        _rig.Client.StartTournamentsRequest(new DateRange(), false, new DateRange(), false, new DateRange(), false, new DateRange(), false,
            [], false, "MyTournamentsResponse");
        _rig.Settle(1, "RecievedMyTournamentsResponse");

        Assert.Empty(_rig.Client.MyTournaments.tournaments);
    }

    // ---- own scores and standings -----------------------------------------------------------------------------------

    private TournamentDetails Current(int id, Status status, params int[] bandEnds)
    {
        var start = new DateTime(2026, 2, 1, 18, 0, 0);
        var d = TournamentRig.Details(id, start, start.AddDays(7), status: status, prizeBandEnds: bandEnds);
        // The record has to be in the list before SetCurrentTournament, which looks the ID up
        // there and changes nothing when it is missing. The hub keeps a current ID of its own, set
        // below to match.
        _rig.Client.TournamentDetails.Add(d);
        _rig.Client.SetCurrentTournament(id);
        _rig.Hub.m_iCurrentTournamentID = id;
        return d;
    }

    /// <summary>
    /// The argument is a choice, not a count: 1, 2 and 3 stand for 3, 5 and 10 results. The values
    /// outside that range, 0, 4 and -1, give 10.
    /// </summary>
    public static TheoryData<int, int> ScorePages => new() { { 1, 3 }, { 2, 5 }, { 3, 10 }, { 0, 10 }, { 4, 10 }, { -1, 10 } };

    [Theory]
    [MemberData(nameof(ScorePages))]
    public void My_scores_ask_the_current_tournament_window_best_scores_first_and_the_page_size(int numPerPage, int perPage)
    {
        // The window that the request asks for is taken from this record's start and end, which is
        // why a current tournament must exist first.
        var current = Current(Running, Status.Running);
        _rig.Client.StartRequestTournamentMyScores(numPerPage);
        _rig.Settle(1, "RecievedTournamentMyScores");

        var sent = _f.Peers.Tournament.Requests.ForPath(string.Format(CultureInfo.InvariantCulture, TournamentRequestManager.ScoresPath, Running)).Last();
        var body = Vizovudive.AppMenu.JSONClasses.JsonRules.ParseObject(sent.Body);
        Assert.Equal(["playerId", "playedBetween", "onlyBestScores", "resultsPerPage", "page"], body.Properties().Select(p => p.Name));
        Assert.Equal(Vizovudive.AppMenu.JSONClasses.JsonRules.FormatDate(current.startTime), (string)body["playedBetween"]!["start"]!);
        Assert.Equal(Vizovudive.AppMenu.JSONClasses.JsonRules.FormatDate(current.endTime), (string)body["playedBetween"]!["end"]!);
        Assert.Equal(perPage, (int)body["resultsPerPage"]!);
        // Score pages are counted from 1, unlike the standings, which start at page 0.
        Assert.Equal(1, (int)body["page"]!);
        Assert.Equal(Running, _rig.Client.MyScores.tournamentId);
    }

    /// <summary>
    /// The last rank is the end of the last prize band, but at least 15: bands ending at 1, 3, 10
    /// give 15, bands ending at 1, 3, 25 give 25, and no bands give 15. Awarding and Complete also
    /// limit the reply to winners.
    /// </summary>
    public static TheoryData<Status, int[], int, string> StandingsQueries => new()
    {
        { Status.Running, [1, 3, 10], 15, "False" },
        { Status.Running, [1, 3, 25], 25, "False" },
        { Status.Scheduled, [], 15, "False" },
        { Status.Awarding, [1, 3, 10], 15, "True" },
        { Status.Complete, [1, 40], 40, "True" },
    };

    [Theory]
    [MemberData(nameof(StandingsQueries))]
    public void Standings_ask_ranks_to_the_last_prize_band_or_15_and_only_winners_once_the_tournament_ended(Status status, int[] bands,
        int endRank, string onlyWinners)
    {
        // The record has the same dates in each row, so it is the status, not the clock, that
        // switches onlyWinners.
        Current(WonPrize, status, bands);
        _rig.Client.StartRequestTournamentStandings();
        _rig.Settle(1, "RecievedTournamentStandings");

        var sent = _f.Peers.Tournament.Requests.ForPath(TournamentRequestManager.StandingsPath + WonPrize + "/").Last();
        // The whole query string is compared, so the order of the parameters and the capital in
        // True and False are fixed as well.
        Assert.Equal($"?rankIntervalStart=1&rankIntervalEnd={endRank}&onlyWinners={onlyWinners}&resultsPerPage=15&page=0", sent.QueryString);
        Assert.Equal(WonPrize, _rig.Client.TournamentStandings.tournamentId);
        Assert.NotEmpty(_rig.Client.TournamentStandings.standings);
    }

    [Fact]
    public void Scores_and_standings_need_a_current_tournament_and_the_network()
    {
        var before = _f.Peers.Tournament.Requests.Count;
        // The first pair of calls has no current tournament. The second pair has one but no
        // network, so each condition is tried by itself.
        _rig.Client.StartRequestTournamentMyScores(2);
        _rig.Client.StartRequestTournamentStandings();
        Current(Running, Status.Running);
        _rig.Stage.Services.Get<Vizovudive.Engine.Device.ReachabilityService>()!.Override = Vizovudive.Engine.Device.NetworkReachability.NotReachable;
        _rig.Client.StartRequestTournamentMyScores(2);
        _rig.Client.StartRequestTournamentStandings();
        _rig.Host.StepFrames(20);

        Assert.Equal(before, _f.Peers.Tournament.Requests.Count);
        // The rig records posts of every name it watches, so this also rules out a post that
        // reports the refusal.
        Assert.Empty(_rig.Posts.Lines);
    }

    [Fact]
    public void A_failed_scores_or_standings_reply_empties_the_record_and_posts_nothing()
    {
        var current = Current(Running, Status.Running);
        // Current gives the record fixed dates. The seeded tournament's own times replace them
        // here so that the first request finds scores, and the failure later has something to
        // empty.
        lock (_f.Peers.World.Sync)
        {
            var t = _f.Peers.World.FindTournament(Running)!;
            (current.startTime, current.endTime) = (t.Start.LocalDateTime, t.End.LocalDateTime);
        }
        _rig.Client.StartRequestTournamentMyScores(1);
        _rig.Settle(1, "RecievedTournamentMyScores");
        Assert.NotEmpty(_rig.Client.MyScores.scores);

        _f.Peers.Tournament.Faults.Set(string.Format(CultureInfo.InvariantCulture, TournamentRequestManager.ScoresPath, Running), Fault.Status(503));
        _rig.Client.StartRequestTournamentMyScores(1);
        // A failed reply sends no post, so the emptied list is the only sign that it has been
        // handled.
        _rig.Until(() => _rig.Client.MyScores.scores.Count == 0, "the scores to be replaced");
        _rig.Host.StepFrames(3);

        // The one post belongs to the good reply at the start.
        Assert.Single(_rig.Posts.Of("RecievedTournamentMyScores"));
    }

    [Fact]
    public void The_join_reply_returns_to_the_venue_activities_whatever_its_result()
    {
        // The call below is not given a tournament ID. The 505 in the request path comes from this
        // current record, which is already complete.
        Current(NoPrize, Status.Complete);
        _rig.Client.StartRequestJoinPlayerInTournament(1001, 500, 77);
        _rig.Settle(1, "TransitionToRootState");

        // The logged line holds the post's name and its argument, so the target state is checked
        // too.
        Assert.Equal(["TransitionToRootState StateLocationActivities"], _rig.Posts.Of("TransitionToRootState"));
        var body = Vizovudive.AppMenu.JSONClasses.JsonRules.ParseObject(_f.Peers.Tournament.Requests.ForPath(string.Format(CultureInfo.InvariantCulture, TournamentRequestManager.JoinPath, NoPrize)).Last().Body);
        Assert.Equal(["playerId", "locationId", "amount", "transactionID"], body.Properties().Select(p => p.Name));
    }
}

/// <summary>The service step through the session hub's discovery, and a signed-in run at the trivia venue.</summary>
[Collection("ProcessWideBus")]
public sealed class TournamentServiceStepTests : IClassFixture<OperatorPeersFixture>, IDisposable
{
    private readonly OperatorPeersFixture _f;
    private readonly TournamentRig _rig;

    /// <summary>
    /// Rebuilds the state before the service step for a player who is already signed in: no
    /// tournament address and the services flag off. The mobile server's address is what the lookup
    /// has to work from.
    /// </summary>
    public TournamentServiceStepTests(OperatorPeersFixture fixture)
    {
        _f = fixture;
        _rig = new TournamentRig().SignIn(fixture);
        _rig.Hub.m_sMobileServer = fixture.Peers.Mobile.MobileBaseAddress.ToString();
        _rig.Hub.TournamentServer = "";
        _rig.Client.m_bTournamentServicesEnabled = false;
        // As the hub's set-up on the sign-in screen registers it.
        Vizovudive.UI.NotificationCenter.DefaultCenter.AddObserver(_rig.Root, "ListServicesResult");
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_service_step_learns_the_tournament_server_from_the_directory()
    {
        _rig.Client.StartInitTournamentServices();
        // The flag is the signal to wait for. The address must already be in the hub when it turns
        // true, since it is checked with no further frame.
        _rig.Until(() => _rig.Client.m_bTournamentServicesEnabled, "the service step");

        Assert.Equal(_f.Peers.Tournament.ServiceAddress, _rig.Hub.TournamentServer);
    }

    [Fact]
    public void A_details_batch_before_the_service_step_runs_it_first()
    {
        // StartInitTournamentServices is not called here. With the address blank, the batch can
        // only succeed if the request does the lookup itself and sends its IDs afterwards.
        _rig.Hub.AddTournamentId(501);
        _rig.Client.StartRequestTournamentDetails();
        _rig.Settle(1, "RecievedTournamentDetails");

        Assert.True(_rig.Client.m_bTournamentServicesEnabled);
        Assert.Equal([501], _rig.Client.TournamentDetails.Select(d => d.tournamentId));
    }

    [Fact]
    public void Signed_in_at_the_trivia_venue_the_cache_fills_the_badge_counts_and_the_won_tournament_shows_the_winner_notice()
    {
        int[] ids;
        DateTime lastVisit;
        // The world is read under its lock, and ToArray copies the IDs so that the server is not
        // held up during the rest of the test.
        lock (_f.Peers.World.Sync)
        {
            ids = _f.Peers.World.Tournaments.Where(t => t.VenueIds.Contains(LocalVenue.Operator.OperatorWorld.TriviaVenueId)).Select(t => t.Id).ToArray();
            // The player last signed in before the won tournament ended.
            lastVisit = _f.Peers.World.FindTournament(504)!.End.LocalDateTime.AddHours(-6);
        }
        foreach (var id in ids)
            _rig.Hub.AddTournamentId(id);
        // One tournament is already unread. Adding 504 gives "NA|505|504", and the badge shows 2
        // because NA is not counted.
        _rig.Settings.SetString(_rig.Hub.PelluxPlayerID + ":TournamentNotifications", "NA|505");
        _rig.Hub.LastLoginDateInfo = new PlayedBetween(lastVisit, DateTime.Now);

        // The two calls follow each other without a wait, so the batch has to cope with a service
        // step that is still under way.
        _rig.Client.StartInitTournamentServices();
        _rig.Client.StartRequestTournamentDetails();
        _rig.Settle(1, "RecievedTournamentDetails");
        Assert.Equal(ids.Order(), _rig.Client.TournamentDetails.Select(d => d.tournamentId).Order());
        Assert.True(_rig.Client.JoinedToTournament);
        var running = new List<string>();
        _rig.Client.GetTournaments(running);
        // The batch cached all of the venue's tournaments, but only the one that is both joined
        // and running is listed.
        Assert.Equal(["Winter Trivia Classic"], running);

        // What the venue search asks: the tournaments that ended since the last visit, being awarded.
        _rig.Client.StartTournamentsRequest(new DateRange(), false, _rig.Hub.LastLoginDateInfo, true, new DateRange(), false,
            new DateRange(), false, [(int)Status.Awarding], false, "TournamentsResponse");
        _rig.Settle(1, "UpdateNotifications");

        Assert.Equal("NA|505|504", _rig.Settings.GetString(_rig.Hub.PelluxPlayerID + ":TournamentNotifications"));
        Assert.True(_rig.BadgeNode.ActiveSelf);
        Assert.Equal("2", _rig.BadgeText);
        Assert.Equal("Prompt2ButtonTournamentWinner", TournamentClientTests.PopupTemplateOf(_rig.Popups.CurrentPopup!));
    }
}
