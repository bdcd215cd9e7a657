using System.Collections.Concurrent;
using Messaging.Tests.Logging;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Service;
using Quelt.Pellux.Client.Wrapper;
using Status = Quelt.Pellux.Client.Wrapper.PelluxConnectionStatus;

namespace Messaging.Tests.Service;

/// <summary>The smallest service: it records what its messenger hands it.</summary>
internal sealed class RecordingService : PelluxServiceBase
{
    public Inbox<PelluxMessageEventArgs> Messages { get; } = new();
    public Inbox<PelluxResponseMessageEventArgs> Responses { get; } = new();
    public Inbox<PelluxEventArgs> Events { get; } = new();
    public Inbox<PelluxErrorEventArgs> Errors { get; } = new();
    public ConcurrentQueue<(object? Sender, Status Status)> StatusChanges { get; } = new();

    public RecordingService()
    {
        StatusChanged += (sender, e) => StatusChanges.Enqueue((sender, e.Status));
    }

    protected override void OnResponseMessageReceived(object? sender, PelluxResponseMessageEventArgs e) => Responses.Add(e);

    protected override void OnMessageReceived(object? sender, PelluxMessageEventArgs e) => Messages.Add(e);

    protected override void OnEventReceived(object? sender, PelluxEventArgs e) => Events.Add(e);

    protected override void OnErrorReceived(object? sender, PelluxErrorEventArgs e) => Errors.Add(e);
}

public class RoutingServiceBaseTests
{
    /// <summary>The twelve forwarded sends, by number, to "bob" or id 5 from "alice".</summary>
    private static PelluxResponseMessage? Send(IPelluxMessageSender sender, int form, PelluxMessage m)
    {
        switch (form)
        {
            case 1: sender.SendMessage(m); return null;
            case 2: sender.SendMessage(m, "alice"); return null;
            case 3: sender.SendMessage(5, m); return null;
            case 4: sender.SendMessage("bob", m); return null;
            case 5: sender.SendMessage(5, m, "alice"); return null;
            case 6: sender.SendMessage("bob", m, "alice"); return null;
            case 7: return sender.SendMessageAndWait(m, 100);
            case 8: return sender.SendMessageAndWait(m, "alice", 100);
            case 9: return sender.SendMessageAndWait(5, m, 100);
            case 10: return sender.SendMessageAndWait("bob", m, 100);
            case 11: return sender.SendMessageAndWait(5, m, "alice", 100);
            default: return sender.SendMessageAndWait("bob", m, "alice", 100);
        }
    }

