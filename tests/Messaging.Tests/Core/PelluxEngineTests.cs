using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using LocalVenue.Router;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;

namespace Messaging.Tests.Core;

/// <summary>The session engine's control protocol against the local router.</summary>
public class PelluxEngineTests
{
    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_registration_gets_the_router_id_before_its_callback(bool secure)
    {
        using var scope = new EngineScope(secure);
        var pellux = scope.Engine();
        var endpoint = new TestEndpoint("tv.loc.1.player.7").RegisterOn(pellux);

        var held = scope.LocalRouter.WaitForRegistration("tv.loc.1.player.7");
        Assert.Equal(held.Id, endpoint.IdAtRegistration);
        Assert.Equal(held.Id, endpoint.Id);
        Assert.True(endpoint.IsRegistered);
        Assert.Equal(1, pellux.NumClients);
        Assert.Equal(0, pellux.NumPendingRegistrations);

        var request = scope.LocalRouter.WaitForCommand("RegisterClient");
        Assert.Equal(0, request.Frame.Source);
        Assert.Equal(0, request.Frame.Dest);
        Assert.Equal(["Command", "ClientName", "ClientType", "GroupType", "Username", "Password", "Message.Id"],
            request.Control!.Select(f => f.Key));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", request.Control!["Message.Id"]);

        var ex = Assert.Throws<InvalidOperationException>(() => pellux.RegisterClient(endpoint));
        Assert.Equal("Client already registered", ex.Message);
    }

    [Fact]
    public void A_refused_registration_reaches_the_endpoint_with_the_status()
    {
        using var scope = new EngineScope();
        scope.LocalRouter.RefuseName("taken", "NameNotAllowed");
        var pellux = scope.Engine();
        var endpoint = new TestEndpoint("taken");
        pellux.RegisterClient(endpoint);

        var error = endpoint.NextError();
        Assert.Equal(PelluxErrorType.RegistrationError, error.Type);
        Assert.Equal("NameNotAllowed", error.Description);
        Assert.False(endpoint.IsRegistered);
        Assert.Equal(0, endpoint.RegisteredCount);
        Assert.Equal(0, pellux.NumClients);
        Assert.Equal(0, pellux.NumPendingRegistrations);
    }

    [Fact]
    public void A_single_name_refuses_a_second_live_holder()
    {
        using var scope = new EngineScope();
        new TestEndpoint("game").RegisterOn(scope.Engine());
        var second = new TestEndpoint("game");
        scope.Engine().RegisterClient(second);
        Assert.Equal(PelluxErrorType.RegistrationError, second.NextError().Type);
    }

    [Fact]
    public void An_answer_for_an_unknown_registration_changes_nothing()
    {
        using var scope = new EngineScope();
        var pellux = scope.Engine();
        var waiting = new TestEndpoint("slow");
        scope.LocalRouter.MuteCommand("RegisterClient");
        pellux.RegisterClient(waiting);
        scope.LocalRouter.WaitForCommand("RegisterClient");

        var peer = scope.LocalRouter.WaitForConnection();
        peer.SendControl(0, new ControlBody("RegisterClient")
        {
            { "ClientId", 55 }, { "Status", "Success" }, { "ClientName", "slow" }, { "Message.Id", "not-a-pending-id" },
        });
        peer.SendServerPing("fence");
        scope.LocalRouter.WaitForCommand("ServerPingResponse");

        Assert.Equal(1, pellux.NumPendingRegistrations);
        Assert.Equal(0, pellux.NumClients);
        Assert.False(waiting.IsRegistered);
    }

    [Fact]
    public void Registering_needs_a_connection()
    {
        using var scope = new EngineScope();
        var pellux = scope.Engine(connect: false);
        var ex = Assert.Throws<InvalidOperationException>(() => pellux.RegisterClient(new TestEndpoint("x")));
        Assert.Equal("Not connected", ex.Message);
    }

    [Fact]
    public void A_server_ping_is_answered_with_its_id()
    {
        using var scope = new EngineScope();
        scope.Engine();
        scope.LocalRouter.WaitForConnection().SendServerPing("abc");
        var answer = scope.LocalRouter.WaitForCommand("ServerPingResponse");
        Assert.Equal("{\"Command\":\"ServerPingResponse\",\"MessageId\":\"abc\"}", Encoding.ASCII.GetString(answer.Frame.Body));
        Assert.Equal(FrameFlags.Control, answer.Frame.Flags);
        Assert.Equal(0, answer.Frame.Dest);
    }

