namespace LocalVenue.Http;

/// <summary>One local peer that the LocalVenue executable (and tests) start, describe and stop.</summary>
public interface IPeer : IAsyncDisposable
{
    /// <summary>Short name used in the start-up listing, e.g. "mobile".</summary>
    string Name { get; }

    /// <summary>Binds and starts serving; returns once the peer accepts connections.</summary>
    Task StartAsync(CancellationToken cancellationToken = default);

    /// <summary>Stops serving and releases the port; safe to call twice or before start.</summary>
    Task StopAsync();

    /// <summary>One line for the listing: what the peer is and where it listens.</summary>
    string Describe();
}

/// <summary>Wraps a peer that has its own start/stop API, so it joins the list without implementing <see cref="IPeer"/>.</summary>
public sealed class DelegatePeer : IPeer
{
    private readonly Func<CancellationToken, Task> _start;
    private readonly Func<Task> _stop;
    private readonly Func<string> _describe;

    public DelegatePeer(string name, Func<CancellationToken, Task> start, Func<Task> stop, Func<string> describe)
    {
        Name = name;
        _start = start;
        _stop = stop;
        _describe = describe;
    }

    public string Name { get; }
    public Task StartAsync(CancellationToken cancellationToken = default) => _start(cancellationToken);
    public Task StopAsync() => _stop();
    public string Describe() => _describe();
    public async ValueTask DisposeAsync() => await _stop().ConfigureAwait(false);
}
