/*
 * Cuts clients off from a local router and checks how they recover: the waits between attempts,
 * the new registrations and subscriptions, and the cases where no attempt may follow. Attempts run
 * on the client's worker thread, so the tests recognise them by log lines that carry the worker's
 * name. Fixed random values make the waits predictable. Most scenarios set up the client and its
 * inbox first, break the link second, and then wait for a log line or state before the next step,
 * since the loss is noticed on another thread.
 */
using System.Diagnostics;
using LocalVenue.Router;
using Messaging.Tests.Logging;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.ClientWrapper;

namespace Messaging.Tests.ClientWrapper
{
    /// <summary>Automatic reconnection after the router drops a client, with injected waits.</summary>
    public class PelluxClientReconnectionTests
    {
        private const string LostText = "Pellux connection lost unexpectedly. Attempting reconnection...";
        private const string BackText = "Pellux reconnection successful.";

        /// <summary>Records the thread an endpoint's reports arrive on: the connection's reader.</summary>
        private sealed class ThreadRecordingGenerator : IRegistrationGenerator
        {
            /// <summary>
            /// The readers of the old and the new connection add to it while the test thread reads
            /// it, hence a concurrent collection.
            /// </summary>
            private readonly System.Collections.Concurrent.ConcurrentBag<Thread> _threads = new();

            /// <summary>
            /// A snapshot with one entry per report, not per thread: two endpoints on one
            /// connection add the same thread twice.
            /// </summary>
            public Thread[] Threads => _threads.ToArray();

            public IPelluxClient generate(string name, string clientType, IPelluxClientImplListener listener, GroupType groupType, string username, string password) =>
                new Recording(this, name, clientType, listener, groupType, username, password);

            private sealed class Recording(ThreadRecordingGenerator owner, string name, string clientType, IPelluxClientImplListener listener, GroupType groupType, string username, string password)
                : PelluxClientImpl(name, clientType, listener, groupType, username, password)
            {
                /// <summary>
                /// The thread is added before the base call, so it is already in the bag when
                /// anything the base method sets off becomes visible to the test.
                /// </summary>
                public override void OnRegistered()
                {
                    owner._threads.Add(Thread.CurrentThread);
                    base.OnRegistered();
                }
            }
        }

