using System.Collections.Concurrent;

namespace LocalVenue.Http;

/// <summary>One request as the peer received it. Kept in memory for assertions; never written to a log.</summary>
public sealed record RecordedRequest(
    long Sequence,
    DateTimeOffset ReceivedAt,
    string Method,
    string Path,
    string QueryString,
    IReadOnlyDictionary<string, string> Headers,
    string Body)
{
    /// <summary>Path and query as the client sent them ("/a/b?x=1").</summary>
    public string Target => Path + QueryString;

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>Thread-safe list of every request a peer received, with a bounded wait for one to arrive.</summary>
public sealed class RequestLog
{
    private readonly ConcurrentQueue<RecordedRequest> _items = new();
    private readonly object _signal = new();
    private long _sequence;

    internal RecordedRequest Add(string method, string path, string query, IReadOnlyDictionary<string, string> headers, string body)
    {
        var r = new RecordedRequest(Interlocked.Increment(ref _sequence), DateTimeOffset.UtcNow, method, path, query, headers, body);
        _items.Enqueue(r);
        lock (_signal) Monitor.PulseAll(_signal);
        return r;
    }

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Snapshot() => _items.OrderBy(r => r.Sequence).ToArray();

    public IReadOnlyList<RecordedRequest> ForPath(string path) =>
        Snapshot().Where(r => string.Equals(r.Path, path, StringComparison.Ordinal)).ToArray();

    public int Count => _items.Count;

    public void Clear() => _items.Clear();

    /// <summary>Waits until a request matching <paramref name="match"/> has been recorded, or throws <see cref="TimeoutException"/>.</summary>
    public async Task<RecordedRequest> WaitForAsync(Func<RecordedRequest, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var found = Snapshot().FirstOrDefault(match);
            if (found is not null) return found;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("No matching request arrived in " + timeout);
            await Task.Run(() =>
            {
                lock (_signal) Monitor.Wait(_signal, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }).ConfigureAwait(false);
        }
    }
}
