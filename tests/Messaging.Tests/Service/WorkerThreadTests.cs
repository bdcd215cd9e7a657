/*
 * Runs one set of promises against both the client wrapper's and the service layer's worker
 * thread: order, failure handling, stopping, joining and synchronous execution. The nested Worker
 * adapter hides the different overloads behind delegates, and the theories take the kind as a
 * string. Items record into captured locals, which the tests read after waiting or joining. Where
 * timing matters, `entered` tells that an item is running and `release` lets it go on, so the
 * tests need no sleeps.
 */
using Messaging.Tests.Logging;
using Messaging.Tests.Support;
using ClientWorker = Quelt.Pellux.ClientWrapper.WorkerThread;
using ServiceWorker = Quelt.Pellux.Client.Util.WorkerThread;

namespace Messaging.Tests.Service
{
    /// <summary>
    /// What both worker threads promise alike, run against each of them; what only the service
    /// layer's worker offers follows below.
    /// </summary>
    public class WorkerThreadTests
    {
        /// <summary>
        /// Makes worker names unique, which matters because a test picks out log lines and checks
        /// threads by that name.
        /// </summary>
        private static int _count;

        /// <summary>One worker of either kind, seen through the operations both have.</summary>
        public sealed class Worker
        {
            internal Worker(string kind)
            {
                Name = kind + "WorkerTest-" + Interlocked.Increment(ref _count);
                // "client" selects the client worker; any other text gives the service one.
                if (kind == "client")
                {
                    var worker = new ClientWorker(Name);
                    Raw = worker;
                    Queue = work => worker.QueueUserWorkItem(_ => work());
                    // The client overload takes a single state object before the handler, so the
                    // handler gets that object back as it was.
                    QueueWithHandler = (work, arg, handler) => worker.QueueUserWorkItem(
                        _ => work(), arg, (sender, e) => handler(sender!, e.WaitCallback!, e.Arg));
                    Execute = (work, timeout) => worker.ExecuteUserWorkItem(_ => work(), timeout);
                }
                else
                {
                    var worker = new ServiceWorker(Name);
                    Raw = worker;
                    Queue = work => worker.QueueUserWorkItem(_ => work());
                    // Here the handler comes second and the rest is an argument list. `arg` is
                    // typed as object, so it is wrapped, and the handler receives a one-element
                    // array.
                    QueueWithHandler = (work, arg, handler) => worker.QueueUserWorkItem(
                        new Action<object?>(_ => work()), (sender, e) => handler(sender!, e.WaitCallback!, e.Arg), arg);
                    Execute = (work, timeout) => worker.ExecuteUserWorkItem(_ => work(), timeout);
                }
                // The operations both kinds share by name.
                dynamic any = Raw;
                LoggerType = Raw.GetType();
                Start = () => any.Start();
                Stop = () => any.Stop();
                Join = timeout => (bool)any.Join(timeout);
                QueueCount = () => (int)any.QueueCount;
                // Given as text, so tests can compare the state without naming either worker's
                // enum.
                Status = () => any.Status.ToString();
            }

            internal string Name { get; }
            internal object Raw { get; }
            internal Type LoggerType { get; }
            internal Action Start { get; }
            internal Action Stop { get; }
            internal Func<int, bool> Join { get; }
            internal Action<Action> Queue { get; }
            internal Action<Action, object?, Action<object, Delegate, object?>> QueueWithHandler { get; }
            internal Action<Action, int> Execute { get; }
            internal Func<int> QueueCount { get; }
            internal Func<string> Status { get; }

            internal static Worker Started(string kind)
            {
                var worker = new Worker(kind);
                worker.Start();
                return worker;
            }
        }

        public static TheoryData<string> Kinds => new() { "client", "service" };

