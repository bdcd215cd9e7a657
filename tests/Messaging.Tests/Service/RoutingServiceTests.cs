using Messaging.Tests.Logging;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Service;
using Quelt.Pellux.Client.Wrapper;

namespace Messaging.Tests.Service;

/// <summary>Named handler methods, so the error line can name them.</summary>
internal sealed class Handlers
{
    public Inbox<PelluxMessage> First { get; } = new();
    public Inbox<PelluxMessage> Second { get; } = new();
    public Inbox<PelluxResponseMessage> Responses { get; } = new();
    public Inbox<PelluxEvent> Events { get; } = new();
    public Inbox<PelluxEvent> OtherEvents { get; } = new();

    public void OnFirst(PelluxMessage m) => First.Add(m);

    public void OnSecond(PelluxMessage m) => Second.Add(m);

    public void ThrowingHandler(PelluxMessage m) => throw new InvalidOperationException("handler fails");

    public void OnResponse(PelluxResponseMessage r) => Responses.Add(r);

    public void OnEvent(PelluxEvent e) => Events.Add(e);

    public void OnOtherEvent(PelluxEvent e) => OtherEvents.Add(e);
}

/// <summary>"alice" sends plainly; "bob" receives through a routing service.</summary>
internal sealed class RoutingPair : IDisposable
{
    public RoutingPair()
    {
        Scope = new MessengerScope();
        Alice = Scope.Connected("alice");
        Bob = Scope.Connected("bob");
        Service = new SimpleRoutingPelluxService { PelluxMessenger = Bob.Messenger };
    }

    public MessengerScope Scope { get; }
    public MessengerRig Alice { get; }
    public MessengerRig Bob { get; }
    public SimpleRoutingPelluxService Service { get; }

    public void ToBob(string type) => Alice.Messenger.SendMessage("bob", new PelluxMessage(type));

    public void Dispose()
    {
        Service.Dispose();
        Scope.Dispose();
    }
}

public class RoutingServiceTests
{
    [Fact]
    public void Messages_go_to_the_handlers_of_their_type_once_each()
    {
        using var pair = new RoutingPair();
        using var log = new LogCapture(typeof(SimpleRoutingPelluxService));
        var h = new Handlers();
        var s = pair.Service;
        s.SubscribeToMessage("greet", h.OnFirst);
        s.SubscribeToMessage("greet", h.OnFirst);
        s.SubscribeToMessage("wave", h.OnFirst);
        s.SubscribeToMessage("Greet", h.OnSecond);

        pair.ToBob("greet");
        pair.ToBob("wave");
        pair.ToBob("unheard");

        Assert.Equal("greet", h.First.Next().MessageType);
        Assert.Equal("wave", h.First.Next().MessageType);
        log.WaitFor(e => e.RenderedMessage == "OnMessageReceived: No handlers set up to receive messages for messageType: unheard");
        Assert.True(h.First.NoneWithin(TimeSpan.FromMilliseconds(50)));
        Assert.Equal(0, h.Second.Count);
    }

    [Fact]
    public void A_type_whose_handlers_all_left_is_dropped_with_the_warning()
    {
        using var pair = new RoutingPair();
        using var log = new LogCapture(typeof(SimpleRoutingPelluxService));
        var h = new Handlers();
        var s = pair.Service;
        s.SubscribeToMessage("greet", h.OnFirst);
        s.SubscribeToMessage("wave", h.OnFirst);
        s.UnsubscribeFromMessage("greet", h.OnFirst);
        s.UnsubscribeFromMessage("never", h.OnFirst);

        pair.ToBob("greet");
        pair.ToBob("wave");

        Assert.Equal("wave", h.First.Next().MessageType);
        Assert.Contains(log.From(pair.Bob.Messenger.WorkerName),
            e => e.RenderedMessage == "OnMessageReceived: No handlers set up to receive messages for messageType: greet");
    }