    public static TheoryData<int, bool, string> Gate()
    {
        var data = new TheoryData<int, bool, string>();
        for (int form = 1; form <= 12; form++)
        {
            data.Add(form, false, "PelluxMessenger is null");
            data.Add(form, true, "Pellux is disconnected");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Gate))]
    public void Sends_are_refused_without_a_messenger_or_while_it_is_disconnected(int form, bool withMessenger, string text)
    {
        using var scope = new MessengerScope();
        using var service = new RecordingService();
        if (withMessenger)
            service.PelluxMessenger = scope.Rig().Messenger;
        var m = new PelluxMessage("ping") { DestinationName = "bob" };

        var e = Assert.Throws<InvalidOperationException>(() => Send(service, form, m));

        Assert.Equal(text, e.Message);
        Assert.Equal(Status.Disconnected, service.Status);
    }

    [Fact]
    public void Sends_pass_the_gate_while_waiting_to_reconnect_and_meet_the_messengers_own_rule()
    {
        using var scope = new MessengerScope();
        var rig = scope.Connected("alice");
        rig.Messenger.ReconnectInterval = 60000;
        using var service = new RecordingService { PelluxMessenger = rig.Messenger };
        scope.LocalRouter.KillConnectionOf(rig.Messenger.GetRegistrationId("alice"));
        rig.WaitForStatus(Status.WaitingToReconnect);

        var e = Assert.Throws<InvalidOperationException>(() => service.SendMessage("bob", new PelluxMessage("ping")));
        Assert.Equal("Not connected", e.Message);
        var missing = Assert.Throws<Exception>(() => service.SendMessage(new PelluxMessage("ping")));
        Assert.Equal("Either Destination ID or Destination Name must be supplied", missing.Message);
    }

    [Fact]
    public void A_connected_service_sends_and_returns_the_messengers_response()
    {
        using var scope = new MessengerScope();
        var bob = scope.Connected("bob");
        bob.Messenger.Message += (_, e) =>
        {
            if (e.Message!.MessageType != "say")
                return;
            var reply = e.Message.GenerateResponse();
            reply.Put("echo", e.Message.GetString("text"));
            bob.Messenger.SendMessage(e.Message.SourceId, reply);
        };
        using var service = new RecordingService { PelluxMessenger = scope.Connected("alice").Messenger };
        var request = new PelluxMessage("say");
        request.Put("text", "hi");

        var response = service.SendMessageAndWait("bob", request, "alice", 2000);
        service.SendMessage("bob", new PelluxMessage("note"));

        Assert.Equal("hi", response.GetString("echo"));
        Assert.Equal(request.MessageId, response.MessageId);
        Assert.Equal("say", bob.Messages.Next().Message!.MessageType);
        Assert.Equal("note", bob.Messages.Next().Message!.MessageType);
        // Answered by the waiting send, so the response never reached the handler.
        Assert.True(service.Responses.NoneWithin(TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public void Setting_a_messenger_raises_a_status_change_only_when_the_status_differs_and_attaches_once()
    {
        using var scope = new MessengerScope();
        using var service = new RecordingService();
        var idle = scope.Rig().Messenger;
        service.PelluxMessenger = idle;
        Assert.Empty(service.StatusChanges);

        var alice = scope.Connected("alice");
        service.PelluxMessenger = alice.Messenger;
        service.PelluxMessenger = alice.Messenger;
        Assert.Equal(new[] { ((object?)service, Status.Connected) }, service.StatusChanges.ToArray());

        var bob = scope.Connected("bob");
        bob.Messenger.SendMessage("alice", new PelluxMessage("once"));
        Assert.Equal("once", service.Messages.Next().Message!.MessageType);
        Assert.True(service.Messages.NoneWithin(TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public void A_replaced_messenger_no_longer_reaches_the_service()
    {
        using var scope = new MessengerScope();
        using var service = new RecordingService();
        var a = scope.Connected("alice");
        var sender = scope.Connected("carol");
        service.PelluxMessenger = a.Messenger;
        var b = scope.Rig();

        service.PelluxMessenger = b.Messenger;
        Assert.Equal(new[] { Status.Connected, Status.Disconnected }, service.StatusChanges.Select(c => c.Status).ToArray());

        sender.Messenger.SendMessage("alice", new PelluxMessage("for-a"));
        Assert.Equal("for-a", a.Messages.Next().Message!.MessageType);
        a.Messenger.Disconnect();
        a.WaitForStatus(Status.Disconnected);
        Assert.True(service.Messages.NoneWithin(TimeSpan.FromMilliseconds(50)));
        Assert.Equal(2, service.StatusChanges.Count);
        Assert.Equal(Status.Disconnected, service.Status);
    }

    [Fact]
    public void Dispose_reports_disconnected_before_closing_the_messenger_and_a_second_does_nothing()
    {
        using var scope = new MessengerScope();
        var rig = scope.Connected("alice");
        var service = new RecordingService { PelluxMessenger = rig.Messenger };
        var seenAtChange = new List<Status>();
        service.StatusChanged += (_, e) => seenAtChange.Add(rig.Messenger.ConnectionStatus);

        service.Dispose();
        service.Dispose();

        Assert.Equal(new[] { Status.Connected, Status.Disconnected }, service.StatusChanges.Select(c => c.Status).ToArray());
        Assert.Equal(new[] { Status.Connected }, seenAtChange);
        Assert.Equal(Status.Closed, rig.Messenger.ConnectionStatus);
        Assert.Null(service.PelluxMessenger);
        Assert.Equal(Status.Disconnected, service.Status);
    }

    [Fact]
    public void A_throwing_status_handler_is_logged_and_stops_that_raise_only()
    {
        using var scope = new MessengerScope();
        using var log = new LogCapture(typeof(PelluxServiceBase));
        using var service = new RecordingService();
        var later = 0;
        service.StatusChanged += (_, _) => throw new InvalidOperationException("handler fails");
        service.StatusChanged += (_, _) => Interlocked.Increment(ref later);
        var rig = scope.Rig();
        service.PelluxMessenger = rig.Messenger;

        Assert.True(rig.Messenger.Connect());
        rig.WaitConnected();

        // Connecting and Connected each reached the first two handlers, never the third.
        Wait.Until(() => service.StatusChanges.Count == 2, "both changes");
        Assert.Equal(0, Volatile.Read(ref later));
        Assert.Equal(2, log.Events.Count(e => e.RenderedMessage == "StatusChanged error" && e.ExceptionObject?.Message == "handler fails"));
    }
}
