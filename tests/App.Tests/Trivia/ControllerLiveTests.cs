/*
 * Checks how the controller scene turns a start record, stored timings and server messages into a
 * join request and a place on the timeline. Each test opens a VenueScope and then a ControllerRig
 * on it, so the rig is disposed first. LaunchAndJoin steps frames without game time until the join
 * reply is handled, so a test that needs a mid-game join must move the venue's clock before it.
 * After the join, rig.Advance moves server and phone together, while a notification posted from
 * PelluxNetworking plays a server message without the network.
 */
using System.Globalization;
using LocalVenue.Game;
using Vizovudive.TriviaController;
using Vizovudive.UI;

namespace App.Tests.Trivia;

/// <summary>The game controller started from a start record against LocalVenue's game server over the local router.</summary>
[Collection("ProcessWideBus")]
public sealed class ControllerLiveTests
{
    /// <summary>
    /// Gives null when no join request has reached the server, so a test can also use it to prove
    /// that none was sent.
    /// </summary>
    private static ReceivedGameMessage? JoinAt(VenueScope venue) =>
        venue.Server.Received.FirstOrDefault(m => m.Type == TriviaGameController.JoinMessageType);

    [Fact]
    public void The_join_request_carries_the_records_values_in_order()
    {
        using var venue = new VenueScope();
        using var rig = new ControllerRig(venue);
        rig.LaunchAndJoin();
        var join = JoinAt(venue)!.Envelope;
        // The envelope also carries keys under the "message." prefix; these are left out, and the
        // rest must match in order as well as in name.
        Assert.Equal(
            ["Name", "PlayerId", "LocationId", "Platform", "ProductVersionMajor", "DemoMode", "LocationName", "CityName", "IsTournamentEntry"],
            join.Fields.Select(f => f.Key).Where(k => !k.StartsWith("message.", StringComparison.Ordinal)));
        Assert.Equal((ControllerRig.PlayerName, 42L, 317L, "ios", 6L, "Chicago, IL"),
            (join.Text("Name"), join.Integer("PlayerId"), join.Integer("LocationId"), join.Text("Platform"), join.Integer("ProductVersionMajor"), join.Text("CityName")));
        // The cast unboxes, so both flags must travel as real booleans; a text "False" would throw
        // here.
        Assert.Equal([false, false], new[] { join["DemoMode"], join["IsTournamentEntry"] }.Cast<bool>());
        Assert.Contains("StopJoinServerTimeout", rig.Recorder.Heard);
        Assert.Equal("StartJoinServerTimeout", rig.Recorder.Heard[0]);
        // The answer shuffle reads the venue of the record.
        Assert.Equal(317, rig.Data.Context.LocationID);
    }

    [Fact]
    public void A_join_before_the_first_event_waits_behind_the_end_of_game_and_the_first_game_places_it()
    {
        using var venue = new VenueScope(o => o.FirstGameDelay = TimeSpan.FromSeconds(20));
        using var rig = new ControllerRig(venue);
        rig.LaunchAndJoin();
        Assert.Equal(("StateEndOfGame", true), (rig.CurrentState, rig.Timeline.m_bIgnoreUpdate));
        // The reply came 20 s before the first game, so m_bIgnoreUpdate freezes the state timer:
        // 19 s of frames must leave it exactly as it was, or the phone could run out of its
        // end-of-game state too early.
        float timer = rig.Timeline.StateTimer;
        rig.Advance(19);
        Assert.Equal(("StateEndOfGame", timer), (rig.CurrentState, rig.Timeline.StateTimer));
        rig.AdvanceUntil(() => rig.CurrentState == "StateQuestionNumber", 2, "the first game's start");
        Assert.False(rig.Timeline.m_bIgnoreUpdate);
        rig.AdvanceUntil(() => rig.CurrentState == "StateAnswer", 6, "the first answer window");
        Assert.Equal(1, rig.Data.m_iRoundNumber);

        // A second join reply changes nothing.
        var link = rig.Root.FindChild("PelluxNetworking")!;
        // Obeyed, these values would move the timeline to 80 s or park it again; the phone already
        // has its place, so they must be passed over.
        NotificationCenter.DefaultCenter.PostNotification(link, "GameJoinedSuccessfully", new TriviaMessageData { m_fElapsedTime = 80, m_bBeforeFirstEvent = true });
        Assert.Equal(("StateAnswer", 1, false), (rig.CurrentState, rig.Data.m_iRoundNumber, rig.Timeline.m_bIgnoreUpdate));
    }

