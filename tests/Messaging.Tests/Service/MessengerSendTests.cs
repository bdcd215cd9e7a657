/*
 * Checks PelluxMessenger's sending and receiving end to end, between messengers joined by a local
 * router. Each rig records what its messenger raises in the Messages, Responses, Errors and Events
 * inboxes, and some tests attach a handler that makes bob answer. A waiting send is matched to its
 * response or bounced error by message id, and the match goes to the caller instead of the events.
 * Anything without a waiter, including a late reply, is raised as an event.
 */
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Wrapper;

namespace Messaging.Tests.Service;

public class MessengerSendTests
{
    /// <summary>
    /// Each value picks one way of giving the destination: by name or id, on the message or as an
    /// argument. Those ending in FromSecond also name the sending registration; the others use the
    /// default.
    /// </summary>
    public enum Form
    {
        MessageName,
        MessageId,
        MessageNameBeforeId,
        Id,
        Name,
        MessageNameFromSecond,
        IdFromSecond,
        NameFromSecond,
    }

    [Theory]
    [InlineData(Form.MessageName, "alice")]
    [InlineData(Form.MessageId, "alice")]
    [InlineData(Form.MessageNameBeforeId, "alice")]
    [InlineData(Form.Id, "alice")]
    [InlineData(Form.Name, "alice")]
    [InlineData(Form.MessageNameFromSecond, "second")]
    [InlineData(Form.IdFromSecond, "second")]
    [InlineData(Form.NameFromSecond, "second")]
    public void Every_send_form_reaches_its_destination_from_its_registration(Form form, string from)
    {
        using var scope = new MessengerScope();
        var a = scope.Connected("alice");
        // "alice" was registered first and stays the default, so "second" is the sender only where
        // a form asks for it.
        a.Messenger.AddRegistration("second");
        var b = scope.Connected("bob");
        int bob = b.Messenger.GetRegistrationId("bob");
        var message = new PelluxMessage("hello");
        message.Put("form", form.ToString());

        switch (form)
        {
            case Form.MessageName:
                message.DestinationName = "bob";
                a.Messenger.SendMessage(message);
                break;
            case Form.MessageId:
                message.DestinationId = bob;
                a.Messenger.SendMessage(message);
                break;
            case Form.MessageNameBeforeId:
                message.DestinationName = "bob";
                // No client holds this id. If the id won over the name, the message would bounce,
                // bob would receive nothing and the error check at the end would fail.
                message.DestinationId = 987654;
                a.Messenger.SendMessage(message);
                break;
            case Form.Id:
                a.Messenger.SendMessage(bob, message);
                break;
            case Form.Name:
                a.Messenger.SendMessage("bob", message);
                break;
            case Form.MessageNameFromSecond:
                message.DestinationName = "bob";
                a.Messenger.SendMessage(message, "second");
                break;
            case Form.IdFromSecond:
                a.Messenger.SendMessage(bob, message, "second");
                break;
            case Form.NameFromSecond:
                a.Messenger.SendMessage("bob", message, "second");
                break;
        }

        int sender = a.Messenger.GetRegistrationId(from);
        // Sending writes the sender's registration id into the caller's own message object, so the
        // object is changed by the call.
        Assert.Equal(sender, message.SourceId);
        var got = b.Messages.Next();
        Assert.Equal("bob", got.Name);
        Assert.Equal("hello", got.Message!.MessageType);
        Assert.Equal(form.ToString(), got.Message.GetString("form"));
        Assert.Equal(sender, got.Message.SourceId);
        Assert.True(a.Errors.NoneWithin(TimeSpan.FromMilliseconds(20)));
    }

    [Fact]
    public void Incoming_items_are_raised_on_the_messengers_own_foreground_worker()
    {
        using var scope = new MessengerScope();
        using var publisher = new EventPublisher(scope.LocalRouter);
        var a = scope.Connected("alice");
        var b = scope.Connected("bob");
        var threads = new Inbox<(string? Name, bool Background)>();
        // The thread is read inside the handler, because only there is the current thread the one
        // that raises the event.
        b.Messenger.Message += (_, _) => threads.Add((Thread.CurrentThread.Name, Thread.CurrentThread.IsBackground));
        b.Messenger.Event += (_, _) => threads.Add((Thread.CurrentThread.Name, Thread.CurrentThread.IsBackground));
        b.Messenger.Subscribe(PelluxClientType.GameChannel);
        // An event published before the router knows of the subscription would not reach bob, so
        // the test waits for it.
        scope.WaitSubscribed("bob", PelluxClientType.GameChannel);

        a.Messenger.SendMessage("bob", new PelluxMessage("hello"));
        publisher.Publish(PelluxClientType.TvServer, "score", "1");

        // One entry comes from the message and one from the event. Their order does not matter,
        // since both must show the same worker name and a foreground thread.
        Assert.Equal((b.Messenger.WorkerName, false), threads.Next());
        Assert.Equal((b.Messenger.WorkerName, false), threads.Next());
        var e = b.Events.Next();
        Assert.Equal("bob", e.Name);
        Assert.Equal(PelluxClientType.TvServer, e.Event!.ClientType);
        Assert.Equal("score", e.Event.MessageType);
    }

