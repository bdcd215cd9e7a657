/*
 * Checks what the venue activities and tournament details screens show for given data. Tests open
 * a screen through the rig with records from the local servers, then often change those records in
 * place and call a FillOut method or post the completion again, which rebuilds the screen without
 * another request. That gives exact control over status, rank and scores while the real nodes and
 * templates are still used. The tables Headers and Formats hold one case per row for their
 * theories. Changed records live in the test's own rig and end with it.
 */
using System.Globalization;
using LocalVenue.Http;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Device;
using Vizovudive.MenuStateMachine.States;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;
using SubStates = Vizovudive.MenuStateMachine.States.StateTournamentDetails.SubStates;

namespace App.Tests.Tournaments;

/// <summary>
/// The venue activities, tournament details and my-tournaments screens on the real menu scene, signed in against
/// LocalVenue's mobile, tournament and wallet peers on 127.0.0.1.
/// </summary>
[Collection("ProcessWideBus")]
public sealed class TournamentScreensTests : TournamentPeersTest
{
    /// <summary>
    /// Reads the rows as plain values. A row without MyTournamentDetails, such as the one for
    /// registering, gets the id 0, and a row without a tag gets an empty text.
    /// </summary>
    private List<SceneRow> ActivityRows()
    {
        var screen = _rig.Screen.GetComponent<StateLocationActivities>()!;
        return screen.PrefabsWeHold.Select(r => new SceneRow(r.Name, VenueScreens.TextOf(r, "Details/TextName"),
            r.GetComponent<MyTournamentDetails>()?.GetTournamentID() ?? 0, r.FindChild("Tag/Label") is { } tag ? VenueScreens.TextOf(tag, "") : "")).ToList();
    }

    /// <summary>A text with its line breaks, wrapped or written, read as blanks.</summary>
    private static string Flat(string text) => text.Replace('\n', ' ');

    /// <summary>
    /// As a record it compares by content, so whole lists of rows can be checked with one
    /// Assert.Equal.
    /// </summary>
    private sealed record SceneRow(string Name, string Title, int Id, string Tag);

    [Fact]
    public void Venue_activities_list_the_tournaments_in_start_order_once_each_and_open_the_tapped_one()
    {
        _rig.Menu.GoTo("StateLocationActivities");
        var screen = _rig.Screen.GetComponent<StateLocationActivities>()!;
        // Four rows are three tournaments and the closing row for registering.
        _rig.Until(() => screen.PrefabsWeHold.Count == 4, "the activity rows");
        Assert.Equal("The Quiz Tavern", _rig.Text("TopStatusBar/LocationOn/TextLocationName"));
        // The expected order is 501, 503, 502. It follows the start times and not the ids, so a
        // plain sort by id would fail here.
        Assert.Equal(
        [
            new SceneRow("TournamentDetails", "Winter Trivia Classic", 501, "Joined"),
            new SceneRow("TournamentDetails", "Lunchtime Lightning", 503, "Free entry"),
            new SceneRow("TournamentDetails", "Spring Brain Bowl", 502, "Free entry"),
            new SceneRow("RegisterForTournaments", "", 0, ""),
        ], ActivityRows());
        // The joined tournament runs: the one-line hint.
        Assert.Equal(Flat(StateLocationActivities.HintRunning), Flat(_rig.Text(StateLocationActivities.HintPath)));
        Assert.False(_rig.Screen.FindChild(StateLocationActivities.PanelPath + "/Searching")!.ActiveSelf);

        // A second completion with a repeated record: one row for it, the rows of the first fill gone.
        var running = _rig.Client.TournamentDetails.First(d => d.tournamentId == 501);
        // The same record is now in the list twice, and the completion is posted by hand to make
        // the screen fill itself again.
        _rig.Client.TournamentDetails.Add(running);
        _rig.Menu.Post("RecievedTournamentDetails");
        _rig.Menu.Host.StepFrames(3);
        Assert.Equal([501, 503, 502, 0], ActivityRows().Select(r => r.Id));
        // Counts the nodes under the list, leaving out its camera and its starting position, so
        // rows left from the first fill are noticed even if the screen no longer holds them.
        Assert.Equal(4, _rig.Screen.FindChild(StateLocationActivities.ListPath)!.Children.Count(c => c.Name != "Camera" && c.Name != "LocationActivitiesStartingPos"));

        // The row is tapped through the list's camera.
        _rig.Tap(screen.PrefabsWeHold[1]);
        Assert.Equal(503, _rig.Hub.m_iCurrentTournamentID);
        // The details screen uses this to know where it was opened from, which also decides
        // whether it can be joined.
        Assert.Equal("StateLocationActivities", _rig.Hub.m_sTournamentReturnState);
        Assert.Contains("TransitionToPopupState StateTournamentDetails", _rig.Posts.Lines);
    }

