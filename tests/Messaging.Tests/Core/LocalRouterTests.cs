/*
 * Exercises the local router through engines that connect to it over real connections: group
 * names, the bounded frame record, id assignment, name lookup, lost connections and listening.
 * Each test builds its own EngineScope, so ids, names and recorded frames start afresh. Endpoints
 * registered through the scope's engines send and receive, and the router's own view (IdOf,
 * Registrations, Frames) is compared with what they saw. Where the router acts after a call has
 * returned, the test waits for the effect or sends a later message as a fence.
 */
using System.Text;
using LocalVenue.Router;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;

namespace Messaging.Tests.Core;

/// <summary>The local router's registrations and routing, seen through real engines.</summary>
public class LocalRouterTests
{
    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
    private static string Text(Message m) => Encoding.UTF8.GetString(m.Body);

    [Fact]
    public void A_broadcast_name_copies_to_every_member_but_the_sender()
    {
        using var scope = new EngineScope();
        var members = Enumerable.Range(0, 3)
            .Select(_ => new TestEndpoint("room", group: GroupType.Broadcast).RegisterOn(scope.Engine())).ToArray();
        int groupId = scope.LocalRouter.IdOf("room")!.Value;
        // The shared name has an id of its own; each member keeps a separate one, so a single
        // member can still be addressed.
        Assert.DoesNotContain(groupId, members.Select(m => m.Id));
        Assert.Equal(3, members.Select(m => m.Id).Distinct().Count());

        var outsider = new TestEndpoint("outsider").RegisterOn(scope.Engine());
        outsider.Send("room", Text("all"));
        foreach (var m in members)
        {
            var got = m.NextMessage();
            Assert.Equal("all", Text(got));
            // A copy is addressed to the member's own id, not to the group id the name stands for.
            Assert.Equal(m.Id, got.Dest);
            Assert.Equal(outsider.Id, got.Source);
        }

        // Sending to the group id works like sending to the name, and here the sender is itself a
        // member, so its own copy is left out.
        members[0].Send(groupId, Text("from a member"));
        Assert.Equal("from a member", Text(members[1].NextMessage()));
        Assert.Equal("from a member", Text(members[2].NextMessage()));
        Assert.True(members[0].NoMessageWithin(TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public void The_frame_record_keeps_only_the_newest_frames()
    {
        using var scope = new EngineScope(routerOptions: new RouterOptions { MaxRecordedFrames = 20 });
        var receiver = new TestEndpoint("receiver").RegisterOn(scope.Engine());
        var sender = new TestEndpoint("sender").RegisterOn(scope.Engine());
        for (int i = 0; i < 60; i++)
            sender.Send(receiver.Id, Text("n" + i));
        // Reading all 60 shows that trimming the record does not affect delivery, and that the
        // router has handled the last frame.
        for (int i = 0; i < 60; i++)
            Assert.Equal("n" + i, Text(receiver.NextMessage()));

        var frames = scope.LocalRouter.Frames;
        Assert.InRange(frames.Count, 1, 20);
        // The body starts at byte 20 of the raw frame, so the rest of the newest frame is the last
        // text sent.
        Assert.Equal("n59", Encoding.UTF8.GetString(frames[^1].Raw.AsSpan(20)));
    }

    [Fact]
    public void The_frame_record_is_bounded_by_bytes_too_and_keeps_the_newest_frame()
    {
        using var scope = new EngineScope(routerOptions: new RouterOptions { MaxRecordedBytes = 1024 * 1024 });
        var receiver = new TestEndpoint("receiver").RegisterOn(scope.Engine());
        var sender = new TestEndpoint("sender").RegisterOn(scope.Engine());
        // Each frame counts twice, as raw bytes and as body: about 600 KiB for a 300 KiB body. Two
        // would need some 1200 KiB, over the 1024 KiB allowed, so one remains.
        var big = new byte[300 * 1024];
        for (int i = 0; i < 12; i++)
        {
            big[0] = (byte)i;
            sender.Send(receiver.Id, big);
            // Waiting for the message before the next round keeps the shared buffer unchanged
            // until its content has been delivered.
            Assert.Equal(i, receiver.NextMessage().Body[0]);
        }

        var frames = scope.LocalRouter.Frames;
        Assert.InRange(frames.Sum(f => (long)f.Raw.Length + f.Frame.Body.Length), 1, 1024 * 1024);
        Assert.Equal(11, frames[^1].Frame.Body[0]);

        // A frame larger than the whole allowance is still kept, alone, as the newest.
        sender.Send(receiver.Id, new byte[2 * 1024 * 1024]);
        // The size limit applies to the record alone; the message itself still reaches the
        // receiver.
        receiver.NextMessage();
        Assert.Equal(2 * 1024 * 1024, Assert.Single(scope.LocalRouter.Frames).Frame.Body.Length);
    }

    [Fact]
    public void A_balanced_name_gives_each_body_to_one_member_in_turn()
    {
        using var scope = new EngineScope();
        var members = Enumerable.Range(0, 2)
            .Select(_ => new TestEndpoint("pool", group: GroupType.Balanced).RegisterOn(scope.Engine())).ToArray();
        var sender = new TestEndpoint("sender").RegisterOn(scope.Engine());
        for (int i = 0; i < 4; i++)
            sender.Send("pool", Text(i.ToString()));

        // Turns follow the order of registration: four bodies over two members give 0 and 2 to the
        // first, 1 and 3 to the second.
        Assert.Equal(["0", "2"], new[] { members[0].NextMessage(), members[0].NextMessage() }.Select(Text));
        Assert.Equal(["1", "3"], new[] { members[1].NextMessage(), members[1].NextMessage() }.Select(Text));
        Assert.All(members, m => Assert.True(m.NoMessageWithin(TimeSpan.FromMilliseconds(20))));
    }

    [Fact]
    public void A_name_registered_with_another_group_type_is_refused()
    {
        using var scope = new EngineScope();
        new TestEndpoint("room", group: GroupType.Broadcast).RegisterOn(scope.Engine());
        var single = new TestEndpoint("room");
        // The refusal is not reported by this call; it arrives later as an error at the endpoint.
        scope.Engine().RegisterClient(single);
        Assert.Equal("GroupTypeMismatch", single.NextError().Description);
    }

    [Fact]
    public void Ids_are_never_handed_out_twice()
    {
        using var scope = new EngineScope();
        var pellux = scope.Engine();
        // Holds five ids by the end: three from the same endpoint registering again, one for the
        // group member and one for the group. Add returns false on a repeat.
        var seen = new HashSet<int>();
        var a = new TestEndpoint("a");
        for (int i = 0; i < 3; i++)
        {
            a.RegisterOn(pellux);
            Assert.True(seen.Add(a.Id));
            a.Deregister();
            // The endpoint must be gone from the engine before the next round registers it again.
            Wait.Until(() => pellux.NumClients == 0, "a to leave");
        }
        var group = new TestEndpoint("g", group: GroupType.Broadcast).RegisterOn(pellux);
        Assert.True(seen.Add(group.Id));
        Assert.True(seen.Add(scope.LocalRouter.IdOf("g")!.Value));
    }

    [Fact]
    public void Names_resolve_to_their_holder_or_not_found()
    {
        using var scope = new EngineScope();
        var pellux = scope.Engine();
        var a = new TestEndpoint("a").RegisterOn(pellux);

        var answers = new List<(string Name, int? Id)>();
        // The callbacks may run on another thread, so the list is locked for each add and for the
        // count.
        pellux.ResolveName(a.Id, "a", (n, id) => { lock (answers) answers.Add((n, id)); });
        pellux.ResolveName(a.Id, "missing", (n, id) => { lock (answers) answers.Add((n, id)); });
        Wait.Until(() => { lock (answers) return answers.Count == 2; }, "both answers");
        // The two answers may come in either order, so each is looked for on its own. An unknown
        // name yields null, not an exception.
        Assert.Contains(("a", (int?)a.Id), answers);
        Assert.Contains(("missing", (int?)null), answers);

        var replies = scope.LocalRouter.Frames.Where(f => f.Command == "ResolveNames").ToList();
        // Even "a", registered on this same engine, is asked of the router, so there is one frame
        // per lookup.
        Assert.Equal(2, replies.Count);
    }

    [Fact]
    public void A_dropped_connection_takes_its_endpoints_along_silently()
    {
        using var scope = new EngineScope();
        var leaving = scope.Engine();
        var x = new TestEndpoint("x").RegisterOn(leaving);
        var y = new TestEndpoint("y", group: GroupType.Broadcast).RegisterOn(leaving);
        var stays = new TestEndpoint("stays").RegisterOn(scope.Engine());
        int groupId = scope.LocalRouter.IdOf("y")!.Value;

        // Named by x, but y shares the connection and goes with it; only "stays", on another
        // engine, is left.
        Assert.True(scope.LocalRouter.KillConnectionOf(x.Id));
        scope.LocalRouter.WaitFor(() => scope.LocalRouter.Registrations.Count == 1, what: "the endpoints to go");
        Assert.Null(scope.LocalRouter.IdOf("x"));
        Assert.Null(scope.LocalRouter.IdOf("y"));

        // A group id that lost its last member bounces like any unknown id.
        stays.Send(groupId, Text("gone"));
        Assert.Equal(Message.ERR_NODEST, stays.NextError().Message!.Error);
        // The other engine is told nothing of the loss; it learns of it only when a send bounces.
        Assert.Equal(0, stays.DeregisteredCount);
        // With x no longer registered there is no connection to find, so the call reports false.
        Assert.False(scope.LocalRouter.KillConnectionOf(x.Id));
    }

    [Fact]
    public void Frames_in_another_endpoints_name_are_dropped_and_its_ids_are_not_given_up()
    {
        using var scope = new EngineScope();
        var victim = new TestEndpoint("victim").RegisterOn(scope.Engine());
        var intruderEngine = scope.Engine();
        var intruder = new TestEndpoint("intruder").RegisterOn(intruderEngine);

        // Both frames carry the victim's id as their source but leave on the intruder's
        // connection, and the router has to drop them for that mismatch.
        intruderEngine.Send(new Message(intruder.Id, victim.Id, Text("spoofed")));
        intruderEngine.Send(new Message(0, victim.Id, PelluxClientType.Unknown, 0, Message.FLG_CTRL, 0,
            new DeregisterClientMessage(victim.Id).asBytes()));
        // Follows the two frames on the same connection, so its arrival shows that they have been
        // dealt with. Being the first message received, it also shows that "spoofed" was not
        // delivered.
        intruder.Send(intruder.Id, Text("fence"));

        Assert.Equal("fence", Text(intruder.NextMessage()));
        Assert.Equal(victim.Id, scope.LocalRouter.IdOf("victim"));
        Assert.True(victim.IsRegistered);
    }

    [Fact]
    public void Listening_can_stop_and_start_again_on_the_same_port()
    {
        using var scope = new EngineScope();
        var first = scope.Engine();
        int port = scope.LocalRouter.Port;
        scope.LocalRouter.StopListening();

        var refused = new Pellux([scope.Router.Entry], null);
        // With nobody listening, Connect returns false instead of throwing, while the connection
        // made earlier stays up.
        Assert.False(refused.Connect());
        Assert.Equal(ConnectionState.Connected, first.State);

        scope.LocalRouter.RestartListening();
        Assert.Equal(port, scope.LocalRouter.Port);
        // The same engine can try again after a failed attempt, and its router entry still fits
        // because the port has not changed.
        Assert.True(refused.Connect());
        // This engine was not created by the scope, so the test disposes of it itself.
        refused.Dispose();
    }

    [Fact]
    public void Frames_are_counted_per_command()
    {
        using var scope = new EngineScope();
        var pellux = scope.Engine();
        new TestEndpoint("a").RegisterOn(pellux);
        new TestEndpoint("b").RegisterOn(pellux);
        // The type map is requested once per connection, not per endpoint: two registrations on
        // one engine still give 1.
        Assert.Equal(1, scope.LocalRouter.CountFrames("ClientTypeMapRequest"));
        Assert.Equal(2, scope.LocalRouter.CountFrames("RegisterClient"));
        // Nothing was sent by name, so no lookup reached the router; a command without frames
        // counts as 0.
        Assert.Equal(0, scope.LocalRouter.CountFrames("ResolveNames"));
    }
}
