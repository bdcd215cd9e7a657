/*
 * Checks the two client types that stand between raw router frames and application code.
 * PelluxError wraps a core Error and rebuilds the failed message from the frame inside it, while
 * PelluxClientEventImpl turns hook calls such as OnMessage into .NET events. Most tests call the
 * constructors or hooks directly, with frames made by FrameWith, and so need no router. The last
 * test registers two endpoints with an engine and follows a delivered and a bounced message
 * through both types.
 */
using System.Collections.Concurrent;
using System.Text;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Core.Impl;
using Quelt.Pellux.Client.Wrapper;
using CoreErrorEventArgs = Quelt.Pellux.Client.Core.ErrorEventArgs;

namespace Messaging.Tests.Service
{
    public class MessengerEventsTests
    {
        private const string Id = "0f8fad5b-d9cb-469f-a165-70867728950e";

        /// <summary>
        /// Builds an error frame whose body is the given text in UTF-8. The constructor takes the
        /// destination before the source, so the defaults come back as DestinationId 5 and SourceId
        /// 77 once the body has been parsed.
        /// </summary>
        private static Message FrameWith(string body, int dest = 5, int source = 77) =>
            new Message(dest, source, PelluxClientType.MobileGameDevice, 0, Message.FLG_ERROR, Message.ERR_NODEST, Encoding.UTF8.GetBytes(body));

        [Fact]
        public void AnErrorWithoutAFrameHasNoMessageAndAPlainText()
        {
            var inner = new IOException("socket");
            var error = new PelluxError(new Error(PelluxErrorType.DeliveryError, "No destination specified.", null, null, new byte[] { 1, 2 }));

            Assert.Null(error.PelluxMessage);
            // Differs from System.Exception, where GetBaseException returns the exception itself
            // if nothing is wrapped. Here the result is null, so code that logs the base exception
            // must allow for that.
            Assert.Null(error.GetBaseException());
            Assert.Null(error.InnerException);
            Assert.Equal("No destination specified.", error.Message);
            Assert.Equal(PelluxErrorType.DeliveryError, error.Type);
            Assert.Equal(new byte[] { 1, 2 }, error.Body);
            // The text is the type name, the error type and then the usual exception text. No
            // stack trace follows, because this error was created but never thrown.
            Assert.Equal(
                "Quelt.Pellux.Client.Wrapper.PelluxError:Type=DeliveryError:Quelt.Pellux.Client.Wrapper.PelluxError: No destination specified.",
                error.ToString());

            // An empty description drops the ": description" ending. The cause is reachable
            // through GetBaseException but adds nothing to the text.
            var withCause = new PelluxError(new Error(PelluxErrorType.ConnectionError, "", inner));
            Assert.Same(inner, withCause.GetBaseException());
            Assert.Equal("Quelt.Pellux.Client.Wrapper.PelluxError:Type=ConnectionError:Quelt.Pellux.Client.Wrapper.PelluxError", withCause.ToString());
        }

        [Fact]
        public void AThrownErrorEndsItsTextWithTheStackTrace()
        {
            PelluxError? caught = null;
            try
            {
                // A real throw is needed, since the runtime fills in the stack trace only when the
                // exception is thrown.
                throw new PelluxError(new Error(PelluxErrorType.NameError, "Unknown name"));
            }
            catch (PelluxError e)
            {
                caught = e;
            }
            var text = caught!.ToString();
            // Line endings are normalised so that the check holds on Windows and Unix alike. The
            // newline after "Unknown name" proves that something follows the description.
            Assert.StartsWith("Quelt.Pellux.Client.Wrapper.PelluxError:Type=NameError:Quelt.Pellux.Client.Wrapper.PelluxError: Unknown name\n", text.Replace("\r\n", "\n"));
            Assert.Contains(nameof(AThrownErrorEndsItsTextWithTheStackTrace), text);
        }

