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

        // Under _lock: the loop has reset the event and blocks on it, so an append must set it. While the loop
        // runs or spins an append sets nothing (setting the event is a kernel-backed call even with no waiter).
        private bool _parked;

        // Items queued, for the idle spin to watch without the lock.
        private int _queued;

        /// <summary>Longest the loop spins for a new item after running dry, before it blocks.</summary>
        internal static readonly TimeSpan IdleSpin = TimeSpan.FromMicroseconds(50);

        private static readonly long IdleSpinTicks = (long)(IdleSpin.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);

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

        /// <summary>The loop is blocked until an append or a stop wakes it: it spins no more.</summary>
        internal bool IsParked
        {
            get
            {
                lock (_lock)
                {
                    return _parked;
                }
            }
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
                Volatile.Write(ref _queued, _items.Count);
                if (_parked)
                {
                    _parked = false;
                    _mre.Set();
                }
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
                Volatile.Write(ref _queued, 0);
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

        private void SpinForItem()
        {
            long until = System.Diagnostics.Stopwatch.GetTimestamp() + IdleSpinTicks;
            var spinner = new SpinWait();
            while (Volatile.Read(ref _queued) == 0 && !_stop && System.Diagnostics.Stopwatch.GetTimestamp() < until)
            {
                spinner.SpinOnce(sleep1Threshold: -1);
            }
        }

        private void ThreadMain()
        {
            _log.Trace("ThreadMain: IN");
            try
            {
                // The spin only pays while items come closer together than it lasts: the last idle gap decides.
                bool spun = false;
                long idleSince = 0;
                long lastGap = long.MaxValue;
                while (!_stop)
                {
                    TItem? item = null;
                    bool park = false;
                    lock (_lock)
                    {
                        _busy = _items.Count > 0;
                        if (_items.Count > 0)
                        {
                            item = _items.Dequeue();
                            Volatile.Write(ref _queued, _items.Count);
                        }
                        else if (!_stop && spun)
                        {
                            // Only under the lock, and only with no stop pending: neither an append
                            // nor a stop request can slip in between this test and the wait.
                            _mre.Reset();
                            _parked = true;
                            park = true;
                        }
                    }

                    if (item is null)
                    {
                        if (idleSince == 0)
                        {
                            _phase = WorkLoopPhase.Idle;
                            idleSince = System.Diagnostics.Stopwatch.GetTimestamp();
                        }
                        if (park)
                        {
                            _mre.WaitOne();
                        }
                        else
                        {
                            // A bounded spin first, when the last gap was short: an item that comes within it
                            // costs neither side a wake-up.
                            if (lastGap <= IdleSpinTicks)
                            {
                                SpinForItem();
                            }
                            spun = true;
                        }
                        continue;
                    }

                    if (idleSince != 0)
                    {
                        lastGap = System.Diagnostics.Stopwatch.GetTimestamp() - idleSince;
                        idleSince = 0;
                    }
                    spun = false;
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