    [Fact]
    public void The_router_type_table_decides_the_type_ids_sent()
    {
        using var scope = new EngineScope(routerOptions: new RouterOptions { Types = ClientTypeTable.Extended });
        var pellux = scope.Engine();
        var a = new TestEndpoint("a", PelluxClientType.GameServer).RegisterOn(pellux);
        var b = new TestEndpoint("b").RegisterOn(scope.Engine());

        a.Send(b.Id, Text("typed"));
        var m = b.NextMessage();
        Assert.Equal(PelluxClientType.GameServer, m.ClientType);
        var routed = scope.LocalRouter.WaitForFrame(f => !f.Frame.IsControl);
        Assert.Equal(ClientTypeTable.Extended.IdOf("GameServer"), routed.Frame.ClientTypeId);
    }

    [Fact]
    public void An_unusable_type_table_is_ignored_and_reading_goes_on()
    {
        using var scope = new EngineScope(routerOptions: new RouterOptions { Types = new ClientTypeTable([("Unknown", 0)]) });
        var pellux = scope.Engine();
        var peer = scope.LocalRouter.WaitForConnection();
        var a = new TestEndpoint("a", PelluxClientType.GameChannel).RegisterOn(pellux);
        // The router's table had no GameChannel: it travels as 0.
        a.Send(a.Id, Text("x"));
        Assert.Equal(0, scope.LocalRouter.WaitForFrame(f => !f.Frame.IsControl).Frame.ClientTypeId);

        foreach (var broken in new[] { "GameChannel", "GameChannel=x", "GameChannel=300", "A=1,A=2" })
            peer.SendControl(a.Id, new ControlBody("ClientTypeMapResponse") { { "Types", broken } });
        a.Send(a.Id, Text("y"));
        Assert.Equal("x", Encoding.UTF8.GetString(a.NextMessage().Body));
        Assert.Equal("y", Encoding.UTF8.GetString(a.NextMessage().Body));
        Assert.Equal(2, scope.LocalRouter.Frames.Count(f => !f.Frame.IsControl && f.Frame.ClientTypeId == 0));
    }

    [Fact]
    public void Frames_are_dispatched_by_their_flags()
    {
        using var scope = new EngineScope();
        var pellux = scope.Engine();
        var a = new TestEndpoint("a").RegisterOn(pellux);
        var peer = scope.LocalRouter.WaitForConnection();

        // Event and error together count as an event; a frame for an id nobody holds is only logged.
        peer.Send(new RouterFrame { Flags = FrameFlags.Event | FrameFlags.Error, Source = 9, Dest = a.Id, Body = Text("ev") });
        peer.Send(new RouterFrame { Flags = FrameFlags.Event, Source = 9, Dest = 424242, Body = Text("lost") });
        peer.Send(new RouterFrame { Source = 9, Dest = 424242, Body = Text("lost") });
        peer.Send(new RouterFrame { Source = 9, Dest = a.Id, Body = Text("data") });
        // An error of another code is for the endpoint that sent the frame (the source).
        peer.Send(new RouterFrame { Flags = FrameFlags.Error, Error = 7, Source = a.Id, Dest = 9, Body = Text("err") });

        Assert.Equal("ev", Encoding.UTF8.GetString(a.NextEvent().Body));
        Assert.Equal("data", Encoding.UTF8.GetString(a.NextMessage().Body));
        var error = a.NextError();
        Assert.Equal(PelluxErrorType.DeliveryError, error.Type);
        Assert.Equal(string.Empty, error.Description);
        Assert.Equal(7, error.Message!.Error);
        Assert.True(a.NoMessageWithin(TimeSpan.FromMilliseconds(30)));
    }

    [Fact]
    public void Disconnect_waits_for_every_deregistration_answer_and_no_longer()
    {
        using var scope = new EngineScope();
        var status = new StatusRecorder();
        var pellux = scope.Engine(new PelluxOptions { DisconnectTimeout = 4000 }, status);
        var a = new TestEndpoint("a").RegisterOn(pellux);
        var b = new TestEndpoint("b").RegisterOn(pellux);
        scope.LocalRouter.DelayCommand("DeregisterClient", TimeSpan.FromMilliseconds(300));

        var watch = Stopwatch.StartNew();
        pellux.Disconnect();
        watch.Stop();

        Assert.InRange(watch.ElapsedMilliseconds, 250, 3000);
        Assert.Equal(2, scope.LocalRouter.CountFrames("DeregisterClient"));
        Assert.Equal(0, pellux.NumClients);
        Assert.Equal(ConnectionState.Disconnected, pellux.State);
        Assert.Equal([(true, true), (false, true)], status.Changes);
        Assert.Equal(1, a.DeregisteredCount);
        Assert.Equal(1, b.DeregisteredCount);
        Assert.False(a.IsRegistered);
    }

