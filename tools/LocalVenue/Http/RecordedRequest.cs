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

/// <summary>
/// Thread-safe list of the requests a peer received, with a bounded wait for one to arrive.
/// Holds the latest <see cref="Capacity"/> requests, so a peer left running for long does not grow without end.
/// </summary>
public sealed class RequestLog
{
    private readonly LinkedList<RecordedRequest> _items = new();
    private readonly object _lock = new();
    private TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _sequence;

    public int Capacity { get; set; } = 10_000;

    internal RecordedRequest Add(string method, string path, string query, IReadOnlyDictionary<string, string> headers, string body)
    {
        TaskCompletionSource arrived;
        RecordedRequest r;
        lock (_lock)
        {
            r = new RecordedRequest(++_sequence, DateTimeOffset.UtcNow, method, path, query, headers, body);
            _items.AddLast(r);
            while (_items.Count > Math.Max(1, Capacity)) _items.RemoveFirst();
            arrived = _arrived;
            _arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        arrived.SetResult();
        return r;
    }

    /// <summary>The requests held, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Snapshot()
    {
        lock (_lock) return _items.ToArray();
    }

    public IReadOnlyList<RecordedRequest> ForPath(string path)
    {
        var wanted = PathNormal.Normalize(path);
        return Snapshot().Where(r => string.Equals(r.Path, wanted, StringComparison.Ordinal)).ToArray();
    }

    public int Count
    {
        get
        {
            lock (_lock) return _items.Count;
        }
    }

    public void Clear()
    {
        lock (_lock) _items.Clear();
    }

    /// <summary>Waits until a request matching <paramref name="match"/> is held, or throws <see cref="TimeoutException"/>.</summary>
    public async Task<RecordedRequest> WaitForAsync(Func<RecordedRequest, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Task arrived;
            lock (_lock) arrived = _arrived.Task;
            var found = Snapshot().FirstOrDefault(match);
            if (found is not null) return found;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("No matching request arrived within " + timeout);
            await Task.WhenAny(arrived, Task.Delay(left)).ConfigureAwait(false);
        }
    }
}
