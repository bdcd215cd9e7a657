/*
 * Measures message exchange at three levels: the client facade, the bare engines below it and a
 * raw TCP echo. Each level has its own setup and cleanup, and a setup must finish before its
 * benchmarks run, because they use the fields it fills. In the facade runs alpha sends to beta,
 * whose handler either answers or counts under a lock that the sender waits on. The engine runs
 * use two BenchEndpoint objects and semaphores in the same roles, and the echo runs talk to the
 * background thread of EchoPeer. RoundTripLatency calls the same methods directly.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using LocalVenue.Router;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.ClientWrapper;

namespace Bench.Messaging;

/// <summary>
/// The client facade between two clients through the local router on 127.0.0.1, against a plain
/// length-prefixed TCP echo of the same body in the same run (the physical limit here).
/// Round trip: one <c>SendMessageAndWait</c> answered by the other client's handler, or one echo.
/// One-way: a burst of envelopes until the receiver's handler has seen the last one, per envelope.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*MessagingBenchmarks*'
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
[Config(typeof(Columns))]
public class MessagingBenchmarks
{
    /// <summary>
    /// Also passed as OperationsPerInvoke, so the time of a whole burst is divided by this number.
    /// A larger burst must still arrive within the 30 seconds that the waits allow.
    /// </summary>
    public const int Burst = 20000;

    private LocalRouter? _router;
    private PelluxClient? _alpha;
    private PelluxClient? _beta;
    private int _betaId;
    /// <summary>
    /// Written by beta's handler and by the benchmark, so both this and _target are touched under
    /// _arrived.
    /// </summary>
    private int _received;
    private int _target;
    private readonly object _arrived = new object();

    private EchoPeer? _echo;
    private Socket? _echoClient;
    private byte[] _echoFrame = [];
    private byte[] _echoReply = [];

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(StatisticColumn.Median, StatisticColumn.OperationsPerSecond);
        }
    }

    /// <summary>A body of the size the game link sends: an answer report.</summary>
    private static PelluxMessage Answer(int index)
    {
        var m = new PelluxMessage("PelluxClientAnswerSubmitted");
        m.put("PlayerName", "Guest 17");
        m.put("PlayerId", 123456);
        m.put("PlayerAnswers", "1,950,1,2100:2,800,0,3400:-1,0:3,1000,2,900");
        m.put("EventIndex", index);
        return m;
    }

    /// <summary>
    /// Shares _router and _betaId with SetupEngines, so one instance should hold just one of the
    /// two setups at a time.
    /// </summary>
    [GlobalSetup(Targets = [nameof(FacadeRoundTrip), nameof(FacadeOneWay)])]
    public void SetupFacade()
    {
        _router = new LocalRouter();
        _router.Start(0);
        var servers = new[] { new ServerData(_router.Address, false) };
        _alpha = new PelluxClient(servers, PelluxClientType.GameChannel);
        _beta = new PelluxClient(servers, PelluxClientType.GameChannel);
        if (!_alpha.Connect() || !_beta.Connect())
        {
            throw new InvalidOperationException("No connection to the local router.");
        }
        _alpha.AddRegistration("bench.alpha");
        _beta.AddRegistration("bench.beta");
        _betaId = _beta.GetRegistrationId("bench.beta");
        _beta.OnMessageEvent += (name, m) =>
        {
            // "Ask" is the one type that gets a reply. Anything else counts towards the burst, so
            // a new kind of message sent to beta would end a one-way run early unless it is
            // handled here.
            if (m.MessageType == "Ask")
            {
                _beta.SendMessage(m.SourceId, m.generateResponse(), name);
                return;
            }
            lock (_arrived)
            {
                // The waiter is woken once the target is reached and not for each envelope, which
                // keeps thread switches out of the one-way figure.
                if (++_received >= _target)
                {
                    Monitor.PulseAll(_arrived);
                }
            }
        };
        // Resolve and warm the path once.
        _alpha.SendMessageAndWait(_betaId, new PelluxMessage("Ask"), 5000);
    }

    [GlobalCleanup(Targets = [nameof(FacadeRoundTrip), nameof(FacadeOneWay)])]
    public void CleanupFacade()
    {
        // Clients go before the router they are connected to. The null checks let cleanup run
        // after a setup that stopped halfway.
        _alpha?.Dispose();
        _beta?.Dispose();
        _router?.Dispose();
    }

    [Benchmark]
    public PelluxResponseMessage FacadeRoundTrip()
    {
        var request = Answer(1);
        // Changes the type but keeps the fields, so the body stays like the one-way body while
        // beta's handler answers it instead of counting it.
        request.MessageType = "Ask";
        return _alpha!.SendMessageAndWait(_betaId, request, 5000);
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void FacadeOneWay()
    {
        // Both values are reset before the first send. Otherwise early envelopes of this burst
        // would be added to the total of the last one.
        lock (_arrived)
        {
            _received = 0;
            _target = Burst;
        }
        for (int i = 0; i < Burst; i++)
        {
            _alpha!.SendMessage(_betaId, Answer(i));
        }
        lock (_arrived)
        {
            // The deadline is set once for the whole wait, and each pass waits for what is left of
            // it: a wake-up after 10000 ms leaves 20000. The loop checks the count again after
            // each wake-up, because a timed-out wait returns too.
            var deadline = Environment.TickCount64 + 30000;
            while (_received < _target)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    throw new TimeoutException("Only " + _received.ToString(CultureInfo.InvariantCulture) + " envelopes arrived.");
                }
                Monitor.Wait(_arrived, (int)left);
            }
        }
    }

    private Pellux? _engineA;
    private Pellux? _engineB;
    private BenchEndpoint? _endpointA;
    private BenchEndpoint? _endpointB;

    [GlobalSetup(Target = nameof(EngineRoundTrip))]
    public void SetupEngines()
    {
        _router = new LocalRouter();
        _router.Start(0);
        var servers = new[] { new ServerData(_router.Address, false) };
        _engineA = new Pellux(servers);
        _engineB = new Pellux(servers);
        if (!_engineA.Connect() || !_engineB.Connect())
        {
            throw new InvalidOperationException("No connection to the local router.");
        }
        // Endpoint A asks and waits, endpoint B sends each body back. Both must be registered
        // before B's Id is read as the destination.
        _endpointA = new BenchEndpoint("bench.engine.a", answer: false);
        _endpointB = new BenchEndpoint("bench.engine.b", answer: true);
        _endpointA.RegisterOn(_engineA);
        _endpointB.RegisterOn(_engineB);
        _betaId = _endpointB.Id;
    }

    [GlobalCleanup(Target = nameof(EngineRoundTrip))]
    public void CleanupEngines()
    {
        _engineA?.Dispose();
        _engineB?.Dispose();
        _router?.Dispose();
    }

    /// <summary>The same body through the router between two bare session engines, answered on the reader thread: the facade's floor.</summary>
    [Benchmark]
    public void EngineRoundTrip() => _endpointA!.Ask(_betaId, Answer(1).toBytes());

    [GlobalSetup(Targets = [nameof(EchoRoundTrip), nameof(EchoOneWay)])]
    public void SetupEcho()
    {
        _echo = new EchoPeer();
        _echoClient = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _echoClient.Connect(IPAddress.Loopback, _echo.Port);
        // The same body the facade sends, plus the router frame's 20-byte header as the prefix block.
        var body = Answer(1).toBytes();
        _echoFrame = new byte[20 + body.Length];
        // The length goes into bytes 16 to 19, where EchoPeer looks for it. The 16 bytes before it
        // stay zero, and the peer does not interpret them.
        BinaryPrimitives.WriteInt32BigEndian(_echoFrame.AsSpan(16), body.Length);
        body.CopyTo(_echoFrame, 20);
        // Exactly one frame long, so a filled buffer means that the whole echo is back and nothing
        // is left over for the next round trip.
        _echoReply = new byte[_echoFrame.Length];
    }

    [GlobalCleanup(Targets = [nameof(EchoRoundTrip), nameof(EchoOneWay)])]
    public void CleanupEcho()
    {
        _echoClient?.Dispose();
        _echo?.Dispose();
    }

    [Benchmark]
    public void EchoRoundTrip()
    {
        // The peer reads this flag after each complete frame, so it may change only when no frame
        // is under way. Both echo benchmarks ensure that by waiting for their last frame before
        // they return.
        _echo!.Echo = true;
        _echoClient!.Send(_echoFrame);
        EchoPeer.ReadFully(_echoClient, _echoReply);
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void EchoOneWay()
    {
        _echo!.Echo = false;
        // The peer's count is never reset, so the target is relative: with 20000 frames already
        // counted, this burst waits for 40000.
        long start = _echo.Counted;
        for (int i = 0; i < Burst; i++)
        {
            _echoClient!.Send(_echoFrame);
        }
        _echo.WaitForCount(start + Burst);
    }
}

/// <summary>
/// A plain TCP peer on 127.0.0.1 that reads frames of a 20-byte header (length in its last four bytes)
/// and a body, and either writes each back or only counts it.
/// </summary>
internal sealed class EchoPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which is known only after Start. The constructor
    /// therefore starts the listener, reads the port and then launches the thread.
    /// </summary>
    private readonly TcpListener _listener = new TcpListener(IPAddress.Loopback, 0);
    private readonly object _counted = new object();
    private long _count;
    private Socket? _socket;

    public EchoPeer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        new Thread(Run) { IsBackground = true, Name = "EchoPeer" }.Start();
    }

    public int Port { get; }

    /// <summary>
    /// Volatile because the benchmark thread writes it and the peer's thread reads it without a
    /// lock.
    /// </summary>
    public volatile bool Echo;

    public long Counted
    {
        get { lock (_counted) return _count; }
    }

    /// <summary>
    /// Returns at once if the count is already reached. Run pulses after each counted frame, so the
    /// loop wakes often and checks again, up to one shared 30-second deadline.
    /// </summary>
    public void WaitForCount(long count)
    {
        lock (_counted)
        {
            var deadline = Environment.TickCount64 + 30000;
            while (_count < count)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    throw new TimeoutException("The echo peer did not receive every frame.");
                }
                Monitor.Wait(_counted, (int)left);
            }
        }
    }

    /// <summary>
    /// TCP keeps no message borders, so a 20-byte header may come as 12 bytes and then 8. The loop
    /// goes on until the buffer is full, and a receive of 0 means that the other side has closed.
    /// </summary>
    public static void ReadFully(Socket socket, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            if (n == 0)
            {
                throw new EndOfStreamException();
            }
            read += n;
        }
    }

    /// <summary>
    /// Serves a single connection, frame by frame, until a socket closes. The exceptions caught at
    /// the end are the normal way out of a blocked call on shutdown.
    /// </summary>
    private void Run()
    {
        try
        {
            _socket = _listener.AcceptSocket();
            _socket.NoDelay = true;
            var header = new byte[20];
            var body = new byte[64 * 1024];
            while (true)
            {
                ReadFully(_socket, header);
                int length = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16));
                // Bodies up to 65536 bytes reuse one buffer, so the peer adds no allocation per
                // frame to the measurement. It may be longer than the body, hence the explicit
                // length in the receive and send calls.
                var slice = length <= body.Length ? body : new byte[length];
                int read = 0;
                while (read < length)
                {
                    int n = _socket.Receive(slice, read, length - read, SocketFlags.None);
                    if (n == 0)
                    {
                        return;
                    }
                    read += n;
                }
                if (Echo)
                {
                    _socket.Send(header);
                    _socket.Send(slice, 0, length, SocketFlags.None);
                }
                else
                {
                    lock (_counted)
                    {
                        _count++;
                        Monitor.PulseAll(_counted);
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or EndOfStreamException)
        {
        }
    }

    public void Dispose()
    {
        // Closing the listener and the socket breaks a blocked accept or receive, which lets the
        // thread in Run end.
        _listener.Stop();
        _socket?.Dispose();
    }
}

/// <summary>A bare endpoint: answers on the reader thread, or lets a waiting caller go when the answer arrives.</summary>
internal sealed class BenchEndpoint : PelluxClientBase
{
    private readonly bool _answer;
    /// <summary>
    /// Both semaphores start at 0 and remember a release, so an answer that arrives before the
    /// caller starts to wait is not lost.
    /// </summary>
    private readonly SemaphoreSlim _registered = new SemaphoreSlim(0);
    private readonly SemaphoreSlim _answered = new SemaphoreSlim(0);

    public BenchEndpoint(string name, bool answer)
        : base(name, PelluxClientType.GameChannel, GroupType.Single, string.Empty, string.Empty)
    {
        _answer = answer;
    }

    public void RegisterOn(Pellux engine)
    {
        engine.RegisterClient(this);
        if (!_registered.Wait(5000))
        {
            throw new TimeoutException("No registration answer.");
        }
    }

    /// <summary>
    /// Callers must take turns: a release does not say which question it answers.
    /// </summary>
    public void Ask(int dest, byte[] body)
    {
        Send(dest, body);
        if (!_answered.Wait(5000))
        {
            throw new TimeoutException("No answer.");
        }
    }

    public override void OnRegistered() => _registered.Release();

    public override void OnDeregistered()
    {
    }

    public override void OnMessage(Message m)
    {
        if (_answer)
        {
            Send(m.Source, m.Body);
        }
        else
        {
            _answered.Release();
        }
    }

    public override void OnError(Error error)
    {
    }
}
