/*
 * Takes a game link through connecting, pinging, reconnecting and leaving, and checks it from both
 * ends: the link's own fields, and what the router and the game server recorded. A test usually
 * opens the venue, then the rig, and starts the link with the venue's server list; the using
 * declarations then dispose of the rig before the venue it talks to. Two clocks matter. Pings run
 * on engine time, which the tests step through the rig, while connecting, registering and closing
 * happen on other threads in wall time and are waited for with WaitFor, StepUntil or Eventually.
 */
using System.Diagnostics;
using Quelt.Pellux.Client.Core;
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

/// <summary>
/// The game link against the local router and the local venue game server on 127.0.0.1. The link posts on the
/// process-wide bus, so these tests share the bus's collection and never run beside each other.
/// </summary>
[Collection("ProcessWideBus")]
public sealed class GameLinkLiveTests
{
    [Fact]
    public void One_start_registers_three_names_and_announces_once_and_a_second_start_is_refused()
    {
        using var venue = new VenueScope();
        using var rig = new LinkRig();
        rig.StartAndWaitReady(venue.ServerList);
        // Kept so that the check after the second start can show the refused start did not replace
        // the client.
        var client = rig.Link.m_PelluxClient;

        // The filter leaves out the game server's own registration. The comparison below is in
        // order, so it also fixes the order in which the three names are listed.
        var names = venue.Router.Registrations.Where(r => r.ClientType == "GameChannel").Select(r => r.Name).ToArray();
        Assert.Equal(["tv.player.42.trivia6", "tv.player.all.trivia6", "tv.loc.317.player.all.trivia6"], names);
        Assert.True(rig.Link.Connected);

        rig.Start(venue.ServerList);
        Assert.Equal(1, rig.Probe.Refused);
        Assert.Same(client, rig.Link.m_PelluxClient);
        // Half a second of engine time gives a wrong second announcement the chance to come
        // through before the count is read.
        rig.StepSeconds(0.5);
        Assert.Equal(1, rig.Probe.Ready);
        // Had the second start registered its names again, the count would be 7.
        Assert.Equal(4, venue.Router.CountFrames("RegisterClient"));   // the server's own and the link's three
    }

    /// <summary>
    /// A start with no servers still creates a client and runs the connect thread, which ends with
    /// a false result instead of hanging.
    /// </summary>
    [Fact]
    public void An_empty_server_list_connects_nowhere_and_never_pings()
    {
        using var rig = new LinkRig();
        rig.Start("");
        Assert.NotNull(rig.Link.m_PelluxClient);
        // Joining first makes sure the thread has ended before its Result is read.
        Assert.True(rig.Link.ConnectThread!.Join(5000));
        Assert.False(rig.Link.ConnectThread.Result);
        // 40 s is well past the 30 s after which a connected link pings, so a timer still at zero
        // shows that it does not run without a connection.
        rig.StepSeconds(40, 0.5f);
        Assert.Equal(0, rig.Probe.Ready);
        Assert.False(rig.Link.Connected);
        Assert.Equal(0f, rig.Link.PingTimer);
        Assert.False(rig.Link.WaitingForPingResponse);
    }

