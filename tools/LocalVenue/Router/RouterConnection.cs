using System.Net;
using System.Net.Security;
using System.Net.Sockets;

namespace LocalVenue.Router;

/// <summary>One client connection of the router: its socket, its stream and the frames it sent.</summary>
public sealed class RouterConnection
{
    private readonly LocalRouter _router;
    private readonly Socket _socket;
    private readonly object _writeLock = new();
    private readonly CancellationTokenSource _closing = new();
    private readonly ManualResetEventSlim _reading = new(true);
    private Stream? _stream;
    private int _closed;

    // Frames this connection's reader forwards unchanged, held only while another whole frame is already read in,
    // so a run of them leaves in one write per target. Touched by the reader thread alone.
    private const int ForwardBytes = 64 * 1024;
    private RouterConnection? _forwardTo;
    private byte[]? _forward;
    private int _forwardLength;

    internal RouterConnection(LocalRouter router, Socket socket, int number)
    {
        _router = router;
        _socket = socket;
        Number = number;
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
    }

    /// <summary>1 for the router's first accepted connection, counting up.</summary>
    public int Number { get; }

    public IPEndPoint? RemoteEndPoint { get; }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    internal CancellationToken Closing => _closing.Token;

    /// <summary>Writes one frame; a failed write closes the connection.</summary>
    public void Send(RouterFrame frame) => SendRaw(frame.Encode());

    /// <summary>Writes bytes as they are: a test can send broken frames, other versions or bad JSON with this.</summary>
    public void SendRaw(byte[] bytes) => SendRaw(bytes, 0, bytes.Length);

    private void SendRaw(byte[] bytes, int offset, int count)
    {
        var stream = _stream;
        if (stream is null || IsClosed)
            return;
        try
        {
            lock (_writeLock)
                stream.Write(bytes, offset, count);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            _router.Trace($"connection {Number}: write failed: {e.Message}");
            Close();
        }
    }

    /// <summary>
    /// On this connection's reader: forwards a received frame as it came. It waits only while the reader has
    /// further whole frames in hand (never for more to arrive); <see cref="FlushForwards"/> sends what is held.
    /// </summary>
    internal void Forward(RouterConnection target, byte[] raw)
    {
        if (_forwardLength > 0 && (_forwardTo != target || _forwardLength + raw.Length > ForwardBytes))
            FlushForwards();
        if (raw.Length > ForwardBytes)
        {
            target.SendRaw(raw);
            return;
        }
        _forward ??= new byte[ForwardBytes];
        Buffer.BlockCopy(raw, 0, _forward, _forwardLength, raw.Length);
        _forwardLength += raw.Length;
        _forwardTo = target;
    }

    /// <summary>On this connection's reader: sends the forwarded frames it holds, before anything else goes out for it.</summary>
    internal void FlushForwards()
    {
        if (_forwardLength == 0)
            return;
        var target = _forwardTo!;
        int length = _forwardLength;
        _forwardLength = 0;
        _forwardTo = null;
        target.SendRaw(_forward!, 0, length);
    }

    /// <summary>Sends a control body from the router to <paramref name="dest"/>.</summary>
    public void SendControl(int dest, ControlBody body) => Send(RouterFrame.Control(dest, body));

    /// <summary>Asks the client for a "ServerPingResponse" with this id.</summary>
    public void SendServerPing(string messageId) =>
        SendControl(0, new ControlBody("ServerPing") { { "MessageId", messageId } });

    /// <summary>
    /// Stops reading from the client after the frame being read, as a stalled router would: the client's writes
    /// then fill the socket buffers and block. <see cref="ResumeReading"/> or closing lets it go on.
    /// </summary>
    public void PauseReading() => _reading.Reset();

    public void ResumeReading() => _reading.Set();

    /// <summary>Drops the connection at once with a reset, as a crashed router would.</summary>
    public void Abort()
    {
        try
        {
            _socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        Close(orderly: false);
    }

    /// <summary>Closes the connection in order; its endpoints leave the router.</summary>
    public void Close() => Close(orderly: true);

    private void Close(bool orderly)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        if (orderly)
        {
            // The end of the stream goes out first: closing a socket with a read still pending can
            // otherwise turn into a reset.
            try
            {
                _socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
        _closing.Cancel();
        try
        {
            _stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }
        _socket.Close();
        _router.OnClosed(this);
    }

    /// <summary>The connection's own thread: handshake, then one blocking read per frame until the stream ends or is closed.</summary>
    internal void Run(RouterOptions options)
    {
        try
        {
            Stream stream = new NetworkStream(_socket, ownsSocket: false);
            if (options.Certificate is { } certificate)
            {
                var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                using var handshake = CancellationTokenSource.CreateLinkedTokenSource(Closing);
                handshake.CancelAfter(options.HandshakeTimeout);
                tls.AuthenticateAsServerAsync(
                    new SslServerAuthenticationOptions { ServerCertificate = certificate }, handshake.Token).GetAwaiter().GetResult();
                stream = tls;
            }
            _stream = stream;
            _router.OnOpened(this);
            // Reads go through a buffer, so a small frame usually comes in with one read, and a run of frames too.
            var incoming = new FrameBuffer(stream);

            while (!IsClosed)
            {
                // Nothing forwarded waits for a read that may block.
                if (!incoming.HasWholeFrame || !_reading.IsSet)
                    FlushForwards();
                if (!_reading.IsSet)
                    _reading.Wait(Closing);
                // Close disposes the stream, which ends a blocked read.
                var next = incoming.Read();
                if (next is null)
                    break;
                _router.OnFrame(this, next.Value.Frame, next.Value.Raw);
            }
        }
        catch (Exception e) when (!IsClosed)
        {
            _router.Trace($"connection {Number}: {e.GetType().Name}: {e.Message}");
        }
        catch (Exception)
        {
            // Closed on purpose; the read failing is how the loop learns of it.
        }
        finally
        {
            // What was read before the end still goes on.
            FlushForwards();
            Close();
        }
    }

    public override string ToString() => $"connection {Number} ({RemoteEndPoint})";
}
