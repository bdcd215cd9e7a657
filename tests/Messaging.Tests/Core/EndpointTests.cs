/*
 * Follows what an endpoint does with its sends, subscriptions and events, using real engines
 * connected to a local router. Sends go through a queue in the endpoint: a body addressed by name
 * waits there until the name is resolved, and those behind it wait too. Muting ResolveNames on the
 * router freezes that queue, and a manual clock then decides whether the first body has expired.
 * The subscription and event tests read the router's frame record and subscription table to see
 * what went over the wire.
 */
using System.Text;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;

namespace Messaging.Tests.Core;

public class EndpointTests
{
    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Sending_needs_a_registered_endpoint_on_a_live_connection()
    {
        var loose = new TestEndpoint("loose");
        Assert.Equal("Not connected.", Assert.Throws<InvalidOperationException>(() => loose.Send("x", Text("1"))).Message);
        // The overloads by name and by id refuse alike, and neither leaves the body in the queue.
        Assert.Equal("Not connected.", Assert.Throws<InvalidOperationException>(() => loose.Send(5, Text("1"))).Message);
        Assert.Equal(0, loose.QueuedCount);
    }

    [Fact]
    public void A_send_without_destination_is_a_delivery_error()
    {
        using var scope = new EngineScope();
        var a = new TestEndpoint("a").RegisterOn(scope.Engine());
        // The call itself does not throw; the failure comes back through the error callback, with
        // the body attached.
        a.Send(null!, Text("orphan"));
        var error = a.NextError();
        Assert.Equal(PelluxErrorType.DeliveryError, error.Type);
        Assert.Equal("No destination specified.", error.Description);
        Assert.Equal("orphan", Encoding.UTF8.GetString(error.Body!));
        Assert.Equal(0, a.QueuedCount);
    }

    [Fact]
    public void A_body_stuck_past_its_time_is_reported_and_the_next_one_goes()
    {
        using var scope = new EngineScope();
        var a = new TestEndpoint("a").RegisterOn(scope.Engine());
        var b = new TestEndpoint("b").RegisterOn(scope.Engine());
        var clock = new ManualClock();
        a.Clock = clock;
        // Without an answer the name "b" stays unresolved, so the first body stays at the head of
        // the queue.
        scope.LocalRouter.MuteCommand("ResolveNames");

        a.Send("b", Text("waits"));
        // Six seconds is past the limit, while the test below shows that five is still within it.
        clock.Advance(TimeSpan.FromSeconds(6));
        // An id needs no resolution, so only the body ahead of it can hold this one back.
        a.Send(b.Id, Text("goes"));

        var error = a.NextError();
        Assert.Equal(PelluxErrorType.DeliveryError, error.Type);
        Assert.Equal("waits", Encoding.UTF8.GetString(error.Body!));
        Assert.Equal("goes", Encoding.UTF8.GetString(b.NextMessage().Body));
        Assert.Equal(0, a.QueuedCount);
    }

    [Fact]
    public void A_body_within_its_time_keeps_waiting()
    {
        using var scope = new EngineScope();
        var a = new TestEndpoint("a").RegisterOn(scope.Engine());
        var b = new TestEndpoint("b").RegisterOn(scope.Engine());
        var clock = new ManualClock();
        a.Clock = clock;
        scope.LocalRouter.MuteCommand("ResolveNames");

        a.Send("b", Text("waits"));
        clock.Advance(TimeSpan.FromSeconds(5));
        // This body could go at once by its id, but it must not overtake the one ahead, so both
        // stay queued.
        a.Send(b.Id, Text("behind"));
        Assert.Equal(2, a.QueuedCount);
        Assert.True(b.NoMessageWithin(TimeSpan.FromMilliseconds(50)));
        Assert.Equal(0, a.ErrorCount);
    }