        [Fact]
        public void TheFailedMessageIsRebuiltOnceFromTheFrame()
        {
            // The message's own text serves as the frame body, so the type and id below come from
            // the parsed JSON. No address was set on it, so 77 and 5 can come only from the frame.
            var sent = new PelluxMessage("PlayerConnectToGameServer", Id);
            sent.Put("PlayerId", 3);
            var error = new PelluxError(new Error(PelluxErrorType.DeliveryError, "", FrameWith(sent.ToString())));

            var message = error.PelluxMessage;
            Assert.NotNull(message);
            Assert.Equal(("PlayerConnectToGameServer", Id, 77, 5), (message!.MessageType, message.MessageId, message.SourceId, message.DestinationId));
            // The second read must give the same instance, so the body is parsed once and a
            // caller's changes to the message stay visible to later readers.
            Assert.Same(message, error.PelluxMessage);
            Assert.Equal(
                "Quelt.Pellux.Client.Wrapper.PelluxError:Type=DeliveryError:PelluxMessage=" + sent + ":Quelt.Pellux.Client.Wrapper.PelluxError",
                error.ToString());
        }

        /// <summary>
        /// Covers text that is not JSON, JSON without a type, and an object holding nothing but a
        /// type. In each case the property gives null instead of throwing, and ToString leaves out
        /// its PelluxMessage section.
        /// </summary>
        [Theory]
        [InlineData("not json")]
        [InlineData("{\"no\":\"type\"}")]
        [InlineData("{\"message.type\":\"a.re\"}")]
        public void ABodyThatIsNotAnEnvelopeReadsAsNoMessage(string body)
        {
            var error = new PelluxError(new Error(PelluxErrorType.DeliveryError, "undeliverable", FrameWith(body)));
            Assert.Null(error.PelluxMessage);
            Assert.Equal("Quelt.Pellux.Client.Wrapper.PelluxError:Type=DeliveryError:Quelt.Pellux.Client.Wrapper.PelluxError: undeliverable", error.ToString());
        }

        [Fact]
        public void EndpointHandlersRunInOrderUntilOneThrowsAndDetachApplies()
        {
            // This constructor overload takes no group type and falls back to Single; the overload
            // used in the next test sets it explicitly.
            var endpoint = new PelluxClientEventImpl("alice", PelluxClientType.MobileGameDevice, "u", "p");
            Assert.Equal(GroupType.Single, endpoint.GroupType);
            var frame = FrameWith("x");
            var calls = new List<string>();
            MessageEventArgs? firstArgs = null;
            MessageEventArgs? secondArgs = null;
            object? firstSender = null;

            EventHandler<MessageEventArgs> first = (s, e) =>
            {
                firstSender = s;
                firstArgs = e;
                calls.Add("first");
            };
            EventHandler<MessageEventArgs> second = (_, e) =>
            {
                secondArgs = e;
                calls.Add("second");
            };
            // Handlers are kept in variables because detaching needs an equal delegate; a second
            // lambda with the same body would not match and would remove nothing.
            EventHandler<MessageEventArgs> thrower = (_, _) => throw new InvalidOperationException("handler");
            EventHandler<MessageEventArgs> last = (_, _) => calls.Add("last");

            endpoint.Message += first;
            endpoint.Message += second;
            endpoint.OnMessage(frame);
            Assert.Equal(new[] { "first", "second" }, calls);
            Assert.Same(endpoint, firstSender);
            Assert.Same(frame, firstArgs!.Message);
            Assert.Same(firstArgs, secondArgs); // one record shared by the raise

            // The thrower is third and "last" is fourth, so a raise records first and second, then
            // stops. The exception reaches whoever called OnMessage, and "last" is not run.
            endpoint.Message += thrower;
            endpoint.Message += last;
            calls.Clear();
            Assert.Equal("handler", Assert.Throws<InvalidOperationException>(() => endpoint.OnMessage(frame)).Message);
            Assert.Equal(new[] { "first", "second" }, calls);

            // With the thrower and first gone, the remaining handlers keep their order of
            // attachment, giving second and then last.
            endpoint.Message -= thrower;
            endpoint.Message -= first;
            calls.Clear();
            endpoint.OnMessage(frame);
            Assert.Equal(new[] { "second", "last" }, calls);
        }

