/*
 * Exercises how clients send, wait for responses, and receive messages, events and errors through
 * a real local router. Each test opens its own scope, registers clients in it, and either collects
 * deliveries in an inbox or hooks a handler that answers, holds or blocks. Calls that are meant to
 * block run on tasks, so the test thread can watch them, release them and measure how long they
 * take. Before acting on a state, the tests wait for a sign that it has been reached, such as a
 * frame seen by the router or a request held by the receiver. Time limits are chosen well apart,
 * so a call that was held up cannot pass for a prompt one.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using LocalVenue.Router;
using Messaging.Tests.Logging;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.ClientWrapper;

namespace Messaging.Tests.ClientWrapper
{
    /// <summary>Sends, synchronous requests and delivery between clients on a local router.</summary>
    public class PelluxClientTrafficTests
    {
        private static PelluxMessage Request(string type, params (string Key, string Value)[] fields)
        {
            var m = new PelluxMessage(type);
            foreach (var (key, value) in fields)
                m.put(key, value);
            return m;
        }

        /// <summary>Answers every request of the client with its response carrying the request's "n".</summary>
        private static void Answer(PelluxClient client, Func<PelluxMessage, bool>? when = null)
        {
            // Replies with a one-way send, so the handler itself waits for nothing. The reply
            // leaves from the registration that got the request, and a request that the filter
            // turns down stays unanswered.
            client.OnMessageEvent += (name, m) =>
            {
                if (when is not null && !when(m))
                    return;
                var response = m.generateResponse();
                response.put("n", m.getString("n"));
                client.SendMessage(m.SourceId, response, name);
            };
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void Two_clients_exchange_envelopes_by_every_kind_of_destination(bool secure)
        {
            using var scope = new PelluxClientScope(secure);
            var alpha = scope.Registered("alpha");
            var beta = scope.Registered("beta");
            var inbox = new ClientInbox(beta);
            int betaId = beta.GetRegistrationId("beta");

            // The five sends cover the ways to address beta: 1 by name, 2 by id, 3 by name with an
            // explicit sender, 4 by an id set on the message, and 5 by a name set on the message.
            // The number in "n" ties each delivery to its form.
            alpha.SendMessage("beta", Request("Hello", ("n", "1")));
            var byIdRequest = Request("Hello", ("n", "2"));
            alpha.SendMessage(betaId, byIdRequest);
            alpha.SendMessage("beta", Request("Hello", ("n", "3")), "alpha");
            var fromMessage = Request("Hello", ("n", "4"));
            fromMessage.DestinationId = betaId;
            alpha.SendMessage(fromMessage);
            var named = Request("Hello", ("n", "5"));
            named.DestinationName = "beta";
            alpha.SendMessage(named, "alpha");

            // Expecting 1 to 5 in turn also checks that messages from one sender arrive in the
            // order they were sent.
            for (int n = 1; n <= 5; n++)
            {
                var (name, m) = inbox.NextMessage();
                Assert.Equal("beta", name);
                Assert.Equal(n.ToString(), m.getString("n"));
                Assert.Equal("Hello", m.MessageType);
                Assert.Equal(alpha.GetRegistrationId("alpha"), m.SourceId);
                // Holds for the sends by name too: the receiver sees its numeric id even where the
                // sender gave only "beta".
                Assert.Equal(betaId, m.DestinationId);
                Assert.Equal(PelluxClientType.GameChannel, m.SourceDeviceType);
            }
            // After a send the envelope carries the sender's id.
            Assert.Equal(alpha.GetRegistrationId("alpha"), byIdRequest.SourceId);
            // Alpha looks up a name that another client registered, so the answer cannot come from
            // alpha's own registrations.
            Assert.Equal(betaId, alpha.LookupRegistrationIdForName("beta"));
        }

        /// <summary>
        /// Each row holds a label, the call, the exact exception type and the exact text, or null
        /// where the text is not compared. An id of 0 counts as no destination and gives the same
        /// text as a message with neither id nor name. A wait needs a message id, because the
        /// response is matched by it.
        /// </summary>
        public static TheoryData<string, Action<PelluxClient>, Type, string?> Refusals => new()
        {
            { "no destination on the message", c => c.SendMessage(new PelluxMessage("X")), typeof(InvalidOperationException), "Either Destination ID or Destination Name must be supplied" },
            { "no destination, waiting", c => c.SendMessageAndWait(new PelluxMessage("X"), "alpha", 100), typeof(InvalidOperationException), "Either Destination ID or Destination Name must be supplied" },
            { "destination id 0", c => c.SendMessage(0, new PelluxMessage("X")), typeof(InvalidOperationException), "Either Destination ID or Destination Name must be supplied" },
            { "destination id 0, waiting", c => c.SendMessageAndWait(0, new PelluxMessage("X"), "alpha", 100), typeof(InvalidOperationException), "Either Destination ID or Destination Name must be supplied" },
            { "empty destination name", c => c.SendMessage("", new PelluxMessage("X")), typeof(InvalidOperationException), "Destination Name must not be null or empty" },
            { "absent destination name, waiting", c => c.SendMessageAndWait((string)null!, new PelluxMessage("X"), 100), typeof(InvalidOperationException), "Destination Name must not be null or empty" },
            { "unknown registration", c => c.SendMessage("beta", new PelluxMessage("X"), "nobody"), typeof(InvalidOperationException), "Invalid registration name - nobody" },
            { "unknown registration, waiting", c => c.SendMessageAndWait("beta", new PelluxMessage("X"), "nobody", 100), typeof(InvalidOperationException), "Invalid registration name - nobody" },
            { "unknown registration, subscribing", c => c.Subscribe("Jukebox", "nobody"), typeof(InvalidOperationException), "Invalid registration name - nobody" },
            { "unknown registration, unsubscribing", c => c.Unsubscribe("Jukebox", "nobody"), typeof(InvalidOperationException), "Invalid registration name - nobody" },
            { "a message without id, waiting", c => c.SendMessageAndWait("beta", new PelluxMessage("X", null), 100), typeof(ArgumentException), null },
        };

        [Theory]
        [MemberData(nameof(Refusals))]
        public void Misuse_is_refused_at_once_and_nothing_is_sent(string what, Action<PelluxClient> call, Type expected, string? text)
        {
            using var scope = new PelluxClientScope();
            var alpha = scope.Registered("alpha");
            var beta = scope.Registered("beta");
            var inbox = new ClientInbox(beta);
            // Taken after both registrations, whose commands are frames as well, so any growth
            // from here on would come from the refused call.
            int framesBefore = scope.LocalRouter.Frames.Count;

            var e = Assert.ThrowsAny<Exception>(() => call(alpha));
            // ThrowsAny lets subclasses through, so the exact type is compared separately.
            Assert.IsType(expected, e);
            if (text is not null)
                Assert.Equal(text, e.Message);
            Assert.Equal(framesBefore, scope.LocalRouter.Frames.Count);
            Assert.Equal(0, inbox.MessageCount + inbox.ErrorCount);
            // The label only names the row in the test results; the discard marks it as used.
            _ = what;
        }

        /// <summary>
        /// None of these calls names a sender, so each has to fall back on the client's default
        /// registration.
        /// </summary>
        public static TheoryData<string, Action<PelluxClient>> DefaultForms => new()
        {
            { "send", c => c.SendMessage("beta", new PelluxMessage("X")) },
            { "send by message", c => c.SendMessage(new PelluxMessage("X") { DestinationName = "beta" }) },
            { "send and wait", c => c.SendMessageAndWait(7, new PelluxMessage("X"), 100) },
            { "subscribe", c => c.Subscribe("Jukebox") },
            { "unsubscribe", c => c.Unsubscribe("Jukebox") },
        };

        [Theory]
        [MemberData(nameof(DefaultForms))]
        public void Forms_without_a_registration_name_need_a_default_registration(string what, Action<PelluxClient> call)
        {
            using var scope = new PelluxClientScope();
            // Connected but without a registration, so the refusal cannot be blamed on a missing
            // connection.
            var client = scope.Client();
            // ThrowsAny also accepts types derived from ArgumentException, so the rows need not
            // agree on one exact type.
            Assert.ThrowsAny<ArgumentException>(() => call(client));
            _ = what;
        }

        [Fact]
        public void A_waiting_send_gets_its_own_response_and_no_handler_sees_it()
        {
            using var scope = new PelluxClientScope();
            var alpha = scope.Registered("alpha");
            var beta = scope.Registered("beta");
            Answer(beta);
            // Attached to the asking side: it would catch a reply that went to alpha's handlers
            // instead of the waiting call.
            var inbox = new ClientInbox(alpha);

            var replies = new List<PelluxResponseMessage>();
            for (int n = 0; n < 3; n++)
            {
                var request = Request("Ask", ("n", n.ToString()));
                // The first round goes by name from the default sender with a 5 s limit; the other
                // two go by id from a named sender, with -1 for no limit.
                var response = n == 0
                    ? alpha.SendMessageAndWait("beta", request, 5000)
                    : alpha.SendMessageAndWait(beta.GetRegistrationId("beta"), request, "alpha", -1);
                // A response has the request's type with ".re" added and the request's own message
                // id. For "Ask" that gives "Ask.re", and the id is what leads it back to the right
                // caller.
                Assert.Equal("Ask.re", response.MessageType);
                Assert.Equal(request.MessageId, response.MessageId);
                Assert.Equal(PelluxResultCode.Success, response.Result);
                Assert.Equal(n.ToString(), response.getString("n"));
                Assert.Equal(beta.GetRegistrationId("beta"), response.SourceId);
                replies.Add(response);
            }

            // A response nobody waits for goes to the response handlers, never to the message handlers.
            beta.SendMessage("alpha", new PelluxResponseMessage("Unasked", "id-1"));
            var (name, unasked) = inbox.NextResponse();
            Assert.Equal("alpha", name);
            Assert.Equal("Unasked.re", unasked.MessageType);
            // The inbox would hold four responses if the three awaited ones had reached the
            // handlers too. One was taken just above, so zero left means that only the unasked one
            // came through.
            Assert.Equal(0, inbox.ResponseCount);
            Assert.Equal(0, inbox.MessageCount);
        }

        [Fact]
        public void A_time_out_throws_and_the_late_response_reaches_the_response_handlers()
        {
            using var scope = new PelluxClientScope();
            var alpha = scope.Registered("alpha");
            var beta = scope.Registered("beta");
            var inbox = new ClientInbox(alpha);
            var held = new BlockingCollection<PelluxMessage>();
            // Beta keeps the request without answering, so the wait below can only run out, and
            // the test can answer later at a moment of its choosing.
            beta.OnMessageEvent += (_, m) => held.Add(m);

            var request = Request("Slow");
            var e = Assert.Throws<TimeoutException>(() => alpha.SendMessageAndWait("beta", request, 100));
            // The text contains the printed request, so the expected value is built from the same
            // object that was sent.
            Assert.Equal("Timed out waiting for message response: " + request, e.Message);

            // Answered after the caller gave up: an ordinary response now.
            Assert.True(held.TryTake(out var seen, Wait.Default));
            beta.SendMessage(seen.SourceId, seen.generateResponse(), "beta");
            var (_, late) = inbox.NextResponse();
            // The late response still carries the request's id. The handlers get it because the
            // call that waited for that id has ended.
            Assert.Equal(request.MessageId, late.MessageId);

            // A zero wait throws at once unless the answer is already in.
            var stopwatch = Stopwatch.StartNew();
            Assert.Throws<TimeoutException>(() => alpha.SendMessageAndWait("beta", Request("Slow"), 0));
            // Shows that zero is taken as a real limit and not as "no limit" or some longer
            // default.
            Assert.True(stopwatch.ElapsedMilliseconds < 1000);
        }

        [Fact]
        public void The_same_message_id_cannot_wait_twice()
        {
            using var scope = new PelluxClientScope();
            var alpha = scope.Registered("alpha");
            var beta = scope.Registered("beta");
            var held = new BlockingCollection<PelluxMessage>();
            beta.OnMessageEvent += (_, m) => held.Add(m);

            var request = Request("Once");
            // Runs on a task because the call blocks until beta answers near the end of the test.
            var first = Task.Run(() => alpha.SendMessageAndWait("beta", request, 5000));
            // Once beta holds the request, the first call has sent it and is waiting, so the
            // second call is certain to meet a pending id.
            Assert.True(held.TryTake(out var seen, Wait.Default));
            // A separate message object with the same id, which shows that the id decides and not
            // the object.
            var again = new PelluxMessage("Once", request.MessageId);
            Assert.Throws<InvalidOperationException>(() => alpha.SendMessageAndWait("beta", again, 100));

            // The first call's wait is untouched by the refusal.
            beta.SendMessage(seen.SourceId, seen.generateResponse(), "beta");
            // Result would throw if the refused call had removed or ended the first one's wait.
            Assert.Equal(request.MessageId, first.Result.MessageId);
        }

        [Fact]
        public void Waiting_calls_hold_up_no_other_call_of_the_client()
        {
            using var scope = new PelluxClientScope();
            // The long registration timeout keeps the held registration pending well past the 2 s
            // that the other calls are given.
            var alpha = scope.Registered("alpha", registrationTimeout: 30000);
            var beta = scope.Registered("beta");
            var inbox = new ClientInbox(beta);

            // One thread waits for a response that never comes, another for a registration the router sits on.
            var request = Task.Run(() => alpha.SendMessageAndWait("beta", Request("Unanswered"), 30000));
            // Beta having the request proves that the first call is out and waiting before the
            // next step starts.
            inbox.NextMessage();
            // Muted only now, because both clients needed this command answered for their own
            // registrations.
            scope.LocalRouter.MuteCommand("RegisterClient");
            var registration = Task.Run(() => alpha.AddRegistration("held"));
            // Without this wait, the calls below could run before the registration is pending, and
            // the test would prove nothing about it.
            scope.LocalRouter.WaitFor(() => scope.LocalRouter.Frames.Any(f => f.Command == "RegisterClient" && f.Muted), what: "the held registration");

            // On another thread, so a call that is held up fails the test at its deadline instead of hanging it.
            var meanwhile = Task.Run(() =>
            {
                alpha.SendMessage("beta", Request("Meanwhile"));
                _ = alpha.State;
                alpha.SetDefault("alpha");
                alpha.Subscribe(PelluxClientType.Jukebox);
                return alpha.GetRegistrationId("alpha");
            });
            // Two seconds is far below the two 30 s limits, so a blocked call cannot get through
            // by sitting out one of the waits.
            Assert.True(meanwhile.Wait(TimeSpan.FromSeconds(2)), "a call was held up by a waiting one");
            Assert.Equal(scope.IdOf("alpha"), meanwhile.Result);
            Assert.Equal("Meanwhile", inbox.NextMessage().Message.MessageType);
            // Both calls are still pending, so the calls in between really did run alongside them.
            Assert.False(request.IsCompleted || registration.IsCompleted);

            // Close ends both waits at once.
            var stopwatch = Stopwatch.StartNew();
            alpha.Close();
            // Task.Wait wraps the call's exception in an AggregateException. It returns false,
            // without throwing, for a task that is still running, so this also fails if Close left
            // the call waiting.
            Assert.Throws<AggregateException>(() => request.Wait(Wait.Default));
            Assert.Throws<AggregateException>(() => registration.Wait(Wait.Default));
            Assert.True(stopwatch.ElapsedMilliseconds < 3000, $"took {stopwatch.ElapsedMilliseconds} ms");
        }

        [Fact]
        public void A_response_never_overtakes_an_item_the_worker_has_not_finished()
        {
            using var scope = new PelluxClientScope();
            var alpha = scope.Registered("alpha");
            var beta = scope.Registered("beta");
            int alphaId = scope.IdOf("alpha");
            // Beta sends a one-way message first, then the answer.
            beta.OnMessageEvent += (name, m) =>
            {
                // Both messages travel from beta to alpha in this order, so alpha has "Before" in
                // hand when the answer comes in.
                beta.SendMessage(alphaId, Request("Before"), name);
                beta.SendMessage(m.SourceId, m.generateResponse(), name);
            };
            using var gate = new ManualResetEventSlim(false);
            var handled = 0;
            alpha.OnMessageEvent += (_, m) =>
            {
                // Holds alpha's worker inside the handler until the test opens the gate. The bound
                // keeps the thread from staying here forever if the test fails first.
                gate.Wait(Wait.Default);
                Volatile.Write(ref handled, 1);
            };

            var waiting = Task.Run(() => alpha.SendMessageAndWait("beta", Request("Ask"), 10000));
            // Beta answers right away, so 300 ms is ample for the response to arrive. The call
            // must stay blocked all the same, because the handler for "Before" has not returned.
            Assert.False(waiting.Wait(TimeSpan.FromMilliseconds(300)), "the answer overtook the message before it");
            gate.Set();
            Assert.True(waiting.Wait(Wait.Default));
            // The handler sets this flag as its last act, so finding 1 as soon as the wait is over
            // shows that the response was released after it.
            Assert.Equal(1, Volatile.Read(ref handled));
        }

        [Fact]
        public void A_stalled_router_holds_up_no_send_and_no_state_read()
        {
            using var scope = new PelluxClientScope();
            var alpha = scope.Registered("alpha");
            scope.Registered("beta");
            int betaId = scope.IdOf("beta");
            // Paused only after alpha has registered, since registering needs the router to read
            // alpha's connection.
            scope.LocalRouter.WaitForRegistration("alpha").Connection.PauseReading();

            // Far more than the socket buffers hold, so a send that wrote on the caller's thread would block.
            var pad = new string('x', 1024 * 1024);
            var filling = Task.Run(() =>
            {
                for (int i = 0; i < 24; i++)
                    alpha.SendMessage(betaId, Request("Big", ("pad", pad)));
            });
            Assert.True(filling.Wait(TimeSpan.FromSeconds(5)), "one-way sends were held up by the stalled router");

            var stopwatch = Stopwatch.StartNew();
            // This request lines up behind the unread ones and may never be written. Its 1000 ms
            // must therefore run from the call and not from the moment the frame leaves.
            var waiting = Task.Run(() => alpha.SendMessageAndWait(betaId, Request("Held"), 1000));
            var state = Task.Run(() => alpha.State);
            // The 500 ms limit is half of the pending wait, so a State read that waited for that
            // call would miss it.
            Assert.True(state.Wait(TimeSpan.FromMilliseconds(500)), "reading State was held up");
            Assert.Equal(ConnectionState.Connected, state.Result);
            Assert.Throws<TimeoutException>(() => Unwrap(waiting));
            // Leaves 1.5 s of slack for a busy machine, yet still catches a wait that was
            // stretched by the stalled writes.
            Assert.True(stopwatch.ElapsedMilliseconds < 2500, $"a 1 s wait took {stopwatch.ElapsedMilliseconds} ms");
        }

        /// <summary>
        /// Runs once without a limit and once with 30 s; in neither case could the call end by
        /// itself within the 3 s allowed below.
        /// </summary>
        [Theory]
        [InlineData(-1)]
        [InlineData(30000)]
        public void Close_and_a_lost_connection_end_a_waiting_send_at_once(int timeout)
        {
            using var scope = new PelluxClientScope();
            var alpha = scope.Registered("alpha");
            var gamma = scope.Registered("gamma");
            scope.Registered("beta");
            alpha.ReconnectInterval = 0;

            // Lost connection: "Not connected." at once, whatever the time-out.
            var waiting = Task.Run(() => alpha.SendMessageAndWait("beta", Request("Never"), timeout));
            // Registrations travel as control frames, so the first frame that is not one is the
            // request. Cutting the connection earlier could hit a call that is not waiting yet.
            scope.LocalRouter.WaitFor(() => scope.LocalRouter.Frames.Count(f => !f.Frame.IsControl) >= 1, what: "the request");
            var stopwatch = Stopwatch.StartNew();
            Assert.True(scope.LocalRouter.KillConnectionOf(alpha.GetRegistrationId("alpha")));
            var lost = Assert.Throws<InvalidOperationException>(() => Unwrap(waiting));
            Assert.Equal("Not connected.", lost.Message);
            Assert.True(stopwatch.ElapsedMilliseconds < 3000, $"took {stopwatch.ElapsedMilliseconds} ms");

            // Close: the time-out exception at once.
            var request = Request("Never");
            var closing = Task.Run(() => gamma.SendMessageAndWait("beta", request, timeout));
            // The router still lists alpha's request, so the second one brings the count to 2.
            scope.LocalRouter.WaitFor(() => scope.LocalRouter.Frames.Count(f => !f.Frame.IsControl) >= 2, what: "the second request");
            stopwatch.Restart();
            Assert.True(gamma.Close());
            // Gamma is a client of its own and was untouched by the loss of alpha's connection, so
            // here it is Close alone that ends the wait.
            var timedOut = Assert.Throws<TimeoutException>(() => Unwrap(closing));
            // The text tells the client's own time-out from the TimeoutException that Unwrap
            // throws when a task does not end.
            Assert.Equal("Timed out waiting for message response: " + request, timedOut.Message);
            Assert.True(stopwatch.ElapsedMilliseconds < 3000, $"took {stopwatch.ElapsedMilliseconds} ms");
        }

        [Fact]
        public void A_router_error_fails_the_waiting_request_and_reaches_the_error_handlers_otherwise()
        {
            using var scope = new PelluxClientScope();
            var alpha = scope.Registered("alpha");
            var inbox = new ClientInbox(alpha);

            // No one holds id 9999: the router bounces the request to its sender.
            var request = Request("Lost");
            var e = Assert.ThrowsAny<Exception>(() => alpha.SendMessageAndWait(9999, request, 5000));
            // The call has to fail through the router's bounce and not by using up its 5000 ms.
            Assert.IsNotType<TimeoutException>(e);
            // An error that answers a waiting call goes to that call alone; the error handlers do
            // not see it as well.
            Assert.Equal(0, inbox.ErrorCount);

            var oneWay = Request("Lost");
            // The same destination without a waiting call, so the bounce has no one to go to but
            // the error handlers.
            alpha.SendMessage(9999, oneWay);
            var (name, error) = inbox.NextError();
            Assert.Equal("alpha", name);
            Assert.Equal(PelluxErrorType.DeliveryError, error.Type);
            Assert.Equal(Message.ERR_NODEST, error.Message!.Error);
            // The error frame brings back the body that was sent, so a handler can tell by the id
            // which message was lost.
            Assert.Equal(oneWay.MessageId, PelluxMessage.parse(error.Message).MessageId);

            // An error frame whose body is no envelope still reaches the handlers, saying so.
            var bounce = scope.LocalRouter.WaitForRegistration("alpha").Connection;
            // Sent straight from the router's side of the connection, which allows a body that the
            // client's own send methods would not produce.
            bounce.Send(new RouterFrame { Dest = alpha.GetRegistrationId("alpha"), Source = 9999, Flags = FrameFlags.Error, Error = 1, Body = Encoding.UTF8.GetBytes("not an envelope") });
            var (_, unreadable) = inbox.NextError();
            Assert.Equal(PelluxErrorType.DeliveryError, unreadable.Type);
            Assert.StartsWith("The body of the error frame could not be read", unreadable.Description);
            // The raw bytes are handed on along with the parse exception, so a handler can still
            // examine what came in.
            Assert.Equal("not an envelope", Encoding.UTF8.GetString(unreadable.Message!.Body));
            Assert.NotNull(unreadable.Exception);

            // A name the router does not know comes back as a name error for the body.
            alpha.SendMessage("nobody-here", Request("Lost"));
            var (_, nameError) = inbox.NextError();
            Assert.Equal(PelluxErrorType.NameError, nameError.Type);
            // For a name error the description is the bare name and no sentence, so code can
            // compare it directly.
            Assert.Equal("nobody-here", nameError.Description);
        }

        [Fact]
        public void A_throwing_handler_stops_only_the_handlers_after_it_and_delivery_goes_on()
        {
            using var scope = new PelluxClientScope();
            var alpha = scope.Registered("alpha");
            var beta = scope.Registered("beta");
            var calls = new BlockingCollection<string>();
            // Handlers run in the order they were added. Message 1 reaches the first and makes the
            // second throw before it records anything, so the third is skipped. Message 2 passes
            // through all three.
            beta.OnMessageEvent += (_, m) => calls.Add("first " + m.getString("n"));
            beta.OnMessageEvent += (_, m) =>
            {
                if (m.getString("n") == "1")
                    throw new InvalidOperationException("handler failure");
                calls.Add("second " + m.getString("n"));
            };
            beta.OnMessageEvent += (_, m) => calls.Add("third " + m.getString("n"));

            alpha.SendMessage("beta", Request("Hello", ("n", "1")));
            alpha.SendMessage("beta", Request("Hello", ("n", "2")));

            var seen = new List<string>();
            // One entry from message 1 and three from message 2 make four. A "third 1" would show
            // up in second place and break the comparison.
            for (int i = 0; i < 4; i++)
            {
                Assert.True(calls.TryTake(out var call, Wait.Default));
                seen.Add(call);
            }
            Assert.Equal(["first 1", "first 2", "second 2", "third 2"], seen);
        }

        /// <summary>
        /// Each row holds a label, the raw body and whether it is sent as an event. The type
        /// "Hello.re" marks the third body as a response, so the missing id is tested for both
        /// kinds of message.
        /// </summary>
        public static TheoryData<string, byte[], bool> BadBodies => new()
        {
            { "not JSON", Encoding.UTF8.GetBytes("this is not json"), false },
            { "no message id", Encoding.UTF8.GetBytes("{\"message.type\":\"Hello\"}"), false },
            { "a response without message id", Encoding.UTF8.GetBytes("{\"message.type\":\"Hello.re\",\"message.result\":0}"), false },
            { "an event that is not JSON", Encoding.UTF8.GetBytes("[1,"), true },
        };

        [Theory]
        [MemberData(nameof(BadBodies))]
        public void A_bad_body_is_logged_with_its_source_and_the_next_item_is_delivered(string what, byte[] body, bool asEvent)
        {
            using var scope = new PelluxClientScope();
            // Started before any bad body is sent, so the line cannot be logged before the capture
            // listens.
            using var log = new LogCapture(typeof(PelluxClient));
            var beta = scope.Registered("beta");
            var inbox = new ClientInbox(beta);
            int betaId = beta.GetRegistrationId("beta");
            if (asEvent)
                beta.Subscribe(PelluxClientType.Jukebox);

            // A bare router client sends whatever bytes it is given, while a PelluxClient sends
            // only envelopes.
            using var peer = new RouterClient();
            peer.Connect("127.0.0.1", scope.LocalRouter.Port);
            int peerId = peer.Register("peer", PelluxClientType.Jukebox);
            if (asEvent)
            {
                // Subscribing does not wait for the router to act on it, and an event sent too
                // early would find no subscriber.
                scope.LocalRouter.WaitFor(() => scope.LocalRouter.SubscriptionsOf(betaId).Count == 1, what: "the subscription");
                // Events carry 0 as destination and the event flag; the router passes them to
                // those who subscribed to the sender's client type.
                peer.Send(0, peerId, PelluxClientType.Jukebox, body, FrameFlags.Event);
                peer.Send(0, peerId, PelluxClientType.Jukebox, Encoding.UTF8.GetBytes("{\"message.type\":\"Next\"}"), FrameFlags.Event);
                // Getting "Next" first shows both that the bad event was not delivered and that
                // the worker went on. This event has no message id either, which is an error for
                // messages only.
                Assert.Equal("Next", inbox.NextEvent().Event.MessageType);
            }
            else
            {
                peer.Send(betaId, peerId, PelluxClientType.Jukebox, body);
                peer.Send(betaId, peerId, PelluxClientType.Jukebox, new PelluxMessage("Next").toBytes());
                Assert.Equal("Next", inbox.NextMessage().Message.MessageType);
            }

            // The lines are compared in full, so each text must match the client's letter for
            // letter, including "recieving" in the one for events.
            var expected = asEvent
                ? "OnEventAction: Error recieving message from source=" + peerId
                : "OnMessageAction: Error receiving message from source=" + peerId;
            // Also requires the line to come from beta's worker thread, the one that delivers its
            // items.
            var line = log.WaitFor(e => e.ThreadName == beta.WorkerName && e.RenderedMessage == expected);
            Assert.Equal(log4net.Core.Level.Error, line.Level);
            Assert.NotNull(line.ExceptionObject);
            _ = what;
        }

        [Fact]
        public void Events_of_a_subscribed_type_reach_the_event_handlers_until_unsubscribed()
        {
            using var scope = new PelluxClientScope();
            var beta = scope.Registered("beta");
            var inbox = new ClientInbox(beta);
            int betaId = beta.GetRegistrationId("beta");
            beta.Subscribe(PelluxClientType.Jukebox);
            // The event below must not leave before the router knows of the subscription, or
            // nobody would receive it.
            scope.LocalRouter.WaitFor(() => scope.LocalRouter.SubscriptionsOf(betaId).Count == 1, what: "the subscription");

            using var peer = new RouterClient();
            peer.Connect("127.0.0.1", scope.LocalRouter.Port);
            int peerId = peer.Register("jukebox", PelluxClientType.Jukebox);
            var sent = new PelluxEvent(PelluxClientType.Jukebox, "SongChanged", "e-1", new Newtonsoft.Json.Linq.JObject { ["song"] = "x" });
            peer.Send(0, peerId, PelluxClientType.Jukebox, sent.toBytes(), FrameFlags.Event);

            var (name, received) = inbox.NextEvent();
            Assert.Equal("beta", name);
            Assert.Equal("SongChanged", received.MessageType);
            Assert.Equal("x", received.getString("song"));
            // No source id was set on the event that was sent, so the receiver gets it from the
            // frame that carried it.
            Assert.Equal(peerId, received.SourceId);

            beta.Unsubscribe(PelluxClientType.Jukebox);
            // The router's list for beta falling from one to zero is the sign that the
            // unsubscription has arrived.
            scope.LocalRouter.WaitFor(() => scope.LocalRouter.SubscriptionsOf(betaId).Count == 0, what: "the unsubscription");
        }

        [Fact]
        public void A_waiting_send_from_a_handler_fails_at_once_and_its_response_is_delivered_afterwards()
        {
            using var scope = new PelluxClientScope();
            var alpha = scope.Registered("alpha");
            var beta = scope.Registered("beta");
            // The filter limits beta to answering "Inner", the request that alpha sends from
            // within its handler.
            Answer(beta, m => m.MessageType == "Inner");
            var inbox = new ClientInbox(alpha);
            var outcome = new BlockingCollection<Exception?>();
            alpha.OnMessageEvent += (_, m) =>
            {
                if (m.MessageType != "Go")
                    return;
                try
                {
                    // The response could only be delivered by the worker thread that is busy
                    // running this handler. With -1 the call would wait forever, so the client has
                    // to refuse the wait at once.
                    alpha.SendMessageAndWait("beta", Request("Inner"), -1);
                    outcome.Add(null);
                }
                catch (Exception e)
                {
                    // Passed to the test through the collection, because an exception that left
                    // the handler would end up with the client and not with the test.
                    outcome.Add(e);
                }
            };

            beta.SendMessage("alpha", Request("Go"));
            Assert.True(outcome.TryTake(out var failure, Wait.Default));
            Assert.IsType<TimeoutException>(failure);
            // The request went out although the wait failed. Beta's answer is delivered once the
            // handler has returned, and with no call waiting for its id it goes to the response
            // handlers.
            Assert.Equal("Inner.re", inbox.NextResponse().Message.MessageType);
        }

        /// <summary>
        /// Gives the task's result or throws the exception the call itself raised, so Assert.Throws
        /// sees the real type and not the AggregateException around it. A task that does not end
        /// also gives a TimeoutException, so tests that expect one check the text or the elapsed
        /// time too.
        /// </summary>
        private static T Unwrap<T>(Task<T> task)
        {
            try
            {
                return task.Wait(Wait.Default) ? task.Result : throw new TimeoutException("The call did not end.");
            }
            catch (AggregateException e) when (e.InnerException is not null)
            {
                throw e.InnerException;
            }
        }
    }
}
