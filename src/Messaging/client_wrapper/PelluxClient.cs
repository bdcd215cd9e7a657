using System.Globalization;
using log4net;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.ClientWrapper
{
    /// <summary>
    /// The application's client of the message router: named registrations, the message envelope,
    /// one worker thread for every handler, bounded waits for the router's answers and automatic
    /// reconnection. No wait ever holds the lock that sends take, and a lost connection wakes every
    /// waiting call, so a caller's thread is never held for long.
    /// </summary>
    public partial class PelluxClient : IPelluxClientW, IPelluxStatusListener, IPelluxClientImplListener
    {
        /// <summary>How long a registration or deregistration waits for the router's answer.</summary>
        public const int DefaultRegistrationTimeout = 10000;

        /// <summary>How long <see cref="Close"/> waits for the worker to end.</summary>
        public const int DefaultCloseTimeout = 10000;

        private static readonly ILog Log = LogManager.GetLogger(typeof(PelluxClient));

        private static int numClients;

        private volatile int reconnectInterval;
        private IRegistrationGenerator generator;
        private volatile IPellux? pellux;
        private readonly object registrationLock = new object();
        private readonly OrderedDictionary<string, IPelluxClient> registrations = new OrderedDictionary<string, IPelluxClient>(StringComparer.Ordinal);
        private readonly string clientType;
        private readonly WorkerThread worker;
        private string? defaultName;
        private string username;
        private string password;
        private readonly Dictionary<string, ResponseLock> responseSync = new Dictionary<string, ResponseLock>(StringComparer.Ordinal);
        private readonly object responseSyncLock = new object();
        private readonly Dictionary<string, RegistrationLock> registrationSync = new Dictionary<string, RegistrationLock>(StringComparer.Ordinal);
        private readonly object registrationSyncLock = new object();
        private readonly object reconnectLock = new object();
        private int attemptNumber;

        // Client types each registration subscribed to, so a registration made anew after a lost
        // connection subscribes again (its new endpoint starts without any).
        private readonly Dictionary<string, HashSet<string>> subscriptions = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);

        // Set first thing by Close: no reconnection, registration or connect happens afterwards.
        private volatile bool closed;

        // The engine Close dropped, still to be disposed by Dispose.
        private IPellux? droppedEngine;

        private volatile Thread? workerThread;
        private readonly string workerName;

        public PelluxClient(ServerData[] servers, string clientType, string username, string password)
            : this(servers, clientType, username, password, null)
        {
        }

        public PelluxClient(ServerData[] servers, string clientType)
            : this(servers, clientType, string.Empty, string.Empty)
        {
        }

        /// <summary>As the four-value form, with the engine's periods and waits given.</summary>
        public PelluxClient(ServerData[] servers, string clientType, string username, string password, PelluxOptions? options)
        {
            ArgumentNullException.ThrowIfNull(servers);
            ArgumentNullException.ThrowIfNull(clientType);
            attemptNumber = 1;
            generator = new DefaultRegistrationGenerator();

            workerName = string.Format(CultureInfo.InvariantCulture, "PelluxClient-{0}", Interlocked.Increment(ref numClients) - 1);
            worker = new WorkerThread(workerName);
            worker.Start();
            // Lets the client tell when a call comes from one of its own handlers.
            worker.QueueUserWorkItem(_ => workerThread = Thread.CurrentThread);

            this.clientType = clientType;
            pellux = new global::Quelt.Pellux.Client.Core.Pellux(servers, this, new UUIDIdGenerator(), options);

            reconnectInterval = 300000;
            this.username = username ?? string.Empty;
            this.password = password ?? string.Empty;
        }

        public event OnErrorHandler? OnErrorEvent;

        public event OnMessageHandler? OnMessageEvent;

        public event OnResponseMessageHandler? OnResponseMessageEvent;

        public event OnEventHandler? OnEventEvent;

        public event OnReconnectedHandler? OnReconnectedEvent;

        public event OnLogHandler? OnLogEvent;

        /// <summary>Base wait between reconnection attempts in ms; 0 turns automatic reconnection off.</summary>
        public int ReconnectInterval
        {
            get => reconnectInterval;
            set
            {
                if (value < 0)
                {
                    throw new ArgumentException("ReconnectInterval must not be negative.");
                }
                reconnectInterval = value;
            }
        }

        public IPellux? Pellux
        {
            get => pellux;
            set => pellux = value;
        }

        public IRegistrationGenerator Generator
        {
            get => generator;
            set => generator = value ?? throw new ArgumentNullException(nameof(value));
        }

        public string Username
        {
            get => username;
            set => username = value;
        }

        public string Password
        {
            get => password;
            set => password = value;
        }

        /// <summary>How long a registration or deregistration waits for the router, in ms.</summary>
        public int RegistrationTimeout { get; set; } = DefaultRegistrationTimeout;

        /// <summary>How long <see cref="Close"/> waits for the worker thread, in ms.</summary>
        public int CloseTimeout { get; set; } = DefaultCloseTimeout;

        /// <summary>Source of the randomised first reconnection waits; used on the worker thread only.</summary>
        public Random ReconnectRandom { get; set; } = new Random();

        /// <summary>The name of this client's worker thread.</summary>
        public string WorkerName => workerName;

        public bool Connect()
        {
            Log.Debug("Connect: IN");
            var engine = LiveEngine();
            bool result = DropIfClosed(engine, engine.Connect());
            Log.Debug("Connect: OUT");
            return result;
        }

        public bool Connect(ServerData[] servers)
        {
            Log.Debug("Connect: IN");
            var engine = LiveEngine();
            bool result = DropIfClosed(engine, engine.Connect(servers));
            Log.Debug("Connect: OUT");
            return result;
        }

        // A connect can take long (a slow TLS handshake); one that lands after Close must not leave a live link
        // and its reader behind on a closed client.
        private bool DropIfClosed(IPellux engine, bool connected)
        {
            if (connected && closed)
            {
                engine.Disconnect();
                return false;
            }
            return connected;
        }

        public void AddRegistration(string name) => AddRegistration(name, GroupType.Single, false);

        public void AddRegistration(string name, bool isDefault) => AddRegistration(name, GroupType.Single, isDefault);

        public void AddRegistration(string name, GroupType groupType) => AddRegistration(name, groupType, false);

        public void AddRegistration(string name, GroupType groupType, bool isDefault) => Register(name, groupType, isDefault, null);

        /// <summary>
        /// Registers the name with a new endpoint and waits for the router's answer. The wait holds no
        /// lock of the client; a lost connection or <see cref="Close"/> ends it at once.
        /// </summary>
        private void Register(string name, GroupType groupType, bool isDefault, IPelluxClient? replacing)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (Log.IsDebugEnabled)
            {
                Log.Debug("AddRegistration: IN - name=" + name);
            }
            var entry = BeginRegistrationSync(name, registering: true);
            try
            {
                lock (registrationLock)
                {
                    var engine = LiveEngine();
                    // Refused before anything changes: a registration that cannot be sent leaves no entry behind.
                    if (engine.State != ConnectionState.Connected)
                    {
                        throw new InvalidOperationException("Not connected");
                    }
                    // A re-registration whose name was removed meanwhile is not brought back.
                    if (replacing is not null && (!registrations.TryGetValue(name, out var current) || !ReferenceEquals(current, replacing)))
                    {
                        return;
                    }
                    var endpoint = generator.generate(name, clientType, this, groupType, username, password);
                    if (subscriptions.TryGetValue(name, out var types))
                    {
                        foreach (var type in types)
                        {
                            endpoint.Subscribe(type);
                        }
                    }
                    registrations.TryGetValue(name, out var old);
                    if (old is not null)
                    {
                        engine.DeregisterClient(old);
                    }
                    registrations[name] = endpoint;
                    try
                    {
                        engine.RegisterClient(endpoint);
                    }
                    catch
                    {
                        // The connection went between the check and the send: the collection is put back.
                        if (old is not null)
                        {
                            registrations[name] = old;
                        }
                        else
                        {
                            registrations.Remove(name);
                        }
                        throw;
                    }
                    if (isDefault || defaultName is null)
                    {
                        defaultName = name;
                    }
                }

                entry.Wait(RegistrationTimeout);
                entry.ThrowOutcome("Timed out trying to register name [{0}] with server", name);
            }
            finally
            {
                EndRegistrationSync(name, entry);
            }
            Log.Debug("AddRegistration: OUT");
        }

        public void RemoveRegistration(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (Log.IsDebugEnabled)
            {
                Log.Debug("RemoveRegistration: IN - name=" + name);
            }
            var entry = BeginRegistrationSync(name, registering: false);
            try
            {
                bool awaitAnswer = false;
                lock (registrationLock)
                {
                    if (registrations.Remove(name, out var endpoint))
                    {
                        var engine = pellux;
                        // Only a live registration on a live connection gets an answer; anything else is just forgotten.
                        awaitAnswer = engine is not null && engine.State == ConnectionState.Connected && endpoint.IsRegistered;
                        engine?.DeregisterClient(endpoint);
                        subscriptions.Remove(name);
                        if (name == defaultName)
                        {
                            defaultName = registrations.Count > 0 ? registrations.GetAt(0).Key : null;
                        }
                    }
                }
                if (awaitAnswer)
                {
                    entry.Wait(RegistrationTimeout);
                    entry.ThrowOutcome("Timed out trying to deregister name [{0}] with server", name);
                }
            }
            finally
            {
                EndRegistrationSync(name, entry);
            }
            Log.Debug("RemoveRegistration: OUT");
        }

        public void SetDefault(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (Log.IsDebugEnabled)
            {
                Log.Debug("SetDefault: IN - " + name);
            }
            lock (registrationLock)
            {
                if (!registrations.ContainsKey(name))
                {
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "The name '{0}' is not in the registration collection", name));
                }
                defaultName = name;
            }
            Log.Debug("SetDefault: OUT");
        }

        public int? LookupRegistrationIdForName(string name)
        {
            Log.Debug("LookupRegistrationIdForName: IN");
            var result = LiveEngine().GetClientIdForName(name);
            Log.Debug("LookupRegistrationIdForName: OUT");
            return result;
        }

        public int GetRegistrationId(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            Log.Debug("GetRegistrationId: IN");
            int id;
            lock (registrationLock)
            {
                if (!registrations.TryGetValue(name, out var endpoint))
                {
                    throw new InvalidOperationException("Invalid name - " + name);
                }
                id = endpoint.Id;
            }
            Log.Debug("GetRegistrationId: OUT");
            return id;
        }

        public string LookupNameForRegistrationId(int id)
        {
            Log.Debug("LookupNameForRegistrationId: IN");
            throw new NotImplementedException("Not Implemented");
        }

        /// <summary>The engine's state, or Disconnected while any registration is not registered.</summary>
        public ConnectionState State
        {
            get
            {
                var engine = pellux;
                if (engine is null)
                {
                    return ConnectionState.Disconnected;
                }
                var state = engine.State;
                if (state != ConnectionState.Connected)
                {
                    return state;
                }
                lock (registrationLock)
                {
                    foreach (var endpoint in registrations.Values)
                    {
                        if (!endpoint.IsRegistered)
                        {
                            return ConnectionState.Disconnected;
                        }
                    }
                }
                return ConnectionState.Connected;
            }
        }

        /// <summary>
        /// Marks the client closed, wakes a reconnection wait, stops the worker, wakes every waiting
        /// call, and disconnects and drops the engine. True when the worker ended in time.
        /// </summary>
        public bool Close()
        {
            Log.Debug("Close: IN");
            closed = true;
            lock (reconnectLock)
            {
                Monitor.PulseAll(reconnectLock);
            }
            // Before the join: the worker itself may be waiting in a re-registration or a handler's request.
            WakeResponseWaits(lost: false);
            WakeRegistrationWaits();

            bool ended;
            if (IsOnWorker)
            {
                // A handler closing its own client: the worker ends after this item; joining itself would only stall.
                worker.Stop();
                ended = true;
            }
            else
            {
                ended = worker.Join(CloseTimeout);
                if (!ended)
                {
                    Log.Warn("Close: worker did not finish within 10 seconds");
                }
            }

            // Again for calls that began while the worker was being joined.
            WakeResponseWaits(lost: false);
            WakeRegistrationWaits();

            IPellux? engine;
            lock (registrationLock)
            {
                engine = pellux;
                pellux = null;
                if (engine is not null)
                {
                    droppedEngine = engine;
                }
            }
            // Outside the lock: the engine waits up to its disconnect time for the router's answers,
            // and nothing else of the client has to wait for that.
            engine?.Disconnect();
            Log.Debug("Close: OUT");
            return ended;
        }

        public void Dispose()
        {
            Log.Debug("Dispose:  IN");
            try
            {
                Close();
                IPellux? engine;
                lock (registrationLock)
                {
                    engine = droppedEngine;
                    droppedEngine = null;
                }
                engine?.Dispose();
            }
            catch (Exception e)
            {
                Log.Error("Dispose:  ", e);
            }
            GC.SuppressFinalize(this);
            Log.Debug("Dispose:  OUT");
        }

        public void OnRegistered(string name)
        {
            if (Log.IsDebugEnabled)
            {
                Log.Debug("OnRegistered: IN - " + name);
            }
            CompleteRegistrationSync(name, registering: true);
            Log.Debug("OnRegistered: OUT");
        }

        public void OnDeregistered(string name)
        {
            if (Log.IsDebugEnabled)
            {
                Log.Debug("OnDeregistered: IN - " + name);
            }
            CompleteRegistrationSync(name, registering: false);
            Log.Debug("OnDeregistered: OUT");
        }

        public void OnConnectionStatusChange(bool isConnected, bool isExpected)
        {
            if (Log.IsDebugEnabled)
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "OnConnectionStatusChange: IN - connected={0}, expected={1}", isConnected, isExpected));
            }
            if (!isConnected)
            {
                WakeRegistrationWaits();
                WakeResponseWaits(lost: true);
                if (!isExpected && reconnectInterval != 0 && !closed)
                {
                    try
                    {
                        OnLog(true, "Pellux connection lost unexpectedly. Attempting reconnection...");
                    }
                    catch (Exception e)
                    {
                        // The reporting thread is the engine's; a handler must not take it down.
                        Log.Error("OnConnectionStatusChange: OnLogEvent handler failed", e);
                    }
                    worker.QueueUserWorkItem(reconnectAction);
                }
            }
            Log.Debug("OnConnectionStatusChange: OUT");
        }

        private bool IsOnWorker => Thread.CurrentThread == workerThread;

        private IPellux LiveEngine()
        {
            var engine = pellux;
            if (engine is null || closed)
            {
                throw new ObjectDisposedException(nameof(PelluxClient), "The client is closed.");
            }
            return engine;
        }

        private RegistrationLock BeginRegistrationSync(string name, bool registering)
        {
            var entry = new RegistrationLock(registering);
            lock (registrationSyncLock)
            {
                if (!registrationSync.TryAdd(name, entry))
                {
                    throw new InvalidOperationException("Registration " + name + " already waiting");
                }
            }
            return entry;
        }

        // Only this call's own entry: after a loss a new call may already wait under the same name.
        private void EndRegistrationSync(string name, RegistrationLock entry)
        {
            lock (registrationSyncLock)
            {
                if (registrationSync.TryGetValue(name, out var held) && ReferenceEquals(held, entry))
                {
                    registrationSync.Remove(name);
                }
            }
        }

        private void CompleteRegistrationSync(string name, bool registering)
        {
            lock (registrationSyncLock)
            {
                if (registrationSync.TryGetValue(name, out var entry) && entry.registering == registering)
                {
                    entry.Answer(true, null);
                }
            }
        }

        private void FailRegistrationSync(string name, Error error)
        {
            lock (registrationSyncLock)
            {
                if (registrationSync.TryGetValue(name, out var entry))
                {
                    entry.Answer(false, error);
                }
            }
        }

        private void WakeRegistrationWaits()
        {
            lock (registrationSyncLock)
            {
                foreach (var entry in registrationSync.Values)
                {
                    entry.Wake();
                }
                registrationSync.Clear();
            }
        }

        /// <summary>One registration or deregistration call waiting for the router's answer.</summary>
        private sealed class RegistrationLock
        {
            internal readonly bool registering;
            private readonly object _lock = new object();
            private bool? success;
            private Error? error;
            private bool woken;

            internal RegistrationLock(bool registering)
            {
                this.registering = registering;
            }

            internal void Answer(bool result, Error? failure)
            {
                lock (_lock)
                {
                    success = result;
                    error = failure;
                    Monitor.PulseAll(_lock);
                }
            }

            /// <summary>Ends the wait without an answer.</summary>
            internal void Wake()
            {
                lock (_lock)
                {
                    woken = true;
                    Monitor.PulseAll(_lock);
                }
            }

            internal void Wait(int timeoutMs)
            {
                lock (_lock)
                {
                    WaitFor.Condition(_lock, () => success.HasValue || woken, timeoutMs);
                }
            }

            internal void ThrowOutcome(string timeoutFormat, string name)
            {
                lock (_lock)
                {
                    if (!success.HasValue)
                    {
                        throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, timeoutFormat, name));
                    }
                    if (error is not null)
                    {
                        throw error.Exception ?? new InvalidOperationException(error.Description);
                    }
                }
            }
        }

        /// <summary>Makes a <see cref="PelluxClientImpl"/> for every registration.</summary>
        public class DefaultRegistrationGenerator : IRegistrationGenerator
        {
            public IPelluxClient generate(string name, string clientType, IPelluxClientImplListener listener, GroupType groupType, string username, string password)
            {
                return new PelluxClientImpl(name, clientType, listener, groupType, username, password);
            }
        }
    }

    /// <summary>Timed waits on a monitor that end when a condition holds; the caller holds the monitor.</summary>
    internal static class WaitFor
    {
        /// <summary>Waits up to <paramref name="timeoutMs"/> (-1: no limit) for the condition; true when it holds.</summary>
        internal static bool Condition(object monitor, Func<bool> condition, int timeoutMs)
        {
            if (timeoutMs < 0)
            {
                while (!condition())
                {
                    Monitor.Wait(monitor);
                }
                return true;
            }
            long deadline = Environment.TickCount64 + timeoutMs;
            while (!condition())
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }
                Monitor.Wait(monitor, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }
}
