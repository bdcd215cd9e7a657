using Messaging.Tests.Logging;
using Messaging.Tests.Support;
using Quelt.Pellux.ClientWrapper;

namespace Messaging.Tests.ClientWrapper
{
    public class WorkerThreadTests
    {
        private static int _count;

        private static WorkerThread Started(out string name)
        {
            name = "ClientWrapperWorkerTest-" + Interlocked.Increment(ref _count);
            var worker = new WorkerThread(name);
            worker.Start();
            return worker;
        }

        [Fact]
        public void RunsItemsFromManyThreadsOneAtATimeInQueueOrder()
        {
            var worker = Started(out var name);
            var queued = new List<int>();
            var ran = new List<int>();
            var running = 0;
            var overlap = false;
            var wrongThread = false;

            var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
            {
                for (var i = 0; i < 200; i++)
                {
                    var id = (p * 1000) + i;
                    lock (queued)
                    {
                        queued.Add(id);
                        worker.QueueUserWorkItem(arg =>
                        {
                            overlap |= Interlocked.Increment(ref running) > 1;
                            wrongThread |= Thread.CurrentThread.Name != name;
                            ran.Add((int)arg!);
                            Interlocked.Decrement(ref running);
                        }, id);
                    }
                }
            })).ToList();
            producers.ForEach(t => t.Start());
            producers.ForEach(t => t.Join());