    /// <summary>
    /// Four pings go through one link: answered at once, left unanswered, answered late, answered
    /// at once again. The stages depend on each other, since each starts with the warning as the
    /// one before left it.
    /// </summary>
    [Fact]
    public void The_ping_runs_on_engine_time_and_a_slow_or_missing_reply_shows_the_warning()
    {
        using var venue = new VenueScope();
        using var rig = new LinkRig();
        rig.StartAndWaitReady(venue.ServerList);
        var link = rig.Link;

        // First ping 30 s after connecting, not before.
        rig.StepSeconds(29.9 - link.PingTimer);
        // Waiting for the link to become ready may already have moved PingTimer, so the step above
        // covers just the remainder up to 29.9 s. The next 0.2 s brings it to 30.1 s, past the 30
        // s mark.
        Assert.False(link.WaitingForPingResponse);
        rig.StepSeconds(0.2);
        Assert.True(link.WaitingForPingResponse);
        rig.NextIncoming("PlayerPingGameServer.re");
        Assert.False(link.WaitingForPingResponse);
        Assert.True(link.LastPingTime < 3f);
        Assert.False(link.PingWarningOn);
        Assert.Equal(1, venue.Server.Received.Count(m => m.Type == "PlayerPingGameServer" && m.Envelope.Integer("PlayerId") == 42));

        // No reply within 5 s: the warning comes up.
        venue.Server.HoldPings = true;
        NextPing(rig, venue, 2);
        // 4.5 s stays below the 5 s limit and 0.6 s more makes 5.1 s. The small overshoot of about
        // 0.05 s from NextPing changes neither result.
        rig.StepSeconds(4.5);
        Assert.False(link.PingWarningOn);
        rig.StepSeconds(0.6);
        Assert.True(link.PingWarningOn);
        Assert.True(rig.Bar.IsPlaying("BottomBarIntro"));
        // The time-out also ends the wait, so the reply released below arrives when none is
        // pending.
        Assert.False(link.WaitingForPingResponse);

        // That reply, coming after the time-out, reads as 0 s and takes the warning down.
        rig.StepSeconds(LinkRig.ClipLength + 0.2);
        // The step above outlasts the bar's clip by 0.2 s. A reply that came while the bar was
        // still moving would leave the warning up.
        venue.Server.ReleasePings();
        // The skip passes over replies already handled, here the first ping's; it grows by one
        // with each later ping.
        rig.NextIncoming("PlayerPingGameServer.re", skip: 1);
        Assert.Equal(0f, link.LastPingTime);
        Assert.False(link.PingWarningOn);
        Assert.True(rig.Bar.IsPlaying("BottomBarOutro"));

        // A reply after 3.5 s is slow: warning up.
        NextPing(rig, venue, 3);
        // HoldPings is still set after the earlier release, so this ping also goes unanswered
        // until ReleasePings. 3.5 s lies between the 3 s that counts as slow and the 5 s time-out.
        rig.StepSeconds(3.5);
        venue.Server.ReleasePings();
        rig.NextIncoming("PlayerPingGameServer.re", skip: 2);
        // The upper bound leaves room for NextPing's overshoot and for engine time that passes
        // while the reply travels.
        Assert.InRange(link.LastPingTime, 3.5f, 3.9f);
        Assert.True(link.PingWarningOn);

        // A quick one takes it down again.
        venue.Server.HoldPings = false;
        // Holding has to be switched off before this ping goes out, or it would be held like the
        // last two.
        NextPing(rig, venue, 4);
        rig.NextIncoming("PlayerPingGameServer.re", skip: 3);
        Assert.True(link.LastPingTime < 3f);
        Assert.False(link.PingWarningOn);
    }

    /// <summary>
    /// The server can answer a ping with a message of its own type or with a ".re" reply, and the
    /// link has to treat both alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reply_while_the_bar_moves_changes_no_warning_but_is_measured(bool asMessage)
    {
        using var venue = new VenueScope(o => o.PingReplyAsMessage = asMessage);
        using var rig = new LinkRig();
        rig.StartAndWaitReady(venue.ServerList);
        var reply = asMessage ? "PlayerPingGameServer_Response" : "PlayerPingGameServer.re";
        venue.Server.HoldPings = true;
        NextPing(rig, venue, 1);
        // 3.2 s is slow enough to raise the warning on a resting bar but short of the 5 s
        // time-out, so the moving bar is what keeps the warning down.
        rig.StepSeconds(3.2);
        rig.Bar.Play("BottomBarOutro");   // some other movement of the bar is under way
        venue.Server.ReleasePings();
        rig.NextIncoming(reply);
        Assert.True(rig.Link.LastPingTime > 3f);
        Assert.False(rig.Link.PingWarningOn);
    }