        [Theory]
        [MemberData(nameof(Kinds))]
        public void RunsItemsFromManyThreadsOneAtATimeInQueueOrder(string kind)
        {
            var worker = Worker.Started(kind);
            var queued = new List<int>();
            var ran = new List<int>();
            var running = 0;
            var overlap = false;
            var wrongThread = false;

            var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
            {
                for (var i = 0; i < 200; i++)
                {
                    // With i below 200, the factor 1000 keeps the ids of different producers
                    // apart; producer 2 gives item 5 the id 2005.
                    var id = (p * 1000) + i;
                    // The lock covers both the note and the queueing. If they were separate,
                    // another producer could slip in between, and `queued` would no longer be the
                    // true queue order.
                    lock (queued)
                    {
                        queued.Add(id);
                        worker.Queue(() =>
                        {
                            // The counter goes above 1 only if two items are inside at the same
                            // time.
                            overlap |= Interlocked.Increment(ref running) > 1;
                            wrongThread |= Thread.CurrentThread.Name != worker.Name;
                            // The list has no lock of its own; it relies on the very promise under
                            // test, that items run one at a time.
                            ran.Add(id);
                            Interlocked.Decrement(ref running);
                        });
                    }
                }
            })).ToList();
            producers.ForEach(t => t.Start());
            producers.ForEach(t => t.Join());

