using System.Globalization;
using log4net;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.Client.Core;

/// <summary>
/// One named endpoint on the router. Sends by name wait in an ordered queue while the engine resolves the
/// name, and every later send of the endpoint waits behind them, so bodies leave in the order given.
/// </summary>
public abstract class PelluxClientBase : IPelluxClient
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(PelluxClientBase));

    // Re-entrant on purpose: a name answer found in the cache runs inside a send that holds it.
    private readonly object _queueLock = new();
    private readonly LinkedList<OutgoingMessage> _queue = new();
    private readonly List<Error> _deferredErrors = new();
    private readonly HashSet<string> _subscriptions = new(StringComparer.Ordinal);
    private readonly NameResolverCalback _nameCallback;

    private volatile IPellux? _pellux;
    private volatile int _id = -1;
    private volatile bool _removeOnDeregister;

    protected PelluxClientBase(string name, string type, GroupType groupType, string? username, string? password)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Type = type ?? throw new ArgumentNullException(nameof(type));
        GroupType = groupType;
        Username = username;
        Password = password;
        _nameCallback = NameCallback;
    }

    protected PelluxClientBase(string name, string type, string? username, string? password)
        : this(name, type, GroupType.Single, username, password)
    {
    }

    /// <summary>One queued body: its destination by name, by id, or (after a failed name) neither.</summary>
    public sealed class OutgoingMessage
    {
        internal OutgoingMessage(string? name, int? id, DateTimeOffset queued, byte[] body)
        {
            Name = name;
            ClientId = id;
            Queued = queued;
            Body = body;
        }

        public string? Name { get; internal set; }
        public int? ClientId { get; internal set; }
        public DateTimeOffset Queued { get; }
        public byte[] Body { get; }

        public override string ToString() =>
            $"<OutgoingMessage name=\"{Name}\" clientId=\"{ClientId}\" queued=\"{Queued:O}\" bodyLength=\"{Body.Length}\" />";
    }

    public virtual int Id
    {
        get => _id;
        set => _id = value;
    }

    public virtual string Name { get; }
    public virtual string Type { get; }
    public virtual GroupType GroupType { get; }
    public virtual bool IsRegistered => _id != -1;
    public virtual string? Username { get; }
    public virtual string? Password { get; }

    public virtual bool RemoveOnDeregister
    {
        get => _removeOnDeregister;
        set => _removeOnDeregister = value;
    }

    /// <summary>Seconds a body may wait in the queue for its destination's client id.</summary>
    public int StuckMessageTime { get; set; } = 5;

    /// <summary>Clock for the stuck-message check.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The engine that registered this endpoint; null while unregistered.</summary>
    protected IPellux? Pellux => _pellux;

    public virtual void Send(string name, byte[] body)
    {
        CheckConnected();
        QueueOutgoingMesssage(name, null, body);
    }

    public virtual void Send(int id, byte[] body)
    {
        CheckConnected();
        QueueOutgoingMesssage(null, id, body);
    }

    public virtual void Subscribe(string clientType)
    {
        ArgumentNullException.ThrowIfNull(clientType);
        lock (_subscriptions)
            _subscriptions.Add(clientType);
        if (IsRegistered)
            SendSubscription(new SubscribeMessage(clientType), clientType);
    }

    public virtual void Unsubscribe(string clientType)
    {
        ArgumentNullException.ThrowIfNull(clientType);
        lock (_subscriptions)
            _subscriptions.Remove(clientType);
        if (IsRegistered)
            SendSubscription(new UnsubscribeMessage(clientType), clientType);
    }

    /// <summary>Publishing is not offered by the router for these endpoints: nothing is sent.</summary>
    public virtual void Publish(byte[] body)
    {
    }

    public virtual void Deregister() => Deregister(true);

    public virtual void Deregister(bool remove)
    {
        RemoveOnDeregister = remove;
        var pellux = _pellux;
        int id = _id;
        if (pellux is null || id == -1)
            return;
        pellux.Send(new Message(0, id, Type, 0, Message.FLG_CTRL, Message.ERR_NONE, new DeregisterClientMessage(id).asBytes()));
    }

    public abstract void OnRegistered();
    public abstract void OnDeregistered();
    public abstract void OnMessage(Message m);
    public abstract void OnError(Error error);

    /// <summary>Event frames are only logged unless a subclass takes them.</summary>
    public virtual void OnEvent(Message m)
    {
        if (!Log.IsDebugEnabled)
            return;
        Log.Debug("OnEvent:  IN - message=" + m);
        Log.Debug("OnEvent:  OUT");
    }

    public virtual void SetRegistrationData(int id, IPellux pellux)
    {
        _pellux = pellux;
        _id = id;
        string[] types;
        lock (_subscriptions)
            types = _subscriptions.ToArray();
        Log.Trace("SetRegistrationData:  Resubscribing " + types.Length.ToString(CultureInfo.InvariantCulture) + " subscriptions.");
        foreach (var type in types)
            SendSubscription(new SubscribeMessage(type), type);
    }

    public virtual void ClearRegistrationData()
    {
        _pellux = null;
        _id = -1;
    }

    /// <summary>Bodies waiting in the outgoing queue.</summary>
    public int QueuedCount
    {
        get { lock (_queueLock) return _queue.Count; }
    }

    private void CheckConnected()
    {
        var pellux = _pellux;
        if (pellux is null || pellux.State != ConnectionState.Connected)
            throw new InvalidOperationException("Not connected.");
    }

    private void SendSubscription(RouterControlMessage body, string clientType)
    {
        var pellux = _pellux;
        int id = _id;
        if (pellux is null || id == -1)
            return;
        pellux.Send(new Message(0, id, clientType, 0, Message.FLG_CTRL, Message.ERR_NONE, body.asBytes()));
    }

    private void QueueOutgoingMesssage(string? name, int? id, byte[] body)
    {
        body ??= [];
        if (name is null && id is null)
        {
            Log.Error("QueueOutgoingMesssage:  No destination specified.");
            OnError(new Error(PelluxErrorType.DeliveryError, "No destination specified.", body));
            return;
        }

        lock (_queueLock)
        {
            if (id is { } known)
            {
                SendOrQueue(name, known, body);
            }
            else
            {
                var pellux = _pellux;
                var cached = pellux?.GetClientIdForName(name!);
                if (cached is { } hit)
                {
                    SendOrQueue(name, hit, body);
                }
                else
                {
                    _queue.AddLast(new OutgoingMessage(name, null, Clock.GetUtcNow(), body));
                    pellux?.ResolveName(_id, name!, _nameCallback);
                }
            }
        }
        FlushDeferredErrors();
    }

    private void SendOrQueue(string? name, int id, byte[] body)
    {
        if (_queue.Count == 0)
        {
            SendFrame(id, body);
            return;
        }
        _queue.AddLast(new OutgoingMessage(name, id, Clock.GetUtcNow(), body));
        SendReadyMessages();
    }

    // Under the queue lock.
    private void SendReadyMessages()
    {
        while (_queue.First is { } node)
        {
            var head = node.Value;
            if (head.ClientId is { } id)
            {
                if (Log.IsTraceEnabled())
                    Log.Trace("NameCallback:  Sending message to " + id.ToString(CultureInfo.InvariantCulture) + ".");
                _queue.RemoveFirst();
                SendFrame(id, head.Body);
            }
            else if (Clock.GetUtcNow() - head.Queued > TimeSpan.FromSeconds(StuckMessageTime))
            {
                Log.ErrorFormat(CultureInfo.InvariantCulture, "SendReadyMessages:  Found stuck message in outgoing queue.  m = {0}", head);
                _queue.RemoveFirst();
                // Reported, not dropped in silence: the caller must learn the body never left.
                _deferredErrors.Add(new Error(PelluxErrorType.DeliveryError, "Stuck message for name=" + head.Name, head.Body));
            }
            else if (head.Name is not null)
            {
                break;
            }
            else
            {
                _queue.RemoveFirst();
                Log.Debug("NameCallback:  Discarding message for failed name resolution.");
            }
        }
    }

    private void SendFrame(int dest, byte[] body)
    {
        var pellux = _pellux;
        var m = new Message(dest, _id, Type, 0, Message.FLG_NONE, Message.ERR_NONE, body);
        if (pellux is null)
        {
            Log.Error("Send:  Error sending message - m=" + m, new InvalidOperationException("Not connected."));
            return;
        }
        pellux.Send(m);
    }

    private void NameCallback(string name, int? clientId)
    {
        lock (_queueLock)
        {
            foreach (var entry in _queue)
            {
                if (entry.ClientId is not null || entry.Name != name)
                    continue;
                if (clientId is { } id)
                {
                    entry.ClientId = id;
                }
                else
                {
                    entry.Name = null;
                    if (Log.IsTraceEnabled())
                        Log.Trace("NameCallback:  Calling OnError callback for m=" + entry);
                    _deferredErrors.Add(new Error(PelluxErrorType.NameError, name, entry.Body));
                }
            }
            SendReadyMessages();
        }
        FlushDeferredErrors();
    }

    // Errors are handed on only once no thread of ours holds the queue lock.
    private void FlushDeferredErrors()
    {
        if (Monitor.IsEntered(_queueLock))
            return;
        while (true)
        {
            Error[] errors;
            lock (_queueLock)
            {
                if (_deferredErrors.Count == 0)
                    return;
                errors = _deferredErrors.ToArray();
                _deferredErrors.Clear();
            }
            foreach (var error in errors)
            {
                try
                {
                    OnError(error);
                }
                catch (Exception e)
                {
                    Log.Error("NameCallback:  OnError callback threw.", e);
                }
            }
        }
    }
}
