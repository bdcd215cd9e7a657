/*
 * Covers the lock-guarded value holder and the utility tuples. The lock tests show that two
 * holders can share one lock, so a thread that takes it can change both as a unit, while a holder
 * given none makes its own. The other tests pin the strict type check behind the untyped base
 * class and the tuples' reference equality.
 */
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Util;
using UtilTuple = Quelt.Pellux.Client.Util.Tuple<int, string, object>;

namespace Messaging.Tests.Service
{
    public class ThreadSafeValueTests
    {
        private enum Status
        {
            Disconnected,
            Connected,
        }

        [Fact]
        public void ValuesOnOneLockBlockOtherThreadsButNotTheHolder()
        {
            var status = new ThreadSafeValue<Status>();
            var busy = new ThreadSafeValue<bool>(status.Lock);
            Assert.Same(status.Lock, busy.Lock);

            var otherRead = false;
            Thread other;
            lock (status.Lock)
            {
                // The holder reads and writes both without blocking.
                status.Value = Status.Connected;
                busy.Value = true;
                other = new Thread(() =>
                {
                    _ = busy.Value;
                    otherRead = true;
                });
                other.Start();
                // Waiting for the blocked state proves that the thread has reached the lock.
                // Without it, `otherRead` could be false merely because the thread had not run
                // yet.
                Wait.Until(() => other.ThreadState == ThreadState.WaitSleepJoin, "the other thread to block");
                Assert.False(otherRead);
                Assert.Equal(Status.Connected, status.Value);
            }
            Assert.True(other.Join(5000));
            Assert.True(otherRead);
        }

        [Fact]
        public void AValueWithoutALockGetsItsOwn()
        {
            var first = new ThreadSafeValue<int>();
            // Passing null for the lock counts as passing none.
            var second = new ThreadSafeValue<int>(null);
            Assert.NotNull(first.Lock);
            Assert.NotSame(first.Lock, second.Lock);
            Assert.Equal(0, first.Value);
        }

        [Fact]
        public void TypedAccessThroughTheBaseChecksTheExactType()
        {
            ThreadSafeValue holder = new ThreadSafeValue<Status>();
            holder.SetValue(Status.Connected);
            Assert.Equal(Status.Connected, holder.GetValue<Status>());

            // The type argument must be exactly the stored type. Reading as int fails although the
            // enum is based on int, and SetValue<object> fails although the boxed value is a
            // Status.
            foreach (var mismatch in new Action[]
            {
                () => holder.GetValue<bool>(),
                () => holder.GetValue<int>(),
                () => holder.GetValue<object>(),
                () => holder.SetValue(true),
                () => holder.SetValue<object>(Status.Disconnected),
            })
            {
                Assert.Equal("Unable to cast value to appropriate type", Assert.Throws<InvalidCastException>(mismatch).Message);
            }
            // A refused write leaves the old value in place.
            Assert.Equal(Status.Connected, holder.GetValue<Status>());
        }

        [Fact]
        public void TuplesHoldTheirItemsWithoutValueEquality()
        {
            var empty = new UtilTuple();
            Assert.Equal(0, empty.Item1);
            Assert.Null(empty.Item2);
            Assert.Null(empty.Item3);

            var item3 = new object();
            var full = new UtilTuple(1, "two", item3);
            Assert.Equal((1, "two"), (full.Item1, full.Item2));
            Assert.Same(item3, full.Item3);
            // Even with identical items two tuples differ, unlike System.Tuple, which compares
            // item by item.
            Assert.NotEqual(full, new UtilTuple(1, "two", item3));

            // The eighth item is a plain value here, whereas System.Tuple expects a nested tuple
            // in that position.
            var eight = new Quelt.Pellux.Client.Util.Tuple<int, int, int, int, int, int, int, string>(1, 2, 3, 4, 5, 6, 7, "8");
            Assert.Equal("8", eight.Item8);
        }
    }
}