            // An empty queue is not enough, because an item leaves the count when it is taken, not
            // when it ends. Idle adds that the last one is done.
            Wait.Until(() => worker.QueueCount() == 0 && worker.Status() == "Idle", "the queue to drain");
            Assert.True(worker.Join(5000));
            Assert.Equal(queued, ran);
            Assert.False(overlap);
            Assert.False(wrongThread);
        }

        [Theory]
        [MemberData(nameof(Kinds))]
        public void AFailingItemIsLoggedAndItsHandlerAndTheNextItemStillRun(string kind)
        {
            var worker = new Worker(kind);
            // Opened before the worker starts, so its first lines are captured too.
            using var log = new LogCapture(worker.LoggerType);
            worker.Start();
            var events = new List<string>();
            object? sender = null;
            object? handedArg = null;

            worker.QueueWithHandler(() => throw new InvalidOperationException("boom"), "arg", (s, callback, arg) =>
            {
                sender = s;
                handedArg = arg;
                events.Add("handler");
                // The handler fails as well, to show that neither exception ends the loop: "next"
                // must still run.
                throw new InvalidOperationException("handler boom");
            });
            worker.Queue(() => events.Add("next"));

            Wait.Until(() => events.Count == 2, "both items");
            Assert.True(worker.Join(5000));
            Assert.Equal(new[] { "handler", "next" }, events);
            Assert.Same(worker.Raw, sender);
            // The shape differs by kind: the client hands back the bare "arg", the service worker
            // its argument list holding "arg".
            Assert.Equal(kind == "client" ? "arg" : (object)new object?[] { "arg" }, handedArg);

            // Narrowed to this worker's unique name, since the capture is set up for the class and
            // not for one instance.
            var lines = log.From(worker.Name).ToList();
            Assert.Equal("boom", Assert.Single(lines, e => e.RenderedMessage == "ThreadMain: Exception invoking work item").ExceptionObject!.Message);
            Assert.Equal("handler boom", Assert.Single(lines, e => e.RenderedMessage == "ThreadMain: Exception invoking callback").ExceptionObject!.Message);
            // The loop's closing line shows that the thread left in the ordinary way after both
            // failures.
            Assert.Contains(lines, e => e.RenderedMessage == "ThreadMain: OUT");
        }

        [Theory]
        [MemberData(nameof(Kinds))]
        public void StopInTheMiddleOfAnItemLetsItFinishAndDropsTheRest(string kind)
        {
            var worker = Worker.Started(kind);
            using var entered = new ManualResetEventSlim();
            using var release = new ManualResetEventSlim();
            var finished = false;
            var laterRan = 0;

            worker.Queue(() =>
            {
                entered.Set();
                release.Wait();
                finished = true;
            });
            worker.Queue(() => Interlocked.Increment(ref laterRan));
            worker.Queue(() => Interlocked.Increment(ref laterRan));
            // Ensures that the first item has been taken before the stop. Otherwise the worker
            // might end without running it, and the counts below would be off by one.
            Assert.True(entered.Wait(5000));

            worker.Stop();
            // Stop only asks: it returns while the item is still held, so the state is Working
            // until the release.
            Assert.Equal("Working", worker.Status());
            release.Set();

            Assert.True(worker.Join(10000));
            Assert.True(finished);
            Assert.Equal("Finished", worker.Status());
            Assert.Equal(0, laterRan);
            // Three were queued and one was taken, which leaves 2; the late item below makes it 3.
            Assert.Equal(2, worker.QueueCount());

            worker.Queue(() => Interlocked.Increment(ref laterRan)); // accepted, never run
            Assert.Equal(3, worker.QueueCount());
            Assert.Equal(0, laterRan);
        }

        [Theory]
        [MemberData(nameof(Kinds))]
        public void JoinGivesUpOnALongItemWhichThenCompletes(string kind)
        {
            var worker = Worker.Started(kind);
            using var entered = new ManualResetEventSlim();
            using var release = new ManualResetEventSlim();
            var finished = false;
            worker.Queue(() =>
            {
                entered.Set();
                release.Wait();
                finished = true;
            });
            Assert.True(entered.Wait(5000));

            // The item cannot end before the release, so the 50 ms must run out. The false result
            // leaves the item undisturbed, and a second Join can still succeed.
            Assert.False(worker.Join(50));
            Assert.False(finished);
            Assert.Equal("Working", worker.Status());

            release.Set();
            Assert.True(worker.Join(5000));
            Assert.True(finished);
        }

        /// <summary>
        /// Five situations for each of the two kinds give ten rows. typeof(void) stands for "no
        /// exception", with an empty text that is not compared.
        /// </summary>
        public static TheoryData<string, string, Type, string> ExecuteOutcomes
        {
            get
            {
                var data = new TheoryData<string, string, Type, string>();
                foreach (var kind in new[] { "client", "service" })
                {
                    data.Add(kind, "not started", typeof(ArgumentException), "Cannot execute work item if thread has not been started");
                    data.Add(kind, "finished", typeof(ArgumentException), "Cannot execute work item if thread has been stopped");
                    data.Add(kind, "inner failure", typeof(Exception), "Exception caught while executing work item");
                    data.Add(kind, "time-out", typeof(TimeoutException), "User Work Item failed to finish within the 50 ms timeout");
                    data.Add(kind, "success", typeof(void), "");
                }
                return data;
            }
        }

        [Theory]
        [MemberData(nameof(ExecuteOutcomes))]
        public void ExecuteUserWorkItemOutcomes(string kind, string situation, Type thrown, string text)
        {
            var worker = new Worker(kind);
            using var release = new ManualResetEventSlim();
            var ran = false;
            Action work = () => ran = true;
            // "not started" has no case on purpose: the worker simply stays as it was built.
            switch (situation)
            {
                case "finished":
                    worker.Start();
                    Assert.True(worker.Join(5000));
                    break;
                case "inner failure":
                    worker.Start();
                    work = () => throw new FormatException("inner");
                    break;
                case "time-out":
                    worker.Start();
                    work = () =>
                    {
                        release.Wait();
                        ran = true;
                    };
                    break;
                case "success":
                    worker.Start();
                    break;
            }

            // The limit of 50 ms must match the number in the expected time-out text. The other
            // situations get 5 seconds, so a slow machine does not turn them into time-outs.
            var error = Record.Exception(() => worker.Execute(work, situation == "time-out" ? 50 : 5000));

            if (thrown == typeof(void))
            {
                Assert.Null(error);
                Assert.True(ran);
            }
            else
            {
                // An exact type check: the inner failure must arrive as a plain Exception, with
                // the FormatException only as its inner exception.
                Assert.IsType(thrown, error);
                Assert.Equal(text, error!.Message);
            }
            if (situation == "inner failure")
            {
                Assert.IsType<FormatException>(error!.InnerException);
            }
            if (situation == "time-out")
            {
                // The item stays queued and still runs to its end.
                release.Set();
                Wait.Until(() => ran, "the late item");
            }
            // The result is not asserted, because by now the worker may never have been started or
            // may already have ended.
            worker.Join(5000);
        }
    }
}
