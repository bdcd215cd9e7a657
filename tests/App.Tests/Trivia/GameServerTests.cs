/*
 * Runs a venue game server on a local router and checks what phones receive from it, next to
 * direct tests of the question, timing and scoring code it uses. A typical test opens a
 * VenueScope, connects an EnginePhone, joins, moves the stepped clock with Advance and reads
 * replies with Next. Game time moves only through that clock, whereas messages cross the router in
 * real time, so a test must wait for a reply or a recorded report before it checks server state.
 * Next discards the messages it passes over, which makes the order of its calls part of what is
 * tested.
 */
using System.Globalization;
using LocalVenue.Game;

namespace App.Tests.Trivia;

/// <summary>The local venue game server, spoken to by phones made of the messaging library's own engine and envelope.</summary>
public sealed class GameServerTests
{
    /// <summary>
    /// The phones' usual venue id; a test that needs a second venue passes another id, such as 900.
    /// </summary>
    private const int Venue = 317;

    [Fact]
    public void Shipped_questions_and_timings_make_full_games()
    {
        var games = QuestionFile.Default;
        Assert.True(games.Count >= 3);
        Assert.All(games, g =>
        {
            Assert.Equal(12, g.Questions.Count);
            Assert.All(g.Questions, q =>
            {
                Assert.Equal(4, q.Answers.Count);
                Assert.Equal(4, q.Answers.Distinct(StringComparer.OrdinalIgnoreCase).Count());
                // The content text joins a question to its answer with ~ and questions to each
                // other with |, as in "One?~c|Two?~a", so neither sign may occur in the texts
                // themselves.
                Assert.DoesNotContain('|', q.Text + string.Concat(q.Answers));
                Assert.DoesNotContain('~', q.Text + string.Concat(q.Answers));
            });
        });
        // Equal counts mean that no question text occurs twice, within a game or across games.
        Assert.Equal(games.Sum(g => g.Questions.Count), games.SelectMany(g => g.Questions).Select(q => q.Text).Distinct().Count());

        var standard = GameTimings.Standard;
        var quick = GameTimings.Short;
        Assert.Equal(12, standard.QuestionCount);
        // The phone locks its answer at 16.5 s, so even the short game keeps the whole answer window.
        Assert.All(standard.Entries.Concat(quick.Entries).Where(e => e.State == "StateAnswer"), e => Assert.True(e.Seconds >= 16.5));
        Assert.True(standard.Entries.Single(e => e.State == "StateEndOfGame").Seconds >= 120);
        // Both timelines must list the same states in the same order, so the short one differs in
        // durations only.
        Assert.Equal(standard.Entries.Select(e => e.State), quick.Entries.Select(e => e.State));
        Assert.True(quick.Total < standard.Total / 2 && quick.Total <= 300);
    }