        /// <summary>
        /// Covers the whole cycle on one client with two registrations and a subscription: message
        /// in, connection killed, everything restored under new ids, message in again, and no
        /// thread left after the dispose.
        /// </summary>
        [Fact]
        public void A_killed_connection_comes_back_re_registered_and_receiving_within_the_interval_and_dispose_leaves_no_thread()
        {
            using var scope = new PelluxClientScope();
            const int interval = 3000;
            var generator = new ThreadRecordingGenerator();
            var client = scope.Client();
            client.Generator = generator;
            client.ReconnectInterval = interval;
            // The first wait comes from this random source, so it lasts 50 ms and leaves nearly
            // all of the 3000 ms for the work itself.
            client.ReconnectRandom = new FixedRandom(50);
            client.AddRegistration("tv.loc.7.player.1", true);
            client.AddRegistration("tv.loc.7.schedule", GroupType.Broadcast);
            client.Subscribe(PelluxClientType.Jukebox, "tv.loc.7.player.1");
            var inbox = new ClientInbox(client);
            Thread? workerThread = null;
            // Keeps the thread of the first message only; the liveness check after the dispose
            // needs it.
            client.OnMessageEvent += (_, _) => workerThread ??= Thread.CurrentThread;

            var server = scope.Registered("game-server");
            server.SendMessage("tv.loc.7.player.1", new PelluxMessage("Before"));
            Assert.Equal("Before", inbox.NextMessage().Message.MessageType);
            // Read before the kill, because the client gets a different id when it registers
            // again.
            int oldPlayerId = client.GetRegistrationId("tv.loc.7.player.1");

            // Started before the kill, so the measured time includes noticing the loss, the wait,
            // the connect and both registrations.
            var stopwatch = Stopwatch.StartNew();
            Assert.True(scope.LocalRouter.KillConnectionOf(oldPlayerId));
            Wait.Until(() => inbox.Reconnected == 1, "the reconnection", TimeSpan.FromMilliseconds(interval));
            var elapsed = stopwatch.Elapsed;
            Assert.True(elapsed < TimeSpan.FromMilliseconds(interval), $"reconnected after {elapsed.TotalMilliseconds} ms");

            // The whole list is compared: one loss, one success, in this order and nothing else.
            // The flag is true for the loss and false for the recovery.
            Assert.Equal([(true, LostText), (false, BackText)], inbox.Logs);
            Assert.Equal(ConnectionState.Connected, client.State);
            int newPlayerId = client.GetRegistrationId("tv.loc.7.player.1");
            Assert.NotEqual(oldPlayerId, newPlayerId);
            Assert.Equal(newPlayerId, scope.IdOf("tv.loc.7.player.1"));
            var schedule = scope.LocalRouter.WaitForRegistration("tv.loc.7.schedule");
            Assert.Equal("Broadcast", schedule.GroupType);
            // Both names must sit on the same new connection; a client that opened one connection
            // per name would fail here.
            Assert.Equal(schedule.Connection, scope.LocalRouter.Registrations.Single(r => r.Id == newPlayerId).Connection);
            // The subscription is made again with the new registration.
            scope.LocalRouter.WaitFor(() => scope.LocalRouter.SubscriptionsOf(newPlayerId).Count == 1, what: "the subscription again");

            // The server still has the old id cached: the router bounces it and the body reaches the new holder.
            server.SendMessage("tv.loc.7.player.1", new PelluxMessage("After"));
            var (name, after) = inbox.NextMessage();
            Assert.Equal("tv.loc.7.player.1", name);
            Assert.Equal("After", after.MessageType);
            Assert.Equal(newPlayerId, after.DestinationId);
            // The default registration stayed what it was.
            client.SendMessage("game-server", new PelluxMessage("Mine"));
            Assert.Equal(newPlayerId, new ClientInbox(server).NextMessage().Message.SourceId);

            var readers = generator.Threads;
            // Two registrations, each reported once on the first connection and once on the
            // second, make four entries.
            Assert.Equal(4, readers.Length);
            client.Dispose();
            Assert.NotNull(workerThread);
            // Checked straight after the dispose without any waiting, so the threads must have
            // ended by the time Dispose returns.
            Assert.False(workerThread!.IsAlive, "the worker thread still runs");
            Assert.All(readers, t => Assert.False(t.IsAlive, "a reader thread still runs"));
        }

        /// <summary>
        /// A connection that stays open but stops in the middle of a frame must count as lost;
        /// otherwise the reader would wait for the rest of the body for ever.
        /// </summary>
        [Fact]
        public void A_frame_cut_short_by_the_router_is_a_loss_within_the_write_time_out_and_the_client_comes_back()
        {
            using var scope = new PelluxClientScope();
            var client = scope.Client(options: new PelluxOptions { DisconnectTimeout = 1000, WriteTimeout = TimeSpan.FromMilliseconds(500) });
            client.AddRegistration("player");
            var inbox = new ClientInbox(client);
            int oldId = client.GetRegistrationId("player");

            // The header promises 1 MiB; 10 bytes come, then nothing.
            var cut = new RouterFrame { Dest = oldId, Body = new byte[1024 * 1024] }.Encode()[..30];
            var stopwatch = Stopwatch.StartNew();
            // Raw bytes go out on the connection that holds the registration, so the client's
            // reader takes them for the start of a real frame.
            scope.LocalRouter.WaitForRegistration("player").Connection.SendRaw(cut);

            // The wait allows one second more than the check below, so a loss noticed slightly
            // late fails with its measured time instead of a bare time-out.
            Wait.Until(() => inbox.Logs.Length >= 1, "the loss", TimeSpan.FromSeconds(5));
            Assert.True(stopwatch.Elapsed < TimeSpan.FromSeconds(4), $"noticed after {stopwatch.Elapsed.TotalMilliseconds} ms");
            Assert.Equal((true, LostText), inbox.Logs[0]);
            Wait.Until(() => inbox.Reconnected == 1, "the reconnection", TimeSpan.FromSeconds(10));
            Assert.Equal(ConnectionState.Connected, client.State);
            Assert.NotEqual(oldId, client.GetRegistrationId("player"));
        }

