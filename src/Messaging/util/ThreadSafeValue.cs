namespace Quelt.Pellux.Client.Util
{
    /// <summary>
    /// The holder of a lock-guarded value. Several values may share one lock; a caller holds
    /// <see cref="Lock"/> (a re-entrant monitor) around a compound decision over them.
    /// </summary>
    public abstract class ThreadSafeValue
    {
        private protected readonly object _lock;

        private protected ThreadSafeValue(object? lockObject)
        {
            _lock = lockObject ?? new object();
        }

        public object Lock => _lock;

        /// <summary>The value when this holder is a <see cref="ThreadSafeValue{T}"/> of exactly <typeparamref name="T"/>.</summary>
        public T GetValue<T>()
        {
            if (this is ThreadSafeValue<T> typed)
            {
                return typed.Value;
            }
            throw new InvalidCastException("Unable to cast value to appropriate type");
        }

        public void SetValue<T>(T value)
        {
            if (this is ThreadSafeValue<T> typed)
            {
                typed.Value = value;
                return;
            }
            throw new InvalidCastException("Unable to cast value to appropriate type");
        }
    }

    /// <summary>A value of type <typeparamref name="T"/> read and written under its holder's lock.</summary>
    public class ThreadSafeValue<T> : ThreadSafeValue
    {
        private T _value = default!;

        /// <summary>A value with a lock of its own.</summary>
        public ThreadSafeValue()
            : base(null)
        {
        }

        /// <summary>A value on <paramref name="lockObject"/>, or on a lock of its own when none is given.</summary>
        public ThreadSafeValue(object? lockObject)
            : base(lockObject)
        {
        }

        public virtual T Value
        {
            get
            {
                lock (_lock)
                {
                    return _value;
                }
            }
            set
            {
                lock (_lock)
                {
                    _value = value;
                }
            }
        }
    }
}