    [Fact]
    public void Subscriptions_are_sent_on_registration_before_the_callback()
    {
        using var scope = new EngineScope();
        var pellux = scope.Engine();
        var a = new TestEndpoint("a");
        a.Subscribe(PelluxClientType.GameServer);
        a.Subscribe(PelluxClientType.TvServer);
        // A subscription withdrawn before registration must leave no trace, so TvServer is missing
        // from the frames checked below.
        a.Unsubscribe(PelluxClientType.TvServer);
        a.Subscribe(PelluxClientType.GameChannel);
        // Anything sent from the callback follows the subscriptions on the wire.
        a.WhenRegistered = self => self.Send(self.Id, Text("after"));
        a.RegisterOn(pellux);
        // Once this message has come back, the router has recorded it and the subscription frames
        // sent before it.
        a.NextMessage();

        var frames = scope.LocalRouter.Frames.Where(f => f.Frame.Source == a.Id).ToList();
        // The null is the "after" message, which is not a control frame and so has no command.
        Assert.Equal(["Subscribe", "Subscribe", null], frames.Select(f => f.Command));
        // Both sides are sorted because the order among the subscriptions themselves is not part
        // of the rule.
        Assert.Equal(new[] { "GameServer", "GameChannel" }.Order(), frames.Take(2).Select(f => f.Control!["ClientType"]!).Order());
        // The client type travels twice, as a name in the body and as an id in the frame, and the
        // two must agree.
        Assert.All(frames.Take(2), f => Assert.Equal(LocalVenue.Router.ClientTypeTable.Standard.IdOf(f.Control!["ClientType"]!), f.Frame.ClientTypeId));
        Assert.Equal(new[] { "GameChannel", "GameServer" }, scope.LocalRouter.SubscriptionsOf(a.Id).Order());

        a.Unsubscribe(PelluxClientType.GameServer);
        // The router records a frame before it acts on it: wait for the effect, not the frame.
        scope.LocalRouter.WaitForCommand("Unsubscribe");
        scope.LocalRouter.WaitFor(() => scope.LocalRouter.SubscriptionsOf(a.Id).Count == 1, what: "the unsubscription to take effect");
        Assert.Equal(["GameChannel"], scope.LocalRouter.SubscriptionsOf(a.Id));
    }

    [Fact]
    public void Events_reach_subscribers_of_the_sending_type_and_publish_sends_nothing()
    {
        using var scope = new EngineScope();
        var listener = new TestEndpoint("listener");
        listener.Subscribe(PelluxClientType.GameChannel);
        listener.RegisterOn(scope.Engine());
        var deaf = new TestEndpoint("deaf").RegisterOn(scope.Engine());
        // An event routed before the router knows the subscription would miss the listener, so the
        // test waits for it.
        scope.LocalRouter.WaitFor(() => scope.LocalRouter.SubscriptionsOf(listener.Id).Count == 1);
        var pelluxOfGame = scope.Engine();
        var publisher = new TestEndpoint("publisher", PelluxClientType.GameChannel).RegisterOn(pelluxOfGame);

        int before = scope.LocalRouter.Frames.Count;
        publisher.Publish(Text("nothing"));
        // An event frame as a game server publishes it, written straight to the engine's connection.
        pelluxOfGame.Send(new Message(0, publisher.Id, PelluxClientType.GameChannel, 0, Message.FLG_EVENT, Message.ERR_NONE, Text("round 2")));

        var ev = listener.NextEvent();
        Assert.Equal("round 2", Encoding.UTF8.GetString(ev.Body));
        // The event was sent with destination 0; the copy that arrives carries the subscriber's
        // own id.
        Assert.Equal(listener.Id, ev.Dest);
        Assert.Equal(publisher.Id, ev.Source);
        Assert.True(deaf.NoEventWithin(TimeSpan.FromMilliseconds(30)));
        Assert.True(publisher.NoEventWithin(TimeSpan.FromMilliseconds(1)));
        // Just the frame written directly is added: Publish contributes none, and the router's
        // copy to the listener is not counted.
        Assert.Equal(before + 1, scope.LocalRouter.Frames.Count);
    }
}