    [Fact]
    public void A_joined_running_tournament_after_a_joined_coming_one_leaves_the_two_line_hint()
    {
        _rig.Menu.GoTo("StateLocationActivities");
        var screen = _rig.Screen.GetComponent<StateLocationActivities>()!;
        _rig.Until(() => screen.PrefabsWeHold.Count == 4, "the activity rows");
        // 501 is joined and running already. Marking 502 as joined adds one that has not started,
        // and the hint has to change from the running text to the other.
        _rig.Client.TournamentDetails.First(d => d.tournamentId == 502).playerStatus.joined = true;
        _rig.Menu.Post("RecievedTournamentDetails");
        _rig.Menu.Host.StepFrames(3);
        Assert.Equal(Flat(StateLocationActivities.HintNotStarted), Flat(_rig.Text(StateLocationActivities.HintPath)));
    }

    /// <summary>
    /// The rows also fix the precedence. A prize wins even without personal information, under a
    /// minimum age of 99 and without having joined. Missing information and then age block a
    /// running tournament even when it is joined. An empty prize counts as none, just as null does.
    /// </summary>
    public static TheoryData<string, TournamentStatus, string?, bool, int, bool, string, bool> Headers => new()
    {
        // return state, status, prize won, has personal info, minimum age, joined -> area, join button enabled
        { "StateMyTournaments", TournamentStatus.Complete, "$100 bar tab", true, 21, true, "ButtonWinner", false },
        { "StateMyTournaments", TournamentStatus.Awarding, "", true, 21, true, "ButtonLooser", false },
        { "StateMyTournaments", TournamentStatus.Running, null, true, 21, true, "ButtonVisitLocation", false },
        { "StateLocationActivities", TournamentStatus.Awarding, "$25 gift card", false, 99, false, "ButtonWinner", false },
        { "StateLocationActivities", TournamentStatus.Complete, null, true, 21, true, "ButtonLooser", false },
        { "StateLocationActivities", TournamentStatus.Running, null, false, 21, true, "ButtonNeedPlayerProfile", false },
        { "StateLocationActivities", TournamentStatus.Running, null, true, 99, true, "ButtonAgeRequirment", false },
        { "StateLocationActivities", TournamentStatus.Running, null, true, 21, true, "ButtonJoined", true },
        { "StateLocationActivities", TournamentStatus.Starting, null, true, 21, true, "ButtonJoined", false },
        { "StateLocationChannels", TournamentStatus.Scheduled, null, true, 18, false, "ButtonJoinNowFree", false },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_header_shows_the_one_action_that_fits(string from, TournamentStatus status, string? prize, bool hasInfo, int minAge,
        bool joined, string area, bool playEnabled)
    {
        var screen = _rig.OpenDetails(503, from);
        // The loaded record is overwritten in place and the header filled again below. The rank is
        // 2 in all cases, which gives the "2nd Place" checked for the winner.
        var d = screen.m_TournamentDetails;
        (d.status, d.minAge, d.playerStatus.prizeWon, d.playerStatus.joined, d.playerStatus.currentRank) = (status, minAge, prize, joined, 2);
        _rig.Hub.m_bHasPersonalInfo = hasInfo;
        screen.FillOutHeader();
        // ShownArea joins the names of all active areas with commas, so this fails as well when a
        // second area is left showing.
        Assert.Equal(area, _rig.ShownArea());
        var play = _rig.Screen.FindChild("TournamentNavigation/ButtonJoined")!.GetComponent<ButtonScript3D>()!;
        // The play button's state is compared only where its area is shown. For the other rows the
        // table's last value has no effect.
        if (area == "ButtonJoined")
            Assert.Equal(playEnabled, play.Enabled);
        if (area == "ButtonJoined" && !playEnabled)
            Assert.Equal(StateTournamentDetails.JoinedInactiveText, _rig.Text("TournamentNavigation/ButtonJoined/Disabled/TextToJoin"));
        if (area == "ButtonWinner")
            Assert.Equal("2nd Place: " + prize, _rig.Text("TournamentNavigation/ButtonWinner/TextSubjectFunds"));
        // Coming from the player's own tournaments makes the screen informational: it cannot be
        // joined, and the standings tab is labelled "Winners".
        var informational = from == "StateMyTournaments";
        Assert.Equal(!informational, screen.isJoinable);
        Assert.Equal(informational ? "Winners" : "Standings", _rig.Text("TournamentNavigation/CategoryBar/ButtonStandings/Up/Label"));
    }

    /// <summary>
    /// Times are milliseconds shown as minutes, seconds and hundredths: 83450 is 1 minute, 23
    /// seconds and 45 hundredths. 3723450 is 1 hour, 2 minutes and 3.45 seconds and reads
    /// "2:03:45", as the hour is not shown. 5 is under one hundredth and is cut to zero. 13 and 112
    /// cover the "th" exceptions.
    /// </summary>
    public static TheoryData<string, string> Formats => new()
    {
        { "rank 0", "Unranked" }, { "rank 1", "1st" }, { "rank 22", "22nd" }, { "rank 112", "112th" }, { "rank 13", "13th" },
        { "score 1200", "1,200" }, { "score 0", "0" }, { "score 1234567", "1,234,567" },
        { "time 83450", "1:23:45" }, { "time 3723450", "2:03:45" }, { "time 5", "0:00:00" },
        { "date", "03/04/25 7:05 PM" }, { "day", "03/04/25" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Ranks_scores_times_and_dates_read_as_the_guest_expects(string what, string expected)
    {
        var parts = what.Split(' ');
        // The two date cases carry no number, so n stays 0 and is not used by them.
        var n = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0;
        var when = new DateTime(2025, 3, 4, 19, 5, 0);
        // The word before the blank picks the formatter, and "day" falls to the last arm. A new
        // kind of case needs its own arm, or it would be formatted as a date.
        var text = parts[0] switch
        {
            "rank" => TournamentScreens.Rank(n),
            "score" => TournamentScreens.Score(n),
            "time" => TournamentScreens.TieTime(n),
            "date" => TournamentScreens.DateWithTime(when),
            _ => TournamentScreens.DateAlone(when),
        };
        Assert.Equal(expected, text);
    }

    [Fact]
    public void The_pages_show_prize_bands_the_best_scores_first_and_tie_times_only_where_scores_tie()
    {
        var screen = _rig.OpenDetails(501);
        // Joined: the details reply opens the player's scores.
        _rig.WaitForSettledPage(screen, SubStates.SS_MyScore);
        Assert.Equal("4th", _rig.Text("MyScore/MyTournamentRank/TextRank"));

        // A band of several ranks reads "2nd - 3rd", while a band of one rank shows that rank
        // alone.
        var prizes = _rig.Screen.FindChild("Prizes/Prizes/TournamentPrizeSlotPos")!.Children;
        Assert.Equal(["1st", "2nd - 3rd", "4th - 10th"], prizes.Select(p => VenueScreens.TextOf(p, "TextRank")));
        Assert.Equal("$25 gift card", VenueScreens.TextOf(prizes[1], "TextPrize"));
        Assert.Contains("Winter Trivia Classic", _rig.Text("Rules/TextDescription"), StringComparison.Ordinal);

        // Scores 500, 1200 and 800 are listed highest first.
        screen.m_MyScores = new MyScores();
        foreach (var s in new[] { 500, 1200, 800 })
            screen.m_MyScores.scores.Add(new Score { score = s, category = "Pop", gameTime = new DateTime(2025, 3, 4) });
        // On this page a rank of 0 reads "-", unlike the "Unranked" that the rank formatter gives.
        screen.m_TournamentDetails.playerStatus.currentRank = 0;
        screen.FillOutMyScore();
        // Filtered by name, because the parent may hold other nodes besides the score rows.
        var rows = _rig.Screen.FindChild("MyScore/MyTournamentScore")!.Children.Where(c => c.Name == "TournamentMyTopScoresSlot").ToList();
        Assert.Equal(["#1 1,200", "#2 800", "#3 500"], rows.Select(r => VenueScreens.TextOf(r, "TextRank") + " " + VenueScreens.TextOf(r, "TextScore")));
        Assert.Equal("-", _rig.Text("MyScore/MyTournamentRank/TextRank"));

        // The standings from the peer: ranks 7 and 8 share a score and show their times; the others "-".
        _rig.Tap(_rig.Screen.FindChild("TournamentNavigation/CategoryBar/ButtonStandings"));
        _rig.WaitForSettledPage(screen, SubStates.SS_Standings);
        // This list is read again after each refill further down, so it has to follow the node's
        // current children.
        var standings = _rig.Screen.FindChild("Standings/TournamentStandingsSlotPos")!.Children;
        Assert.True(standings.Count >= 15);
        var times = standings.Select(r => VenueScreens.TextOf(r, "TextTime")).ToList();
        // The indexes count from 0, so 6 and 7 are the rows of ranks 7 and 8, the only two with
        // equal scores.
        Assert.All(times.Where((_, i) => i is not (6 or 7)), t => Assert.Equal("-", t));
        Assert.Matches(@"^\d+:\d\d:\d\d$", times[6]);
        // Single also checks that exactly one row is marked as the player's own.
        Assert.Equal(_rig.Hub.DisplayName, VenueScreens.TextOf(standings.Single(r => r.FindChild("LineSelected")!.ActiveSelf), "TextPlayerName"));

        // Three rows, the first two tied; and a single row.
        Standing Row(int score) => new() { playerName = "p" + score, currentScore = score, currentScoreTime = 61_230, currentRank = 1 };
        // The time of 61230 milliseconds is 1 minute, 1 second and 23 hundredths. All rows carry
        // it, so the "-" on the third comes from its score, which ties with nobody. The single row
        // checks the case without any neighbour to compare with.
        foreach (var (scores, expected) in new[] { (new[] { 900, 900, 800 }, new[] { "1:01:23", "1:01:23", "-" }), (new[] { 900 }, new[] { "-" }) })
        {
            screen.m_TournamentStandings = new TournamentStandings();
            screen.m_TournamentStandings.standings.AddRange(scores.Select(Row));
            screen.FillOutStandings();
            // The refill must also remove the rows of the earlier one, or the shorter list would
            // not match.
            Assert.Equal(expected, standings.Select(r => VenueScreens.TextOf(r, "TextTime")));
        }
    }

    [Fact]
    public void The_legal_terms_open_in_the_browser()
    {
        _rig.OpenDetails(503);
        // The rig put a recording link opener on the stage, so the press starts no browser and the
        // address can be compared. It ends with the id of the tournament opened.
        _rig.Press("TournamentNavigation/TermsButton");
        Assert.Equal([_peers.Operator.Tournament.ServiceAddress + "/tournament/getlegalterms/html/503"], _rig.Links.Opened);
    }
}