    /// <summary>
    /// An unset variable means standard, and the name is matched without regard to case or outer
    /// blanks. Other text is taken as a file path; the file here lasts 17 + 3 = 20 seconds.
    /// </summary>
    [Fact]
    public void The_timings_setting_picks_short_standard_or_a_file()
    {
        var file = Path.Combine(Path.GetTempPath(), "game-timings-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, "StateAnswer:17\nStateEndOfGame:3\n");
        var saved = Environment.GetEnvironmentVariable(GameTimings.Variable);
        try
        {
            var totals = new List<double>();
            foreach (var choice in new[] { null, "standard", " Short ", file })
            {
                Environment.SetEnvironmentVariable(GameTimings.Variable, choice);
                totals.Add(GameTimings.FromEnvironment().Total);
            }
            Assert.Equal([GameTimings.Standard.Total, GameTimings.Standard.Total, GameTimings.Short.Total, 20.0], totals);
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when an assertion
            // fails.
            Environment.SetEnvironmentVariable(GameTimings.Variable, saved);
            File.Delete(file);
        }
    }

    /// <summary>
    /// The cases are a missing duration, a duration that is not a number, a zero duration, and a
    /// text with no entries once comments are dropped. Line numbers in the message count from 1.
    /// </summary>
    [Theory]
    [InlineData("StateAnswer:20\nStateResult", "Timing line 2")]
    [InlineData("StateAnswer:twenty", "Timing line 1")]
    [InlineData("StateAnswer:0", "positive")]
    [InlineData("# nothing but a comment", "at least one")]
    public void A_broken_timings_text_is_refused_with_its_line(string text, string expected)
    {
        var e = Assert.ThrowsAny<Exception>(() => GameTimings.Parse(text));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// In order: a question above any [heading], three answers instead of four, a ~ inside an
    /// answer, a correct letter past D, and a heading with no questions under it.
    /// </summary>
    [Theory]
    [InlineData("Q?|a|b|c|d|B", "before the first")]
    [InlineData("[G]\nQ?|a|b|c|B", "not question")]
    [InlineData("[G]\nQ?|a|b~x|c|d|B", "not question")]
    [InlineData("[G]\nQ?|a|b|c|d|E", "letter A to D")]
    [InlineData("[G]", "no questions")]
    public void A_broken_question_file_is_refused(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => QuestionFile.Parse(text));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Timings_read_numbers_the_same_under_any_regional_format()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // In German format the dot groups digits, so a culture-bound parse would read 0.25 as
            // 25 and 16.5 as 165.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var t = GameTimings.Parse("StateQuestionNumber:0.25\nStateAnswer:16.5");
            Assert.Equal(16.75, t.Total);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    // Correct positions of the small fixture's first game: 2, 0, 3.
    [Theory]
    [InlineData("2,825,1,8250:-1,0:-1,0", 825)]
    [InlineData("2,825,1,8250:0,1000,3,2000:3,500,0,11000", 2325)]
    [InlineData("1,825,1,8250:-1,0:-1,0", 0)]
    [InlineData("2,5000,1,100:-1,0:-1,0", 1000)]
    [InlineData("2,-40,1,100:-1,0:-1,0", 0)]
    [InlineData("2,x,1,100:0,700,1,300:-1,0", 700)]
    [InlineData("2,825:0,300", 1125)]
    [InlineData("2,825,1,8250:0,1000,3,2000:3,500,0,11000:3,999,0,1", 2325)]
    [InlineData("", 0)]
    public void Reports_earn_their_claimed_score_only_for_correct_answers(string report, int expected)
    {
        // Entries are parted by colons and matched to questions by place; the first field is the
        // chosen position, the second the claimed score. A correct choice earns its claim held
        // between 0 and 1000: 5000 gives 1000 and -40 gives 0. An unreadable claim earns nothing
        // but leaves later entries valid, missing entries are allowed, and a fourth entry is
        // ignored in a three-question game.
        var game = QuestionFile.Parse(VenueScope.SmallGames)[0];
        Assert.Equal(expected, AnswerRecord.Judge(1, "p", 1, report, game).Score);
    }

    [Fact]
    public void A_join_before_the_first_game_says_so_and_carries_no_content()
    {
        // The clock starts at 18:00:00 and the delay is 60 s, so game one is due at 18:01:00. A
        // small game lasts 140 s, which puts the second at 18:03:20.
        using var venue = new VenueScope(o => o.FirstGameDelay = TimeSpan.FromSeconds(60));
        using var phone = new EnginePhone(venue, 42, Venue);
        phone.Join();

        var reply = phone.Next("GameJoinedSuccessfully");
        Assert.True(reply.getBoolean("BeforeFirstEvent"));
        Assert.False(reply.getBoolean("PlayingGame"));
        Assert.Equal(string.Empty, reply.getString("Content"));
        Assert.Equal(1, reply.getInt("EventIndex"));
        Assert.StartsWith("First Round~2026-06-05T18:01:00Z|Second Round~2026-06-05T18:03:20Z|", reply.getString("GameName"));
        Assert.Equal("2026-06-05T18:01:00Z", reply.getString("TimeStartOfNextGame"));
        Assert.Equal(1, reply.getInt("ConnectedPlayers"));
        // The key is left out altogether when no schedule id is configured; the mid-game test sets
        // 88 and finds it.
        Assert.False(reply.has("ScheduleID"));

        // Lands exactly on the start time, so the game begins with an elapsed time of zero.
        venue.Advance(60);
        var started = phone.Next("GameStarted");
        Assert.Equal(1, started.getInt("EventIndex"));
        Assert.Equal("One?~c|Two?~a|Three?~d", started.getString("Content"));
        Assert.Equal("2|0|3", started.getString("CorrectIndex"));
        Assert.Equal(0.0, started.getDouble("ElapsedTime"));
    }

    [Fact]
    public void A_join_mid_game_gets_the_elapsed_time_content_and_the_scores_so_far()
    {
        using var venue = new VenueScope(o => o.ScheduleId = 88);
        using var early = new EnginePhone(venue, 7, Venue);
        using var phone = new EnginePhone(venue, 42, Venue);
        // With no delay set, the first game is due at once, and this pump starts it without moving
        // the clock.
        venue.Server.Pump();
        early.Join("Early Bird");
        early.Next("GameJoinedSuccessfully");
        early.Report("2,900,1,6000:-1,0:-1,0", 1, "Early Bird");

        // Each question takes 30 s, so 57.5 s lies in the second one: its answer window closed at
        // 55 s and its result shows until 60 s.
        venue.Advance(57.5);
        phone.Join();
        var reply = phone.Next("GameJoinedSuccessfully");
        // Keys in the order the join reply lists them.
        Assert.Equal(
            ["message.type", "message.id", "GameName", "Content", "QuestionNumber", "TimeStartOfNextGame", "ElapsedTime",
                "BeforeFirstEvent", "PlayingGame", "EventIndex", "CorrectIndex", "ConnectedPlayers", "SortedPlayers",
                "AnswersAndScores", "FailedToPostGameStats", "ScheduleID"],
            Newtonsoft.Json.Linq.JObject.Parse(reply.ToString()).Properties().Select(p => p.Name));
        Assert.Equal(57.5, reply.getDouble("ElapsedTime"));
        Assert.Equal(2, reply.getInt("QuestionNumber"));
        Assert.True(reply.getBoolean("PlayingGame"));
        Assert.False(reply.getBoolean("BeforeFirstEvent"));
        Assert.Equal("2|0|3", reply.getString("CorrectIndex"));
        Assert.Equal("7:42", reply.getString("SortedPlayers"));
        Assert.Equal(2, reply.getInt("ConnectedPlayers"));
        Assert.Equal(string.Empty, reply.getString("AnswersAndScores"));
        Assert.Equal(88, reply.getInt("ScheduleID"));

        // Question 2 right, question 1 reported wrong: only the right one scores, and the ranking follows the scores.
        phone.Report("1,825,2,8250:0,1000,3,3000:-1,0", 1);
        // The report crosses the router on its own time, so the score can only be read once the
        // server has stored it.
        Assert.True(venue.Server.WaitFor(s => s.ReportOf(42, 1) is not null));
        Assert.Equal(1000, venue.Server.ReportOf(42, 1)!.Score);
        Assert.Equal(900, venue.Server.ReportOf(7, 1)!.Score);

        phone.Join();
        var again = phone.Next("GameJoinedSuccessfully");
        // The server hands back the earned score, not the claimed one: the wrong first answer's
        // 825 becomes 0. The third field of each report entry is left out.
        Assert.Equal("1,0,8250:0,1000,3000:-1,0", again.getString("AnswersAndScores"));
        Assert.Equal("42:7", again.getString("SortedPlayers"));
        // Joining again with the same id does not add a second player.
        Assert.Equal(2, venue.Server.Players.Count);
    }

    [Fact]
    public void The_latest_report_of_a_player_and_event_counts()
    {
        using var venue = new VenueScope();
        using var phone = new EnginePhone(venue, 42, Venue);
        venue.Server.Pump();
        phone.Join();
        phone.Next("GameJoinedSuccessfully");
        phone.Report("2,900,2,6000:-1,0:-1,0", 1);
        // Replaces the earlier report for event 1 rather than adding to it: 900 + 400 = 1300, not
        // 2200.
        phone.Report("2,900,2,6000:0,400,1,12000:-1,0", 1);
        phone.Report("2,100,2,6000:-1,0:-1,0", 2);
        // The report for event 2 was sent last, so its arrival stands for the two before it; this
        // relies on reports being handled in the order sent.
        Assert.True(venue.Server.WaitFor(s => s.ReportOf(42, 2) is not null));
        Assert.Equal(1300, venue.Server.ReportOf(42, 1)!.Score);
        Assert.Equal(0, venue.Server.ReportOf(42, 2)!.Score);   // game 2's first answer is position 1
    }

    [Fact]
    public void A_game_plays_its_events_in_order_to_groups_and_players_then_the_next_begins()
    {
        using var venue = new VenueScope(o => o.GamesPerDay = 2);
        using var phone = new EnginePhone(venue, 42, Venue);
        // A second venue with a player who reports nothing, so that venue rankings can be told
        // apart from national ones.
        using var elsewhere = new EnginePhone(venue, 43, 900);
        venue.Server.Pump();
        phone.Join();
        elsewhere.Join("Far Away");
        phone.Next("GameJoinedSuccessfully");
        elsewhere.Next("GameJoinedSuccessfully");
        // All three choices are correct, with claims of 800, 600 and 0, so the total is 1400.
        phone.Report("2,800,2,7000:0,600,0,10000:3,0,3,16000", 1);
        Assert.True(venue.Server.WaitFor(s => s.ReportOf(42, 1) is not null));

        for (int i = 0; i < 28; i++) venue.Advance(5);   // 140 s: the whole first game
        var shown = Enumerable.Range(1, 3).Select(_ => phone.Next("PlayersShowAnswers")).ToArray();
        Assert.Equal([1, 2, 3], shown.Select(m => m.getInt("QuestionNumber")));
        Assert.Equal([2, 0, 3], shown.Select(m => m.getInt("CorrectIndex")));
        // An answer is shown when its window closes, 5 + 20 = 25 s into the question, and
        // questions start 30 s apart.
        Assert.Equal([25.0, 55.0, 85.0], shown.Select(m => m.getDouble("ElapsedTime")));

        // Rankings are per venue: each phone sees only the player at its own venue, while the
        // national data below counts both players and both venues.
        Assert.Equal("42", phone.Next("NetworkReceivePlayerRankings").getString("SortedPlayers"));
        Assert.Equal("43", elsewhere.Next("NetworkReceivePlayerRankings").getString("SortedPlayers"));
        var national = phone.Next("NetworkReceivePlayerAndLocationNationalData");
        Assert.Equal([1400, 1, 2, 1400, 1, 2], new[] { "YourLocationScore", "YourLocationNationalRank", "NumNationalLocations",
            "Score", "NationalRank", "NumNationalPlayers" }.Select(k => national.getInt(k)));
        Assert.Equal("Quiz Whiz,1400", national.getString("POHData"));
        var theirs = elsewhere.Next("NetworkReceivePlayerAndLocationNationalData");
        Assert.Equal([0, 2, 0, 2], new[] { "YourLocationScore", "YourLocationNationalRank", "Score", "NationalRank" }.Select(k => theirs.getInt(k)));
        // The venue whose only player scored 0 gets an empty text here, not an entry with a zero.
        Assert.Equal(string.Empty, theirs.getString("POHData"));

        var end = phone.Next("EndOfGame");
        Assert.False(end.getBoolean("EndOfDay"));
        // With two games in the fixture, the list of coming games wraps round to the first after
        // the second.
        Assert.StartsWith("Second Round~2026-06-05T18:02:20Z|First Round~", end.getString("UpNextGameName"));
        Assert.Equal("2026-06-05T18:02:20Z", end.getString("TimeStartOfNextGame"));

        var next = phone.Next("GameStarted");
        Assert.Equal(2, next.getInt("EventIndex"));
        Assert.Equal("1|1|0", next.getString("CorrectIndex"));
        Assert.Equal(2, venue.Server.CurrentEventIndex);

        // Another 140 s plays out the second game. GamesPerDay is 2, so its end closes the day
        // with EndOfGameSchedule.
        for (int i = 0; i < 14; i++) venue.Advance(10);
        var endOfDay = phone.Next("EndOfGameSchedule");
        Assert.True(endOfDay.getBoolean("EndOfDay"));
        Assert.StartsWith("First Round~", endOfDay.getString("UpNextGames"));
        Assert.Equal(["message.type", "message.id", "EndOfDay", "UpNextGames", "ElapsedTime"],
            Newtonsoft.Json.Linq.JObject.Parse(endOfDay.ToString()).Properties().Select(p => p.Name));
    }

    [Fact]
    public void A_clock_that_jumps_over_whole_games_skips_them_unplayed()
    {
        using var venue = new VenueScope();
        using var phone = new EnginePhone(venue, 42, Venue);
        venue.Server.Pump();
        phone.Join();
        phone.Next("GameJoinedSuccessfully");
        // 450 s is 30 s into event 4. Event numbers keep counting although the fixture holds only
        // two games.
        venue.Advance(140 * 3 + 30);   // into the fourth game
        var started = phone.Next("GameStarted");
        Assert.Equal(4, started.getInt("EventIndex"));
        Assert.Equal(30.0, started.getDouble("ElapsedTime"));
        Assert.Equal(1, started.getInt("QuestionNumber"));
        // All also keeps what Next passed over, so a start message for event 2 or 3 that had
        // arrived would be found here.
        Assert.DoesNotContain(phone.All, m => m.MessageType == "GameStarted" && m.getInt("EventIndex") is 2 or 3);
    }

    [Theory]
    [InlineData(false, "PlayerPingGameServer.re")]
    [InlineData(true, "PlayerPingGameServer_Response")]
    public void Pings_are_answered_as_a_response_or_by_a_switch_as_a_message(bool asMessage, string expected)
    {
        using var venue = new VenueScope(o => o.PingReplyAsMessage = asMessage);
        using var phone = new EnginePhone(venue, 42, Venue);
        phone.Join();
        phone.Next("GameJoinedSuccessfully");
        phone.Send("PlayerPingGameServer", ("PlayerId", 42));
        var reply = phone.Next(expected);
        // The request as the server recorded it, needed for its envelope id. A response reuses
        // that id and carries result 0, while a reply sent as a message has an id of its own and
        // names the player.
        var ping = venue.Server.WaitForMessage("PlayerPingGameServer")!;
        if (asMessage)
        {
            Assert.Equal(42, reply.getInt("PlayerId"));
            Assert.NotEqual(ping.Envelope.Id, reply.MessageId);
        }
        else
        {
            Assert.IsType<Quelt.Pellux.ClientWrapper.PelluxResponseMessage>(reply);
            Assert.Equal(ping.Envelope.Id, reply.MessageId);
            Assert.Equal(0, reply.getInt("message.result"));
        }
    }

    [Fact]
    public void Held_and_delayed_ping_replies_come_late()
    {
        using var venue = new VenueScope(o => o.PingReplyDelay = TimeSpan.FromMilliseconds(300));
        using var phone = new EnginePhone(venue, 42, Venue);
        var sent = DateTime.UtcNow;
        phone.Send("PlayerPingGameServer", ("PlayerId", 42));
        phone.Next("PlayerPingGameServer.re");
        // The limit is 10 ms below the configured 300 ms to allow for coarse timers. This delay
        // runs in real time, not on the stepped clock.
        Assert.True(DateTime.UtcNow - sent >= TimeSpan.FromMilliseconds(290));

        venue.Server.HoldPings = true;
        phone.Send("PlayerPingGameServer", ("PlayerId", 42));
        // The first ping is already on record, so the wait must ask for a count of two to be sure
        // the second has arrived before the hold is tested.
        Assert.NotNull(venue.Server.WaitForMessage("PlayerPingGameServer", m => venue.Server.Received.Count(r => r.Type == "PlayerPingGameServer") == 2));
        Assert.Throws<TimeoutException>(() => phone.Next("PlayerPingGameServer.re", TimeSpan.FromMilliseconds(100)));
        venue.Server.ReleasePings();
        phone.Next("PlayerPingGameServer.re");
    }

    [Fact]
    public void On_demand_messages_reach_the_venue_or_the_player_and_a_goodbye_forgets_the_player()
    {
        using var venue = new VenueScope();
        using var phone = new EnginePhone(venue, 42, Venue);
        phone.Join();
        phone.Next("GameJoinedSuccessfully");

        venue.Server.SendTestLatency(42, "abc");
        var latency = phone.Next("testlatency");
        // The phone echoes to the request's source id, so that id must be the server's own for the
        // echo to come back.
        Assert.Equal(venue.Server.ClientId, latency.SourceId);
        phone.EchoLatency(latency);
        // The echo must carry the same data text that was sent out, here "abc".
        Assert.Equal("abc", venue.Server.WaitForMessage("testlatency.re")!.Envelope.Text("data"));

        venue.Server.SendBirthdayAd(Venue, "Sam", "The staff");
        var birthday = phone.Next("OnDemandAdBirthdayPhone");
        Assert.Equal(("Sam", "The staff"), (birthday.getString("To"), birthday.getString("From")));
        venue.Server.SendDrinkSpecialAd(Venue, "OnDemandBeer", "Pint of the week", "Hoppy Hour", "$4");
        var drink = phone.Next("OnDemandAdDrinkSpecialPhone");
        Assert.Equal(["OnDemandBeer", "Pint of the week", "Hoppy Hour", "$4"],
            new[] { "DrinkType", "Description", "SpecialName", "Cost" }.Select(k => drink.getString(k)));
        venue.Server.ForceLogout(42);
        phone.Next("ForcePlayerLogout");

        phone.Send("PlayerDisconnectFromGameServer", ("PlayerId", 42));
        // The goodbye gets no reply to wait for, so the test polls until the player list is empty.
        Assert.True(venue.Server.WaitFor(s => s.Players.Count == 0));
    }

    [Fact]
    public void A_join_without_a_player_id_is_refused_and_bad_bodies_are_ignored()
    {
        using var venue = new VenueScope();
        using var phone = new EnginePhone(venue, 42, Venue);
        // Two unusable bodies go first: one is not JSON, the other has no message type. The
        // refusal that follows shows the server still reads messages after them.
        phone.SendRaw("not json at all"u8.ToArray());
        phone.SendRaw("{\"no\": \"type\"}"u8.ToArray());
        phone.Send("PlayerConnectToGameServer", ("Name", "Nobody"), ("PlayerId", "not a number"));
        var failed = phone.Next("FailedToJoinGame");
        Assert.Contains("player id", failed.getString("Message"));
        Assert.Empty(venue.Server.Players);

        // Player 42 never joined in this test, yet the report is stored, even with one entry for
        // three questions.
        phone.Report("2,900,2,6000", 1);   // still served after a refusal
        Assert.True(venue.Server.WaitFor(s => s.ReportOf(42, 1) is not null));
    }
}
