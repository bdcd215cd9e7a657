using System.Buffers.Binary;
using System.Globalization;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using log4net;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.Client.Core.Impl;

/// <summary>
/// The one socket between a session engine and a message router: picks a router from a shuffled list,
/// opens TCP (optionally TLS), writes frames and runs the reader thread that cuts the stream into frames.
/// </summary>
public sealed class ServerConnection : IServerConnection
{
    public const int HEADER_SIZE = 20;
    public const int VERSION_OFFSET = 0;
    public const int CLIENT_TYPE_OFFSET = 1;
    public const int SCRAMBLER_INDEX_OFFSET = 2;
    public const int HOPCOUNT_OFFSET = 3;
    public const int FLAGS_OFFSET = 4;
    public const int ERROR_OFFSET = 6;
    public const int SOURCE_OFFSET = 8;
    public const int DEST_OFFSET = 12;
    public const int BODYLENGTH_OFFSET = 16;

    public const byte FrameVersion = 1;

    /// <summary>Bodies longer than this end the connection instead of being allocated.</summary>
    public const int MaxBodyLength = 16 * 1024 * 1024;

    public const string ReaderThreadName = "PelluxSocketReader";

    public const string WriterThreadName = "PelluxSocketWriter";

    /// <summary>Frames waiting for the writer beyond this many bytes are refused (logged and lost) instead of queued.</summary>
    public const long MaxQueuedBytes = 4L * MaxBodyLength;

    private static readonly ILog Log = LogManager.GetLogger(typeof(ServerConnection));

    private static readonly IReadOnlyList<KeyValuePair<string, byte>> BuiltInEntries =
    [
        new(PelluxClientType.Unknown, 0),
        new(PelluxClientType.JukeboxServer, 1),
        new(PelluxClientType.Jukebox, 2),
        new(PelluxClientType.SelectorServer, 3),
        new(PelluxClientType.Selector, 4),
        new(PelluxClientType.MobileServer, 5),
        new(PelluxClientType.RealtimeServer, 6),
        new(PelluxClientType.PelluxServer, 7),
        new(PelluxClientType.Administrator, 8),
        new(PelluxClientType.GameChannel, 9),
        new(PelluxClientType.TvServer, 10),
        new("TvClient", 11),
        new(PelluxClientType.MobileGameDevice, 12),
        new(PelluxClientType.MobileMusicDevice, 13),
    ];

    // Never handed out for change: installing it again always gives the same table.
    private static readonly IDictionary<string, byte> BuiltInTable = BuildBuiltInTable();

    private readonly IncomingMessageHandler _incomingMessage;
    private readonly ConnectionStatusChangeHandler? _statusChange;

    // Both directions are swapped together, so a sender never sees half of a new table.
    private volatile TypeTable _types = new(BuiltInTable);
    private volatile Link? _link;
    private volatile ServerData[] _servers = [];
    private int _state = (int)ConnectionState.Unconnected;

    public ServerConnection(IncomingMessageHandler incomingMessage, ConnectionStatusChangeHandler? statusChange)
    {
        _incomingMessage = incomingMessage ?? throw new ArgumentNullException(nameof(incomingMessage));
        _statusChange = statusChange;
        ResetClientTypeMap();
    }

    public ServerConnection(IncomingMessageHandler incomingMessage)
        : this(incomingMessage, null)
    {
    }

    /// <summary>The built-in name-to-id table, as a copy.</summary>
    public static IReadOnlyDictionary<string, byte> BuiltInClientTypes =>
        new Dictionary<string, byte>(BuiltInTable, StringComparer.Ordinal);

    /// <summary>Source of the list shuffle; a new clock-seeded generator for every connect unless replaced.</summary>
    public Func<Random> RandomFactory { get; set; } = () => new Random();

    /// <summary>
    /// Extra trust anchors for TLS. When set, a router's chain must end in one of these instead of the system's
    /// roots; the host name is checked against the certificate either way.
    /// </summary>
    public X509Certificate2Collection? TrustedRoots { get; set; }

    /// <summary>Longest wait for one TCP connect plus TLS handshake.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Longest a frame write may block on a router that stops reading; also how long the rest of a received
    /// frame may take once its first byte has come. Either ends the link.
    /// </summary>
    public TimeSpan WriteTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public ConnectionState State => (ConnectionState)Volatile.Read(ref _state);