    [Fact]
    public void A_show_answers_message_of_question_one_places_a_phone_parked_before_the_first_event()
    {
        using var venue = new VenueScope(o => o.FirstGameDelay = TimeSpan.FromSeconds(20));
        using var rig = new ControllerRig(venue);
        rig.LaunchAndJoin();
        NotificationCenter.DefaultCenter.PostNotification(rig.Root.FindChild("PelluxNetworking"), "PlayersShowAnswers",
            new TriviaMessageData { m_nQuestionNumber = 1, m_fElapsedTime = 25.5f });
        // 25.5 s is past the 5 s of question number and the 20 s of answering, so question 1 is
        // half a second into its result. The message must also lift the update stop and clear the
        // before-first-event mark.
        Assert.Equal(("StateResult", 1, false, false), (rig.CurrentState, rig.Data.m_iRoundNumber, rig.Timeline.m_bIgnoreUpdate, rig.Data.m_bBeforeFirstEvent));
    }

    /// <summary>Small timeline: 5, 20, 5 a question. A phone in question 2's answer window (round 2) hears of question 1, 2 or 3.</summary>
    [Theory]
    [InlineData(1, "StateAnswer", 2)]
    [InlineData(2, "StateAnswer", 2)]
    [InlineData(3, "StateResult", 3)]
    public void Show_answers_moves_the_timeline_only_when_the_phone_is_a_round_behind(int question, string state, int round)
    {
        using var venue = new VenueScope();
        using var rig = new ControllerRig(venue);
        // 40 s is 5 s into question 2's answer window, which runs from 35 to 55 s.
        venue.Advance(40);
        rig.LaunchAndJoin();
        Assert.Equal(("StateAnswer", 2), (rig.CurrentState, rig.Data.m_iRoundNumber));
        NotificationCenter.DefaultCenter.PostNotification(rig.Root.FindChild("PelluxNetworking"), "PlayersShowAnswers",
            new TriviaMessageData { m_nQuestionNumber = question, m_fElapsedTime = 86 });
        // At 86 s the timeline stands 1 s into question 3's result (60 + 5 + 20 = 85). Just the
        // row for question 3 goes there, but the elapsed time is taken over in all three rows,
        // even where state and round stay.
        Assert.Equal((state, round, 86f), (rig.CurrentState, rig.Data.m_iRoundNumber, rig.Timeline.m_fOveralElapsedTime));
    }

    [Theory]
    [InlineData(5, "StateAnswer:20")]
    [InlineData(6, "StateAnswer:17")]
    public void The_major_version_picks_the_timings_and_a_stored_setting_overrides_the_built_in_text(int major, string answerLine)
    {
        using var venue = new VenueScope(o => o.MajorVersion = major);
        using var rig = new ControllerRig(venue, s =>
        {
            s.SetString("ControllerGameProperties", "StateQuestionNumber1\nStateAnswer\nStateResult\nStateEndOfGame\n");
            // Major version 5 reads this key and 6 the V6.1 one; the texts differ only in the
            // seconds of StateAnswer, so 20 or 17 tells which was used.
            s.SetString("ControllerGameplayTimings", "StateQuestionNumber1:5\nStateAnswer:20\nStateResult:5\nStateEndOfGame:60\n");
            s.SetString("ControllerGameplayTimingsV6.1", "StateQuestionNumber1:5\nStateAnswer:17\nStateResult:5\nStateEndOfGame:60\n");
        }, phoneTimingsOfServer: false);
        rig.LaunchAndJoin(ControllerRig.Record(venue, major));
        var answer = answerLine.Split(':');
        Assert.Equal(float.Parse(answer[1], CultureInfo.InvariantCulture), rig.Timeline.StateAndTimings.Single(e => e.Key == answer[0]).Value);
        Assert.Equal(4, rig.Timeline.StateAndTimings.Count);
    }

