using System.Collections.Concurrent;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Service;
using Quelt.Pellux.Client.Wrapper;
using Status = Quelt.Pellux.Client.Wrapper.PelluxConnectionStatus;

namespace Messaging.Tests.Service;

public class RoutingReconnectionTests
{
    /// <summary>One side: a messenger with a name and a routing service that answers "ask" and keeps notes and events.</summary>
    private sealed class Side
    {
        public Side(MessengerScope scope, string name)
        {
            Name = name;
            Rig = scope.Rig();
            Rig.Messenger.AddRegistration(name);
            Rig.Messenger.Subscribe(PelluxClientType.GameChannel);
            Service = new SimpleRoutingPelluxService();
            Service.StatusChanged += (_, e) => Statuses.Enqueue(e.Status);
            Service.PelluxMessenger = Rig.Messenger;
            Service.SubscribeToMessage("note", m => Notes.Add(m.GetInt("seq")));
            Service.SubscribeToMessage("ask", m =>
            {
                var reply = m.GenerateResponse();
                reply.Put("from", name);
                reply.Put("echo", m.GetInt("n"));
                Service.SendMessage(m.SourceId, reply);
            });
            Service.SubscribeToEvent(PelluxClientType.TvServer, e => Events.Add(e.GetString("payload")!));
            Assert.True(Rig.Messenger.Connect());
            Rig.WaitConnected();
            scope.WaitSubscribed(name, PelluxClientType.GameChannel);
        }

        public string Name { get; }
        public MessengerRig Rig { get; }
        public SimpleRoutingPelluxService Service { get; }
        public Inbox<int> Notes { get; } = new();
        public Inbox<string> Events { get; } = new();
        public ConcurrentQueue<Status> Statuses { get; } = new();
    }

    private static void Exchange(Side from, Side to, EventPublisher publisher, int round)
    {
        const int count = 50;
        for (int i = 0; i < count; i++)
        {
            var note = new PelluxMessage("note");
            note.Put("seq", round * 1000 + i);
            from.Service.SendMessage(to.Name, note);
        }
        var ask = new PelluxMessage("ask");
        ask.Put("n", round);
        var reply = from.Service.SendMessageAndWait(to.Name, ask, 2000);
        Assert.Equal(to.Name, reply.GetString("from"));
        Assert.Equal(round, reply.GetInt("echo"));

        for (int i = 0; i < count; i++)
            Assert.Equal(round * 1000 + i, to.Notes.Next());

        // Both sides subscribed: each gets every event.
        publisher.Publish(PelluxClientType.TvServer, "score", from.Name + " " + round);
        Assert.Equal(from.Name + " " + round, to.Events.Next());
        Assert.Equal(from.Name + " " + round, from.Events.Next());
    }

    [Fact]
    public void Two_services_keep_exchanging_across_a_killed_and_restored_router_connection()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        using var publisher = new EventPublisher(router);
        var alice = new Side(scope, "alice");
        var bob = new Side(scope, "bob");
        using var aliceService = alice.Service;
        using var bobService = bob.Service;

        Exchange(alice, bob, publisher, 1);
        Exchange(bob, alice, publisher, 1);

        Assert.True(router.KillConnectionOf(alice.Rig.Messenger.GetRegistrationId("alice")));
        Assert.True(router.KillConnectionOf(bob.Rig.Messenger.GetRegistrationId("bob")));
        foreach (var side in new[] { alice, bob })
        {
            Wait.Until(() => side.Rig.Attempts == 2 && side.Rig.Messenger.ConnectionStatus == Status.Connected && !side.Rig.Messenger.IsRunActive,
                side.Name + " reconnected");
        }
        // The replayed subscriptions are in before the events of the next round go out.
        router.WaitFor(() => router.Registrations.Where(r => r.Name is "alice" or "bob")
            .All(r => router.SubscriptionsOf(r.Id).Contains(PelluxClientType.GameChannel)), what: "the replayed subscriptions");

        Exchange(alice, bob, publisher, 2);
        Exchange(bob, alice, publisher, 2);

        foreach (var side in new[] { alice, bob })
        {
            Assert.Equal(
                new[] { Status.Connecting, Status.Connected, Status.WaitingToReconnect, Status.Connecting, Status.Connected },
                side.Statuses.ToArray());
            Assert.True(side.Notes.NoneWithin(TimeSpan.FromMilliseconds(20)));
            Assert.True(side.Events.NoneWithin(TimeSpan.FromMilliseconds(20)));
            Assert.Equal(0, side.Rig.Errors.Count);
        }
        // Two messengers, one reconnection each, and the publisher.
        Assert.Equal(5, router.Connections.Count);
    }
}
