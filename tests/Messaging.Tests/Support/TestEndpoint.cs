using System.Collections.Concurrent;
using LocalVenue.Router;
using Quelt.Pellux.Client.Core;

namespace Messaging.Tests.Support;

/// <summary>An endpoint whose hooks record what the engine hands it, for tests to wait on.</summary>
public sealed class TestEndpoint : PelluxClientBase
{
    private readonly BlockingCollection<Message> _messages = new();
    private readonly BlockingCollection<Message> _events = new();
    private readonly BlockingCollection<Error> _errors = new();
    private int _registered;
    private int _deregistered;

    public TestEndpoint(string name, string type = PelluxClientType.MobileGameDevice, GroupType group = GroupType.Single)
        : base(name, type, group, "guest", "secret")
    {
    }

    /// <summary>Runs inside <see cref="OnRegistered"/>, on the reader thread.</summary>
    public Action<TestEndpoint>? WhenRegistered { get; set; }

    /// <summary>The id the endpoint had when its <see cref="OnRegistered"/> ran.</summary>
    public int IdAtRegistration { get; private set; } = -1;

    public int RegisteredCount => Volatile.Read(ref _registered);
    public int DeregisteredCount => Volatile.Read(ref _deregistered);
    public int ErrorCount => _errors.Count;

    public override void OnRegistered()
    {
        IdAtRegistration = Id;
        WhenRegistered?.Invoke(this);
        Interlocked.Increment(ref _registered);
    }

    public override void OnDeregistered() => Interlocked.Increment(ref _deregistered);

    public override void OnMessage(Message m) => _messages.Add(m);

    public override void OnEvent(Message m) => _events.Add(m);

    public override void OnError(Error error) => _errors.Add(error);

    public Message NextMessage(TimeSpan? timeout = null) => Take(_messages, timeout, "message");

    public Message NextEvent(TimeSpan? timeout = null) => Take(_events, timeout, "event");

    public Error NextError(TimeSpan? timeout = null) => Take(_errors, timeout, "error");

    public bool NoMessageWithin(TimeSpan span) => !_messages.TryTake(out _, span);

    public bool NoEventWithin(TimeSpan span) => !_events.TryTake(out _, span);

    public bool NoErrorWithin(TimeSpan span) => !_errors.TryTake(out _, span);

    /// <summary>Registers on the engine and waits for the router's answer.</summary>
    public TestEndpoint RegisterOn(Pellux pellux)
    {
        int before = RegisteredCount;
        pellux.RegisterClient(this);
        Wait.Until(() => RegisteredCount > before, $"registration of {Name}");
        return this;
    }

    private static T Take<T>(BlockingCollection<T> from, TimeSpan? timeout, string what)
    {
        if (!from.TryTake(out var item, timeout ?? Wait.Default))
            throw new TimeoutException($"No {what} arrived.");
        return item;
    }
}

/// <summary>Records every status change the engine reports.</summary>
public sealed class StatusRecorder : IPelluxStatusListener
{
    private readonly ConcurrentQueue<(bool Connected, bool Expected)> _changes = new();

    public (bool Connected, bool Expected)[] Changes => _changes.ToArray();

    public void OnConnectionStatusChange(bool isConnected, bool isExpected) => _changes.Enqueue((isConnected, isExpected));
}

/// <summary>A clock that moves only when the test says so.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Engines against one router, with short periods, disposed with the scope.</summary>
public sealed class EngineScope : IDisposable
{
    private readonly List<Pellux> _engines = new();

    public EngineScope(bool secure = false, RouterOptions? routerOptions = null)
    {
        Router = new RouterScope(secure, routerOptions);
    }

    public RouterScope Router { get; }
    public LocalRouter LocalRouter => Router.Router;

    public Pellux Engine(PelluxOptions? options = null, IPelluxStatusListener? listener = null, bool connect = true)
    {
        options ??= new PelluxOptions { DisconnectTimeout = 2000 };
        options.TrustedRoots ??= TestCertificates.TrustOnly(TestCertificates.Localhost);
        var pellux = new Pellux([Router.Entry], listener, new UUIDIdGenerator(), options);
        lock (_engines) _engines.Add(pellux);
        if (connect)
        {
            Assert.True(pellux.Connect());
            int number = LocalRouter.Connections.Count;
            // The type map answer is in once the router has seen the request; later frames follow it.
            Wait.Until(() => LocalRouter.Frames.Count(f => f.Command == "ClientTypeMapRequest") >= number, "the type map request");
        }
        return pellux;
    }

    public void Dispose()
    {
        Pellux[] engines;
        lock (_engines) engines = _engines.ToArray();
        foreach (var e in engines)
        {
            try
            {
                e.Dispose();
            }
            catch (ObjectDisposedException)
            {
            }
        }
        Router.Dispose();
    }
}