    [Theory]
    [InlineData("ask")]
    [InlineData("ask.re")]
    public void Responses_go_by_the_request_type_and_never_to_message_handlers(string subscribedAs)
    {
        using var pair = new RoutingPair();
        var h = new Handlers();
        var s = pair.Service;
        s.SubscribeToResponse(subscribedAs, h.OnResponse);
        s.SubscribeToMessage("ask.re", h.OnFirst);
        pair.Alice.Messenger.Message += (_, e) =>
            pair.Alice.Messenger.SendMessage(e.Message!.SourceId, e.Message.GenerateResponse());
        var request = new PelluxMessage("ask");

        s.SendMessage("alice", request);

        var response = h.Responses.Next();
        Assert.Equal("ask.re", response.MessageType);
        Assert.Equal(request.MessageId, response.MessageId);
        Assert.True(h.First.NoneWithin(TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public void Events_go_by_the_client_type_in_their_body_not_the_senders()
    {
        using var pair = new RoutingPair();
        using var publisher = new EventPublisher(pair.Scope.LocalRouter, frameType: PelluxClientType.GameChannel);
        var h = new Handlers();
        var s = pair.Service;
        s.SubscribeToEvent(PelluxClientType.TvServer, h.OnEvent);
        s.SubscribeToEvent(PelluxClientType.GameChannel, h.OnOtherEvent);
        pair.Bob.Messenger.Subscribe(PelluxClientType.GameChannel);
        pair.Scope.WaitSubscribed("bob", PelluxClientType.GameChannel);

        publisher.Publish(PelluxClientType.TvServer, "score", "12");

        var e = h.Events.Next();
        Assert.Equal("score", e.MessageType);
        Assert.Equal("12", e.GetString("payload"));
        Assert.Equal(PelluxClientType.GameChannel, e.SourceClientType);
        Assert.True(h.OtherEvents.NoneWithin(TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public void An_event_without_a_client_type_reaches_no_handler_and_the_next_one_does()
    {
        using var pair = new RoutingPair();
        using var publisher = new EventPublisher(pair.Scope.LocalRouter);
        using var log = new LogCapture(typeof(PelluxMessenger));
        var h = new Handlers();
        pair.Service.SubscribeToEvent(PelluxClientType.TvServer, h.OnEvent);
        pair.Bob.Messenger.Subscribe(PelluxClientType.GameChannel);
        pair.Scope.WaitSubscribed("bob", PelluxClientType.GameChannel);

        publisher.PublishRaw("{\"message.type\":\"score\"}");
        publisher.Publish(PelluxClientType.TvServer, "score", "after");

        Assert.Equal("after", h.Events.Next().GetString("payload"));
        Assert.Contains(log.From(pair.Bob.Messenger.WorkerName), e => e.RenderedMessage == "OnEvent error");
    }

    [Fact]
    public void A_throwing_handler_is_logged_by_name_and_the_other_still_runs()
    {
        using var pair = new RoutingPair();
        using var log = new LogCapture(typeof(SimpleRoutingPelluxService));
        var h = new Handlers();
        var s = pair.Service;
        s.SubscribeToMessage("greet", h.ThrowingHandler);
        s.SubscribeToMessage("greet", h.OnFirst);

        pair.ToBob("greet");
        pair.ToBob("greet");

        h.First.Next();
        h.First.Next();
        var line = log.WaitFor(e => e.RenderedMessage!.StartsWith("OnMessageReceived: ThrowingHandler threw an exception handling message {", StringComparison.Ordinal));
        Assert.Equal("handler fails", line.ExceptionObject!.Message);
    }

    [Fact]
    public void Unsubscribing_during_a_dispatch_applies_from_the_next_message()
    {
        using var pair = new RoutingPair();
        var h = new Handlers();
        var s = pair.Service;
        var calls = new Inbox<string>();
        PelluxMessageHandler? leaving = null;
        leaving = m =>
        {
            s.UnsubscribeFromMessage("greet", leaving!);
            s.UnsubscribeFromMessage("greet", h.OnSecond);
            calls.Add("leaving");
        };
        s.SubscribeToMessage("greet", leaving);
        s.SubscribeToMessage("greet", h.OnSecond);
        s.SubscribeToMessage("greet", h.OnFirst);

        pair.ToBob("greet");
        pair.ToBob("greet");

        Assert.Equal("leaving", calls.Next());
        Assert.NotNull(h.Second.Next());
        h.First.Next();
        h.First.Next();
        Assert.True(calls.NoneWithin(TimeSpan.FromMilliseconds(50)));
        Assert.Equal(0, h.Second.Count);
    }

    [Fact]
    public void Unsubscribe_all_removes_each_kind_everywhere_and_skips_absent_ones()
    {
        using var pair = new RoutingPair();
        using var publisher = new EventPublisher(pair.Scope.LocalRouter);
        var h = new Handlers();
        var s = pair.Service;
        s.SubscribeToMessage("greet", h.OnFirst);
        s.SubscribeToMessage("wave", h.OnFirst);
        s.SubscribeToMessage("wave", h.OnSecond);
        s.SubscribeToEvent(PelluxClientType.TvServer, h.OnEvent);
        s.SubscribeToEvent(PelluxClientType.GameChannel, h.OnEvent);
        pair.Bob.Messenger.Subscribe(PelluxClientType.GameChannel);
        pair.Scope.WaitSubscribed("bob", PelluxClientType.GameChannel);

        s.UnsubscribeAll(new Delegate?[] { null, (PelluxMessageHandler)h.OnFirst, (PelluxEventHandler)h.OnEvent, new Action(() => { }) });
        pair.ToBob("greet");
        pair.ToBob("wave");
        publisher.Publish(PelluxClientType.TvServer, "score", "1");
        publisher.Publish(PelluxClientType.GameChannel, "score", "2");

        Assert.Equal("wave", h.Second.Next().MessageType);
        Assert.True(h.First.NoneWithin(TimeSpan.FromMilliseconds(100)));
        Assert.Equal(0, h.Events.Count);
    }

    [Fact]
    public void Absent_keys_and_handlers_are_refused()
    {
        using var service = new SimpleRoutingPelluxService();
        var h = new Handlers();
        Assert.Throws<ArgumentNullException>(() => service.SubscribeToMessage(null!, h.OnFirst));
        Assert.Throws<ArgumentNullException>(() => service.SubscribeToResponse(null!, h.OnResponse));
        Assert.Throws<ArgumentNullException>(() => service.UnsubscribeFromEvent(null!, h.OnEvent));
        Assert.Throws<ArgumentNullException>(() => service.SubscribeToMessage("greet", null!));
        Assert.Throws<ArgumentNullException>(() => service.UnsubscribeFromMessages(null!));
    }

    [Fact]
    public void Dispose_leaves_no_subscription_for_the_next_messenger()
    {
        using var pair = new RoutingPair();
        using var log = new LogCapture(typeof(SimpleRoutingPelluxService));
        var h = new Handlers();
        var s = pair.Service;
        s.SubscribeToMessage("greet", h.OnFirst);
        s.Dispose();
        Assert.Equal(PelluxConnectionStatus.Closed, pair.Bob.Messenger.ConnectionStatus);

        var carol = pair.Scope.Connected("carol");
        s.PelluxMessenger = carol.Messenger;
        pair.Alice.Messenger.SendMessage("carol", new PelluxMessage("greet"));

        log.WaitFor(e => e.ThreadName == carol.Messenger.WorkerName
            && e.RenderedMessage == "OnMessageReceived: No handlers set up to receive messages for messageType: greet");
        Assert.Equal(0, h.First.Count);
    }

    [Fact]
    public void Errors_from_the_messenger_are_only_logged_with_the_registration()
    {
        using var pair = new RoutingPair();
        using var log = new LogCapture(typeof(SimpleRoutingPelluxService));

        pair.Service.SendMessage(987654, new PelluxMessage("lost"));

        var line = log.WaitFor(e => e.RenderedMessage == "OnErrorReceived - from:bob");
        Assert.IsType<PelluxError>(line.ExceptionObject);
    }
}
