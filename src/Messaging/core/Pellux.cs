using System.Globalization;
using log4net;
using Quelt.Pellux.Client.Core.Impl;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.Client.Core;

/// <summary>
/// The session engine over one router connection: control protocol (type map, registrations, heart beat,
/// server ping), dispatch of every received frame to its endpoint, name resolution and the two timers.
/// </summary>
public sealed class Pellux : IPellux
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(Pellux));

    private readonly IIdGenerator _idGenerator;
    private readonly IPelluxStatusListener? _statusListener;
    private readonly PelluxOptions _options;

    // Guards both maps; held only while a map is read or changed. Also the disconnect wait object.
    private readonly object _mapLock = new();
    private readonly Dictionary<int, IPelluxClient> _clients = new();
    private readonly Dictionary<string, IPelluxClient> _pendingRegistrations = new(StringComparer.Ordinal);

    private readonly object _pendingNamesLock = new();
    private readonly Dictionary<string, List<NameResolverCalback>> _pendingNames = new(StringComparer.Ordinal);

    private readonly ITimer _inactivityTimer;
    private readonly ITimer _nameTimer;

    private ServerData[] _servers;
    private IServerConnection _connection;
    private IResolvedNameCache _nameCache = new ResolvedNameCache();
    private volatile bool _disconnecting;
    private int _heartBeatCount;
    private int _disposed;

    public Pellux(ServerData[] servers, IPelluxStatusListener? statusListener, IIdGenerator idGenerator, PelluxOptions? options)
    {
        _servers = servers ?? throw new ArgumentNullException(nameof(servers));
        _statusListener = statusListener;
        _idGenerator = idGenerator ?? throw new ArgumentNullException(nameof(idGenerator));
        _options = options?.Clone() ?? new PelluxOptions();

        var connection = new ServerConnection(HandleFrame, HandleConnectionStatus)
        {
            TrustedRoots = _options.TrustedRoots,
            WriteTimeout = _options.WriteTimeout,
        };
        if (_options.RandomFactory is { } random)
            connection.RandomFactory = random;
        _connection = connection;

        var time = _options.TimeProvider ?? TimeProvider.System;
        _inactivityTimer = time.CreateTimer(_ => InactivityTimerEvent(), null, _options.InactivityPeriod, _options.InactivityPeriod);
        _nameTimer = time.CreateTimer(_ => NameResolverTimerCallback(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public Pellux(ServerData[] servers, IPelluxStatusListener? statusListener, IIdGenerator idGenerator)
        : this(servers, statusListener, idGenerator, null)
    {
    }

    public Pellux(ServerData[] servers, IPelluxStatusListener? statusListener)
        : this(servers, statusListener, new UUIDIdGenerator())
    {
    }

    public Pellux(string server, bool isSecure, IPelluxStatusListener? statusListener, IIdGenerator idGenerator)
        : this([new ServerData(server, isSecure)], statusListener, idGenerator)
    {
    }

    public Pellux(string server, bool isSecure, IPelluxStatusListener? statusListener)
        : this(server, isSecure, statusListener, new UUIDIdGenerator())
    {
    }

    public Pellux(string server, bool isSecure)
        : this(server, isSecure, null)
    {
    }

    public Pellux(ServerData[] servers)
        : this(servers, null)
    {
    }

    public ConnectionState State => _connection.State;

    public int NumClients
    {
        get { lock (_mapLock) return _clients.Count; }
    }

    public int NumPendingRegistrations
    {
        get { lock (_mapLock) return _pendingRegistrations.Count; }
    }

    public IServerConnection ServerConnection
    {
        get => _connection;
        set => _connection = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IResolvedNameCache NameCache
    {
        get => _nameCache;
        set => _nameCache = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool Connect()
    {
        Log.Debug("Connect:  IN");
        _disconnecting = false;
        _nameCache.EmptyCache();
        lock (_pendingNamesLock)
            _pendingNames.Clear();

        Interlocked.Exchange(ref _heartBeatCount, 0);
        bool connected = _connection.Connect(_servers);
        if (connected)
            SendControl(new ClientTypeMapRequest(), 0);
        Log.Debug("Connect:  OUT");
        return connected;
    }

    public bool Connect(ServerData[] servers)
    {
        _servers = servers ?? throw new ArgumentNullException(nameof(servers));
        return Connect();
    }

    public bool Connect(string server, bool isSecure) => Connect([new ServerData(server, isSecure)]);

    public bool Reconnect()
    {
        Log.Debug("Reconnect:  IN");
        _nameCache.EmptyCache();
        _disconnecting = true;
        Interlocked.Exchange(ref _heartBeatCount, 0);
        bool connected = _connection.Reconnect();
        lock (_mapLock)
        {
            _clients.Clear();
            _pendingRegistrations.Clear();
        }
        _disconnecting = false;
        if (connected)
            SendControl(new ClientTypeMapRequest(), 0);
        Log.Debug("Reconnect:  OUT");
        return connected;
    }

    public void Disconnect()
    {
        Log.Debug("Disconnect:  IN");
        _disconnecting = true;
        InnerDisconnect(_options.DisconnectTimeout);
        Log.Debug("Disconnect:  OUT");
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        Log.Debug("Dispose:  IN");
        InnerDisconnect(_options.DisconnectTimeout);
        _inactivityTimer.Dispose();
        _nameTimer.Dispose();
        Log.Debug("Dispose:  OUT");
    }

    public void RegisterClient(IPelluxClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        Log.Debug("RegisterClient:  IN");
        if (_connection.State != ConnectionState.Connected)
            throw new InvalidOperationException("Not connected");
        if (client.IsRegistered)
            throw new InvalidOperationException("Client already registered");

        var messageId = _idGenerator.newId();
        var message = new RegisterClientMessage(client.Name, client.Type, client.GroupType, client.Username, client.Password, messageId);
        lock (_mapLock)
            _pendingRegistrations[messageId] = client;
        SendControl(message, 0);
        Log.Debug("RegisterClient:  OUT");
    }

    public void DeregisterClient(IPelluxClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        Log.Debug("DeregisterClient:  IN");
        if (_connection.State == ConnectionState.Connected)
        {
            client.Deregister(true);
        }
        else
        {
            // By the endpoint itself, not its id: after a loss its id is already cleared but the map still holds it.
            lock (_mapLock)
            {
                foreach (var key in _clients.Where(e => ReferenceEquals(e.Value, client)).Select(e => e.Key).ToList())
                    _clients.Remove(key);
            }
        }
        Log.Debug("DeregisterClient:  OUT");
    }

    public void ResolveName(int requestingId, string name, NameResolverCalback callback)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(callback);
        Log.Debug("ResolveName:  IN");
        var id = _nameCache.Get(name);
        if (id is not null)
        {
            callback(name, id);
        }
        else
        {
            lock (_pendingNamesLock)
            {
                if (_pendingNames.TryGetValue(name, out var waiting))
                {
                    if (!waiting.Contains(callback))
                        waiting.Add(callback);
                }
                else
                {
                    _pendingNames[name] = [callback];
                    SendControl(new NameResolutionMessage(name), requestingId);
                    _nameTimer.Change(_options.NameResolutionPeriod, _options.NameResolutionPeriod);
                }
            }
        }
        Log.Debug("ResolveName:  OUT");
    }

    public int? GetClientIdForName(string name) => _nameCache.Get(name);

    public void Send(Message m) => _connection.Send(m);

    private void SendControl(RouterControlMessage body, int source) =>
        _connection.Send(new Message(0, source, PelluxClientType.Unknown, 0, Message.FLG_CTRL, Message.ERR_NONE, body.asBytes()));

    private void InnerDisconnect(int timeout)
    {
        List<IPelluxClient>? registered = null;
        if (_connection.State == ConnectionState.Connected)
        {
            lock (_mapLock)
            {
                // An endpoint kept after deregistering has no answer to wait for: it leaves the map now.
                foreach (var key in _clients.Where(e => !e.Value.IsRegistered).Select(e => e.Key).ToList())
                    _clients.Remove(key);
                if (_clients.Count > 0)
                    registered = _clients.Values.ToList();
            }
        }
        if (registered is not null)
        {
            _disconnecting = true;
            foreach (var client in registered)
            {
                try
                {
                    client.Deregister();
                }
                catch (Exception e)
                {
                    Log.Error("Disconnect:  Deregistration of " + client.Name + " failed.", e);
                }
            }
            WaitForDisconnect(timeout);
        }
        _connection.Disconnect(timeout);
    }

    private bool WaitForDisconnect(int timeout)
    {
        try
        {
            var deadline = DateTime.UtcNow.AddMilliseconds(timeout);
            lock (_mapLock)
            {
                // A link lost meanwhile brings no more answers: no point waiting out the time-out.
                while (_clients.Count > 0 && _connection.State == ConnectionState.Connected)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero)
                        return false;
                    Monitor.Wait(_mapLock, left);
                }
                return _clients.Count == 0;
            }
        }
        catch (ThreadInterruptedException e)
        {
            Log.Error("WaitForDisconnect:  ", e);
            return false;
        }
    }

    private IPelluxClient? ClientById(int id)
    {
        lock (_mapLock)
            return _clients.GetValueOrDefault(id);
    }

    // Reader thread: every received frame.
    private void HandleFrame(Message m)
    {
        Interlocked.Exchange(ref _heartBeatCount, 0);
        RestartInactivityTimer();

        if (m.isEvent)
        {
            var client = ClientById(m.Dest);
            if (client is null)
                Log.Error("HandleEvent:  Received event for unkown client " + m.Dest.ToString(CultureInfo.InvariantCulture));
            else
                client.OnEvent(m);
        }
        else if (m.isControl)
        {
            HandleControlMessage(m);
        }
        else if (m.isError)
        {
            HandleError(new Error(PelluxErrorType.DeliveryError, string.Empty, m));
        }
        else
        {
            var client = ClientById(m.Dest);
            if (client is null)
                Log.ErrorFormat(CultureInfo.InvariantCulture, "MessageHandler:  Client {0} not found.", m.Dest);
            else
                client.OnMessage(m);
        }
    }

    private void RestartInactivityTimer()
    {
        try
        {
            _inactivityTimer.Change(_options.InactivityPeriod, _options.InactivityPeriod);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void HandleControlMessage(Message m)
    {
        var control = new RouterControlMessage(m.Body);
        var command = control.GetField("Command");
        switch (command)
        {
            case "ClientTypeMapResponse":
                HandleClientTypeMap(control);
                break;
            case "RegisterClient":
                HandleRegisterClient(control);
                break;
            case "DeregisterClient":
                HandleDeregisterClient(m);
                break;
            case "ResolveNames":
                HandleNameResolutionResponse(control);
                break;
            case "HeartBeat":
                if (Log.IsTraceEnabled())
                    Log.Trace("handleControlMessage:  Received heart beat message:  " + control);
                break;
            case "ServerPing":
                SendControl(new ServerPingResponse(control.GetField("MessageId")), 0);
                break;
            default:
                Log.WarnFormat(CultureInfo.InvariantCulture, "HandleControlMessage:  Unknown command '{0}'", command);
                break;
        }
    }

    private void HandleClientTypeMap(RouterControlMessage control)
    {
        var table = new OrderedDictionary<string, byte>(StringComparer.Ordinal);
        var types = control.GetField("Types") ?? string.Empty;
        foreach (var entry in types.Split(','))
        {
            var pair = entry.Split('=');
            // A repeated name fails the whole table, as does an entry without "=" or a bad id.
            table.Add(pair[0], byte.Parse(pair[1], NumberStyles.None, CultureInfo.InvariantCulture));
        }
        _connection.ClientTypeMap = table;
    }

    private void HandleRegisterClient(RouterControlMessage control)
    {
        var messageId = control.GetField("Message.Id");
        IPelluxClient? client;
        lock (_mapLock)
        {
            if (messageId is null || !_pendingRegistrations.Remove(messageId, out client))
                client = null;
        }
        if (client is null)
        {
            Log.ErrorFormat(CultureInfo.InvariantCulture,
                "HandleRegisterClient:  Received RegisterClient response for unknown client name '{0}'", control.GetField("ClientName"));
            return;
        }

        var status = control.GetField("Status");
        if (status == "Success")
        {
            int id = int.Parse(control.GetField("ClientId") ?? string.Empty, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            lock (_mapLock)
            {
                // An endpoint kept from a lost connection registers anew: its old id goes.
                foreach (var stale in _clients.Where(e => ReferenceEquals(e.Value, client)).Select(e => e.Key).ToList())
                    _clients.Remove(stale);
                _clients.Add(id, client);
            }
            client.SetRegistrationData(id, this);
            client.OnRegistered();
        }
        else
        {
            Log.Warn("HandleRegisterClient:  RegisterClient failed.  Status=" + status);
            client.OnError(new Error(PelluxErrorType.RegistrationError, status));
        }
    }

    private void HandleDeregisterClient(Message m)
    {
        var client = ClientById(m.Dest);
        if (client is null)
        {
            Log.Warn("HandleDeregisterClient:  Received DeregisterClient message for unkown client " + m.Dest.ToString(CultureInfo.InvariantCulture));
            return;
        }
        client.OnDeregistered();
        if (client.RemoveOnDeregister)
        {
            lock (_mapLock)
            {
                if (_clients.TryGetValue(m.Dest, out var held) && ReferenceEquals(held, client))
                    _clients.Remove(m.Dest);
            }
        }
        client.ClearRegistrationData();
        lock (_mapLock)
        {
            if (_disconnecting && _clients.Count == 0)
                Monitor.PulseAll(_mapLock);
        }
    }

    private void HandleNameResolutionResponse(RouterControlMessage control)
    {
        var name = control.GetField("Name");
        if (name is null)
            return;

        // The status decides first: a refusal is final even when its id is not a number.
        int? id = null;
        if (control.GetField("Status") == "Success")
        {
            int resolved = int.Parse(control.GetField("ClientId") ?? string.Empty, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            if (Log.IsTraceEnabled())
                Log.Trace("HandleNameResolutionResponse:  Adding mapping " + name + " -> " + resolved.ToString(CultureInfo.InvariantCulture));
            _nameCache.AddMapping(name, resolved);
            id = resolved;
        }
        else
        {
            _nameCache.RemoveMapping(name);
        }

        List<NameResolverCalback>? callbacks;
        try
        {
            lock (_pendingNamesLock)
                _pendingNames.Remove(name, out callbacks);
        }
        catch (Exception e)
        {
            Log.Error("HandleNameResolutionResponse:  Received response message for unexpected name.", e);
            return;
        }
        if (callbacks is null)
            return;
        foreach (var callback in callbacks)
        {
            try
            {
                callback(name, id);
            }
            catch (Exception e)
            {
                Log.Error("HandleNameResolutionResponse:  NameResolverCallback threw exception.  Continuing...", e);
            }
        }
    }

    private void HandleError(Error error)
    {
        var m = error.Message;
        if (m is null)
            return;
        if (m.Error == Message.ERR_NODEST)
        {
            var client = ClientById(m.Dest);
            var name = _nameCache.RemoveMapping(m.Source, false);
            if (client is null)
                return;
            if (name is not null)
            {
                try
                {
                    client.Send(name, m.Body);
                }
                catch (Exception e)
                {
                    Log.Error("HandleError:  Could not send bounced message again to " + name + ".", e);
                    client.OnError(new Error(PelluxErrorType.DeliveryError, string.Empty, m, e, m.Body));
                }
            }
            else
            {
                client.OnError(error);
            }
        }
        else
        {
            ClientById(m.Source)?.OnError(error);
        }
    }

    // Whatever thread noticed the loss; the connection reports each loss once.
    private void HandleConnectionStatus(bool isConnected)
    {
        if (isConnected)
        {
            _statusListener?.OnConnectionStatusChange(true, true);
            return;
        }

        Log.Info("ConnectionStatusChangeHandler:  Connection terminated by server.");
        List<IPelluxClient> clients;
        lock (_mapLock)
            clients = _clients.Values.ToList();
        foreach (var client in clients)
        {
            try
            {
                client.OnDeregistered();
                client.ClearRegistrationData();
            }
            catch (Exception e)
            {
                Log.Error("ConnectionStatusChangeHandler:  Endpoint failed on the loss.", e);
            }
        }
        lock (_mapLock)
            Monitor.PulseAll(_mapLock);
        _statusListener?.OnConnectionStatusChange(false, _disconnecting);
    }

    private void InactivityTimerEvent()
    {
        try
        {
            if (_connection.State != ConnectionState.Connected)
                return;
            if (Interlocked.Increment(ref _heartBeatCount) <= 2)
            {
                SendControl(new HeartBeatMessage(), 0);
                return;
            }
            Log.Warn("InactivityTimerEvent:  Disconnecting due to loss of heart beat.");
            _connection.Disconnect(_options.HeartBeatLossTimeout);
        }
        catch (Exception e)
        {
            Log.Error("InactivityTimerEvent:  ", e);
        }
    }

    private void NameResolverTimerCallback()
    {
        try
        {
            lock (_pendingNamesLock)
            {
                if (_pendingNames.Count == 0)
                {
                    _nameTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                    Log.Trace("NameResolverTimerCallback:  Disabled timer.");
                    return;
                }
                IPelluxClient? first;
                lock (_mapLock)
                    first = _clients.Values.FirstOrDefault();
                if (first is null)
                    return;
                foreach (var name in _pendingNames.Keys)
                {
                    Log.Warn("NameResolverCallback:  Re-sending name resolution request for name=" + name);
                    SendControl(new NameResolutionMessage(name), first.Id);
                }
            }
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            Log.Error("NameResolverTimerCallback:  ", e);
        }
    }
}
