/*
 * Checks what a client does with its names on a local router: registering, refusing, replacing and
 * removing them, choosing the default, and deriving its state from them. Each test builds its own
 * scope and steers the router by refusing, delaying or muting commands, so that a call can be
 * watched while it waits. Frame counts show what was sent, ids and states show what the client
 * kept. An id of -1 stands for a name that is known but not registered, while an unknown name
 * throws. Calls that block run in a task whose failure Unwrap passes on.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.ClientWrapper;

namespace Messaging.Tests.ClientWrapper
{
    /// <summary>Lifetime, registrations, the default name and the overall state of a client on a local router.</summary>
    public class PelluxClientRegistrationTests
    {
        /// <summary>
        /// Dispose comes while Connect is stuck in the TLS handshake. The handshake then succeeds,
        /// and the client must still return false and close the link instead of keeping a
        /// connection nobody owns.
        /// </summary>
        [Fact]
        public void A_connect_that_completes_after_Dispose_is_dropped_at_once()
        {
            // A router that accepts and holds the TLS handshake until the test lets it go.
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            try
            {
                int port = ((IPEndPoint)listener.LocalEndpoint).Port;
                // The client is told to trust the test certificate, so the handshake can complete;
                // a rejected certificate would make Connect fail for the wrong reason.
                var options = new PelluxOptions { DisconnectTimeout = 1000, TrustedRoots = TestCertificates.TrustOnly(TestCertificates.Localhost) };
                var client = new PelluxClient([new ServerData("localhost:" + port, true)], PelluxClientType.GameChannel, "guest", "", options) { CloseTimeout = 2000 };
                // Connect blocks until the server side answers the handshake, so it needs its own
                // thread while the test goes on.
                var connecting = Task.Run(() => client.Connect());
                var accepting = listener.AcceptTcpClientAsync();
                // An accepted socket shows that the client is past the TCP connect; the handshake
                // cannot finish, because the server side has not started it.
                Assert.True(accepting.Wait(TimeSpan.FromSeconds(5)), "the client never connected");
                using var accepted = accepting.Result;

                client.Dispose();
                using var tls = new SslStream(accepted.GetStream());
                // Only now can the client's handshake complete, which puts the end of the connect
                // after the dispose.
                tls.AuthenticateAsServer(TestCertificates.Localhost);

                Assert.True(connecting.Wait(TimeSpan.FromSeconds(5)), "Connect did not return");
                Assert.False(connecting.Result);
                // The disposed client hangs up (an end of stream or a reset), where a live link would time the read out.
                tls.ReadTimeout = 5000;
                var buffer = new byte[512];
                try
                {
                    // Reads past anything the client may have sent; a result of 0 is the orderly
                    // end of the stream. A read that times out also throws an IOException, but not
                    // with a connection reset inside, so the filter lets it through and the test
                    // fails.
                    while (tls.Read(buffer, 0, buffer.Length) > 0)
                    {
                    }
                }
                catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
                {
                }
            }
            finally
            {
                listener.Stop();
            }
        }

        /// <summary>
        /// The call must block until the router's answer is in, so the id can be read straight
        /// after it, for plain and TLS links and for both group types.
        /// </summary>
        [Theory]
        [InlineData(false, GroupType.Single)]
        [InlineData(true, GroupType.Broadcast)]
        public void A_registration_returns_after_the_router_answered_with_the_id_in_place(bool secure, GroupType group)
        {
            using var scope = new PelluxClientScope(secure);
            var client = scope.Client();
            // With no names added, the connection alone decides the state.
            Assert.Equal(ConnectionState.Connected, client.State);

            client.AddRegistration("tv.loc.1.player.2", group);

            var held = scope.LocalRouter.WaitForRegistration("tv.loc.1.player.2");
            Assert.Equal(held.Id, client.GetRegistrationId("tv.loc.1.player.2"));
            Assert.Equal(group.ToString(), held.GroupType);
            Assert.Equal(PelluxClientType.GameChannel, held.ClientType);
            // The credentials given to the client have to travel in each registration request, not
            // only in the connect.
            var request = scope.LocalRouter.WaitForCommand("RegisterClient").Control!;
            Assert.Equal("guest", request["Username"]);
            Assert.Equal("secret", request["Password"]);
            Assert.Equal(ConnectionState.Connected, client.State);
        }

        /// <summary>
        /// A refusal surfaces as an exception whose message is the router's status text, and the
        /// client remembers the name as not registered.
        /// </summary>
        [Fact]
        public void A_refused_name_throws_the_router_status_and_keeps_the_name_until_it_registers()
        {
            using var scope = new PelluxClientScope();
            var client = scope.Client();
            scope.LocalRouter.RefuseName("taken", "NameInUse");

            var e = Assert.Throws<InvalidOperationException>(() => client.AddRegistration("taken"));
            Assert.Equal("NameInUse", e.Message);
            // The name stays and is not registered, so the client does not count as connected.
            Assert.Equal(-1, client.GetRegistrationId("taken"));
            // One unregistered name is enough to bring the overall state down, although the
            // connection itself is up.
            Assert.Equal(ConnectionState.Disconnected, client.State);

            scope.LocalRouter.AllowName("taken");
            // Asking again for the kept name must work like a first request and bring the state
            // back up.
            client.AddRegistration("taken");
            Assert.Equal(ConnectionState.Connected, client.State);
        }

        /// <summary>
        /// Two ways for an unanswered registration to end, with the same exception and wording: the
        /// time-out passes, or the connection goes away.
        /// </summary>
        [Fact]
        public void No_answer_in_time_throws_the_time_out_and_a_loss_ends_the_wait_at_once()
        {
            using var scope = new PelluxClientScope();
            var quick = scope.Client(registrationTimeout: 200);
            scope.LocalRouter.MuteCommand("RegisterClient");
            var e = Assert.Throws<TimeoutException>(() => quick.AddRegistration("silent"));
            Assert.Equal("Timed out trying to register name [silent] with server", e.Message);

            // With a long wait, the lost connection ends it long before its time.
            var patient = scope.Client(registrationTimeout: 30000);
            // With reconnection off the lost client stays disconnected, which the last check of
            // this test depends on.
            patient.ReconnectInterval = 0;
            var waiting = Task.Run(() => patient.AddRegistration("also-silent"));
            // The first frame came from the other client, so the second shows that this request
            // has reached the router and its caller is waiting.
            scope.LocalRouter.WaitFor(() => scope.LocalRouter.CountFrames("RegisterClient") >= 2, what: "the second registration");
            var stopwatch = Stopwatch.StartNew();
            // The patient client connected second, so the last connection is its own.
            scope.LocalRouter.Connections.Last().Abort();
            var lost = Assert.Throws<TimeoutException>(() => Unwrap(waiting));
            Assert.Equal("Timed out trying to register name [also-silent] with server", lost.Message);
            // Ten times shorter than the 30 s time-out, so only the loss can have ended the wait.
            Assert.True(stopwatch.ElapsedMilliseconds < 3000, $"took {stopwatch.ElapsedMilliseconds} ms");

            // The wait is over for good: the same name may be asked again at once.
            Wait.Until(() => patient.State != ConnectionState.Connected, "the loss");
            // The text matters: a wait left behind would be reported as already waiting instead.
            Assert.Equal("Not connected", Assert.Throws<InvalidOperationException>(() => patient.AddRegistration("also-silent")).Message);
        }

        /// <summary>
        /// While a name waits for its answer, a second add or a remove of it fails at once and must
        /// not disturb the first call.
        /// </summary>
        [Fact]
        public void A_second_registration_of_a_waiting_name_is_refused_and_the_first_still_completes()
        {
            using var scope = new PelluxClientScope();
            var client = scope.Client();
            // The delayed answer leaves 300 ms in which the name is certain to be waiting.
            scope.LocalRouter.DelayCommand("RegisterClient", TimeSpan.FromMilliseconds(300));

            var first = Task.Run(() => client.AddRegistration("slow"));
            // Without this the second call could overtake the first and become the one that
            // registers.
            scope.LocalRouter.WaitForCommand("RegisterClient");
            var e = Assert.Throws<InvalidOperationException>(() => client.AddRegistration("slow"));
            Assert.Equal("Registration slow already waiting", e.Message);
            var remove = Assert.Throws<InvalidOperationException>(() => client.RemoveRegistration("slow"));
            Assert.Equal("Registration slow already waiting", remove.Message);

            Unwrap(first);
            Assert.Equal(scope.IdOf("slow"), client.GetRegistrationId("slow"));
        }

        /// <summary>
        /// A repeated add gives up the old registration and makes a new one, so the router hands
        /// out a new id.
        /// </summary>
        [Fact]
        public void Registering_a_name_again_replaces_its_endpoint_and_waits_for_the_new_answer()
        {
            using var scope = new PelluxClientScope();
            var client = scope.Client();
            client.AddRegistration("name");
            int oldId = client.GetRegistrationId("name");
            // Only the registration answer is delayed; the one to the deregistration comes at once
            // and is the one that could end the wait too early.
            scope.LocalRouter.DelayCommand("RegisterClient", TimeSpan.FromMilliseconds(300));

            var stopwatch = Stopwatch.StartNew();
            client.AddRegistration("name");

            // The deregistration answer came first and did not end the wait.
            Assert.True(stopwatch.ElapsedMilliseconds >= 250, $"returned after {stopwatch.ElapsedMilliseconds} ms");
            // The old endpoint was given up exactly once, so the router is not left with two
            // holders of the name.
            Assert.Equal(1, scope.LocalRouter.CountFrames("DeregisterClient"));
            int newId = client.GetRegistrationId("name");
            Assert.NotEqual(oldId, newId);
            Assert.Equal(newId, scope.IdOf("name"));
        }

        /// <summary>
        /// Being refused for lack of a connection has two outcomes: a new name is forgotten, a name
        /// the client already knows stays.
        /// </summary>
        [Fact]
        public void Without_a_connection_a_registration_is_refused_and_leaves_nothing_behind()
        {
            using var scope = new PelluxClientScope();
            var client = scope.Client(connect: false);

            var e = Assert.Throws<InvalidOperationException>(() => client.AddRegistration("early"));
            Assert.Equal("Not connected", e.Message);
            // This message means that the name is unknown. Had the client kept it, the lookup
            // would return -1 instead of throwing.
            Assert.Equal("Invalid name - early", Assert.Throws<InvalidOperationException>(() => client.GetRegistrationId("early")).Message);

            // Once connected, nothing of the refused call keeps the client from counting as connected.
            Assert.True(client.Connect());
            Assert.Equal(ConnectionState.Connected, client.State);
            client.AddRegistration("early");
            Assert.Equal(ConnectionState.Connected, client.State);

            // Registering a known name again after a loss: refused, and the name keeps its endpoint.
            client.ReconnectInterval = 0;
            scope.LocalRouter.KillConnectionOf(client.GetRegistrationId("early"));
            Wait.Until(() => client.State == ConnectionState.Disconnected, "the loss");
            Assert.Equal("Not connected", Assert.Throws<InvalidOperationException>(() => client.AddRegistration("early")).Message);
            // No exception this time: the name is still known, only without a valid id.
            Assert.Equal(-1, client.GetRegistrationId("early"));
        }

        /// <summary>
        /// Each case has a label, the steps to run and the name that must be the default
        /// afterwards, or null where none may be left.
        /// </summary>
        public static TheoryData<string, string[], string?> DefaultRules => new()
        {
            // Each step: "add NAME", "add! NAME" (as default), "remove NAME", "set NAME".
            { "the first name becomes the default", ["add a", "add b"], "a" },
            { "a later default takes over", ["add a", "add! b"], "b" },
            { "set moves it", ["add a", "add b", "set b"], "b" },
            { "removing the default moves it to the first left", ["add a", "add b", "add c", "remove a"], "b" },
            { "removing the last leaves none", ["add a", "remove a"], null },
            { "removing another keeps it", ["add a", "add b", "remove b"], "a" },
        };

        /// <summary>
        /// The default name is not read directly; it is found by sending without a name and seeing
        /// which registration the receiver gets as the source.
        /// </summary>
        [Theory]
        [MemberData(nameof(DefaultRules))]
        public void The_default_registration_follows_adds_removals_and_set(string what, string[] steps, string? expected)
        {
            using var scope = new PelluxClientScope();
            var client = scope.Client();
            var peer = scope.Registered("peer");
            var inbox = new ClientInbox(peer);
            foreach (var step in steps)
            {
                // The step is split at the space: \"add! b\" gives the verb \"add!\" and the name
                // \"b\".
                var (verb, name) = (step.Split(' ')[0], step.Split(' ')[1]);
                switch (verb)
                {
                    case "add": client.AddRegistration(name); break;
                    case "add!": client.AddRegistration(name, true); break;
                    case "remove": client.RemoveRegistration(name); break;
                    case "set": client.SetDefault(name); break;
                }
            }

            // The default is the registration a send without a name goes out from.
            if (expected is null)
            {
                // With no default there is no source to send from, so the send itself must fail;
                // any kind of argument exception will do.
                Assert.ThrowsAny<ArgumentException>(() => client.SendMessage("peer", new PelluxMessage("Who")));
            }
            else
            {
                client.SendMessage("peer", new PelluxMessage("Who"));
                // Compared by id, since the source of a message arrives as a number. For \"remove
                // a\" after adding a, b and c, it must be the id of b.
                Assert.Equal(client.GetRegistrationId(expected), inbox.NextMessage().Message.SourceId);
            }
            _ = what;
        }

        /// <summary>
        /// Goes through the four situations for a removal: answered, unknown name, unanswered and
        /// disconnected. In each of them the name is unknown afterwards.
        /// </summary>
        [Fact]
        public void Removing_registrations_deregisters_waits_for_the_answer_and_forgets_without_a_connection()
        {
            using var scope = new PelluxClientScope();
            var client = scope.Client(registrationTimeout: 300);
            client.AddRegistration("one");
            client.AddRegistration("two");
            client.AddRegistration("three");

            client.RemoveRegistration("one");
            // Checked without waiting: the router has dropped the name by the time the call
            // returns.
            Assert.Null(scope.LocalRouter.IdOf("one"));
            Assert.Equal("Invalid name - one", Assert.Throws<InvalidOperationException>(() => client.GetRegistrationId("one")).Message);

            // An unknown name: nothing to do, nothing sent.
            int deregistrations = scope.LocalRouter.CountFrames("DeregisterClient");
            client.RemoveRegistration("never-added");
            Assert.Equal(deregistrations, scope.LocalRouter.CountFrames("DeregisterClient"));

            // No answer: the deregistration time-out, and the name is gone all the same.
            scope.LocalRouter.MuteCommand("DeregisterClient");
            var e = Assert.Throws<TimeoutException>(() => client.RemoveRegistration("two"));
            Assert.Equal("Timed out trying to deregister name [two] with server", e.Message);
            // The exception tells the caller about the missing answer only; the name is not kept
            // for another try.
            Assert.Throws<InvalidOperationException>(() => client.GetRegistrationId("two"));

            // Disconnected: forgotten at once, no wait.
            client.ReconnectInterval = 0;
            scope.LocalRouter.KillConnectionOf(client.GetRegistrationId("three"));
            Wait.Until(() => client.State == ConnectionState.Disconnected, "the loss");
            var stopwatch = Stopwatch.StartNew();
            client.RemoveRegistration("three");
            // The limit lies below the 300 ms time-out given to the client, so waiting for an
            // answer would show.
            Assert.True(stopwatch.ElapsedMilliseconds < 200, $"took {stopwatch.ElapsedMilliseconds} ms");
            Assert.Throws<InvalidOperationException>(() => client.GetRegistrationId("three"));
        }

        /// <summary>
        /// The client counts as connected only while the link is up and every name it knows is
        /// registered; a name that was refused counts against it until it is removed.
        /// </summary>
        [Fact]
        public void State_combines_the_connection_with_every_registration()
        {
            using var scope = new PelluxClientScope();
            var client = scope.Client(connect: false);
            client.ReconnectInterval = 0;
            // Before the first connect the state differs from the one after a loss.
            Assert.Equal(ConnectionState.Unconnected, client.State);

            Assert.True(client.Connect());
            Assert.Equal(ConnectionState.Connected, client.State);
            client.AddRegistration("a");
            Assert.Equal(ConnectionState.Connected, client.State);

            scope.LocalRouter.RefuseName("b", "Refused");
            Assert.Throws<InvalidOperationException>(() => client.AddRegistration("b"));
            Assert.Equal(ConnectionState.Disconnected, client.State);
            // Removing the refused name is enough; the link was up all the time and nothing has to
            // connect again.
            client.RemoveRegistration("b");
            Assert.Equal(ConnectionState.Connected, client.State);

            scope.LocalRouter.KillConnectionOf(client.GetRegistrationId("a"));
            Wait.Until(() => client.State == ConnectionState.Disconnected, "the loss");

            client.Close();
            // Closing a client that has already lost its link leaves the state as it was, and it
            // does not return to the one before the first connect.
            Assert.Equal(ConnectionState.Disconnected, client.State);
        }

        [Fact]
        public void Lookups_settings_and_closing_behave_as_documented()
        {
            using var scope = new PelluxClientScope();
            var client = scope.Registered("me");
            var other = scope.Registered("other");
            // Sending by name makes the sender ask the router for the id, which is what fills its
            // cache.
            other.SendMessage("me", new PelluxMessage("Hi"));

            // The name cache knows resolved names only; no request goes out for a lookup.
            Wait.Until(() => other.LookupRegistrationIdForName("me") is not null, "the name to resolve");
            Assert.Equal(client.GetRegistrationId("me"), other.LookupRegistrationIdForName("me"));
            // This client has sent nothing to the other name, so its own cache has no entry,
            // although the router knows the name.
            Assert.Null(client.LookupRegistrationIdForName("other"));
            Assert.Equal("Not Implemented", Assert.Throws<NotImplementedException>(() => client.LookupNameForRegistrationId(1)).Message);
            Assert.Equal("The name 'nope' is not in the registration collection",
                Assert.Throws<InvalidOperationException>(() => client.SetDefault("nope")).Message);
            Assert.Throws<ArgumentNullException>(() => client.AddRegistration(null!));
            Assert.Throws<ArgumentNullException>(() => client.RemoveRegistration(null!));

            Assert.Equal(300000, client.ReconnectInterval);
            Assert.Equal("ReconnectInterval must not be negative.", Assert.Throws<ArgumentException>(() => client.ReconnectInterval = -1).Message);
            // The refused value must not have been stored: the old interval still applies after
            // the exception.
            Assert.Equal(300000, client.ReconnectInterval);
            client.ReconnectInterval = 0;
            Assert.Equal(0, client.ReconnectInterval);

            // Closing deregisters; a second close and a dispose afterwards are quiet.
            Assert.True(client.Close());
            // The name is gone from the router as soon as Close has returned.
            Assert.Null(scope.LocalRouter.IdOf("me"));
            var stopwatch = Stopwatch.StartNew();
            Assert.True(client.Close());
            client.Dispose();
            Assert.True(stopwatch.ElapsedMilliseconds < 500);
            Assert.Throws<ObjectDisposedException>(() => client.Connect());
            Assert.Throws<ObjectDisposedException>(() => client.AddRegistration("again"));
            // The check accepts this exact type only. ObjectDisposedException derives from it and
            // would fail here, so a late send is reported differently from a late connect or
            // registration.
            Assert.Throws<InvalidOperationException>(() => client.SendMessage("other", new PelluxMessage("Late")));
        }

        /// <summary>
        /// Adding first, second, first and removing first once leaves first, second. Had the
        /// earliest copy gone, the order would be second, first.
        /// </summary>
        [Fact]
        public void Handlers_are_called_in_order_and_removing_one_takes_its_last_copy()
        {
            using var scope = new PelluxClientScope();
            var client = scope.Registered("me");
            var peer = scope.Registered("peer");
            // The handlers run on the client's worker thread, and the blocking collection lets the
            // test wait for each call.
            var calls = new System.Collections.Concurrent.BlockingCollection<string>();
            var recorder = new HandlerRecorder(calls);
            client.OnMessageEvent += recorder.First;
            client.OnMessageEvent += recorder.Second;
            client.OnMessageEvent += recorder.First;
            // A new handler value from the same object and method removes the last copy only.
            client.OnMessageEvent -= new OnMessageHandler(recorder.First);

            peer.SendMessage("me", new PelluxMessage("Hi"));
            var seen = new List<string>();
            for (int i = 0; i < 2; i++)
            {
                Assert.True(calls.TryTake(out var call, Wait.Default));
                seen.Add(call);
            }
            Assert.Equal(["first", "second"], seen);
            // A short wait for a third call that must not come; the removed copy would show up
            // here.
            Assert.False(calls.TryTake(out _, 100));
        }

        /// <summary>
        /// Named methods on one object make two separately created handlers equal, which the
        /// removal by a new handler value relies on.
        /// </summary>
        private sealed class HandlerRecorder(System.Collections.Concurrent.BlockingCollection<string> calls)
        {
            public void First(string name, PelluxMessage m) => calls.Add("first");

            public void Second(string name, PelluxMessage m) => calls.Add("second");
        }

        /// <summary>
        /// Waits for a background call and throws its own exception in place of the
        /// AggregateException from the task, so callers can check for the exact type and message.
        /// </summary>
        private static void Unwrap(Task task)
        {
            try
            {
                // A call that does not end gives a TimeoutException with its own text, so a test
                // that compares messages cannot mistake it for the client's time-out.
                if (!task.Wait(Wait.Default))
                    throw new TimeoutException("The call did not end.");
            }
            catch (AggregateException e) when (e.InnerException is not null)
            {
                throw e.InnerException;
            }
        }
    }
}
