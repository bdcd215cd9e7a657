using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LocalVenue.Router;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Wrapper;

namespace Messaging.Tests.Service;

/// <summary>Items handed over by another thread, taken in order with a deadline.</summary>
internal sealed class Inbox<T>
{
    private readonly BlockingCollection<T> _items = new();

    public void Add(T item) => _items.Add(item);

    public int Count => _items.Count;

    public T Next(TimeSpan? timeout = null)
    {
        if (!_items.TryTake(out var item, timeout ?? Wait.Default))
            throw new TimeoutException("Nothing arrived: " + typeof(T).Name);
        return item;
    }

    public bool NoneWithin(TimeSpan span) => !_items.TryTake(out _, span);
}

/// <summary>
/// A messenger on the local router with short waits, its events recorded. Its engine factory makes real
/// engines and counts them, one per connection attempt.
/// </summary>
internal sealed class MessengerRig : IDisposable
{
    private readonly ConcurrentQueue<PelluxConnectionStatus> _statuses = new();
    private int _attempts;

    public MessengerRig(ServerData[]? servers, string clientType = PelluxClientType.MobileGameDevice, string username = "guest", string password = "secret")
    {
        Messenger = new PelluxMessenger(servers, clientType, username, password)
        {
            ReconnectInterval = 50,
            RegistrationTimeout = 2000,
            ConnectWaitTimeout = 5000,
            CloseJoinTimeout = 5000,
        };
        Messenger.GeneratePellux = (list, listener) =>
        {
            Interlocked.Increment(ref _attempts);
            return new Pellux(list, listener, new UUIDIdGenerator(), new PelluxOptions { DisconnectTimeout = 1000, HeartBeatLossTimeout = 1000 });
        };
        Messenger.ConnectionStatusChanged += (_, e) => _statuses.Enqueue(e.Status);
        Messenger.Message += (_, e) => Messages.Add(e);
        Messenger.ResponseMessage += (_, e) => Responses.Add(e);
        Messenger.Event += (_, e) => Events.Add(e);
        Messenger.Error += (_, e) => Errors.Add(e);
    }

    public PelluxMessenger Messenger { get; }

    /// <summary>Engines made so far: one per connection attempt.</summary>
    public int Attempts => Volatile.Read(ref _attempts);

    public PelluxConnectionStatus[] Statuses => _statuses.ToArray();

    public Inbox<PelluxMessageEventArgs> Messages { get; } = new();
    public Inbox<PelluxResponseMessageEventArgs> Responses { get; } = new();
    public Inbox<PelluxEventArgs> Events { get; } = new();
    public Inbox<PelluxErrorEventArgs> Errors { get; } = new();

    public void WaitForStatus(PelluxConnectionStatus status, TimeSpan? timeout = null) =>
        Wait.Until(() => Messenger.ConnectionStatus == status, "status " + status, timeout);

    /// <summary>Waits until the messenger has settled connected, with no run pending.</summary>
    public void WaitConnected() =>
        Wait.Until(() => Messenger.ConnectionStatus == PelluxConnectionStatus.Connected && !Messenger.IsRunActive, "a settled connection");

    public void Dispose() => Messenger.Dispose();
}

/// <summary>A router and the messengers of one test, all stopped with the scope.</summary>
internal sealed class MessengerScope : IDisposable
{
    private readonly List<MessengerRig> _rigs = new();

    public MessengerScope()
    {
        Router = new RouterScope(false);
    }

    public RouterScope Router { get; }
    public LocalRouter LocalRouter => Router.Router;
    public ServerData[] Servers => [Router.Entry];

    public MessengerRig Rig(string clientType = PelluxClientType.MobileGameDevice, ServerData[]? servers = null)
    {
        var rig = new MessengerRig(servers ?? Servers, clientType);
        lock (_rigs) _rigs.Add(rig);
        return rig;
    }

    /// <summary>A connected messenger with one registration, settled.</summary>
    public MessengerRig Connected(string name, string clientType = PelluxClientType.MobileGameDevice)
    {
        var rig = Rig(clientType);
        rig.Messenger.AddRegistration(name);
        Assert.True(rig.Messenger.Connect());
        rig.WaitConnected();
        return rig;
    }

    /// <summary>
    /// Waits until the router applies a subscription; it logs a frame before acting on it, so seeing
    /// the "Subscribe" frame is not enough.
    /// </summary>
    public void WaitSubscribed(string name, string clientType) =>
        LocalRouter.WaitFor(() => LocalRouter.IdOf(name) is int id && LocalRouter.SubscriptionsOf(id).Contains(clientType),
            what: name + " subscribed to " + clientType);

    /// <summary>A port on which nothing listens.</summary>
    public static ServerData RefusedEntry()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new ServerData("127.0.0.1:" + port, false);
    }

    public void Dispose()
    {
        MessengerRig[] rigs;
        lock (_rigs) rigs = _rigs.ToArray();
        foreach (var rig in rigs)
            rig.Dispose();
        Router.Dispose();
    }
}

/// <summary>A peer of the router's own codec that publishes events.</summary>
internal sealed class EventPublisher : IDisposable
{
    private readonly RouterClient _client = new();
    private readonly int _id;
    private readonly string _frameType;

    public EventPublisher(LocalRouter router, string name = "publisher", string frameType = PelluxClientType.GameChannel)
    {
        _client.Connect("127.0.0.1", router.Port);
        _frameType = frameType;
        _id = _client.Register(name, frameType);
    }

    /// <summary>Sends an event frame of the publisher's type whose body names <paramref name="bodyClientType"/>.</summary>
    public void Publish(string bodyClientType, string messageType, string payload)
    {
        var body = "{\"message.type\":\"" + messageType + "\",\"message.id\":\"" + Guid.NewGuid().ToString("D")
            + "\",\"clientTypeString\":\"" + bodyClientType + "\",\"payload\":\"" + payload + "\"}";
        PublishRaw(body);
    }

    public void PublishRaw(string body) =>
        _client.Send(0, _id, _frameType, System.Text.Encoding.UTF8.GetBytes(body), FrameFlags.Event);

    public void Dispose() => _client.Dispose();
}
