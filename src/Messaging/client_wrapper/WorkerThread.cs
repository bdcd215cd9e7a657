using log4net;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.ClientWrapper
{
    /// <summary>
    /// A named thread that runs queued work items one at a time in queue order. Stopping lets the
    /// item in progress finish and drops the rest. A client runs every application handler here so
    /// that the connection's reader thread never runs application code.
    /// </summary>
    public class WorkerThread
    {
        private static readonly ILog Log = LogManager.GetLogger(typeof(WorkerThread));

        private readonly WorkQueueLoop<TypedPair<WaitCallback, TypedPair<object?, EventHandler<UserWorkItemEventArgs>?>>> _loop;

        /// <summary>What the loop is doing.</summary>
        public enum ThreadState
        {
            NotStarted = 0,
            Idle = 1,
            Working = 2,
            Finished = 3,
        }

        /// <summary>An empty worker whose thread, named <paramref name="name"/>, is not started yet.</summary>
        public WorkerThread(string name)
        {
            // A background thread: a client that is never closed must not keep the process alive.
            _loop = new WorkQueueLoop<TypedPair<WaitCallback, TypedPair<object?, EventHandler<UserWorkItemEventArgs>?>>>(
                name,
                Log,
                item => item.ValueA!(item.ValueB!.ValueA),
                item => item.ValueB!.ValueB?.Invoke(this, new UserWorkItemEventArgs { WaitCallback = item.ValueA, Arg = item.ValueB.ValueA }),
                background: true);
        }

        public ThreadPriority Priority
        {
            get => _loop.Priority;
            set => _loop.Priority = value;
        }

        /// <summary>Number of items queued and not yet taken.</summary>
        public int QueueCount => _loop.Count;

        public ThreadState Status => _loop.Phase switch
        {
            WorkLoopPhase.Idle => ThreadState.Idle,
            WorkLoopPhase.Working => ThreadState.Working,
            WorkLoopPhase.Finished => ThreadState.Finished,
            // Started but not yet in its loop still counts as not started.
            _ => ThreadState.NotStarted,
        };

        public void Start() => _loop.Start();

        /// <summary>Asks the thread to end after the item in progress; queued items are never run.</summary>
        public void Stop() => _loop.Stop();

        /// <summary>Stops, then waits for the thread without limit.</summary>
        public void Join() => _loop.Join(Timeout.Infinite);

        /// <summary>Stops, then waits at most <paramref name="millisecondsTimeout"/>; true when the thread has ended.</summary>
        public bool Join(int millisecondsTimeout) => _loop.Join(millisecondsTimeout);

        public void QueueUserWorkItem(WaitCallback callback) => QueueUserWorkItem(callback, null, null);

        public void QueueUserWorkItem(WaitCallback callback, object? arg) => QueueUserWorkItem(callback, arg, null);

        public void QueueUserWorkItem(WaitCallback callback, EventHandler<UserWorkItemEventArgs>? handler) => QueueUserWorkItem(callback, null, handler);

        /// <summary>
        /// Appends an item. Accepted in every state; after the thread has ended it is never run.
        /// </summary>
        public void QueueUserWorkItem(WaitCallback callback, object? arg, EventHandler<UserWorkItemEventArgs>? handler)
        {
            ArgumentNullException.ThrowIfNull(callback);
            _loop.Enqueue(new TypedPair<WaitCallback, TypedPair<object?, EventHandler<UserWorkItemEventArgs>?>>(
                callback,
                new TypedPair<object?, EventHandler<UserWorkItemEventArgs>?>(arg, handler)));
        }

        /// <summary>The thread is blocked until an item or a stop comes: it spins no more.</summary>
        internal bool IsParked => _loop.IsParked;

        /// <summary>Runs short work at once on the calling thread when nothing is queued or running; false otherwise.</summary>
        internal bool RunIfIdle(Action action) => _loop.RunIfIdle(action);

        public void ExecuteUserWorkItem(WaitCallback callback, int timeoutMs) => ExecuteUserWorkItem(callback, null, timeoutMs);

        /// <summary>
        /// Queues the item and waits until it has run. Throws when the worker has not started or
        /// has ended, when the item does not finish within <paramref name="timeoutMs"/> (it stays
        /// queued and still runs later), and when the item itself failed.
        /// </summary>
        public void ExecuteUserWorkItem(WaitCallback callback, object? arg, int timeoutMs)
        {
            ArgumentNullException.ThrowIfNull(callback);
            _loop.EnsureCanExecute();
            var pending = new PendingExecution();
            QueueUserWorkItem(state => pending.Run(() => callback(state)), arg, (_, _) => pending.Signal());
            pending.Wait(timeoutMs);
        }
    }
}