        [Fact]
        public void ADetachDuringARaiseTakesEffectFromTheNextRaise()
        {
            var endpoint = new PelluxClientEventImpl("alice", PelluxClientType.MobileGameDevice, GroupType.Balanced, "u", "p");
            Assert.Equal(GroupType.Balanced, endpoint.GroupType);
            var calls = new List<string>();
            // Declared before it is assigned because the first handler captures the variable. It
            // must hold the real delegate before the first raise, or the detach would remove
            // nothing.
            EventHandler? second = null;
            EventHandler first = (_, _) =>
            {
                calls.Add("first");
                endpoint.Deregistered -= second;
            };
            second = (_, _) => calls.Add("second");
            endpoint.Deregistered += first;
            endpoint.Deregistered += second;

            // The first raise works on the handler list as it stood at the start, so second still
            // runs after being detached. The next raise finds only first, which gives first,
            // second, first in total.
            endpoint.OnDeregistered();
            endpoint.OnDeregistered();

            Assert.Equal(new[] { "first", "second", "first" }, calls);
        }

        [Fact]
        public void AnEndpointWithoutHandlersIgnoresEveryHook()
        {
            // There is nothing to assert: the test passes if none of the hooks throws while its
            // event has no subscribers.
            var endpoint = new PelluxClientEventImpl("alice", PelluxClientType.MobileGameDevice, "u", "p");
            var frame = FrameWith("x");
            endpoint.OnRegistered();
            endpoint.OnDeregistered();
            endpoint.OnMessage(frame);
            endpoint.OnEvent(frame);
            endpoint.OnError(new Error(PelluxErrorType.DeliveryError, "d"));
        }

        [Fact]
        public void EndpointsRaiseWhatTheRouterDelivers()
        {
            using var scope = new EngineScope();
            // These collections are thread-safe because handlers may run on a thread other than
            // the test's. The blocking ones also let the test wait for a frame with a time limit.
            var registered = new ConcurrentQueue<object>();
            var messages = new BlockingCollection<(object Sender, Message Frame)>();
            var errors = new BlockingCollection<(object Sender, Error Error)>();

            PelluxClientEventImpl Endpoint(string name)
            {
                var endpoint = new PelluxClientEventImpl(name, PelluxClientType.MobileGameDevice, "guest", "secret");
                endpoint.Registered += (s, _) => registered.Enqueue(s!);
                endpoint.Message += (s, e) => messages.Add((s!, e.Message));
                // The Error event passes a more general argument type, so the core error is
                // reached by a cast. The alias at the top keeps the name apart from
                // System.IO.ErrorEventArgs.
                endpoint.Error += (s, e) => errors.Add((s!, ((CoreErrorEventArgs)e).Error));
                return endpoint;
            }

            var alice = Endpoint("svc.alice");
            var bob = Endpoint("svc.bob");
            scope.Engine().RegisterClient(alice);
            scope.Engine().RegisterClient(bob);
            // Both endpoints must be registered before the send, because alice addresses bob by
            // name and the router can resolve only a name it already holds.
            Wait.Until(() => registered.Count == 2, "both registrations");
            Assert.Contains(alice, registered);
            Assert.Contains(bob, registered);

            var request = new PelluxMessage("testlatency", Id);
            request.Put("data", "hello");
            alice.Send("svc.bob", request.ToBytes());

            Assert.True(messages.TryTake(out var received, Wait.Default));
            Assert.Same(bob, received.Sender);
            var parsed = PelluxMessage.Parse(received.Frame);
            Assert.Equal(("testlatency", "hello", alice.Id), (parsed.MessageType, parsed.GetString("data"), parsed.SourceId));

            // Sent to a client id nobody holds: the router hands the frame back as undeliverable.
            alice.Send(424242, parsed.GenerateResponse().ToBytes());
            Assert.True(errors.TryTake(out var failed, Wait.Default));
            Assert.Same(alice, failed.Sender);
            // The bounced frame still carries the reply that alice sent, so its type has the ".re"
            // ending that GenerateResponse adds, and its id is that of the first request.
            var error = new PelluxError(failed.Error);
            Assert.Equal(PelluxErrorType.DeliveryError, error.Type);
            Assert.Equal("testlatency.re", error.PelluxMessage!.MessageType);
            Assert.Equal(Id, error.PelluxMessage.MessageId);
        }
    }
}
