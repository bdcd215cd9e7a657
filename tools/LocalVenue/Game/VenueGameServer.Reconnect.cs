/*
 * Makes the server's router link and restores it after a drop. ConnectRouter builds a client,
 * connects and registers it; when the current client closes, OnRouterClosed starts one background
 * thread that retries until a link holds or the server stops. The current client and its id are
 * swapped together under _sync, and senders fetch them through Link and test them with LinkUp.
 */
using System.Globalization;
using System.Net.Sockets;
using LocalVenue.Router;

namespace LocalVenue.Game;

public sealed partial class VenueGameServer
{
    /// <summary>
    /// Reconnect waits on this between attempts, so setting it ends the loop without sitting out
    /// the interval.
    /// </summary>
    private readonly ManualResetEventSlim _stopped = new();
    /// <summary>
    /// Checked under _sync before a new link is put in place, so that none is installed once
    /// stopping has begun.
    /// </summary>
    private volatile bool _stopping;
    /// <summary>
    /// 1 while a reconnect thread runs, otherwise 0; swapped atomically so that two closures cannot
    /// start two threads.
    /// </summary>
    private int _reconnecting;
    private int _links;
    /// <summary>
    /// Guarded by _sync; reset when a link returns, so each outage is traced once.
    /// </summary>
    private bool _downSaid;

    /// <summary>Whether the server holds a live router link with its name registered.</summary>
    public bool RouterLinked
    {
        get { lock (_sync) return _router is { IsConnected: true }; }
    }

    /// <summary>How many times the server has registered on a router: 1 after start, one more for each reconnection.</summary>
    public int RouterLinks => Volatile.Read(ref _links);

    private (RouterClient Router, int Id) ConnectRouter()
    {
        var router = new RouterClient { AnswerTimeout = _options.AnswerTimeout };
        // Both handlers are attached before connecting, so early frames or a quick closure are not
        // missed. Frames are only queued here, which keeps game work off the thread that raises
        // the event.
        router.FrameReceived += frame => _work.Add(() => OnFrame(frame));
        router.Closed += () => OnRouterClosed(router);
        try
        {
            router.Connect(_options.RouterHost, _options.RouterPort(), _options.RouterSecure, _options.TrustedRoots);
            int id = router.Register(_options.ServerName, _options.ClientType, "Single");
            Interlocked.Increment(ref _links);
            return (router, id);
        }
        catch
        {
            // A client that fails to connect or register is released here, and the caller decides
            // about retrying.
            router.Dispose();
            throw;
        }
    }

    private (RouterClient Router, int Id) Link()
    {
        lock (_sync)
            return (_router ?? throw new InvalidOperationException("The game server has no router link."), _serverId);
    }

    /// <summary>False, said once per outage, while the link is down: a game goes on without its router and what it sends meanwhile is lost.</summary>
    private bool LinkUp(RouterClient router, string messageType)
    {
        if (router.IsConnected) return true;
        bool first;
        lock (_sync)
        {
            first = !_downSaid;
            _downSaid = true;
        }
        if (first) Trace($"no router link: {messageType} and later sends dropped until it is back");
        return false;
    }

    // A venue's server outlives its router: when the link drops, it connects and registers again until it is stopped.
    private void OnRouterClosed(RouterClient router)
    {
        Trace("router link closed");
        lock (_sync)
        {
            // Ignores closures while stopping and those of clients that are not the current one,
            // such as a failed attempt being disposed.
            if (_stopping || !ReferenceEquals(router, _router)) return;
        }
        if (Interlocked.Exchange(ref _reconnecting, 1) == 1) return;
        // The loop blocks while waiting and connecting, so it gets its own thread; as a background
        // thread it does not keep the process alive.
        new Thread(Reconnect) { IsBackground = true, Name = "VenueGameServer reconnect" }.Start();
    }

    private void Reconnect()
    {
        try
        {
            int attempt = 0;
            // Waits before the first attempt too, and leaves the loop when the stop signal ends
            // the wait.
            while (!_stopped.Wait(_options.ReconnectInterval))
            {
                attempt++;
                try
                {
                    var (router, id) = ConnectRouter();
                    lock (_sync)
                    {
                        // The stop may have come while connecting; the new client is then disposed
                        // instead of installed.
                        if (_stopping)
                        {
                            router.Dispose();
                            return;
                        }
                        (_router, _serverId) = (router, id);
                        _downSaid = false;
                        // Names held on the earlier link say nothing about this one, so vacant
                        // names may be traced afresh.
                        _unheldNames.Clear();
                    }
                    Trace($"router link back after {attempt.ToString(CultureInfo.InvariantCulture)} attempts; registered {_options.ServerName} as {id.ToString(CultureInfo.InvariantCulture)}");
                    Changed();
                    // A drop that happened while this thread was running started no second one, so
                    // the loop goes on if the new link is already dead.
                    if (router.IsConnected) return;
                }
                catch (Exception e) when (e is SocketException or IOException or InvalidOperationException or TimeoutException or OperationCanceledException or AggregateException)
                {
                    if (attempt == 1) Trace("router not there yet: " + e.GetType().Name + "; trying again every " + _options.ReconnectInterval.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s");
                }
            }
        }
        finally
        {
            Volatile.Write(ref _reconnecting, 0);
        }
    }
}