        /// <summary>
        /// The wait before attempt 1 is drawn from 1 up to 10000 ms, before attempt 2 from 1 up to
        /// the interval, and from attempt 3 on it is the interval itself. With the fixed value 1
        /// and an interval of 150 that gives 1, 1, 150, 150.
        /// </summary>
        [Fact]
        public void Attempts_wait_at_random_first_then_the_interval_and_start_again_after_a_success()
        {
            using var scope = new PelluxClientScope();
            using var log = new LogCapture(typeof(PelluxClient));
            var client = scope.Registered("player");
            var random = new FixedRandom(1);
            client.ReconnectRandom = random;
            client.ReconnectInterval = 150;
            var inbox = new ClientInbox(client);

            // The router stops listening before the kill. In the other order the first attempt,
            // only 1 ms later, could succeed and the later attempts would never come.
            scope.LocalRouter.StopListening();
            scope.LocalRouter.KillConnectionOf(client.GetRegistrationId("player"));
            string Attempt(int n, int ms) => $"ReconnectAction: This is attempt number {n}. Will try to reconnect in {ms} ms.";
            // The logger belongs to the class, so clients of tests running in parallel write to it
            // too; the worker's name picks out this client's lines.
            bool Logged(string text) => log.Events.Any(e => e.ThreadName == client.WorkerName && e.RenderedMessage == text);
            Wait.Until(() => Logged(Attempt(4, 150)), "the fourth attempt");
            Assert.True(Logged(Attempt(1, 1)) && Logged(Attempt(2, 1)) && Logged(Attempt(3, 150)));
            // Exactly two draws: attempts 3 and 4 must not ask the random source, and the bounds
            // show which range each of the first two used.
            Assert.Equal([(1, 10000), (1, 150)], random.Asked);
            Assert.Equal(0, inbox.Reconnected);

            scope.LocalRouter.RestartListening();
            Wait.Until(() => inbox.Reconnected == 1, "the reconnection");

            // After a success the next loss starts at the first attempt again.
            int before = log.Events.Count(e => e.ThreadName == client.WorkerName && e.RenderedMessage == Attempt(1, 1));
            // The count of first attempts was taken just before this kill, so exactly one more
            // must appear if the numbering starts again.
            scope.LocalRouter.KillConnectionOf(client.GetRegistrationId("player"));
            Wait.Until(() => inbox.Reconnected == 2, "the second reconnection");
            Assert.Equal(before + 1, log.Events.Count(e => e.ThreadName == client.WorkerName && e.RenderedMessage == Attempt(1, 1)));
            // Two kills, two loss reports: the attempts that failed while the router was not
            // listening do not add any.
            Assert.Equal(2, inbox.Logs.Count(l => l == (true, LostText)));
        }

        /// <summary>
        /// Each case pairs a label with an action that prepares the scope and client so that the
        /// first attempt fails and a later one can succeed.
        /// </summary>
        public static TheoryData<string, Action<PelluxScopeAndClient>> FailingAttempts => new()
        {
            {
                "a re-registration without answer",
                s =>
                {
                    // The router stays silent, so the new registration runs into its time-out. The
                    // mute has to be lifted after the first failure, or all later attempts would
                    // fail the same way.
                    s.Scope.LocalRouter.MuteCommand("RegisterClient");
                    s.AfterFirstAttempt = () => s.Scope.LocalRouter.UnmuteCommand("RegisterClient");
                }
            },
            {
                "a throwing reconnection handler",
                s =>
                {
                    // Only the first call throws, so this case ends by itself and needs no
                    // follow-up action.
                    int calls = 0;
                    s.Client.OnReconnectedEvent += () =>
                    {
                        if (Interlocked.Increment(ref calls) == 1)
                            throw new InvalidOperationException("handler failure");
                    };
                }
            },
        };

