/*
 * Exercises the service worker's queueing overloads, its inline execution, and the ways it ends.
 * Tests create a worker through NewWorker, hand it delegates that record what happened in captured
 * locals, and poll those locals with Wait.Until, since the delegates run on the worker's thread.
 * Join comes after the polling because it also brings the worker to its end. Where an item has to
 * be caught in the middle of its work, a pair of events holds it there.
 */
using Messaging.Tests.Logging;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Util;

namespace Messaging.Tests.Service
{
    /// <summary>What only the service layer's worker offers: argument lists, running at once on the worker, clearing, disposing.</summary>
    public class ServiceWorkerThreadTests
    {
        /// <summary>
        /// Incremented atomically so that worker names stay distinct even when tests run in
        /// parallel.
        /// </summary>
        private static int _count;

        private static WorkerThread NewWorker() => new WorkerThread("ServiceWorkerOnlyTest-" + Interlocked.Increment(ref _count));

        /// <summary>Runs <paramref name="queue"/> on a started worker and gives what the item was called with.</summary>
        private static object?[] CallsOf(Action<WorkerThread, Action<object?[]>> queue)
        {
            var worker = NewWorker();
            worker.Start();
            // Null means "not called yet", so a queued form has to report a non-null array even
            // when it has no arguments; otherwise the wait below would run out.
            object?[]? seen = null;
            queue(worker, args => seen = args);
            Wait.Until(() => seen is not null, "the item");
            Assert.True(worker.Join(5000));
            return seen!;
        }

        /// <summary>
        /// Each row queues through a different overload and names the arguments the callable must
        /// receive. A one-value callback queued alone gets null, and a callable without parameters
        /// runs even though "ignored" was passed along.
        /// </summary>
        public static TheoryData<string, Action<WorkerThread, Action<object?[]>>, object?[]> QueueingForms => new()
        {
            { "callable with handler and list", (w, seen) => w.QueueUserWorkItem(new Action<int, string>((a, b) => seen(new object?[] { a, b })), (_, _) => { }, 1, "two"), new object?[] { 1, "two" } },
            { "callable and list", (w, seen) => w.QueueUserWorkItem(new Action<int, string>((a, b) => seen(new object?[] { a, b })), 3, "four"), new object?[] { 3, "four" } },
            { "one-value callback and value", (w, seen) => w.QueueUserWorkItem(v => seen(new[] { v }), (object?)"value"), new object?[] { "value" } },
            { "one-value callback alone", (w, seen) => w.QueueUserWorkItem(v => seen(new[] { v })), new object?[] { null } },
            { "callable without parameters", (w, seen) => w.QueueUserWorkItem(new Action(() => seen(Array.Empty<object?>())), "ignored"), Array.Empty<object?>() },
        };

        [Theory]
        [MemberData(nameof(QueueingForms))]
        public void EachQueueingFormCallsWithItsArgumentList(string form, Action<WorkerThread, Action<object?[]>> queue, object?[] expected)
        {
            // The form only labels the case in the test output.
            Assert.False(string.IsNullOrEmpty(form));
            Assert.Equal(expected, CallsOf(queue));
        }

        [Fact]
        public void HandlerReceivesTheQueuedCallableAndListAndAListThatDoesNotFitFails()
        {
            using var log = new LogCapture(typeof(WorkerThread));
            var worker = NewWorker();
            worker.Start();
            var callable = new Action<int>(_ => { });
            // A string cannot be bound to the callable's int parameter, so the invocation itself
            // fails before the body runs. The handler must run all the same.
            var list = new object?[] { "not a number" };
            UserWorkItemEventArgs? seen = null;

            worker.QueueUserWorkItem(callable, (_, e) => seen = e, list);
            Wait.Until(() => seen is not null, "the handler");
            Assert.True(worker.Join(5000));

            Assert.Same(callable, seen!.WaitCallback);
            // An object array is taken as the argument list itself, so the handler sees this very
            // instance and not an array wrapped around it.
            Assert.Same(list, seen.Arg);
            Assert.IsType<ArgumentException>(log.WaitFor(e => e.RenderedMessage == "ThreadMain: Exception invoking work item").ExceptionObject);
        }