    [Fact]
    public void The_built_in_timeline_plays_LocalVenues_game_state_for_state()
    {
        using var venue = new VenueScope(o => o.Timings = GameTimings.Standard);
        // With no timings stored, the phone falls back on its built-in text, which must agree with
        // the server's Standard timings.
        using var rig = new ControllerRig(venue, phoneTimingsOfServer: false);
        rig.LaunchAndJoin();
        var phone = rig.Timeline.StateAndTimings;
        var server = venue.Server.Timings.Entries;
        Assert.Equal(server.Select(e => e.State), phone.Select(e => e.Key));
        for (int i = 0; i < server.Count; i++)
        {
            // StateEndOfGame is the one state allowed to differ: the phone has to stay in it until
            // the next game's start message comes.
            if (server[i].State == "StateEndOfGame")
                Assert.True(phone[i].Value > server[i].Seconds, "the phone's end of game must outlast the gap between games");
            else
                Assert.Equal(server[i].Seconds, phone[i].Value, 3);
        }
        Assert.All(phone.Where(e => e.Key == "StateAnswer"), e => Assert.True(e.Value >= TriviaStateAnswer.QUESTIONTIMER));
        // The short game, as LocalVenue writes it into the settings.
        var quick = PhoneTimings.From(GameTimings.Short);
        Assert.All(quick.Timings.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("StateAnswer:", StringComparison.Ordinal)),
            l => Assert.True(float.Parse(l.Split(':')[1], CultureInfo.InvariantCulture) >= 16.5f));
    }

    /// <summary>
    /// Each row holds the text, whether the phone joins, and how many timeline entries result.
    /// Windows line ends, a missing last line break and extra fields after the second colon are
    /// accepted. An empty line in the middle, a word for the seconds or a decimal comma spoils the
    /// whole text, so the count is 0 and not the number of good lines.
    /// </summary>
    public static TheoryData<string, bool, int> TimingTexts => new()
    {
        { "StateQuestionNumber1:5\nStateAnswer:20\nStateResult:5\n", true, 3 },
        { "StateQuestionNumber1:5\r\nStateAnswer:20:ignored:too\r\nStateResult:5", true, 3 },
        { "StateQuestionNumber1:5\n\nStateAnswer:20\nStateResult:5", false, 0 },
        { "StateQuestionNumber1:5\nStateAnswer:twenty\nStateResult:5", false, 0 },
        { "StateQuestionNumber1:5\nStateAnswer:20,5\nStateResult:5", false, 0 },
    };

    [Theory]
    [MemberData(nameof(TimingTexts))]
    public void A_timings_text_is_read_line_by_line_and_a_bad_line_backs_out_without_a_join(string text, bool joins, int entries)
    {
        using var venue = new VenueScope();
        using var rig = new ControllerRig(venue, s =>
        {
            s.SetString("ControllerGameProperties", "StateQuestionNumber1\nStateAnswer\nStateResult");
            s.SetString("ControllerGameplayTimingsV6.1", text);
        }, phoneTimingsOfServer: false);
        if (joins)
        {
            rig.LaunchAndJoin();
            Assert.DoesNotContain("ReceiveFailedToConnectToServer", rig.Recorder.Heard);
        }
        else
        {
            rig.Launch();
            Assert.True(rig.Host.StepUntil(() => rig.Recorder.Heard.Contains("ReceiveFailedToConnectToServer"), Eventually.Default), "no failure was reported");
            // The extra frames give a late join request the chance to show itself before its
            // absence is checked.
            rig.Host.StepFrames(20);
            Assert.Null(JoinAt(venue));
        }
        Assert.Equal(entries, rig.Timeline.StateAndTimings.Count);
    }

    [Theory]
    [InlineData(13)]
    [InlineData(-1)]
    public void A_malformed_start_record_is_reported_as_a_failed_connection_and_starts_nothing(int fields)
    {
        using var venue = new VenueScope();
        using var rig = new ControllerRig(venue);
        var parts = ControllerRig.Record(venue).Split('|').ToList();
        // A full record has 14 fields. The row 13 cuts off the last one; the row -1 keeps all 14
        // but puts "1" at index 10, where "False" stood, so a complete but unreadable record is
        // tried too.
        if (fields > 0)
            parts = parts.Take(fields).ToList();
        else
            parts[10] = "1";
        rig.Launch(string.Join("|", parts));
        Assert.Contains("ReceiveFailedToConnectToServer", rig.Recorder.Heard);
        Assert.DoesNotContain("SetInGameSocialMediaButtons", rig.Recorder.Heard);
        Assert.Null(rig.Link.m_PelluxClient);
    }

    [Fact]
    public void Numbers_read_the_same_under_a_comma_decimal_culture_on_every_thread()
    {
        var (culture, threads) = (CultureInfo.CurrentCulture, CultureInfo.DefaultThreadCurrentCulture);
        try
        {
            // The first setting covers this thread, the second the threads without a culture of
            // their own. In German the dot separates groups, so a culture-bound parse would read
            // 20.25 as 2025.
            CultureInfo.CurrentCulture = CultureInfo.DefaultThreadCurrentCulture = new CultureInfo("de-DE");
            using var venue = new VenueScope();
            using var rig = new ControllerRig(venue, s =>
            {
                // This text sets the order of the states, and the timings text only gives seconds
                // by name: StateAnswer is third there but second in the timeline, and its one line
                // serves both questions.
                s.SetString("ControllerGameProperties", "StateQuestionNumber1\nStateAnswer\nStateResult\nStateQuestionNumber2\nStateAnswer\nStateResult");
                s.SetString("ControllerGameplayTimingsV6.1", "StateQuestionNumber1:5\nStateQuestionNumber2:5\nStateAnswer:20.25\nStateResult:4.75");
            }, phoneTimingsOfServer: false);
            venue.Advance(37.5);
            rig.LaunchAndJoin();
            Assert.Equal(20.25f, rig.Timeline.StateAndTimings[1].Value);
            // 37.5 s: question 2's answer window, 2.5 s in (5 + 20.25 + 4.75 + 5 = 35).
            Assert.Equal(("StateAnswer", 2), (rig.CurrentState, rig.Data.m_iRoundNumber));
            // 20.25 s of answering less the 2.5 s already gone leaves 17.75 s.
            Assert.Equal(17.75f, rig.Timeline.StateTimer, 2);
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.DefaultThreadCurrentCulture) = (culture, threads);
        }
    }
}
