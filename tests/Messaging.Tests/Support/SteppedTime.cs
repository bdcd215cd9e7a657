namespace Messaging.Tests.Support;

/// <summary>
/// Time that moves only when a test steps it. Timers made from it fire on the stepping thread, in due order,
/// so a test of periods never races a real clock.
/// </summary>
public sealed class SteppedTime : TimeProvider
{
    private readonly object _lock = new();
    private readonly List<SteppedTimer> _timers = new();
    private DateTimeOffset _now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    private int _restarts;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock) return _now;
    }

    /// <summary>How many times any timer was changed after it was made.</summary>
    public int Restarts => Volatile.Read(ref _restarts);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        lock (_lock)
        {
            _timers.Add(timer);
            timer.Set(_now, dueTime, period);
        }
        return timer;
    }

    /// <summary>Moves time on, firing every timer that falls due on the way (a repeating one once per period).</summary>
    public void Advance(TimeSpan by)
    {
        DateTimeOffset end;
        lock (_lock) end = _now + by;
        while (true)
        {
            SteppedTimer? next;
            lock (_lock)
            {
                next = _timers.Where(t => t.Due is { } due && due <= end).MinBy(t => t.Due);
                if (next is null)
                {
                    _now = end;
                    return;
                }
                _now = next.Due!.Value;
                next.Fired();
            }
            // Outside the lock: a callback may change timers, and other threads may too.
            next.Callback(next.State);
        }
    }

    private sealed class SteppedTimer(SteppedTime time, TimerCallback callback, object? state) : ITimer
    {
        public TimerCallback Callback { get; } = callback;
        public object? State { get; } = state;
        public DateTimeOffset? Due { get; private set; }
        private TimeSpan _period = Timeout.InfiniteTimeSpan;
        private bool _disposed;

        // Under the time's lock.
        public void Set(DateTimeOffset now, TimeSpan dueTime, TimeSpan period)
        {
            _period = period;
            Due = dueTime == Timeout.InfiniteTimeSpan ? null : now + dueTime;
        }

        // Under the time's lock.
        public void Fired() => Due = _period == Timeout.InfiniteTimeSpan || _period <= TimeSpan.Zero ? null : Due + _period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (time._lock)
            {
                if (_disposed)
                    throw new ObjectDisposedException(nameof(SteppedTimer));
                Set(time._now, dueTime, period);
            }
            Interlocked.Increment(ref time._restarts);
            return true;
        }

        public void Dispose()
        {
            lock (time._lock)
            {
                _disposed = true;
                Due = null;
                time._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
