/*
 * Drives the game message queue from a local server and checks both of its ends. FromServer sends
 * an envelope to the player's own name; a worker thread queues it as an event with typed
 * parameters, and Host.Step lets the engine thread empty the queue, update the game data and post
 * the notifications that rig.Seen records. Queued waits without stepping, so a test calls it
 * before the step that handles the event. A rig with autoJoin off stays in the state before the
 * join reply, where other events are dropped. The last test follows two games by moving the
 * venue's clock.
 */
using LocalVenue.Game;
using Vizovudive.TriviaController;
using Vizovudive.UI;

namespace App.Tests.Trivia;

/// <summary>
/// The game message queue and dispatch against the local router and game server: what the worker thread queues
/// for each message type, what the engine thread makes of it, the two ignore flags and the latency echo.
/// </summary>
[Collection("ProcessWideBus")]
public sealed class DispatchTests
{
    /// <summary>
    /// Adds the fields in the order given; a key that is left out stays absent from the envelope,
    /// which is how the cases below reach the default values.
    /// </summary>
    private static GameEnvelope Message(string type, params (string Key, object? Value)[] fields)
    {
        var m = new GameEnvelope(type);
        foreach (var (key, value) in fields) m.With(key, value);
        return m;
    }

    /// <summary>
    /// The expected values stand in the order of the event's parameters, whatever the order of the
    /// fields sent. A missing text becomes null, a missing number 0 or 0.0 and a missing boolean
    /// false, but FailedToPostGameStats falls back to the text "false" and ScheduleID to -1. A
    /// boolean may come as the text "TRUE". CorrectIndex stays text in a join reply and a game
    /// start but is an integer in show answers. A type without known fields is still queued, with
    /// an empty list.
    /// </summary>
    public static TheoryData<string, GameEnvelope, object?[]> Parameters => new()
    {
        {
            "join reply without the two late keys",
            Message("GameJoinedSuccessfully", ("GameName", "Pop~2026-12-29T01:30:00Z"), ("Content", "Q~A"), ("TimeStartOfNextGame", "t"),
                ("ElapsedTime", 57.5), ("BeforeFirstEvent", false), ("PlayingGame", true), ("EventIndex", 3), ("CorrectIndex", "2"),
                ("ConnectedPlayers", 5), ("SortedPlayers", "42:7"), ("AnswersAndScores", "1,900,4000")),
            ["Pop~2026-12-29T01:30:00Z", "Q~A", 0, "t", 57.5, false, true, 3, "2", 5, "42:7", "1,900,4000", "false", -1]
        },
        {
            "join reply with both",
            Message("GameJoinedSuccessfully", ("QuestionNumber", 4), ("FailedToPostGameStats", "True"), ("ScheduleID", 12), ("BeforeFirstEvent", "TRUE")),
            [null, null, 4, null, 0.0, true, false, 0, null, 0, null, null, "True", 12]
        },
        {
            "game start",
            Message("GameStarted", ("GameName", "Pop"), ("EventIndex", 8), ("Content", "Q~A"), ("QuestionNumber", 1), ("ElapsedTime", 0.25), ("CorrectIndex", "3")),
            ["Pop", 8, "Q~A", 1, 0.25, "3"]
        },
        { "show answers", Message("PlayersShowAnswers", ("GameName", "Pop"), ("CorrectIndex", 2), ("QuestionNumber", 7), ("ElapsedTime", 120.0)), ["Pop", 2, 7, 120.0] },
        { "end of game", Message("EndOfGame", ("EndOfDay", true), ("UpNextGameName", "Next~x"), ("TimeStartOfNextGame", "y"), ("ElapsedTime", 9.0)), [true, "Next~x", "y", 9.0] },
        { "end of schedule", Message("EndOfGameSchedule", ("UpNextGames", "a|b")), [false, "a|b", 0.0] },
        {
            "national data",
            Message("NetworkReceivePlayerAndLocationNationalData", ("YourLocationScore", 900), ("YourLocationNationalRank", 3), ("NumNationalLocations", 40),
                ("Score", 750), ("NationalRank", 12), ("NumNationalPlayers", 800), ("POHData", "*Ann|Bo"), ("FailedToPostGameStats", "false")),
            [900, 3, 40, 750, 12, 800, "*Ann|Bo", "false"]
        },
        { "rankings", Message("NetworkReceivePlayerRankings", ("SortedPlayers", "7:42")), ["7:42"] },
        { "failed join", Message("FailedToJoinGame", ("Message", "full"), ("NextGameStartTime", "soon")), ["full", "soon"] },
        { "birthday", Message("OnDemandAdBirthdayPhone", ("To", "Sam")), ["Sam", null] },
        { "drink special", Message("OnDemandAdDrinkSpecialPhone", ("DrinkType", "onDemandShot"), ("Description", "d"), ("SpecialName", "n"), ("Cost", "$4")), ["onDemandShot", "d", "n", "$4"] },
        { "tv show question", Message("NetworkReceiveTVShowQuestion", ("Questions", "q")), ["q", 0.0] },
        { "logout", Message("ForcePlayerLogout", ("Extra", 1)), [] },
        { "unknown type", Message("SomethingNew", ("Key", "v")), [] },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Each_type_is_queued_with_its_typed_values_in_order(string what, GameEnvelope message, object?[] expected)
    {
        using var venue = new VenueScope();
        // Without a join request no reply can come in between, and as no frame is stepped after
        // the message is sent, the event stays in the queue to be looked at.
        using var rig = new DispatchRig(venue, autoJoin: false);
        rig.FromServer(message);
        var queued = rig.Queued(message.Type);
        // The comparison is on boxed values, so the type counts as well: an int 0 would not equal
        // the 0.0 expected for an elapsed time.
        Assert.True(expected.SequenceEqual(queued.m_lParameters), what + ": " + string.Join(", ", queued.m_lParameters.Select(p => p?.ToString() ?? "null")));
    }

    [Fact]
    public void A_value_that_does_not_convert_drops_its_message_and_responses_become_named_events()
    {
        using var venue = new VenueScope();
        using var rig = new DispatchRig(venue, autoJoin: false);
        // "three" is no integer, and "maybe" in the next message is no boolean, so both messages
        // must vanish whole rather than arrive with a default.
        rig.FromServer(Message("GameStarted", ("QuestionNumber", "three")));
        rig.FromServer(Message("EndOfGame", ("EndOfDay", "maybe")));
        rig.FromServer(Message("Report").Response());
        rig.Link.SendPelluxMessagePingGameServer();
        // Sent last as a marker: once it is in the queue, the messages before it have been dealt
        // with, so the two missing ones were dropped and are not just late.
        rig.FromServer(Message("NetworkReceivePlayerRankings", ("SortedPlayers", "marker")));

        // A response is queued under its request's type with "_Response" added. The ping's carries
        // its result as a parameter; the bare Report response has none.
        Assert.Equal(["Success"], rig.Queued("PlayerPingGameServer_Response").m_lParameters);
        Assert.Empty(rig.Queued("Report_Response").m_lParameters);
        rig.Queued("NetworkReceivePlayerRankings");
        Assert.DoesNotContain(rig.Dispatch.Queued(), e => e.m_sEventName is "GameStarted" or "EndOfGame");
    }

    [Fact]
    public void Messages_arrive_on_the_worker_thread_and_are_handled_on_the_engine_thread_in_arrival_order()
    {
        using var venue = new VenueScope();
        using var rig = new DispatchRig(venue);
        rig.StepUntilSeen("GameJoinedSuccessfully");
        // Host.Step runs the frame on the calling thread, so the test's own thread is the engine
        // thread.
        var engine = Environment.CurrentManagedThreadId;

        rig.FromServer(Message("EndOfGame", ("EndOfDay", false), ("UpNextGameName", "Later~2026-12-29T03:00:00Z")));
        rig.FromServer(Message("PlayersShowAnswers", ("QuestionNumber", 2), ("ElapsedTime", 40.0)));
        rig.FromServer(Message("ForcePlayerLogout"));
        // Waiting for the last of the three is enough, as they are queued in the order sent.
        rig.Queued("ForcePlayerLogout");
        // Queued by the worker, nothing handled until the engine thread's next frame.
        Assert.DoesNotContain("EndOfGameMessage", rig.Seen.NamesSeen);
        Assert.Equal(3, rig.Dispatch.Queued().Length);

        // Marks where the notifications of the coming step begin, since those of the join are
        // already in the list.
        var before = rig.Seen.All.Count;
        rig.Host.Step();
        var handled = rig.Seen.All.Skip(before).ToList();
        Assert.Equal(["EndOfGameMessage", "PlayersShowAnswers", "ServerSentRemoveFromGame"], handled.Select(s => s.Name));
        Assert.All(handled, s => Assert.Equal(engine, s.ThreadId));
        // One frame empties the whole queue; the events are not spread over a frame each.
        Assert.Single(handled.Select(s => s.Frame).Distinct());
        Assert.Empty(rig.Dispatch.Queued());
    }

    [Fact]
    public void Before_the_join_reply_everything_is_dropped_and_the_join_gets_through_an_ignore()
    {
        using var venue = new VenueScope();
        using var rig = new DispatchRig(venue, autoJoin: false);
        // This flag is set before any join request is sent and stays set until the join reply.
        Assert.True(rig.Dispatch.IgnoreGameMessagesSet);
        Assert.Equal(["StartJoinServerTimeout"], rig.Seen.NamesSeen);

        // Each of these two messages would leave a mark if it were handled, an event index or a
        // list of players. Waiting for the second makes sure both are queued before the step.
        rig.FromServer(Message("GameStarted", ("EventIndex", 5), ("Content", "Q~A")));
        rig.FromServer(Message("NetworkReceivePlayerRankings", ("SortedPlayers", "9:9")));
        rig.Queued("NetworkReceivePlayerRankings");
        rig.Host.Step();
        // An ignored event is taken out of the queue, not kept for after the join.
        Assert.Empty(rig.Dispatch.Queued());
        Assert.Equal(["StartJoinServerTimeout"], rig.Seen.NamesSeen);
        Assert.Equal("", rig.Data.m_sSortedPlayers);

        // The join time-out's ignore empties the queue every frame, but the join reply lifts it by itself.
        NotificationCenter.DefaultCenter.PostNotification(rig.Stage.CreateNode("Timeout"), "IgnorePelluxMessages", true);
        // Both flags are set now, so the join reply further down has to get past the two of them.
        Assert.True(rig.Dispatch.IgnorePelluxMessagesSet);
        rig.FromServer(Message("GameStarted", ("EventIndex", 5)));
        rig.Queued("GameStarted");
        rig.Host.Step();
        Assert.Empty(rig.Dispatch.Queued());

        rig.Joiner.Join();
        rig.StepUntilSeen("GameJoinedSuccessfully");
        Assert.False(rig.Dispatch.IgnorePelluxMessagesSet);
        Assert.False(rig.Dispatch.IgnoreGameMessagesSet);
        // Nothing of the dropped messages comes up later: the join adds just its own two
        // notifications, in this order.
        Assert.Equal(["StartJoinServerTimeout", "GameJoinedSuccessfully", "UnlockAndroidBack"], rig.Seen.NamesSeen);

        // The kind of message that was dropped before must now take effect, which shows that the
        // flags are really lifted.
        rig.FromServer(Message("GameStarted", ("EventIndex", 6), ("Content", "One~1|Two~2")));
        rig.StepUntilSeen("GameStarted");
        Assert.Equal(6, rig.Data.m_iEventIndex);
    }

    [Fact]
    public void Resuming_after_a_pause_drops_what_was_queued_and_ignore_game_messages_holds_back_all_but_a_join()
    {
        using var venue = new VenueScope();
        using var rig = new DispatchRig(venue);
        rig.StepUntilSeen("GameJoinedSuccessfully");

        rig.Host.Pause();
        // The worker goes on queueing while the stage is paused; the engine thread takes nothing
        // out.
        rig.FromServer(Message("ForcePlayerLogout"));
        rig.Queued("ForcePlayerLogout");
        rig.Host.Resume();
        // Checked before the next step, so it is the resume itself that empties the queue.
        Assert.Empty(rig.Dispatch.Queued());
        rig.Host.Step();
        Assert.DoesNotContain("ServerSentRemoveFromGame", rig.Seen.NamesSeen);

        var node = rig.Stage.CreateNode("PlayingGame");
        NotificationCenter.DefaultCenter.PostNotification(node, "IgnoreGameMessages");
        Assert.False(rig.Dispatch.IgnoreGameMessagesSet);   // no flag, no change
        NotificationCenter.DefaultCenter.PostNotification(node, "IgnoreGameMessages", true);
        // The game is joined by now, so only the flag just set can keep this logout from being
        // handled.
        rig.FromServer(Message("ForcePlayerLogout"));
        rig.Queued("ForcePlayerLogout");
        rig.Host.Step();
        Assert.DoesNotContain("ServerSentRemoveFromGame", rig.Seen.NamesSeen);
        rig.Joiner.Join();
        // The reply to the first join is already recorded, so the new one has to be waited for by
        // number.
        rig.StepUntilSeen("GameJoinedSuccessfully", 2);
        Assert.False(rig.Dispatch.IgnoreGameMessagesSet);
    }

    /// <summary>After the join, one message from the server and what the dispatch must have made of it.</summary>
    private static readonly Dictionary<string, (GameEnvelope Message, Action<DispatchRig> Check)> HandlingCases = new()
    {
        ["a new game"] = (Message("GameStarted", ("GameName", "Pop"), ("EventIndex", 9), ("Content", "One~1|Two~2"), ("QuestionNumber", 1),
                ("ElapsedTime", 3.5), ("CorrectIndex", "1|2")),
            rig =>
            {
                var data = rig.Seen.Last("GameStarted")!;
                Assert.Equal(("One~1|Two~2", "1|2", 1, 3.5f), (data.m_sContent, data.m_nCorrectIndex, data.m_nQuestionNumber, data.m_fElapsedTime));
                // The message data holds the very arrays of the game data, not copies, so a later
                // change to an element of one shows in the other.
                Assert.Same(rig.Data.m_sGameName, data.m_sGameName);
                Assert.Same(rig.Data.m_sStartTime, data.m_sStartTime);
                Assert.Equal(9, rig.Data.m_iEventIndex);
                // The join had filled the questions; a game start empties them and hands the new
                // content on as text in the message data.
                Assert.Empty(rig.Data.m_QuestionData);
                Assert.Equal("", rig.Data.m_sSortedPlayers);
            }),
        ["answers shown"] = (Message("PlayersShowAnswers", ("GameName", "ignored"), ("CorrectIndex", 3), ("QuestionNumber", 4), ("ElapsedTime", 95.25)),
            rig =>
            {
                var data = rig.Seen.Last("PlayersShowAnswers")!;
                Assert.Equal((4, 95.25f, ""), (data.m_nQuestionNumber, data.m_fElapsedTime, data.m_sContent));
                // The names are the game data's own array here too, and the content is empty
                // because this message brings none.
                Assert.Same(rig.Data.m_sGameName, data.m_sGameName);
            }),
        ["end of game"] = (Message("EndOfGame", ("EndOfDay", false), ("UpNextGameName", "Movies~2026-12-29T03:00:00Z|Sports~2026-12-29T04:15:00")),
            rig =>
            {
                var data = rig.Seen.Last("EndOfGameMessage")!;
                Assert.False(data.m_bEndOfSchedule);
                // Games are split at the bar, and a name from its time at the tilde. The lists
                // have four slots with the unused ones empty, and the names come out in capitals.
                Assert.Equal(["MOVIES", "SPORTS", "", ""], data.m_sGameName);
                // The rig's zone is five hours behind UTC, so 03:00 becomes 10:00 PM of the
                // evening before and 04:15 becomes 11:15 PM. The second time has no Z and is still
                // taken as UTC.
                Assert.Equal(["10:00 PM", "11:15 PM", "", ""], data.m_sStartTime);
            }),
        ["end of schedule"] = (Message("EndOfGameSchedule", ("EndOfDay", true), ("UpNextGames", "Tomorrow")),
            rig =>
            {
                var data = rig.Seen.Last("EndOfGameMessage")!;
                // Both end messages are posted as EndOfGameMessage, so an observer has to tell
                // them apart by this value. An entry without a tilde, as here, is a name alone.
                Assert.True(data.m_bEndOfSchedule);
                Assert.Equal(["TOMORROW", "", "", ""], data.m_sGameName);
            }),
        ["national results"] = (Message("NetworkReceivePlayerAndLocationNationalData", ("YourLocationScore", 900), ("YourLocationNationalRank", 3),
                ("NumNationalLocations", 40), ("Score", 750), ("NationalRank", 12), ("NumNationalPlayers", 800), ("POHData", "Ann"), ("FailedToPostGameStats", "TRUE")),
            rig =>
            {
                var d = rig.Data;
                // FailedToPostGameStats was queued as the text "TRUE" and becomes a boolean only
                // when the event is handled, without regard to its capitals.
                Assert.Equal((900, 3, 40, 750, 12, 800, "Ann", true),
                    (d.m_iLocationScore, d.m_iLocationRank, d.m_iNumNationalLocations, d.m_iScore, d.m_iNationalRank, d.m_iNumNationalPlayers,
                        d.m_sPlayerOfTheHourInfo, d.m_bFailedToPostGameStats));
            }),
        ["rankings"] = (Message("NetworkReceivePlayerRankings", ("SortedPlayers", "7:42:3")), rig => Assert.Equal("7:42:3", rig.Data.m_sSortedPlayers)),
        ["forced logout"] = (Message("ForcePlayerLogout"), rig => Assert.Contains("ServerSentRemoveFromGame", rig.Seen.NamesSeen)),
        ["ping answer as a message"] = (Message("PlayerPingGameServer_Response"), rig => Assert.Contains("PlayerPingGameServerResponse", rig.Seen.NamesSeen)),
        ["a failed join changes nothing"] = (Message("FailedToJoinGame", ("Message", "full")),
            rig => Assert.Equal(["StartJoinServerTimeout", "GameJoinedSuccessfully", "UnlockAndroidBack"], rig.Seen.NamesSeen)),
    };

    /// <summary>
    /// Just the keys are the rows; the test looks up message and check by name, so a new case needs
    /// an entry in HandlingCases and nothing else.
    /// </summary>
    public static TheoryData<string> Handling => new(HandlingCases.Keys);

    [Theory]
    [MemberData(nameof(Handling))]
    public void Each_event_is_dispatched_by_its_type(string what)
    {
        var (message, check) = HandlingCases[what];
        using var venue = new VenueScope();
        using var rig = new DispatchRig(venue);
        rig.StepUntilSeen("GameJoinedSuccessfully");
        // No message here sends this text, so a check can tell a list that was cleared or
        // overwritten from one that was never touched.
        rig.Data.m_sSortedPlayers = "stale";
        rig.FromServer(message);
        // The wait has to come before the single step, because a step taken before the worker has
        // queued the event would handle nothing.
        rig.Queued(message.Type);
        rig.Host.Step();
        // This holds for the failed join as well, which is taken out of the queue without a
        // notification.
        Assert.Empty(rig.Dispatch.Queued());
        check(rig);
    }

    [Fact]
    public void The_join_reply_fills_the_game_data_and_the_message_data()
    {
        // The schedule id comes back in the join reply and leads to the extra registration checked
        // at the end.
        using var venue = new VenueScope(o => o.ScheduleId = 77);
        // Mid-game: into the second question's answer window.
        venue.Advance(5 + 20 + 5 + 5 + 3);
        // The join is held back so that old values can be put into the game data first; the reply
        // has to replace them.
        using var rig = new DispatchRig(venue, autoJoin: false);
        rig.Data.m_iEventIndex = 99;
        rig.Data.m_QuestionData.Add(new TriviaQuestionData { m_sQuestion = "old" });
        rig.Joiner.Join();
        rig.StepUntilSeen("GameJoinedSuccessfully");

        var data = rig.Seen.Last("GameJoinedSuccessfully")!;
        var game = venue.Server.GameOf(venue.Server.CurrentEventIndex);
        // Question 1 takes 30 s and the next question number 5 s, so 38 s is 3 s into question 2's
        // window.
        Assert.Equal((2, 38f, game.Content, game.CorrectIndexes, false), (data.m_nQuestionNumber, data.m_fElapsedTime, data.m_sContent, data.m_nCorrectIndex, data.m_bBeforeFirstEvent));
        Assert.All(data.m_sGameName, n => Assert.False(string.IsNullOrEmpty(n)));
        Assert.Equal(venue.Server.CurrentEventIndex, rig.Data.m_iEventIndex);
        // The list is rebuilt and not added to: the count matches the game's questions and the old
        // entry is gone.
        Assert.Equal(game.Questions.Count, rig.Data.m_QuestionData.Count);
        Assert.DoesNotContain(rig.Data.m_QuestionData, q => q.m_sQuestion == "old");
        Assert.Equal(1, rig.Data.m_iConnectPlayersAtMyLocation);
        // This phone is the one player at the venue, so the sorted list is its id alone.
        Assert.Equal("42", rig.Data.m_sSortedPlayers);
        Assert.Equal(["StartJoinServerTimeout", "GameJoinedSuccessfully", "UnlockAndroidBack"], rig.Seen.NamesSeen);

        // The schedule id named a fourth name to register.
        Assert.True(rig.Host.StepUntil(() => rig.Link.ScheduleRegistration is not null, Eventually.Default));
        // The 77 in the name is the schedule id from the reply; without an id no such name is
        // registered, as the next test shows.
        Assert.Equal(("tv.schedule.77.player.all.trivia6", true), rig.Link.ScheduleRegistration);
    }

    /// <summary>
    /// In these rows the last column is true unless a game is being played, so a phone that joins
    /// between two games is treated like one that came before the first.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Joins => new()
    {
        // what, before first event, playing game, shown as before the first event
        { "before the first game", true, false, true },
        { "playing", false, true, false },
        { "between games", false, false, true },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void A_join_reply_not_playing_counts_as_before_the_first_event(string what, bool before, bool playing, bool shown)
    {
        using var venue = new VenueScope();
        using var rig = new DispatchRig(venue, autoJoin: false);
        // The reply is sent without a request and is handled all the same; autoJoin is off, so the
        // server's own reply cannot follow and overwrite it.
        rig.FromServer(Message("GameJoinedSuccessfully", ("BeforeFirstEvent", before), ("PlayingGame", playing), ("EventIndex", 4),
            ("GameName", "Pop~not a time|Rock"), ("Content", "Q~A"), ("AnswersAndScores", "1,800,5000")));
        rig.StepUntilSeen("GameJoinedSuccessfully");
        var data = rig.Seen.Last("GameJoinedSuccessfully")!;
        Assert.Equal(shown, data.m_bBeforeFirstEvent);
        // A start time that does not read leaves its slot empty and the join stands.
        Assert.Equal(["POP", "ROCK", "", ""], data.m_sGameName);
        Assert.Equal(["", "", "", ""], data.m_sStartTime);
        // The text holds the chosen index, the score and the time in milliseconds: "1,800,5000"
        // becomes 1, 800 and 5 s.
        Assert.Equal((1, 800, 5f), (rig.Data.m_QuestionData[0].m_iSelectedIndex, rig.Data.m_QuestionData[0].m_iScore, rig.Data.m_QuestionData[0].m_fTimeToAnswer));
        // No ScheduleID was sent, so the parameter is -1 and no schedule name is registered.
        Assert.Null(rig.Link.ScheduleRegistration);
        Assert.NotNull(what);
    }

    [Fact]
    public void A_latency_test_is_echoed_to_its_sender_and_both_ping_answers_reach_the_ping_watch()
    {
        using var venue = new VenueScope(o => o.PingReplyAsMessage = true);
        using var rig = new DispatchRig(venue);
        rig.StepUntilSeen("GameJoinedSuccessfully");

        venue.Server.SendTestLatency(DispatchRig.PlayerId, "abc");
        Assert.True(rig.Host.StepUntil(() => venue.Server.Received.Any(m => m.Type == "testlatency.re"), Eventually.Default));
        // Single throws on a second match, so a latency test echoed twice would fail here.
        var reply = venue.Server.Received.Single(m => m.Type == "testlatency.re");
        Assert.Equal("abc", reply.Envelope.Text("data"));
        // The echo goes back as a message of its own, with an id and without a result, not as a
        // response.
        Assert.False(reply.Envelope.Has("message.result"));
        Assert.False(string.IsNullOrEmpty(reply.Envelope.Id));

        // Whether the answer comes as a response or as a message, it is queued as
        // PlayerPingGameServer_Response, so one path in the dispatch serves both.
        rig.Link.SendPelluxMessagePingGameServer();
        rig.StepUntilSeen("PlayerPingGameServerResponse");
        Assert.False(rig.Link.WaitingForPingResponse);
    }
}

/// <summary>A phone that joins the venue's game mid-game and follows it through the real dispatch.</summary>
[Collection("ProcessWideBus")]
public sealed class FollowTheGameTests
{
    [Fact]
    public void Joined_mid_game_the_phone_follows_the_next_game_in_order_and_shows_the_venues_drink_special()
    {
        using var venue = new VenueScope();
        venue.Advance(38);   // the second question's answer window of the first game
        using var rig = new DispatchRig(venue);
        rig.StepUntilSeen("GameJoinedSuccessfully");
        Assert.Equal(2, rig.Seen.Last("GameJoinedSuccessfully")!.m_nQuestionNumber);
        var first = rig.Data.m_iEventIndex;

        // The rest of the first game, then the second begins.
        var total = venue.Server.Timings.Total;
        // The clock stands at 38 s, so this takes it to 1 s after the second game's start. The
        // phone steps no frame meanwhile, so what the server sends waits in the queue.
        venue.Advance(total - 38 + 1);
        rig.StepUntilSeen("GameStarted");
        // UnlockAndroidBack is the last notification of the join, so what follows it belongs to
        // the running game.
        var shown = rig.Seen.All.SkipWhile(s => s.Name != "UnlockAndroidBack").Skip(1).ToList();
        Assert.Equal(["PlayersShowAnswers", "PlayersShowAnswers", "EndOfGameMessage", "GameStarted"], shown.Select(s => s.Name));
        // The phone came in during question 2, so it hears of the answers to 2 and 3 but not to 1.
        Assert.Equal([2, 3], shown.Take(2).Select(s => ((TriviaMessageData)s.Data!).m_nQuestionNumber));
        Assert.Equal(first + 1, rig.Data.m_iEventIndex);
        Assert.Equal(venue.Server.GameOf(first + 1).Content, rig.Seen.Last("GameStarted")!.m_sContent);
        Assert.Equal("", rig.Data.m_sSortedPlayers);
        // A mark that the national results will overwrite, so the checks below can tell when they
        // have arrived.
        rig.Data.m_iScore = -1;

        // From 1 s this leads to 26.5 s of the second game, past the end of question 1's window at
        // 25 s.
        venue.Advance(5 + 20 + 0.5);
        // Two of these were posted in the first game, so the third is the first of the new one.
        rig.StepUntilSeen("PlayersShowAnswers", 3);
        Assert.Equal(1, rig.Seen.Last("PlayersShowAnswers")!.m_nQuestionNumber);
        Assert.Equal("", rig.Data.m_sSortedPlayers);

        // From 26.5 s this lands 1.5 s after the start of StateRoundOver, by which time the
        // rankings have been sent.
        venue.Advance(venue.Server.Timings.StartOf("StateRoundOver")!.Value - 25);
        Assert.True(rig.Host.StepUntil(() => rig.Data.m_sSortedPlayers == "42", Eventually.Default), "no ranking arrived");
        // The rankings fill the player list and leave the score alone, so the mark must still be
        // there.
        Assert.Equal(-1, rig.Data.m_iScore);

        // Moving by the difference of the two starts keeps the 1.5 s margin, so the clock is just
        // past the start of StateTopLocations.
        venue.Advance(venue.Server.Timings.StartOf("StateTopLocations")!.Value - venue.Server.Timings.StartOf("StateRoundOver")!.Value);
        Assert.True(rig.Host.StepUntil(() => rig.Data.m_iScore != -1, Eventually.Default), "no national results arrived");
        // The player has answered nothing, so the score that arrives is 0, which still differs
        // from the mark.
        Assert.Equal(0, rig.Data.m_iScore);

        // The type OnDemandMixed selects the mixed drink's node among the chalkboard ads, and the
        // special's name goes into that node's text.
        venue.Server.SendDrinkSpecialAd(DispatchRig.VenueId, "OnDemandMixed", "Gin, lime and soda", "Garden Fizz", "$6");
        var ad = rig.Ads.Node.FindChild(ChalkboardAdManager.MixedDrinkAd)!;
        Assert.True(rig.Host.StepUntil(() => ad.ActiveSelf, Eventually.Default), "the drink special did not show");
        Assert.Equal("Garden Fizz", ad.FindChild("Ad/TextName")!.GetComponent<Vizovudive.Engine.Rendering.TextMesh>()!.Text);
    }
}