    [Fact]
    public void Leaving_while_the_router_holds_a_registration_returns_promptly_and_announces_nothing()
    {
        using var venue = new VenueScope();
        using var rig = new LinkRig();
        // Both waits are longer than the 2 s allowed below, so the test passes only if leaving
        // breaks off the pending registration instead of sitting it out.
        rig.Link.RegistrationTimeout = 10000;
        rig.Link.ConnectThreadJoinTimeout = 3000;
        venue.Router.MuteCommand("RegisterClient");
        rig.Start(venue.ServerList);
        // Leaving before this frame arrives would test a link that had not yet begun to register.
        venue.Router.WaitFor(() => venue.Router.Frames.Any(f => f.Command == "RegisterClient" && f.Muted));

        var watch = Stopwatch.StartNew();
        rig.Leave();
        watch.Stop();
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"leaving took {watch.Elapsed}");
        Assert.True(rig.Link.ConnectThread!.IsFinished);
        Assert.False(rig.Link.ConnectThread.Result);

        rig.StepSeconds(1);
        Assert.Equal(0, rig.Probe.Ready);
        Assert.False(rig.Link.Connected);
        // The link never got connected, so there is no goodbye to send.
        Assert.DoesNotContain(venue.Server.Received, m => m.Type == "PlayerDisconnectFromGameServer");
    }

    [Fact]
    public void Leaving_when_connected_says_goodbye_to_the_game_server()
    {
        using var venue = new VenueScope();
        using var rig = new LinkRig();
        rig.StartAndWaitReady(venue.ServerList);
        rig.Link.SendPelluxMessageToGameServer("PlayerConnectToGameServer", new object[] { "Name", "Quiz Whiz", "PlayerId", 42, "LocationId", 317 }, false);
        rig.NextIncoming("GameJoinedSuccessfully");
        // The player has to be listed first, or the later check for an empty list would prove
        // nothing.
        Assert.Single(venue.Server.Players);

        rig.Leave();
        var goodbye = venue.Server.WaitForMessage("PlayerDisconnectFromGameServer");
        Assert.NotNull(goodbye);
        Assert.Equal(42, goodbye!.Envelope.Integer("PlayerId"));
        Assert.True(venue.Server.WaitFor(s => s.Players.Count == 0));
        var client = rig.Link.m_PelluxClient!;
        Eventually.Holds(() => client.State != ConnectionState.Connected, "the client to close");
    }

    /// <summary>
    /// The cases are leaving alone, stopping alone, and leaving followed by stopping.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Leaving_or_stopping_while_the_router_ignores_the_deregistrations_does_not_hold_the_engine_thread(bool stop, bool leaveFirst)
    {
        using var venue = new VenueScope();
        using var rig = new LinkRig();
        // The client's close would wait this long for the router's answers.
        rig.Link.ClientOptions = new PelluxOptions { DisconnectTimeout = 1500 };
        rig.StartAndWaitReady(venue.ServerList);
        var client = rig.Link.m_PelluxClient!;
        // Muted only once the link is ready; the 1 s limit below is shorter than the 1.5 s close
        // time-out, so a close on the engine thread would fail it.
        venue.Router.MuteCommand("DeregisterClient");

        var watch = Stopwatch.StartNew();
        if (!stop || leaveFirst)
            rig.Leave();
        if (stop)
            rig.Link.ShutPelluxDown();
        watch.Stop();
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"the engine thread waited {watch.Elapsed}");
        // Leaving keeps the client reference, while ShutPelluxDown clears it.
        Assert.Equal(stop ? null : client, rig.Link.m_PelluxClient);

        // The close still happens, off the engine thread: a leave's goodbye went out first, and the names are asked back.
        if (!stop || leaveFirst)
            Assert.NotNull(venue.Server.WaitForMessage("PlayerDisconnectFromGameServer"));
        venue.Router.WaitFor(() => venue.Router.CountFrames("DeregisterClient") >= 3, what: "the three deregistrations");
        Eventually.Holds(() => client.State != ConnectionState.Connected, "the client to close", TimeSpan.FromSeconds(10));
        // In the end the link's connection is gone.
        Eventually.Holds(() => venue.Router.Connections.Count(c => !c.IsClosed) == 1, "the link's connection to close", TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void The_schedule_group_registers_off_the_engine_thread_and_reports_back_through_the_dispatch()
    {
        using var venue = new VenueScope();
        using var rig = new LinkRig();
        rig.StartAndWaitReady(venue.ServerList);
        // Set after the link is ready so that its first three registrations are not slowed. The
        // 400 ms delay is twice the limit below, so a call that waited for the router would fail.
        venue.Router.DelayCommand("RegisterClient", TimeSpan.FromMilliseconds(400));

        var watch = Stopwatch.StartNew();
        rig.Link.AddRegistrationForScheduleID(9);
        Assert.True(watch.Elapsed < TimeSpan.FromMilliseconds(200), $"the engine thread waited {watch.Elapsed}");
        Assert.Null(rig.Link.ScheduleRegistration);
        // The result arrives through the dispatch, so the host must be stepped; merely sleeping
        // would not bring it in.
        Assert.True(rig.Host.StepUntil(() => rig.Link.ScheduleRegistration is not null, Eventually.Default, 0.01f));
        Assert.Equal(("tv.schedule.9.player.all.trivia6", true), rig.Link.ScheduleRegistration);
        Assert.Contains(venue.Router.Registrations, r => r.Name == "tv.schedule.9.player.all.trivia6");

        venue.Router.DelayCommand("RegisterClient", TimeSpan.Zero);
        venue.Router.RefuseName("tv.schedule.10.player.all.trivia6");
        rig.Link.AddRegistrationForScheduleID(10);
        // The field still holds the result for schedule 9, so the wait looks for the new name
        // rather than for a non-null value. A refused name is reported too, with Succeeded false.
        Assert.True(rig.Host.StepUntil(() => rig.Link.ScheduleRegistration?.Name.Contains(".10.") == true, Eventually.Default, 0.01f));
        Assert.False(rig.Link.ScheduleRegistration!.Value.Succeeded);
    }

    /// <summary>
    /// Start is not called here, so the link has no client at any point.
    /// </summary>
    [Fact]
    public void Sends_before_the_link_is_connected_are_cancelled()
    {
        using var venue = new VenueScope();
        using var rig = new LinkRig();
        rig.Link.SendPelluxMessageToGameServer("PlayerPingGameServer", new object[] { "PlayerId", 42 }, false);
        rig.Link.SendPelluxMessage("testlatency.re", 5, new object[] { "data", "x" }, false);
        rig.Leave();   // the goodbye is cancelled too; nothing to close
        Assert.Null(rig.Link.m_PelluxClient);
        Assert.False(venue.Server.WaitFor(s => s.Received.Count > 0, TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void After_the_router_drops_the_link_it_reconnects_and_says_so_on_the_engine_thread()
    {
        using var venue = new VenueScope();
        using var rig = new LinkRig();
        rig.StartAndWaitReady(venue.ServerList);
        rig.Link.m_PelluxClient!.ReconnectRandom = new ShortestWait();
        var id = venue.Router.IdOf("tv.player.42.trivia6")!.Value;
        Assert.True(venue.Router.KillConnectionOf(id));
        Assert.True(rig.Host.StepUntil(() => rig.Probe.Reconnected > 0, TimeSpan.FromSeconds(5), 0.01f), "no reconnection was announced");
        // A different id for the same name shows that the name was registered again on a new
        // connection.
        Assert.NotEqual(id, venue.Router.IdOf("tv.player.42.trivia6"));
        Assert.True(rig.Link.Connected);
        // A reconnection has its own announcement and must not raise the ready one again.
        Assert.Equal(1, rig.Probe.Ready);
    }

    /// <summary>
    /// A phone joins the running game mid-way through the router, reports answers scored by the game data, measures
    /// its ping and leaves, all in a few seconds of wall time.
    /// </summary>
    [Fact]
    public void A_phone_joins_mid_game_reports_scored_answers_measures_its_ping_and_leaves()
    {
        var wall = Stopwatch.StartNew();
        using var venue = new VenueScope();
        venue.Advance(57.5);   // the second answer window of the first game, 2.5 s in
        using var rig = new LinkRig();
        rig.StartAndWaitReady(venue.ServerList);

        var context = new TestGameContext { LocationID = 317, LocationMajorVersionNum = 6, PlayerID = 42, PlayerDisplayName = "Quiz Whiz" };
        rig.Link.SendPelluxMessageToGameServer("PlayerConnectToGameServer", new object[]
        {
            "Name", context.PlayerDisplayName, "PlayerId", 42, "LocationId", 317, "Platform", "ios", "ProductVersionMajor", 6,
            "DemoMode", false, "LocationName", "The Quiz Tavern", "CityName", "Chicago, IL", "IsTournamentEntry", false,
        }, false);
        var joined = rig.NextIncoming("GameJoinedSuccessfully");
        Assert.Equal(57.5, joined.getDouble("ElapsedTime"));
        Assert.Equal(2, joined.getInt("QuestionNumber"));
        Assert.True(joined.getBoolean("PlayingGame"));

        var data = new TriviaControllerData(context) { m_iEventIndex = joined.getInt("EventIndex") };
        data.ExtractContent(joined.getString("Content"));
        data.SetCorrectIndexes(joined.getString("CorrectIndex"));
        data.SetPlayerScoresOnJoin(joined.getString("AnswersAndScores"));

        // Question 2: a wrong press is not recorded; the correct one 8.25 s in scores 825.
        data.SetRound(2);
        data.StorePress(3f);
        // Adding one modulo 4 gives a wrong position whatever the correct one is; 3 wraps round to
        // 0.
        Assert.False(data.CheckForCorrect((data.GetCorrectIndex() + 1) % 4));
        data.StorePress(8.25f);
        Assert.True(data.CheckForCorrect(data.GetCorrectIndex()));
        rig.Link.SendPelluxMessageToGameServer(TriviaControllerData.AnswerSubmittedMessageType, data.AnswerSubmittedStateData(), false);
        Assert.True(venue.Server.WaitFor(s => s.ReportOf(42, 1) is not null));
        // (16.5 - 8.25) x 100 = 825.
        Assert.Equal(825, venue.Server.ReportOf(42, 1)!.Score);

        // Question 3, answered at once: the latest report holds both.
        venue.Advance(10);
        data.SetRound(3);
        data.m_CurrentSelected = -1;
        data.StorePress(2f);
        Assert.True(data.CheckForCorrect(data.GetCorrectIndex()));
        rig.Link.SendPelluxMessageToGameServer(TriviaControllerData.AnswerSubmittedMessageType, data.AnswerSubmittedStateData(), false);
        // An answer at 2 s is capped at 1000, so the total is 825 + 1000 = 1825.
        Assert.True(venue.Server.WaitFor(s => s.ReportOf(42, 1)?.Score == 1825));
        Assert.Equal("Quiz Whiz", venue.Server.ReportOf(42, 1)!.PlayerName);

        // The ping, on engine time.
        rig.StepSeconds(30.05 - rig.Link.PingTimer);
        rig.NextIncoming("PlayerPingGameServer.re");
        Assert.True(rig.Link.LastPingTime < 3f);
        Assert.False(rig.Link.PingWarningOn);

        rig.Leave();
        Assert.NotNull(venue.Server.WaitForMessage("PlayerDisconnectFromGameServer"));
        Assert.True(venue.Server.WaitFor(s => s.Players.Count == 0));
        // More than 30 s of engine time has to fit into these 5 s of wall time.
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(5), $"took {wall.Elapsed}");
    }

    /// <summary>Steps engine time until the link's next ping has reached the server (the <paramref name="count"/>-th).</summary>
    private static void NextPing(LinkRig rig, VenueScope venue, int count)
    {
        // Steps to just past the 30 s mark, counting what the timer already holds.
        rig.StepSeconds(30.05 - rig.Link.PingTimer);
        Assert.True(rig.Link.WaitingForPingResponse);
        // The count runs from the start of the test, not from the last call. Waiting for the
        // arrival matters because ReleasePings can only answer a ping the server already holds.
        Assert.True(venue.Server.WaitFor(s => s.Received.Count(m => m.Type == "PlayerPingGameServer") >= count));
    }

    /// <summary>Makes the client's randomised reconnection waits as short as they can be.</summary>
    private sealed class ShortestWait : Random
    {
        public override int Next(int minValue, int maxValue) => minValue;
    }
}