    /// <summary>The current link's writer: its writes so far, the frames they carried, and whether it is blocked now.</summary>
    internal (long Writes, long Frames, bool Blocked) WriterState =>
        _link?.Frames is { } frames ? (frames.WriterCounts.Writes, frames.WriterCounts.Frames, frames.WriterBlocked) : (0, 0, true);

    public IDictionary<string, byte> ClientTypeMap
    {
        set => _types = new TypeTable(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public void ResetClientTypeMap() => _types = new TypeTable(BuiltInTable);

    /// <summary>The id a name travels as under the current table; 0 when the table has none.</summary>
    public byte ClientTypeId(string name) => _types.IdOf(name);

    /// <summary>The name of an id under the current table; "Unknown" when the table has none.</summary>
    public string ClientTypeName(byte id) => _types.NameOf(id);

    public bool Connect(ServerData[] servers)
    {
        ArgumentNullException.ThrowIfNull(servers);
        // A live link is never left running behind a new one.
        if (State == ConnectionState.Connected)
            Disconnect(10000);
        _servers = servers;
        Shuffle(servers, RandomFactory());
        return ListConnect();
    }

    public bool Reconnect()
    {
        Log.Trace("Reconnect:  Disconnecting...");
        Disconnect(10000);
        Log.Trace("Reconnect:  Connecting...");
        return ListConnect();
    }

    public void Disconnect(int timeout)
    {
        var link = _link;
        if (link?.Reader is null)
            return;

        // Frames sent before the disconnect still go out, as long as the router takes them within the time-out.
        link.Frames?.Flush(Math.Max(0, timeout));
        link.Stop = true;
        link.CloseSocket();

        var reader = link.Reader;
        if (reader != Thread.CurrentThread && !reader.Join(Math.Max(0, timeout)))
        {
            Log.ErrorFormat(CultureInfo.InvariantCulture,
                "Disconnect:  SocketReader thread did not terminate within {0} milliseconds.  Aborting thread.", timeout);
        }

        link.Dispose();
        if (_link == link)
            Volatile.Write(ref _state, (int)ConnectionState.Disconnected);
        ReportLoss(link);
    }

    /// <summary>
    /// Hands the frame to the link's outgoing queue and returns without waiting for the router, so no caller
    /// waits behind a router that stops reading. Frames go out in the order they were sent.
    /// </summary>
    public void Send(Message m)
    {
        ArgumentNullException.ThrowIfNull(m);
        var link = _link;
        var frames = link?.Frames;
        if (link is null || link.Stream is null || frames is null)
        {
            Log.Error("Send:  Error sending message - m=" + m, new IOException("Not connected."));
            return;
        }

        var frame = new byte[HEADER_SIZE + m.Body.Length];
        Span<byte> header = frame.AsSpan(0, HEADER_SIZE);
        header[VERSION_OFFSET] = FrameVersion;
        header[CLIENT_TYPE_OFFSET] = _types.IdOf(m.ClientType);
        header[SCRAMBLER_INDEX_OFFSET] = unchecked((byte)m.ScramblerIndex);
        header[HOPCOUNT_OFFSET] = unchecked((byte)(m.HopCount + 1));
        BinaryPrimitives.WriteInt16BigEndian(header[FLAGS_OFFSET..], m.Flags);
        BinaryPrimitives.WriteInt16BigEndian(header[ERROR_OFFSET..], m.Error);
        BinaryPrimitives.WriteInt32BigEndian(header[SOURCE_OFFSET..], m.Source);
        BinaryPrimitives.WriteInt32BigEndian(header[DEST_OFFSET..], m.Dest);
        BinaryPrimitives.WriteInt32BigEndian(header[BODYLENGTH_OFFSET..], m.Body.Length);
        m.Body.CopyTo(frame.AsSpan(HEADER_SIZE));

        if (frames.Send(m, frame) is { } refusal)
            Log.Error("Send:  Error sending message - m=" + m, new IOException(refusal));
    }

    internal static void Shuffle<T>(T[] items, Random random)
    {
        for (int i = items.Length - 1; i >= 1; i--)
        {
            int j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>Splits "host" or "host:port"; false (with the reason) for anything else.</summary>
    internal static bool TryParseServer(string? server, out string host, out int port, out string problem)
    {
        host = string.Empty;
        port = ServerData.DefaultPort;
        problem = string.Empty;
        var pieces = (server ?? string.Empty).Split(':');
        if (pieces.Length > 2 || pieces[0].Length == 0)
        {
            problem = "Connect:  Invalid host format.  host = \"" + server + "\"";
            return false;
        }
        host = pieces[0];
        if (pieces.Length == 2)
        {
            if (!int.TryParse(pieces[1], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535)
            {
                problem = "Connect:  Invalid port.  host = \"" + server + "\"";
                return false;
            }
        }
        return true;
    }

    private bool ListConnect()
    {
        // A reader that saw its link fail may still be reporting the loss: that report belongs before the
        // new link's, or it would clear what is registered on the new one. (After a local disconnect the
        // reader was already waited for, or given up on.)
        var old = _link;
        if (old is { Stop: false, Reader: { } reader } && reader != Thread.CurrentThread && !reader.Join(10000))
            Log.ErrorFormat(CultureInfo.InvariantCulture,
                "Disconnect:  SocketReader thread did not terminate within {0} milliseconds.  Aborting thread.", 10000);
        ResetClientTypeMap();
        foreach (var entry in _servers)
        {
            if (entry is not null && TryConnect(entry))
                break;
        }
        return State == ConnectionState.Connected;
    }

    private bool TryConnect(ServerData entry)
    {
        if (!TryParseServer(entry.Server, out var host, out var port, out var problem))
        {
            Log.Error(problem);
            return false;
        }

        var link = new Link();
        int? previous = null;
        try
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            link.Socket = socket;
            Stream stream;
            // Blocking calls keep the socket in blocking mode, so a read wakes the reader itself instead of going
            // through the runtime's socket thread first; the guard closes the socket under a call that takes too long.
            using (var guard = new ConnectGuard(socket, ConnectTimeout))
            {
                socket.Connect(host, port);
                socket.SendTimeout = (int)Math.Clamp(WriteTimeout.TotalMilliseconds, 0, int.MaxValue);
                stream = new NetworkStream(socket, ownsSocket: true);
                if (entry.IsSecure)
                {
                    var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                    try
                    {
                        tls.AuthenticateAsClient(TlsOptions(host));
                    }
                    catch (AuthenticationException e)
                    {
                        Log.Error("Connect:  SSL authentication failure.", e);
                        tls.Dispose();
                        link.Dispose();
                        return false;
                    }
                    stream = tls;
                }
                guard.Finish();
            }
            link.Stream = stream;
            link.Frames = new FrameQueue(stream, entry.IsSecure ? null : socket, MaxQueuedBytes, link.CloseSocket);

            previous = Volatile.Read(ref _state);
            _link = link;
            Volatile.Write(ref _state, (int)ConnectionState.Connected);
            _statusChange?.Invoke(true);

            var reader = new Thread(() => ReadFrames(link)) { Name = ReaderThreadName, IsBackground = true };
            link.Reader = reader;
            reader.Start();
            new Thread(link.Frames.RunWriter) { Name = WriterThreadName, IsBackground = true }.Start();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Connect:  ", e);
            link.Dispose();
            if (previous is { } before && _link == link)
            {
                // The status handler failed after being told of the link: the attempt fails, the state goes
                // back and the handler hears that the link it was told of is gone.
                _link = null;
                Volatile.Write(ref _state, before);
                ReportLoss(link);
            }
            return false;
        }
    }

    private SslClientAuthenticationOptions TlsOptions(string host)
    {
        var options = new SslClientAuthenticationOptions { TargetHost = host };
        var roots = TrustedRoots;
        if (roots is { Count: > 0 })
        {
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust };
            policy.CustomTrustStore.AddRange(roots);
            options.CertificateChainPolicy = policy;
        }
        return options;
    }

    private void ReadFrames(Link link)
    {
        var header = new byte[HEADER_SIZE];
        var stream = link.Stream!;
        // Waiting for a frame has no limit (the heart beat watches an idle link); once a frame has begun, the
        // rest must come within the write time-out, or a router that stalls mid-frame would leave the link deaf.
        var frames = new FrameReader(stream, WriteTimeout);
        try
        {
            while (!link.Stop)
            {
                frames.ReadHeader(header);
                int length = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(BODYLENGTH_OFFSET));
                if (length < 0 || length > MaxBodyLength)
                    throw new InvalidDataException("Unusable body length " + length.ToString(CultureInfo.InvariantCulture) + ".");
                var body = length == 0 ? [] : new byte[length];
                frames.ReadRest(body);

                if (header[VERSION_OFFSET] != FrameVersion)
                {
                    Log.Error("SocketReader:  Recieved unknown Pellux version number.");
                    continue;
                }

                var types = _types;
                var m = new Message(
                    BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(DEST_OFFSET)),
                    BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(SOURCE_OFFSET)),
                    types.NameOf(header[CLIENT_TYPE_OFFSET]),
                    header[SCRAMBLER_INDEX_OFFSET],
                    BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(FLAGS_OFFSET)),
                    BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(ERROR_OFFSET)),
                    body);
                try
                {
                    _incomingMessage(m);
                }
                catch (Exception e)
                {
                    Log.Error("SocketReader:  _incomingMessage handler thread an exception.  Continuing...", e);
                }
            }
        }
        catch (Exception e)
        {
            try
            {
                stream.Dispose();
            }
            catch (Exception closeFailure)
            {
                Log.Error("SocketReader:  Error closing Pellux client stream.", closeFailure);
            }
            if (!link.Stop)
                Log.Error("SocketReader:  The socket was closed.", e);
            link.Frames?.Close("The connection is closed.");
            if (_link == link)
                Volatile.Write(ref _state, (int)ConnectionState.Disconnected);
            ReportLoss(link);
        }
    }

    // A connection is lost once, whether the reader or a local disconnect notices first. A failing status
    // handler is logged: on the reader thread it would otherwise end the process.
    private void ReportLoss(Link link)
    {
        if (Interlocked.Exchange(ref link.LossReported, 1) != 0)
            return;
        try
        {
            _statusChange?.Invoke(false);
        }
        catch (Exception e)
        {
            Log.Error("ConnectionStatusChangeHandler:  Status handler threw an exception.", e);
        }
    }

    private static IDictionary<string, byte> BuildBuiltInTable()
    {
        var table = new OrderedDictionary<string, byte>(StringComparer.Ordinal);
        foreach (var (name, id) in BuiltInEntries)
            table.Add(name, id);
        return new System.Collections.ObjectModel.ReadOnlyDictionary<string, byte>(table);
    }

    private sealed class TypeTable
    {
        private readonly IDictionary<string, byte> _nameToId;
        private readonly Dictionary<byte, string> _idToName = new();

        public TypeTable(IDictionary<string, byte> nameToId)
        {
            _nameToId = nameToId;
            foreach (var (name, id) in nameToId)
                _idToName[id] = name;
        }

        public byte IdOf(string name) => name is not null && _nameToId.TryGetValue(name, out var id) ? id : (byte)0;

        public string NameOf(byte id) => _idToName.TryGetValue(id, out var name) ? name : PelluxClientType.Unknown;
    }

    /// <summary>Closes the socket when the connect and handshake have not finished within the time-out.</summary>
    private sealed class ConnectGuard : IDisposable
    {
        private readonly Socket _socket;
        private readonly Timer _timer;
        private readonly TimeSpan _timeout;
        private bool _finished;
        private bool _fired;

        public ConnectGuard(Socket socket, TimeSpan timeout)
        {
            _socket = socket;
            _timeout = timeout;
            _timer = new Timer(_ => Fire(), null, timeout <= TimeSpan.Zero ? Timeout.InfiniteTimeSpan : timeout, Timeout.InfiniteTimeSpan);
        }

        private void Fire()
        {
            lock (this)
            {
                if (_finished)
                    return;
                _fired = true;
            }
            _socket.Close();
        }

        /// <summary>Ends the guard; a connect that the guard had already cut off fails as a time-out.</summary>
        public void Finish()
        {
            lock (this)
            {
                _finished = true;
                if (_fired)
                    throw new TimeoutException("Connect and handshake took longer than " + _timeout.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms.");
            }
        }

        public void Dispose()
        {
            lock (this)
                _finished = true;
            _timer.Dispose();
        }
    }

    /// <summary>One connection attempt's socket, stream, reader, outgoing frames and stop flag.</summary>
    private sealed class Link : IDisposable
    {
        public int LossReported;
        private volatile bool _stop;

        public Socket? Socket;
        public volatile Stream? Stream;
        public FrameQueue? Frames;
        public Thread? Reader;

        public bool Stop
        {
            get => _stop;
            set => _stop = value;
        }

        public void CloseSocket()
        {
            try
            {
                Socket?.Close();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            Frames?.Close("Not connected.");
            var stream = Stream;
            Stream = null;
            try
            {
                stream?.Dispose();
            }
            catch (Exception e)
            {
                Log.Error("SocketReader:  Error closing Pellux client stream.", e);
            }
            CloseSocket();
        }
    }
}