        /// <summary>A test's scope and client, and what to do once the first attempt failed.</summary>
        public sealed class PelluxScopeAndClient
        {
            internal PelluxScopeAndClient(PelluxClientScope scope, PelluxClient client)
            {
                Scope = scope;
                Client = client;
            }

            internal PelluxClientScope Scope { get; }
            internal PelluxClient Client { get; }
            /// <summary>
            /// Set by the arranging action when its failure has to be undone; null means there is
            /// nothing to undo.
            /// </summary>
            internal Action? AfterFirstAttempt { get; set; }
        }

        /// <summary>
        /// Whatever makes the first attempt fail, the client must log the error, drop the
        /// half-restored connection and go on to attempt number 2.
        /// </summary>
        [Theory]
        [MemberData(nameof(FailingAttempts))]
        public void A_failing_attempt_disconnects_and_the_next_attempt_tries_again(string what, Action<PelluxScopeAndClient> arrange)
        {
            using var scope = new PelluxClientScope();
            using var log = new LogCapture(typeof(PelluxClient));
            // The short time-out lets the unanswered registration fail after 200 ms, so the case
            // does not last long.
            var client = scope.Registered("player", registrationTimeout: 200);
            client.ReconnectInterval = 100;
            var inbox = new ClientInbox(client);
            var setup = new PelluxScopeAndClient(scope, client);
            // Runs after the client has registered: muting the command earlier would already block
            // the first registration.
            arrange(setup);

            scope.LocalRouter.KillConnectionOf(client.GetRegistrationId("player"));
            // The failure is undone only once it is in the log; doing it sooner could let the
            // first attempt succeed.
            log.WaitFor(e => e.ThreadName == client.WorkerName && e.RenderedMessage == "ReconnectAction: error");
            setup.AfterFirstAttempt?.Invoke();
            log.WaitFor(e => e.ThreadName == client.WorkerName && e.RenderedMessage?.StartsWith("ReconnectAction: This is attempt number 2.", StringComparison.Ordinal) == true);
            // The state shows that the connection and the registrations are back, the log entry
            // that the client has reported the success; the counts below need both.
            Wait.Until(() => client.State == ConnectionState.Connected && inbox.Logs.Contains((false, BackText)), "the second attempt to succeed");

            // Two connections were lost: the killed one, and the one the failed attempt closed itself (an expected loss).
            Assert.Equal(1, inbox.Logs.Count(l => l == (true, LostText)));
            Assert.Equal(scope.IdOf("player"), client.GetRegistrationId("player"));
            // The label only tells the cases apart in the test results; the discard marks the
            // parameter as used.
            _ = what;
        }

        /// <summary>
        /// Two clients lose their links for different reasons, one by its own call and one by a
        /// kill with reconnection turned off, and both must stay down without a report.
        /// </summary>
        [Fact]
        public void No_attempt_follows_a_local_disconnect_or_a_loss_with_interval_zero()
        {
            using var scope = new PelluxClientScope();
            using var log = new LogCapture(typeof(PelluxClient));
            var local = scope.Registered("local");
            var off = scope.Registered("off");
            off.ReconnectInterval = 0;
            var localInbox = new ClientInbox(local);
            var offInbox = new ClientInbox(off);

            local.Pellux!.Disconnect();
            scope.LocalRouter.KillConnectionOf(off.GetRegistrationId("off"));
            // Looks at the connections themselves; only after both are down could an attempt
            // begin, so the period of watching starts here.
            Wait.Until(() => local.Pellux!.State == ConnectionState.Disconnected && off.Pellux!.State == ConnectionState.Disconnected, "both losses");

            // An attempt would wait 1 ms and connect again at once: give it time to show, then look.
            var workers = new[] { local.WorkerName, off.WorkerName };
            // The router still lists connections that have ended, so two is the number without any
            // attempt and a third would prove one. The log lines also catch an attempt that never
            // got as far as connecting.
            bool Attempted() => scope.LocalRouter.Connections.Count > 2
                || log.Events.Any(e => workers.Contains(e.ThreadName) && e.RenderedMessage?.StartsWith("ReconnectAction", StringComparison.Ordinal) == true);
            Assert.False(Absence.Within(Attempted, TimeSpan.FromMilliseconds(300)), "an attempt was made");
            Assert.Empty(localInbox.Logs);
            Assert.Empty(offInbox.Logs);
            Assert.Equal(2, scope.LocalRouter.Connections.Count);
        }

