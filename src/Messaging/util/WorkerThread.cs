using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using log4net;

namespace Quelt.Pellux.Client.Util
{
    /// <summary>
    /// One named foreground thread that runs work items one at a time in queue order. An item is a
    /// callable, its argument list and an optional completion handler. Besides queueing, an item can
    /// run at once when the caller is already on the worker, or run on behalf of another thread
    /// that waits for its outcome.
    /// </summary>
    public class WorkerThread : IDisposable
    {
        private static readonly ILog _log = LogManager.GetLogger(typeof(WorkerThread));

        private readonly WorkQueueLoop<Tuple<Delegate, object?[], EventHandler<UserWorkItemEventArgs>?>> _loop;

        public enum ThreadState
        {
            NotStarted = 0,
            Started = 1,
            Idle = 2,
            Working = 3,
            Finished = 4,
        }

        /// <summary>A worker whose thread, named <paramref name="name"/>, is not started yet.</summary>
        public WorkerThread(string name)
        {
            _loop = new WorkQueueLoop<Tuple<Delegate, object?[], EventHandler<UserWorkItemEventArgs>?>>(
                name,
                _log,
                item => Invoke(item.Item1!, item.Item2!),
                item => item.Item3?.Invoke(this, new UserWorkItemEventArgs { WaitCallback = item.Item1, Arg = item.Item2 }),
                background: false);
        }

        /// <summary>How long <see cref="Dispose"/> waits for the loop before it gives up on it.</summary>
        internal int DisposeJoinTimeoutMs { get; set; } = 30000;

        public int QueueCount => _loop.Count;

        public ThreadState Status => _loop.Phase switch
        {
            WorkLoopPhase.Started => ThreadState.Started,
            WorkLoopPhase.Idle => ThreadState.Idle,
            WorkLoopPhase.Working => ThreadState.Working,
            WorkLoopPhase.Finished => ThreadState.Finished,
            _ => ThreadState.NotStarted,
        };

        public ThreadPriority Priority
        {
            get => _loop.Priority;
            set => _loop.Priority = value;
        }

        /// <summary>Starts the loop; does nothing unless the worker is <see cref="ThreadState.NotStarted"/>.</summary>
        public void Start() => _loop.Start();

        /// <summary>Asks the loop to end after the item in progress; does not wait. Queued items stay queued.</summary>
        public void Stop() => _loop.Stop();

        public void Join() => _loop.Join(Timeout.Infinite);

        public bool Join(int timeout) => _loop.Join(timeout);

        /// <summary>Appends an item; accepted in every state, also before <see cref="Start"/> and after <see cref="Stop"/>.</summary>
        public void QueueUserWorkItem(Delegate callable, EventHandler<UserWorkItemEventArgs>? handler, params object?[] args)
        {
            ArgumentNullException.ThrowIfNull(callable);
            _log.Debug("QueueUserWorkItem: IN");
            _loop.Enqueue(new Tuple<Delegate, object?[], EventHandler<UserWorkItemEventArgs>?>(callable, args ?? Array.Empty<object?>(), handler));
            _log.Debug("QueueUserWorkItem: OUT");
        }

        public void QueueUserWorkItem(Delegate callable, params object?[] args) => QueueUserWorkItem(callable, null, args);

        public void QueueUserWorkItem(Action<object?> callback, object? value) => QueueUserWorkItem(callback, null, new[] { value });

        /// <summary>The callback is called with an empty reference.</summary>
        public void QueueUserWorkItem(Action<object?> callback) => QueueUserWorkItem(callback, null, new object?[] { null });

