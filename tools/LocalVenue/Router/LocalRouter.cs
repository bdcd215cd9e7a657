using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace LocalVenue.Router;

/// <summary>
/// A message router on 127.0.0.1 that speaks the 20-byte frame and the JSON control bodies from its own code.
/// Start it on port 0 and read <see cref="Port"/>; everything it received is kept for tests to look at.
/// </summary>
public sealed partial class LocalRouter : IDisposable
{
    private readonly RouterOptions _options;
    private readonly object _sync = new();
    private readonly List<RouterConnection> _connections = new();
    private readonly List<ReceivedFrame> _frames = new();
    private long _recordedBytes;
    private readonly Dictionary<string, int> _commandCounts = new(StringComparer.Ordinal);
    private TcpListener? _listener;
    private int _port;
    private int _connectionCount;
    private bool _disposed;

    public LocalRouter(RouterOptions? options = null)
    {
        _options = options ?? new RouterOptions();
    }

    public RouterOptions Options => _options;

    /// <summary>The bound port; 0 before <see cref="Start"/>.</summary>
    public int Port => _port;

    /// <summary>"127.0.0.1:port", the text a client's server list takes.</summary>
    public string Address => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public bool IsListening => _listener is not null;

    /// <summary>Raised on the connection's reader for every received frame, before the router acts on it.</summary>
    public event Action<ReceivedFrame>? FrameReceived;