            Wait.Until(() => worker.QueueCount == 0 && worker.Status == WorkerThread.ThreadState.Idle, "the queue to drain");
            Assert.True(worker.Join(5000));
            Assert.Equal(queued, ran);
            Assert.False(overlap);
            Assert.False(wrongThread);
        }

        [Fact]
        public void AFailingItemIsLoggedAndItsHandlerAndTheNextItemStillRun()
        {
            using var log = new LogCapture(typeof(WorkerThread));
            var worker = Started(out var name);
            var events = new List<string>();
            WaitCallback failing = _ => throw new InvalidOperationException("boom");
            UserWorkItemEventArgs? seen = null;
            object? sender = null;

            worker.QueueUserWorkItem(failing, "arg", (s, e) =>
            {
                sender = s;
                seen = e;
                events.Add("handler");
                throw new InvalidOperationException("handler boom");
            });
            worker.QueueUserWorkItem(_ => events.Add("next"));
            worker.QueueUserWorkItem(_ => { }, (s, e) => events.Add("handler without arg " + (e.Arg ?? "none")));

            Wait.Until(() => events.Count == 3, "three items");
            Assert.True(worker.Join(5000));
            Assert.Equal(new[] { "handler", "next", "handler without arg none" }, events);
            Assert.Same(worker, sender);
            Assert.Same(failing, seen!.WaitCallback);
            Assert.Equal("arg", seen.Arg);

            var lines = log.From(name).ToList();
            var itemError = Assert.Single(lines, e => e.RenderedMessage == "ThreadMain: Exception invoking work item");
            Assert.Equal("boom", itemError.ExceptionObject!.Message);
            var handlerError = Assert.Single(lines, e => e.RenderedMessage == "ThreadMain: Exception invoking callback");
            Assert.Equal("handler boom", handlerError.ExceptionObject!.Message);
            Assert.Contains(lines, e => e.RenderedMessage == "ThreadMain: IN");
            Assert.Contains(lines, e => e.RenderedMessage == "ThreadMain: OUT");
        }

        [Fact]
        public void StopInTheMiddleOfAnItemLetsItFinishAndDropsTheRest()
        {
            var worker = Started(out _);
            using var entered = new ManualResetEventSlim();
            using var release = new ManualResetEventSlim();
            var finished = false;
            var laterRan = 0;

            worker.QueueUserWorkItem(_ =>
            {
                entered.Set();
                release.Wait();
                finished = true;
            });
            worker.QueueUserWorkItem(_ => Interlocked.Increment(ref laterRan));
            worker.QueueUserWorkItem(_ => Interlocked.Increment(ref laterRan));
            Assert.True(entered.Wait(5000));

            worker.Stop();
            Assert.Equal(WorkerThread.ThreadState.Working, worker.Status);
            release.Set();

            Assert.True(worker.Join(10000));
            Assert.True(finished);
            Assert.Equal(WorkerThread.ThreadState.Finished, worker.Status);
            Assert.Equal(0, laterRan);
            Assert.Equal(2, worker.QueueCount);

            // Accepted after the end, never run.
            worker.QueueUserWorkItem(_ => Interlocked.Increment(ref laterRan));
            Assert.Equal(3, worker.QueueCount);
            Assert.Equal(0, laterRan);
        }

        [Fact]
        public void JoinGivesUpOnALongItemWhichThenCompletes()
        {
            var worker = Started(out _);
            using var entered = new ManualResetEventSlim();
            using var release = new ManualResetEventSlim();
            var finished = false;
            worker.QueueUserWorkItem(_ =>
            {
                entered.Set();
                release.Wait();
                finished = true;
            });
            Assert.True(entered.Wait(5000));

            Assert.False(worker.Join(50));
            Assert.False(finished);
            Assert.Equal(WorkerThread.ThreadState.Working, worker.Status);

            release.Set();
            Assert.True(worker.Join(5000));
            Assert.True(finished);
        }

        [Fact]
        public void ExecuteUserWorkItemOutcomes()
        {
            var notStarted = new WorkerThread("ClientWrapperWorkerTest-unstarted");
            Assert.Equal(WorkerThread.ThreadState.NotStarted, notStarted.Status);
            Assert.Equal("Cannot execute work item if thread has not been started",
                Assert.Throws<ArgumentException>(() => notStarted.ExecuteUserWorkItem(_ => { }, 100)).Message);
            Assert.True(notStarted.Join(100));

            var worker = Started(out _);
            object? seenArg = null;
            worker.ExecuteUserWorkItem(arg => seenArg = arg, "value", 5000);
            Assert.Equal("value", seenArg);

            var failure = Assert.Throws<Exception>(() => worker.ExecuteUserWorkItem(_ => throw new FormatException("inner"), 5000));
            Assert.Equal("Exception caught while executing work item", failure.Message);
            Assert.IsType<FormatException>(failure.InnerException);

            using var release = new ManualResetEventSlim();
            var slowFinished = false;
            var timeout = Assert.Throws<TimeoutException>(() => worker.ExecuteUserWorkItem(_ =>
            {
                release.Wait();
                slowFinished = true;
            }, 50));
            Assert.Equal("User Work Item failed to finish within the 50 ms timeout", timeout.Message);
            release.Set();
            Wait.Until(() => slowFinished, "the slow item");

            Assert.True(worker.Join(5000));
            Assert.Equal("Cannot execute work item if thread has been stopped",
                Assert.Throws<ArgumentException>(() => worker.ExecuteUserWorkItem(_ => { }, 100)).Message);
        }

        [Fact]
        public void StartTwiceStartsOneLoop()
        {
            var worker = Started(out _);
            worker.Start();
            Wait.Until(() => worker.Status == WorkerThread.ThreadState.Idle, "an idle worker");
            var ran = 0;
            worker.QueueUserWorkItem(_ => Interlocked.Increment(ref ran));
            Wait.Until(() => ran == 1, "the item");
            Assert.True(worker.Join(5000));
        }

        public static TheoryData<TypedPair<string, int>?, TypedPair<string, int>?, bool> Pairs => new()
        {
            { new TypedPair<string, int>("a", 1), new TypedPair<string, int>("a", 1), true },
            { new TypedPair<string, int>("a", 1), new TypedPair<string, int>("a", 2), false },
            { new TypedPair<string, int>("a", 1), new TypedPair<string, int>("b", 1), false },
            { new TypedPair<string, int>(), new TypedPair<string, int>(), true },
            { new TypedPair<string, int>(null!, 0), new TypedPair<string, int>("a", 0), false },
            { new TypedPair<string, int>("a", 1), null, false },
            { null, null, true },
        };

        [Theory]
        [MemberData(nameof(Pairs))]
        public void TypedPairsCompareByValue(TypedPair<string, int>? left, TypedPair<string, int>? right, bool equal)
        {
            Assert.Equal(equal, left == right);
            Assert.Equal(!equal, left != right);
            if (left is not null)
            {
                Assert.Equal(equal, left.Equals(right));
                if (equal)
                {
                    Assert.Equal(left.GetHashCode(), right!.GetHashCode());
                }
            }
        }

        [Fact]
        public void TypedPairHashAndForeignComparisons()
        {
            var pair = new TypedPair<string, int>("a", 5);
            Assert.Equal(unchecked(961 + (31 * "a".GetHashCode()) + 5), pair.GetHashCode());
            Assert.Equal(961, new TypedPair<string, string>().GetHashCode());
            Assert.False(pair.Equals("a"));
            Assert.False(pair.Equals(new TypedPair<string, long>("a", 5)));
        }
    }
}