        /// <summary>
        /// On the worker thread runs the item at once (its handler too) and lets the callable's
        /// failure reach the caller; on any other thread queues it.
        /// </summary>
        public void ExecuteOrQueueUserWorkItem(Delegate callable, EventHandler<UserWorkItemEventArgs>? handler, params object?[] args)
        {
            ArgumentNullException.ThrowIfNull(callable);
            args ??= Array.Empty<object?>();
            _log.Debug("ExecuteOrQueueUserWorkItem: IN");
            if (_loop.IsOnLoopThread)
            {
                _log.Trace("ExecuteOrQueueUserWorkItem: Executing on current thread");
                ExceptionDispatchInfo? failure = null;
                try
                {
                    Invoke(callable, args);
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
                if (handler is not null)
                {
                    try
                    {
                        handler(this, new UserWorkItemEventArgs { WaitCallback = callable, Arg = args });
                    }
                    catch (Exception e)
                    {
                        _log.Error("ExecuteOrQueueUserWorkItem: Exception invoking callback", e);
                    }
                }
                failure?.Throw();
            }
            else
            {
                QueueUserWorkItem(callable, handler, args);
            }
            _log.Debug("ExecuteOrQueueUserWorkItem: OUT");
        }

        public void ExecuteOrQueueUserWorkItem(Delegate callable, params object?[] args) => ExecuteOrQueueUserWorkItem(callable, null, args);

        public void ExecuteOrQueueUserWorkItem(Action<object?> callback, object? value) => ExecuteOrQueueUserWorkItem(callback, null, new[] { value });

        public void ExecuteOrQueueUserWorkItem(Action callable) => ExecuteOrQueueUserWorkItem(callable, null, Array.Empty<object?>());

        /// <summary>
        /// Runs the item and returns when it has finished: at once on the worker thread (a failure
        /// propagates unchanged), otherwise queued, waiting at most <paramref name="timeout"/> ms
        /// (-1 without limit). A failure of the queued item is thrown wrapped; on a time-out the item
        /// stays queued and its outcome is dropped.
        /// </summary>
        public void ExecuteUserWorkItem(Delegate callable, int timeout, params object?[] args)
        {
            ArgumentNullException.ThrowIfNull(callable);
            args ??= Array.Empty<object?>();
            _loop.EnsureCanExecute();
            _log.Debug("ExecuteUserWorkItem: IN");
            if (_loop.IsOnLoopThread)
            {
                _log.Trace("ExecuteOrQueueWorkItem: Executing on current thread");
                Invoke(callable, args);
            }
            else
            {
                _log.Trace("ExecuteOrQueueWorkItem: Executing on queue");
                var pending = new PendingExecution();
                QueueUserWorkItem(new Action(() => pending.Run(() => Invoke(callable, args))), (_, _) => pending.Signal());
                pending.Wait(timeout);
            }
            _log.Debug("ExecuteUserWorkItem: OUT");
        }

        public void ExecuteUserWorkItem(Action<object?> callback, object? value, int timeout) => ExecuteUserWorkItem(callback, timeout, new[] { value });

        public void ExecuteUserWorkItem(Action<object?> callback, int timeout) => ExecuteUserWorkItem(callback, timeout, new object?[] { null });

        /// <summary>Removes every queued item without running it or its handler.</summary>
        public void ClearQueue()
        {
            _log.Debug("ClearQueue: IN");
            _loop.Clear();
            _log.Debug("ClearQueue: OUT");
        }

        /// <summary>Drops the process's cached culture and time-zone data, so that changed settings are read anew.</summary>
        public void ClearCultureCache()
        {
            CultureInfo.CurrentCulture.ClearCachedData();
            TimeZoneInfo.ClearCachedData();
        }

        /// <summary>
        /// This platform cannot force a thread to end: the worker is asked to stop and left to end
        /// after the item it is running.
        /// </summary>
        public void Abort()
        {
            _log.Warn("Abort: thread " + _loop.Name + " cannot be forced to end; it ends after its current item");
            _loop.Stop();
        }

        /// <summary>Stops the worker, waits for it, and gives it up when it does not end in time. Never fails.</summary>
        public void Dispose()
        {
            _log.Debug("Dispose: IN");
            try
            {
                if (!Join(DisposeJoinTimeoutMs))
                {
                    _log.Debug("Aborting thread.");
                    Abort();
                }
            }
            catch (Exception e)
            {
                try
                {
                    Abort();
                }
                catch (Exception abortFailure)
                {
                    _log.Error("Unable to abort worker thread " + _loop.Name, abortFailure);
                }
                _log.Error("Unable to shut down worker thread " + _loop.Name, e);
            }
            _log.Debug("Dispose: OUT");
            GC.SuppressFinalize(this);
        }

        /// <summary>
        /// Calls a callable with an argument list: a callable without parameters takes none, any
        /// other takes the list. Its own failure is rethrown as it was, not wrapped by reflection.
        /// </summary>
        private static void Invoke(Delegate callable, object?[] args)
        {
            switch (callable)
            {
                case Action action:
                    action();
                    return;
                case Action<object?> one when args.Length == 1:
                    one(args[0]);
                    return;
            }
            try
            {
                callable.DynamicInvoke(callable.Method.GetParameters().Length == 0 ? null : args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }
}