        /// <summary>
        /// An item that queued work on its own worker and waited for it would block itself until
        /// the time-out. Both forms must therefore notice that they are on the worker's thread and
        /// run the callable inline, which the recorded order proves.
        /// </summary>
        [Fact]
        public void FromInsideAnItemBothExecuteFormsRunAtOnce()
        {
            var worker = NewWorker();
            worker.Start();
            var order = new List<string>();
            var done = false;
            Exception? propagated = null;

            worker.QueueUserWorkItem(_ =>
            {
                worker.ExecuteUserWorkItem(v => order.Add("execute " + v), "a", 5000);
                worker.ExecuteOrQueueUserWorkItem(new Action(() => order.Add("execute-or-queue")), (_, _) => order.Add("its handler"));
                try
                {
                    // On failure the handler runs first and only then does the exception reach the
                    // caller, unlike a queued item, whose exception is logged. It is kept in a
                    // local so that the test's own thread can check it.
                    worker.ExecuteOrQueueUserWorkItem(new Action(() => throw new FormatException("inline")), (_, _) => order.Add("handler after failure"));
                }
                catch (Exception e)
                {
                    propagated = e;
                }
                // Nothing was queued, and the item now running is not counted. A failing assert
                // here throws on the worker, so it would show up as a time-out of the wait for
                // `done`.
                Assert.Equal(0, worker.QueueCount);
                order.Add("item end");
                done = true;
            });
            Wait.Until(() => done, "the item");
            Assert.True(worker.Join(5000));

            Assert.Equal(new[] { "execute a", "execute-or-queue", "its handler", "handler after failure", "item end" }, order);
            Assert.IsType<FormatException>(propagated); // unwrapped
        }

        [Fact]
        public void ExecuteOrQueueFromAnotherThreadQueues()
        {
            // The worker is not started yet, so the item cannot be taken before the count of 1 is
            // read.
            var worker = NewWorker();
            var ran = false;
            worker.ExecuteOrQueueUserWorkItem(() => ran = true);
            Assert.Equal(1, worker.QueueCount);
            Assert.False(ran);

            worker.Start();
            Wait.Until(() => ran, "the queued item");
            Assert.True(worker.Join(5000));
        }

        [Fact]
        public void StatesClearingAndStopBeforeStart()
        {
            var worker = NewWorker();
            Assert.Equal(WorkerThread.ThreadState.NotStarted, worker.Status);
            worker.QueueUserWorkItem(_ => { });
            worker.QueueUserWorkItem(_ => { });
            // A stop before the start is remembered: the loop ends at once and leaves both items
            // in the queue.
            worker.Stop();
            worker.Start();
            Wait.Until(() => worker.Status == WorkerThread.ThreadState.Finished, "the loop to end");
            Assert.Equal(2, worker.QueueCount); // never run, still counted
            worker.ClearQueue();
            Assert.Equal(0, worker.QueueCount);
            worker.Start(); // no restart
            Assert.Equal(WorkerThread.ThreadState.Finished, worker.Status);

            var idle = NewWorker();
            idle.Start();
            Wait.Until(() => idle.Status == WorkerThread.ThreadState.Idle, "an idle worker");
            idle.ClearCultureCache();
            idle.Dispose();
            // Read without waiting, because Dispose on an idle worker returns only once the loop
            // has ended.
            Assert.Equal(WorkerThread.ThreadState.Finished, idle.Status);
        }

        [Fact]
        public void DisposeNeverFailsAndGivesUpOnAStuckWorker()
        {
            using var log = new LogCapture(typeof(WorkerThread));
            NewWorker().Dispose(); // never started

            var stuck = NewWorker();
            // A short limit, as the item below blocks until it is released and Dispose has to run
            // into the time-out.
            stuck.DisposeJoinTimeoutMs = 50;
            using var entered = new ManualResetEventSlim();
            using var release = new ManualResetEventSlim();
            var laterRan = false;
            stuck.Start();
            stuck.QueueUserWorkItem(_ =>
            {
                entered.Set();
                release.Wait();
            });
            stuck.QueueUserWorkItem(_ => laterRan = true);
            // The item must be running before Dispose is called; otherwise the worker could end
            // without ever getting stuck.
            Assert.True(entered.Wait(5000));

            stuck.Dispose();

            Assert.Contains(log.Events, e => e.RenderedMessage == "Aborting thread.");
            // Despite the log text the thread is still alive and inside its item, so this status
            // has to be read before the release.
            Assert.Equal(WorkerThread.ThreadState.Working, stuck.Status);
            release.Set();
            // Detached: it ends after its current item and runs nothing more.
            Wait.Until(() => stuck.Status == WorkerThread.ThreadState.Finished, "the detached worker to end");
            Assert.False(laterRan);
        }
    }
}
