using log4net;

namespace Quelt.Pellux.Client.Util
{
    /// <summary>Where a <see cref="WorkQueueLoop{TItem}"/> stands; each public worker maps it to its own states.</summary>
    internal enum WorkLoopPhase
    {
        NotStarted,
        Started,
        Idle,
        Working,
        Finished,
    }

    /// <summary>
    /// One named thread that takes items from a first-in first-out queue and runs them one at a
    /// time. Both public worker threads are built on it: they decide what an item is and how it
    /// runs, this class owns the queue, the stop request and the loop.
    /// </summary>
    internal sealed class WorkQueueLoop<TItem> where TItem : class
    {
        private readonly Queue<TItem> _items = new Queue<TItem>();
        private readonly object _lock = new object();
        private readonly ManualResetEvent _mre = new ManualResetEvent(false);
        private readonly ILog _log;
        private readonly Action<TItem> _run;
        private readonly Action<TItem> _complete;
        private readonly Thread _thread;
        private volatile bool _stop;
        private volatile WorkLoopPhase _phase = WorkLoopPhase.NotStarted;

        // Under _lock: the loop has taken an item and not yet come back for the next one.
        private bool _busy;

        /// <param name="name">the thread's name</param>
        /// <param name="log">the owner's class logger, which the loop's lines go to</param>
        /// <param name="run">runs an item's work; a failure is logged and the loop goes on</param>
        /// <param name="complete">runs an item's completion step after its work, also after a failed one</param>
        /// <param name="background">whether the thread lets the process end while it runs</param>
        internal WorkQueueLoop(string name, ILog log, Action<TItem> run, Action<TItem> complete, bool background)
        {
            _log = log;
            _run = run;
            _complete = complete;
            _thread = new Thread(ThreadMain) { Name = name, IsBackground = background };
        }

        internal WorkLoopPhase Phase => _phase;

        internal string? Name => _thread.Name;

        internal bool IsStopRequested => _stop;

        internal bool IsOnLoopThread => Thread.CurrentThread == _thread;

        internal ThreadPriority Priority
        {
            get => _thread.Priority;
            set => _thread.Priority = value;
        }

        internal int Count
        {
            get
            {
                lock (_lock)
                {
                    return _items.Count;
                }
            }
        }

        /// <summary>Starts the loop once; later calls do nothing.</summary>
        internal void Start()
        {
            lock (_lock)
            {
                if (_phase != WorkLoopPhase.NotStarted)
                {
                    return;
                }
                // Recorded before the thread runs so that it never overwrites the loop's own phase.
                _phase = WorkLoopPhase.Started;
            }
            _thread.Start();
        }

        /// <summary>Asks the loop to end after the item in progress; does not wait.</summary>
        internal void Stop()
        {
            _log.Debug("Stop: IN");
            lock (_lock)
            {
                _stop = true;
                _mre.Set();
            }
            _log.Debug("Stop: OUT");
        }

        /// <summary>Stops and waits; true when the thread has ended or was never started.</summary>
        internal bool Join(int millisecondsTimeout)
        {
            Stop();
            return _phase == WorkLoopPhase.NotStarted || _thread.Join(millisecondsTimeout);
        }

        internal void Enqueue(TItem item)
        {
            lock (_lock)
            {
                _items.Enqueue(item);
                _mre.Set();
            }
        }

        /// <summary>
        /// Runs <paramref name="action"/> at once on the calling thread, under the queue's lock, when no item is
        /// queued or running, so it cannot overtake one; false (nothing run) otherwise. For short, non-blocking
        /// work only: every append waits while it runs.
        /// </summary>
        internal bool RunIfIdle(Action action)
        {
            lock (_lock)
            {
                if (_busy || _items.Count > 0 || _stop || _phase == WorkLoopPhase.Finished)
                {
                    return false;
                }
                action();
                return true;
            }
        }

        internal void Clear()
        {
            lock (_lock)
            {
                _items.Clear();
            }
        }

        /// <summary>Refuses to wait for an item that no loop will ever take.</summary>
        internal void EnsureCanExecute()
        {
            switch (_phase)
            {
                case WorkLoopPhase.Finished:
                    throw new ArgumentException("Cannot execute work item if thread has been stopped");
                case WorkLoopPhase.NotStarted:
                    throw new ArgumentException("Cannot execute work item if thread has not been started");
            }
        }

        private void ThreadMain()
        {
            _log.Trace("ThreadMain: IN");
            try
            {
                while (!_stop)
                {
                    TItem? item = null;
                    lock (_lock)
                    {
                        _busy = _items.Count > 0;
                        if (_items.Count > 0)
                        {
                            item = _items.Dequeue();
                        }
                        else if (!_stop)
                        {
                            // Only under the lock, and only with no stop pending: neither an append
                            // nor a stop request can slip in between this test and the wait.
                            _mre.Reset();
                        }
                    }

                    if (item is null)
                    {
                        _phase = WorkLoopPhase.Idle;
                        _mre.WaitOne();
                        continue;
                    }

                    _phase = WorkLoopPhase.Working;
                    try
                    {
                        _run(item);
                    }
                    catch (Exception e)
                    {
                        _log.Error("ThreadMain: Exception invoking work item", e);
                    }
                    try
                    {
                        _complete(item);
                    }
                    catch (Exception e)
                    {
                        _log.Error("ThreadMain: Exception invoking callback", e);
                    }
                }
            }
            catch (Exception e)
            {
                _log.Error("ThreadMain: Loop Error", e);
            }
            _phase = WorkLoopPhase.Finished;
            _log.Trace("ThreadMain: OUT");
        }
    }

    /// <summary>
    /// One call that waits for an item run by a worker on its behalf: the item stores its failure
    /// here instead of letting the loop swallow it, and the waiting caller gets the outcome. The
    /// item may run after the caller has given up; its outcome is then dropped.
    /// </summary>
    internal sealed class PendingExecution
    {
        private readonly ManualResetEvent _done = new ManualResetEvent(false);
        private Exception? _failure;

        /// <summary>Runs the work, keeping its failure for the waiting caller.</summary>
        internal void Run(Action work)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                _failure = e;
            }
        }

        internal void Signal() => _done.Set();

        /// <summary>Waits for the item; throws when it did not finish in time or failed.</summary>
        internal void Wait(int timeoutMs)
        {
            if (!_done.WaitOne(timeoutMs))
            {
                throw new TimeoutException(string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "User Work Item failed to finish within the {0} ms timeout",
                    timeoutMs));
            }
            _done.Dispose();
            if (_failure is not null)
            {
                throw new Exception("Exception caught while executing work item", _failure);
            }
        }
    }
}