    [Fact]
    public void Disconnect_gives_up_on_missing_answers_at_its_time_out()
    {
        using var scope = new EngineScope();
        var pellux = scope.Engine(new PelluxOptions { DisconnectTimeout = 300 });
        new TestEndpoint("a").RegisterOn(pellux);
        scope.LocalRouter.MuteCommand("DeregisterClient");

        var watch = Stopwatch.StartNew();
        pellux.Disconnect();
        Assert.InRange(watch.ElapsedMilliseconds, 250, 3000);
        Assert.Equal(ConnectionState.Disconnected, pellux.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_close_without_endpoints_is_immediate_and_dispose_is_unexpected(bool dispose)
    {
        using var scope = new EngineScope();
        var status = new StatusRecorder();
        var pellux = scope.Engine(listener: status);
        if (dispose) pellux.Dispose();
        else pellux.Disconnect();
        Assert.Equal([(true, true), (false, !dispose)], status.Changes);
        scope.LocalRouter.WaitFor(() => scope.LocalRouter.Connections.All(c => c.IsClosed), what: "the close");
    }

    [Fact]
    public void Deregistering_while_not_connected_only_drops_the_endpoint()
    {
        using var scope = new EngineScope();
        var pellux = scope.Engine();
        var a = new TestEndpoint("a").RegisterOn(pellux);
        scope.LocalRouter.KillConnectionOf(a.Id);
        // The state changes first; the endpoints are cleared as the loss is reported, just after.
        Wait.Until(() => pellux.State == ConnectionState.Disconnected && a.DeregisteredCount == 1 && a.Id == -1, "the loss");
        Assert.Equal(1, pellux.NumClients);
        pellux.DeregisterClient(a);
        Assert.Equal(0, pellux.NumClients);
        Assert.Equal(1, a.DeregisteredCount);
    }

    [Fact]
    public void A_lost_connection_clears_every_endpoint_and_is_reported_once()
    {
        using var scope = new EngineScope();
        var status = new StatusRecorder();
        var pellux = scope.Engine(listener: status);
        var a = new TestEndpoint("a").RegisterOn(pellux);
        var b = new TestEndpoint("b").RegisterOn(pellux);

        scope.LocalRouter.WaitForConnection().Abort();
        Wait.Until(() => status.Changes.Length == 2, "the loss report");
        Assert.Equal([(true, true), (false, false)], status.Changes);
        Assert.Equal((1, 1), (a.DeregisteredCount, b.DeregisteredCount));
        Assert.False(a.IsRegistered || b.IsRegistered);
        Assert.Equal(2, pellux.NumClients);
        Assert.Throws<InvalidOperationException>(() => a.Send(5, Text("x")));
        Thread.Sleep(50);
        Assert.Equal(2, status.Changes.Length);
    }

    [Fact]
    public void An_endpoint_kept_from_a_lost_link_registers_again_under_one_id()
    {
        using var scope = new EngineScope();
        var pellux = scope.Engine(new PelluxOptions { DisconnectTimeout = 4000 });
        var a = new TestEndpoint("a").RegisterOn(pellux);
        scope.LocalRouter.WaitForConnection().Abort();
        Wait.Until(() => pellux.State == ConnectionState.Disconnected, "the loss");

        Assert.True(pellux.Connect());
        a.RegisterOn(pellux);
        Assert.Equal(1, pellux.NumClients);

        var watch = Stopwatch.StartNew();
        pellux.Disconnect();
        Assert.True(watch.ElapsedMilliseconds < 2000, $"took {watch.ElapsedMilliseconds} ms");
        Assert.Equal(1, scope.LocalRouter.CountFrames("DeregisterClient"));
        Assert.Equal(0, pellux.NumClients);
    }

    [Fact]
    public void Reconnect_drops_every_registration_and_reports_both_edges()
    {
        using var scope = new EngineScope();
        var status = new StatusRecorder();
        var pellux = scope.Engine(listener: status);
        var a = new TestEndpoint("a").RegisterOn(pellux);
        int oldId = a.Id;

        Assert.True(pellux.Reconnect());
        Assert.Equal(0, pellux.NumClients);
        Assert.Equal([(true, true), (false, true), (true, true)], status.Changes);
        scope.LocalRouter.WaitFor(() => scope.LocalRouter.Frames.Count(f => f.Command == "ClientTypeMapRequest") == 2);

        a.RegisterOn(pellux);
        Assert.NotEqual(oldId, a.Id);
        Assert.Single(scope.LocalRouter.Registrations);
    }

    [Fact]
    public void A_registration_dropped_by_the_router_is_cleared()
    {
        using var scope = new EngineScope();
        var pellux = scope.Engine();
        var a = new TestEndpoint("a").RegisterOn(pellux);
        a.RemoveOnDeregister = false;
        Assert.True(scope.LocalRouter.DropRegistration(a.Id));
        // The engine calls the endpoint back first and clears its id afterwards.
        Wait.Until(() => a.DeregisteredCount == 1 && a.Id == -1, "the deregistration and the cleared id");
        Assert.Equal(1, a.DeregisteredCount);
        Assert.Equal(1, pellux.NumClients);
    }

    [Fact]
    public void Deregister_without_removal_keeps_the_endpoint_in_the_map()
    {
        using var scope = new EngineScope();
        var pellux = scope.Engine();
        var a = new TestEndpoint("a").RegisterOn(pellux);
        a.Deregister(false);
        // The engine calls the endpoint back first and clears its id afterwards.
        Wait.Until(() => a.DeregisteredCount == 1 && a.Id == -1, "the deregistration and the cleared id");
        Assert.Equal(1, a.DeregisteredCount);
        Assert.Equal(1, pellux.NumClients);
        Assert.Empty(scope.LocalRouter.Registrations);

        var b = new TestEndpoint("b").RegisterOn(pellux);
        pellux.DeregisterClient(b);
        Wait.Until(() => pellux.NumClients == 1, "b to leave the map");

        // The kept endpoint has no answer coming: closing does not wait for one.
        var watch = Stopwatch.StartNew();
        pellux.Disconnect();
        Assert.True(watch.ElapsedMilliseconds < 1000, $"took {watch.ElapsedMilliseconds} ms");
        Assert.Equal(0, pellux.NumClients);
    }

    [Fact]
    public void Heart_beats_go_out_at_one_and_two_periods_and_the_third_closes()
    {
        using var scope = new EngineScope();
        var status = new StatusRecorder();
        var time = new SteppedTime();
        var period = TimeSpan.FromSeconds(60);
        scope.LocalRouter.MuteCommand("HeartBeat");
        var pellux = scope.Engine(new PelluxOptions { InactivityPeriod = period, TimeProvider = time }, status);
        var peer = scope.LocalRouter.WaitForConnection();
        // The type map answer is a received frame: the period counts from it.
        Wait.Until(() => time.Restarts >= 1, "the type map answer");

        time.Advance(period - TimeSpan.FromMilliseconds(1));
        Assert.Equal(0, scope.LocalRouter.CountFrames("HeartBeat"));
        time.Advance(TimeSpan.FromMilliseconds(1));
        scope.LocalRouter.WaitFor(() => scope.LocalRouter.CountFrames("HeartBeat") == 1, what: "the first beat");
        time.Advance(period);
        scope.LocalRouter.WaitFor(() => scope.LocalRouter.CountFrames("HeartBeat") == 2, what: "the second beat");

        // A frame from the router starts the count again: two more beats before the close.
        int restarts = time.Restarts;
        peer.SendServerPing("reset");
        scope.LocalRouter.WaitForCommand("ServerPingResponse");
        Wait.Until(() => time.Restarts > restarts, "the ping to restart the period");
        time.Advance(period);
        time.Advance(period);
        scope.LocalRouter.WaitFor(() => scope.LocalRouter.CountFrames("HeartBeat") == 4, what: "two more beats");
        Assert.Equal(ConnectionState.Connected, pellux.State);

        time.Advance(period);
        Assert.Equal(ConnectionState.Disconnected, pellux.State);
        Assert.Equal(4, scope.LocalRouter.CountFrames("HeartBeat"));
        Assert.Equal([(true, true), (false, false)], status.Changes);

        var beats = scope.LocalRouter.Frames.Where(f => f.Command == "HeartBeat").ToList();
        Assert.All(beats, f => Assert.Equal(["Command", "Time"], f.Control!.Select(k => k.Key)));
    }

    [Fact]
    public void Answered_heart_beats_keep_the_link()
    {
        using var scope = new EngineScope();
        var time = new SteppedTime();
        var period = TimeSpan.FromSeconds(60);
        var pellux = scope.Engine(new PelluxOptions { InactivityPeriod = period, TimeProvider = time });
        Wait.Until(() => time.Restarts >= 1, "the type map answer");
        for (int beat = 1; beat <= 5; beat++)
        {
            int restarts = time.Restarts;
            time.Advance(period);
            // The router's answer is a received frame, which starts the period again.
            Wait.Until(() => time.Restarts > restarts, "the answer to beat " + beat);
        }
        Assert.Equal(5, scope.LocalRouter.CountFrames("HeartBeat"));
        Assert.Equal(ConnectionState.Connected, pellux.State);
    }
}
