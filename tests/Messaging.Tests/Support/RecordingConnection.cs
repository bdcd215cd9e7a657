using System.Collections.Concurrent;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Core.Impl;

namespace Messaging.Tests.Support;

/// <summary>A real <see cref="ServerConnection"/> whose handlers record what they are given.</summary>
public sealed class RecordingConnection : IDisposable
{
    private readonly BlockingCollection<Message> _messages = new();
    private readonly ConcurrentQueue<bool> _statuses = new();

    public RecordingConnection(Action<Message>? onMessage = null)
    {
        Connection = new ServerConnection(
            m =>
            {
                onMessage?.Invoke(m);
                _messages.Add(m);
            },
            connected => _statuses.Enqueue(connected));
    }

    public ServerConnection Connection { get; }

    public bool[] Statuses => _statuses.ToArray();

    /// <summary>The next frame the reader handed over, in order.</summary>
    public Message Next(TimeSpan? timeout = null)
    {
        if (!_messages.TryTake(out var m, timeout ?? Wait.Default))
            throw new TimeoutException("No frame arrived.");
        return m;
    }

    public bool NothingWithin(TimeSpan span) => !_messages.TryTake(out _, span);

    public void Dispose() => Connection.Disconnect(2000);
}

/// <summary>A random source that leaves a list in its given order (every swap is with itself).</summary>
public sealed class KeepOrderRandom : Random
{
    public override int Next(int maxValue) => maxValue - 1;
}
