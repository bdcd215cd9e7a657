/*
 * Checks WorkerThread, which runs queued items on a thread of its own, and TypedPair, a pair
 * compared by value. The worker tests follow the life of a loop: construct, Start, queue items,
 * then Join, which asks for a stop and waits for the end. Since the loop runs beside the test, its
 * state is polled with Wait.Until before anything is asserted. The pair tests send a table of
 * cases through the operators, Equals and GetHashCode.
 */
using Messaging.Tests.Support;
using Quelt.Pellux.ClientWrapper;

namespace Messaging.Tests.ClientWrapper
{
    public class WorkerThreadTests
    {
        [Fact]
        public void StatusCountsAStartedLoopAsNotStartedUntilItRuns()
        {
            var worker = new WorkerThread("ClientWrapperWorkerTest-status");
            Assert.Equal(WorkerThread.ThreadState.NotStarted, worker.Status);
            Assert.True(worker.Join(100)); // never started: nothing to wait for
            worker.Start(); // a stop requested before the start ends the loop at once
            Wait.Until(() => worker.Status == WorkerThread.ThreadState.Finished, "the loop to end");

            var second = new WorkerThread("ClientWrapperWorkerTest-idle");
            second.Start();
            // A second Start on a started worker must not throw or keep the loop from going idle.
            second.Start();
            Wait.Until(() => second.Status == WorkerThread.ThreadState.Idle, "an idle worker");
            var ran = 0;
            second.QueueUserWorkItem(_ => Interlocked.Increment(ref ran));
            second.QueueUserWorkItem(_ => Interlocked.Increment(ref ran), (EventHandler<UserWorkItemEventArgs>)((_, e) =>
            {
                Assert.Null(e.Arg);
                Interlocked.Increment(ref ran);
            }));
            // One run from the first item, one from the second and one from the second's
            // completion handler make three.
            Wait.Until(() => ran == 3, "three runs");
            Assert.True(second.Join(5000));
        }

        [Fact]
        public void A_run_of_items_is_taken_in_order_and_the_idle_spin_ends_in_a_blocking_wait()
        {
            var worker = new WorkerThread("ClientWrapperWorkerTest-spin");
            worker.Start();
            var seen = new List<int>();
            try
            {
                // Items one by one, as fast as they come: the loop catches up and goes idle between them, so it spins.
                for (int i = 0; i < 20000; i++)
                {
                    // All closures share the loop variable, so each item needs its own copy; a
                    // late item would otherwise add whatever value i has reached.
                    int n = i;
                    worker.QueueUserWorkItem(_ => seen.Add(n));
                }
                // The list has no lock, so its contents are compared only once the queue is empty
                // and the worker is parked.
                Wait.Until(() => worker.QueueCount == 0 && worker.IsParked, "the worker to block once the items stop");
                Assert.Equal(Enumerable.Range(0, 20000), seen);

                // A blocked worker still wakes for the next item.
                worker.QueueUserWorkItem(_ => seen.Add(-1));
                Wait.Until(() => seen.Count == 20001 && worker.IsParked, "the next item and the block after it");
            }
            finally
            {
                Assert.True(worker.Join(5000));
            }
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
                // The null, null row reaches only the operators, since Equals needs an instance on
                // the left.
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
            // Folding with 31 from a start of 1 gives 31 * (31 + h) + 5 = 961 + 31 * h + 5, with h
            // the hash of "a". It is computed here because string hashes differ between processes.
            Assert.Equal(unchecked(961 + (31 * "a".GetHashCode()) + 5), pair.GetHashCode());
            // Null parts count as 0, which leaves 31 * 31 = 961.
            Assert.Equal(961, new TypedPair<string, string>().GetHashCode());
            Assert.False(pair.Equals("a"));
            Assert.False(pair.Equals(new TypedPair<string, long>("a", 5)));
        }
    }
}