        /// <summary>
        /// A client that sleeps before an attempt must be woken by Close, not sleep to the end of
        /// its wait.
        /// </summary>
        [Fact]
        public void Close_during_a_reconnection_wait_returns_promptly_and_nothing_reconnects()
        {
            using var scope = new PelluxClientScope();
            using var log = new LogCapture(typeof(PelluxClient));
            var client = scope.Registered("player");
            // The first attempt waits 9999 ms.
            client.ReconnectRandom = new FixedRandom(int.MaxValue);
            var inbox = new ClientInbox(client);

            scope.LocalRouter.KillConnectionOf(client.GetRegistrationId("player"));
            // Makes sure the worker has reached the wait; closing earlier would test an ordinary
            // close instead.
            log.WaitFor(e => e.ThreadName == client.WorkerName && e.RenderedMessage == "ReconnectAction: This is attempt number 1. Will try to reconnect in 9999 ms.");

            var stopwatch = Stopwatch.StartNew();
            Assert.True(client.Close());
            // The limit of 1000 ms is far below the 9999 ms wait, so a Close that sat the wait out
            // could not pass.
            Assert.True(stopwatch.ElapsedMilliseconds < 1000, $"Close took {stopwatch.ElapsedMilliseconds} ms");

            // The woken attempt gives up: no connect, now or a little later.
            bool Reconnected() => scope.LocalRouter.Connections.Count > 1 || inbox.Reconnected > 0
                || log.Events.Any(e => e.ThreadName == client.WorkerName && e.RenderedMessage?.StartsWith("ReconnectAction: reconn", StringComparison.Ordinal) == true);
            Assert.False(Absence.Within(Reconnected, TimeSpan.FromMilliseconds(200)), "the closed client reconnected");
            Assert.Equal(ConnectionState.Disconnected, client.State);
        }

        /// <summary>
        /// The same promise as for the wait between attempts, but with the worker blocked inside a
        /// registration that gets no answer.
        /// </summary>
        [Fact]
        public void Close_while_the_worker_waits_for_a_re_registration_answer_returns_promptly()
        {
            using var scope = new PelluxClientScope();
            using var log = new LogCapture(typeof(PelluxClient));
            // A re-registration that the router never answers would hold the worker for 20 s.
            var client = scope.Registered("player", registrationTimeout: 20000);
            client.ReconnectInterval = 100;
            // Muted only after the first registration has been answered, so that the one made
            // after the loss is the one that hangs.
            scope.LocalRouter.MuteCommand("RegisterClient");

            scope.LocalRouter.KillConnectionOf(client.GetRegistrationId("player"));
            // The first registration ran on the test's thread, so a line with the worker's name
            // can only come from the registration after the loss.
            log.WaitFor(e => e.ThreadName == client.WorkerName && e.RenderedMessage == "AddRegistration: IN - name=player");
            // Muted commands are still counted: the first frame is the original registration, the
            // second the one now waiting. From here on the worker has nothing left but the wait
            // for the answer.
            scope.LocalRouter.WaitFor(() => scope.LocalRouter.CountFrames("RegisterClient") == 2, what: "the re-registration to reach the router");

            var stopwatch = Stopwatch.StartNew();
            Assert.True(client.Close(), "the worker did not end in time");
            Assert.True(stopwatch.ElapsedMilliseconds < 1000, $"Close took {stopwatch.ElapsedMilliseconds} ms");
            Assert.Equal(ConnectionState.Disconnected, client.State);
        }
    }
}