    [Fact]
    public void A_waiting_send_returns_the_response_with_the_requests_id_and_raises_nothing()
    {
        using var scope = new MessengerScope();
        var a = scope.Connected("alice");
        var b = scope.Connected("bob");
        // Bob answers from inside his handler: 21 in the request becomes 42 in the reply.
        // GenerateResponse keeps the request's id, by which the waiting call recognises its
        // answer.
        b.Messenger.Message += (_, e) =>
        {
            var reply = e.Message!.GenerateResponse();
            reply.Put("answer", e.Message.GetInt("question") * 2);
            b.Messenger.SendMessage(e.Message.SourceId, reply);
        };
        var request = new PelluxMessage("ask");
        request.Put("question", 21);

        var response = a.Messenger.SendMessageAndWait("bob", request, 2000);

        Assert.Equal("ask.re", response.MessageType);
        Assert.Equal(request.MessageId, response.MessageId);
        Assert.Equal(42, response.GetInt("answer"));
        // The response was handed to the waiting caller, so it must not be raised as an event as
        // well.
        Assert.True(a.Responses.NoneWithin(TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public void A_waiting_send_times_out_with_the_request_and_a_late_reply_is_raised()
    {
        using var scope = new MessengerScope();
        var a = scope.Connected("alice");
        var b = scope.Connected("bob");
        var request = new PelluxMessage("ask");

        // Bob only records messages here and sends no answer, so the wait must run out.
        var e = Assert.Throws<TimeoutException>(() => a.Messenger.SendMessageAndWait("bob", request, 150));
        Assert.Equal("Timed out waiting for message response: " + request, e.Message);

        var held = b.Messages.Next().Message!;
        // The reply is sent by hand after the wait has ended. With no waiter left for its id, it
        // is raised on alice's messenger under the registration that sent the request.
        b.Messenger.SendMessage(held.SourceId, held.GenerateResponse());
        var late = a.Responses.Next();
        Assert.Equal("alice", late.Name);
        Assert.Equal(request.MessageId, late.Message!.MessageId);
    }

    [Fact]
    public void A_reply_that_meets_the_time_out_is_either_returned_or_raised_never_lost()
    {
        using var scope = new MessengerScope();
        var a = scope.Connected("alice");
        var b = scope.Connected("bob");
        b.Messenger.Message += (_, e) => b.Messenger.SendMessage(e.Message!.SourceId, e.Message.GenerateResponse());
        // Each request ends in exactly one of these two sets: its wait either returned a response
        // or timed out.
        var returned = new HashSet<string>();
        var timedOut = new HashSet<string>();

        // Time-outs about as long as a round trip, so that replies keep arriving just as their waits end.
        for (int i = 0; i < 2000; i++)
        {
            var request = new PelluxMessage("ask");
            try
            {
                // The time-out cycles through 0, 1, 2 and 3 ms. Any exception other than a
                // time-out ends the test.
                returned.Add(a.Messenger.SendMessageAndWait("bob", request, i % 4).MessageId!);
            }
            catch (TimeoutException)
            {
                timedOut.Add(request.MessageId!);
            }
        }

        var raised = new HashSet<string>();
        bool complete = false;
        try
        {
            Wait.Until(() =>
            {
                // This thread is the inbox's only reader, so a count above zero means that Next
                // has an item ready and does not block.
                while (a.Responses.Count > 0)
                    raised.Add(a.Responses.Next().Message!.MessageId!);
                return raised.IsSupersetOf(timedOut);
            }, "the late replies", TimeSpan.FromSeconds(10));
            // Reached only if every timed-out request had its reply raised. The time-out is
            // swallowed below so that the assertion can report how many replies are missing.
            complete = true;
        }
        catch (TimeoutException)
        {
        }
        Assert.True(complete, $"{timedOut.Except(raised).Count()} of {timedOut.Count} late replies missing, {returned.Count} returned, {raised.Count} raised");
        // No reply may be both returned and raised. The total of 2000 then confirms that each
        // request is counted once, which also needs all the generated ids to differ, since the
        // sets would merge equal ones.
        Assert.Empty(raised.Intersect(returned));
        Assert.Equal(2000, returned.Count + timedOut.Count);
    }

    [Fact]
    public void A_bounced_waiting_send_throws_the_routed_error_and_raises_nothing()
    {
        using var scope = new MessengerScope();
        var a = scope.Connected("alice");
        var request = new PelluxMessage("ask");

        // No client holds this id, so the router sends the frame back. The request's id inside
        // that frame leads the error to the waiting call, which throws it well before the 2000 ms
        // are over.
        var e = Assert.Throws<PelluxError>(() => a.Messenger.SendMessageAndWait(987654, request, 2000));

        Assert.Equal(PelluxErrorType.DeliveryError, e.Type);
        Assert.Equal(request.MessageId, e.PelluxMessage!.MessageId);
        Assert.True(a.Errors.NoneWithin(TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public void A_bounced_plain_send_reaches_the_error_event()
    {
        using var scope = new MessengerScope();
        var a = scope.Connected("alice");
        var message = new PelluxMessage("tell");

        // The send itself does not throw, because the bounce comes back later. With no waiter for
        // the id, the error event is the only place where the sender learns of it.
        a.Messenger.SendMessage(987654, message);

        var error = a.Errors.Next();
        Assert.Equal("alice", error.Name);
        Assert.Equal(message.MessageId, error.Error!.PelluxMessage!.MessageId);
    }

    [Fact]
    public void A_handler_on_the_worker_can_wait_for_a_response()
    {
        using var scope = new MessengerScope();
        var a = scope.Connected("alice");
        var b = scope.Connected("bob");
        b.Messenger.Message += (_, e) => b.Messenger.SendMessage(e.Message!.SourceId, e.Message.GenerateResponse());
        var answers = new Inbox<string>();
        a.Messenger.Message += (_, e) =>
        {
            try
            {
                // This blocks alice's worker until the response arrives. The response must
                // therefore reach the waiter without passing through that worker, or the call
                // would time out.
                answers.Add(a.Messenger.SendMessageAndWait("bob", new PelluxMessage("ask"), 2000).MessageType!);
            }
            catch (Exception ex)
            {
                // An exception's text goes into the same inbox, so a failure shows up in the final
                // comparison instead of as a missing answer.
                answers.Add(ex.Message);
            }
        };

        b.Messenger.SendMessage("alice", new PelluxMessage("go"));

        Assert.Equal("ask.re", answers.Next());
    }

    [Fact]
    public void A_response_for_an_awaited_id_that_is_a_plain_message_leaves_the_waiter_waiting()
    {
        using var scope = new MessengerScope();
        var a = scope.Connected("alice");
        var b = scope.Connected("bob");
        var request = new PelluxMessage("ask");
        b.Messenger.Message += (_, e) =>
        {
            if (e.Message!.MessageType != "ask")
                return;
            // This message has the awaited id but is not a response. It is sent before the real
            // reply, so a match on the id alone would hand it to the waiter and fail the type
            // check below.
            b.Messenger.SendMessage(e.Message.SourceId, new PelluxMessage("not-a-reply", e.Message.MessageId));
            b.Messenger.SendMessage(e.Message.SourceId, e.Message.GenerateResponse());
        };

        var response = a.Messenger.SendMessageAndWait("bob", request, 2000);

        Assert.Equal("ask.re", response.MessageType);
        // The plain message takes the normal path to the Message event, even though its id was
        // being awaited at the time.
        var plain = a.Messages.Next();
        Assert.Equal("not-a-reply", plain.Message!.MessageType);
        Assert.Equal(request.MessageId, plain.Message.MessageId);
    }

    [Fact]
    public void The_same_message_id_cannot_be_awaited_twice_at_once()
    {
        using var scope = new MessengerScope();
        var a = scope.Connected("alice");
        var b = scope.Connected("bob");
        var request = new PelluxMessage("ask");
        var first = Task.Run(() => Assert.Throws<TimeoutException>(() => a.Messenger.SendMessageAndWait("bob", request, 1000)));
        // Once bob has the message, the first call is known to be under way, so the second one
        // really does compete with a pending wait.
        b.Messages.Next();

        // A new message object with the same id is refused at once, so uniqueness rests on the id
        // and not on the instance.
        Assert.Throws<ArgumentException>(() => a.Messenger.SendMessageAndWait("bob", new PelluxMessage("ask", request.MessageId), 100));

        // The rejected duplicate must not disturb the first wait, which still has to end in its
        // own time-out. A failed assertion inside the task would surface here.
        Assert.True(first.Wait(Wait.Default));
    }

    [Fact]
    public void A_throwing_handler_ends_that_raise_and_the_next_message_still_arrives()
    {
        using var scope = new MessengerScope();
        var a = scope.Connected("alice");
        var b = scope.Connected("bob");
        int calls = 0;
        b.Messenger.Message += (_, _) =>
        {
            // The counter is changed on the messenger's worker and read by the test thread, hence
            // the Interlocked and Volatile calls. Only the first call throws.
            if (Interlocked.Increment(ref calls) == 1)
                throw new InvalidOperationException("first one fails");
        };

        a.Messenger.SendMessage("bob", new PelluxMessage("one"));
        a.Messenger.SendMessage("bob", new PelluxMessage("two"));

        // The rig's own recorder was attached first, so it saw both.
        Assert.Equal("one", b.Messages.Next().Message!.MessageType);
        Assert.Equal("two", b.Messages.Next().Message!.MessageType);
        // The second call shows that the handler stayed attached and the worker kept running after
        // the exception.
        Wait.Until(() => Volatile.Read(ref calls) == 2, "the second call");
    }
}