    /// <summary>Starts listening on 127.0.0.1; port 0 takes a free one.</summary>
    public void Start(int port = 0)
    {
        lock (_sync)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_listener is not null)
                throw new InvalidOperationException("The router is already listening.");
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
            _listener = listener;
            _port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // A blocking accept on its own thread keeps the accepted sockets blocking: each connection's reads then wake
            // its thread directly, not through the runtime's socket thread first.
            new Thread(() => AcceptLoop(listener)) { IsBackground = true, Name = "LocalRouter accept " + _port.ToString(CultureInfo.InvariantCulture) }.Start();
        }
        Trace($"listening on {Address}{(_options.Certificate is null ? "" : " (TLS)")}");
    }

    /// <summary>Stops taking connections; the ones open stay open.</summary>
    public void StopListening()
    {
        TcpListener? listener;
        lock (_sync)
        {
            listener = _listener;
            _listener = null;
        }
        listener?.Stop();
    }

    /// <summary>Listens again on the port it had.</summary>
    public void RestartListening() => Start(_port);

    public IReadOnlyList<RouterConnection> Connections
    {
        get { lock (_sync) return _connections.ToList(); }
    }

    public IReadOnlyList<ReceivedFrame> Frames
    {
        get { lock (_sync) return _frames.ToList(); }
    }

    /// <summary>How many control frames with this "Command" the router has received.</summary>
    public int CountFrames(string command)
    {
        lock (_sync) return _commandCounts.GetValueOrDefault(command);
    }

    /// <summary>Waits for the n-th accepted connection (1-based) whose stream is ready.</summary>
    public RouterConnection WaitForConnection(int number = 1, TimeSpan? timeout = null) =>
        WaitUntil(() => _connections.FirstOrDefault(c => c.Number == number), timeout, $"connection {number}");

    /// <summary>Waits for a received frame that matches; frames already received count.</summary>
    public ReceivedFrame WaitForFrame(Func<ReceivedFrame, bool> match, TimeSpan? timeout = null, string? what = null) =>
        WaitUntil(() => _frames.FirstOrDefault(match), timeout, what ?? "a matching frame");

    /// <summary>Waits for the first control frame with this command.</summary>
    public ReceivedFrame WaitForCommand(string command, TimeSpan? timeout = null) =>
        WaitForFrame(f => f.Command == command, timeout, $"command {command}");

    /// <summary>Waits until the condition holds; the condition runs under the router's lock.</summary>
    public void WaitFor(Func<bool> condition, TimeSpan? timeout = null, string what = "the condition") =>
        WaitUntil(() => condition() ? (object)true : null, timeout, what);

    public void Dispose()
    {
        List<RouterConnection> open;
        lock (_sync)
        {
            if (_disposed) return;
            _disposed = true;
            open = _connections.ToList();
        }
        StopListening();
        foreach (var c in open)
            c.Close();
    }

    internal void Trace(string line) => _options.Log?.Invoke("router: " + line);

    internal void OnOpened(RouterConnection connection)
    {
        lock (_sync)
        {
            _connections.Add(connection);
            Monitor.PulseAll(_sync);
        }
        Trace($"{connection} open");
    }

    internal void OnClosed(RouterConnection connection)
    {
        lock (_sync)
        {
            // A dropped connection takes its endpoints with it, without a word to anyone.
            foreach (var registration in _registrations.Values.Where(r => r.Connection == connection).ToList())
                RemoveRegistration(registration);
            Monitor.PulseAll(_sync);
        }
        Trace($"{connection} closed");
    }

    internal void OnFrame(RouterConnection connection, RouterFrame frame, byte[] raw)
    {
        // Whatever the router does for a frame other than a plain forward, or what a watcher does on seeing it,
        // comes after the frames forwarded before it.
        if (frame.IsControl || frame.Version != 1 || FrameReceived is not null)
            connection.FlushForwards();
        ControlBody? control = null;
        if (frame.IsControl && !ControlBody.TryParse(frame.Body, out control))
        {
            Trace($"{connection}: unreadable control body");
            control = null;
        }
        var received = new ReceivedFrame(connection, frame, raw, control);
        lock (_sync)
        {
            // Muting is decided with the recording, so a test sees exactly which frames were ignored.
            if (received.Command is { } command)
            {
                received = received with { Muted = _muted.Contains(command), Delay = _delays.GetValueOrDefault(command) };
                _commandCounts[command] = _commandCounts.GetValueOrDefault(command) + 1;
            }
            _frames.Add(received);
            _recordedBytes += RecordedSize(received);
            TrimRecord();
            Monitor.PulseAll(_sync);
        }
        FrameReceived?.Invoke(received);

        if (frame.Version != 1)
        {
            Trace($"{connection}: dropped a frame of version {frame.Version}");
            return;
        }
        if (!frame.IsControl)
        {
            Route(connection, frame, raw);
        }
        else if (control is not null)
        {
            if (received.Muted)
                Trace($"{connection}: muted {received.Command}");
            else if (received.Delay > TimeSpan.Zero)
                _ = Task.Delay(received.Delay).ContinueWith(_ => ActOnControl(connection, frame, control), TaskScheduler.Default);
            else
                ActOnControl(connection, frame, control);
        }
    }

    private static long RecordedSize(ReceivedFrame f) => f.Raw.Length + f.Frame.Body.Length;

    // Under _sync. Over the count the oldest tenth goes at once, so trimming is not paid on every frame.
    private void TrimRecord()
    {
        var cap = Math.Max(1, _options.MaxRecordedFrames);
        var byteCap = Math.Max(0, _options.MaxRecordedBytes);
        var drop = _frames.Count > cap ? Math.Max(_frames.Count - cap, cap / 10) : 0;
        var bytes = _recordedBytes;
        for (int i = 0; i < drop; i++)
            bytes -= RecordedSize(_frames[i]);
        while (bytes > byteCap && drop < _frames.Count - 1)
            bytes -= RecordedSize(_frames[drop++]);
        if (drop == 0)
            return;
        _frames.RemoveRange(0, drop);
        _recordedBytes = bytes;
    }

    private void ActOnControl(RouterConnection connection, RouterFrame frame, ControlBody body)
    {
        if (connection.IsClosed)
            return;
        switch (body.Command)
        {
            case "ClientTypeMapRequest":
                connection.SendControl(frame.Source, new ControlBody("ClientTypeMapResponse")
                {
                    { "Types", _options.Types.ToTypesText() },
                });
                break;
            case "HeartBeat":
                connection.SendControl(frame.Source, new ControlBody("HeartBeat")
                {
                    { "Time", (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds.ToString(CultureInfo.InvariantCulture) },
                });
                break;
            case "ServerPingResponse":
                // Kept in the frame log; tests look the answer up there.
                break;
            case "RegisterClient":
                Register(connection, body);
                break;
            case "DeregisterClient":
                Deregister(connection, body);
                break;
            case "ResolveNames":
                Resolve(connection, frame, body);
                break;
            case "Subscribe":
            case "Unsubscribe":
                ChangeSubscription(connection, frame, body);
                break;
            default:
                Trace($"{connection}: unknown command '{body.Command}'");
                break;
        }
    }

    private void AcceptLoop(TcpListener listener)
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            socket.NoDelay = true;
            // Routing writes block the sender's loop: a client that stops reading must not hold it for ever.
            socket.SendTimeout = (int)Math.Clamp(_options.WriteTimeout.TotalMilliseconds, 1, int.MaxValue);
            var connection = new RouterConnection(this, socket, Interlocked.Increment(ref _connectionCount));
            // A thread per connection: a local router has few, and a blocking read wakes once per frame.
            new Thread(() => connection.Run(_options)) { IsBackground = true, Name = "LocalRouter connection " + connection.Number.ToString(CultureInfo.InvariantCulture) }.Start();
        }
    }

    private T WaitUntil<T>(Func<T?> probe, TimeSpan? timeout, string what) where T : class
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        lock (_sync)
        {
            while (true)
            {
                if (probe() is { } found)
                    return found;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    throw new TimeoutException($"The router saw no {what} in time.");
                Monitor.Wait(_sync, left);
            }
        }
    }
}
