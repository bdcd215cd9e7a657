/*
 * Drives the messenger's connection as a small state machine. Public calls, property setters and
 * engine loss reports record a target status and queue a connection run, which executes on the
 * messenger's worker thread. While a run is pending, further requests only change the target,
 * raise a flag or cut the wait short; DecideAfterRun compares status with target afterwards and
 * queues another run if they disagree. Status, target and both flags share one lock, while the
 * engine, its listener and the registrations are changed under _registrationLock. Close is final:
 * neither status nor target leaves Closed.
 */
using System.Globalization;
using log4net;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Core.Impl;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.Client.Wrapper
{
    /// <summary>
    /// The event-style client. The caller states the connection it wants; the messenger's own worker
    /// drives the actual status toward it: it connects, waits between repeated attempts, builds a fresh
    /// engine for every attempt, registers every name again and replays its subscriptions.
    /// </summary>
    public partial class PelluxMessenger : IPelluxMessenger, IPelluxStatusListener
    {
        private static readonly ILog _log = LogManager.GetLogger(typeof(PelluxMessenger));

        /// <summary>
        /// Source of the number in each worker name; it is only incremented, so numbers are not
        /// handed out again when a messenger closes.
        /// </summary>
        private static int _numClients;

        /// <summary>
        /// In milliseconds. Zero turns off delayed reconnects unless a ReconnectBehavior hook
        /// returns another wait.
        /// </summary>
        private int _reconnectInterval;
        private ServerData[]? _servers;
        private IPellux? _pellux;
        private readonly string _clientType;
        private string? _username;
        private string? _password;
        private readonly WorkerThread _worker;
        private readonly string _workerName;
        private readonly object _registrationLock = new object();
        /// <summary>
        /// Enumerates in insertion order, so ConnectAction registers the names on a new engine in
        /// the order they were added here.
        /// </summary>
        private readonly OrderedDictionary<string, IPelluxClient> _registrations = new OrderedDictionary<string, IPelluxClient>(StringComparer.Ordinal);
        private readonly Dictionary<string, HashSet<string>> _subscriptions = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        private string? _defaultName;
        private readonly object _registrationSyncLock = new object();
        private readonly Dictionary<string, RegistrationLock> _registrationSync = new Dictionary<string, RegistrationLock>(StringComparer.Ordinal);
        private readonly object _responseSyncLock = new object();
        private readonly Dictionary<string, ResponseLock> _responseSync = new Dictionary<string, ResponseLock>(StringComparer.Ordinal);
        /// <summary>
        /// Its lock is also the lock of the target and the two flags below, so a decision that
        /// reads several of them under StateLock sees one consistent state.
        /// </summary>
        private readonly ThreadSafeValue<PelluxConnectionStatus> _connectionStatus;
        private readonly ThreadSafeValue<TargetStatuses> _targetStatus;
        /// <summary>
        /// True from the moment a run is queued, not just while it executes. This is what keeps a
        /// second run from being queued beside it.
        /// </summary>
        private readonly ThreadSafeValue<bool> _connectWorkInProgress;
        /// <summary>
        /// Asks for another connection after the current run, because that run may have used old
        /// data. Each attempt clears it at its start.
        /// </summary>
        private readonly ThreadSafeValue<bool> _connectionDataChanged;
        /// <summary>
        /// Signalled while no run is pending. It starts signalled so that a wait before the first
        /// Connect returns at once instead of using up its time-out.
        /// </summary>
        private readonly ManualResetEvent _connectCompleteEvent = new ManualResetEvent(true);
        /// <summary>
        /// Signalled means "do not wait". It is reset only when a delayed run is queued, and
        /// setting it ends that run's wait early.
        /// </summary>
        private readonly ManualResetEvent _reconnectWaitEvent = new ManualResetEvent(true);
        /// <summary>
        /// Number of the attempt about to be made, counted from 1 and passed to the
        /// ReconnectBehavior hook. RunReconnect changes it on the worker; ConnectOnce runs leave it
        /// alone.
        /// </summary>
        private int _attemptNumber;

        // The listener handed to the current engine; retired when that engine is replaced or disposed,
        // so the loss that our own disposal causes is not taken for a new loss.
        private EngineListener? _pelluxListener;

        // Set first thing by Close, so that a run in progress stops at its next step.
        private volatile bool _closing;

        /// <summary>What the caller wants the connection to be.</summary>
        public enum TargetStatuses
        {
            /// <summary>
            /// A single attempt. Success turns the target into Connected, so later losses are
            /// repaired; failure turns it into Disconnected, so no retry follows.
            /// </summary>
            ConnectOnce = 0,
            /// <summary>
            /// Keep connected: a failed attempt or an unexpected loss leads to a delayed new
            /// attempt, as long as the reconnect wait is not zero.
            /// </summary>
            Connected = 1,
            Disconnected = 2,
            /// <summary>
            /// Terminal; SetTarget refuses to replace it.
            /// </summary>
            Closed = 3,
        }

        public PelluxMessenger(ServerData[]? servers, string clientType, string? username, string? password)
        {
            _attemptNumber = 1;
            GeneratePellux = DefaultPelluxGenerator;
            GenerateRegistration = DefaultRegistrationGenerator;
            _connectionStatus = new ThreadSafeValue<PelluxConnectionStatus>();
            _connectionStatus.Value = PelluxConnectionStatus.Disconnected;
            // The status value must exist before this line, since the target and both flags are
            // built on its lock. Giving them locks of their own would break the combined checks
            // made under StateLock.
            _targetStatus = new ThreadSafeValue<TargetStatuses>(_connectionStatus.Lock);
            _targetStatus.Value = TargetStatuses.Disconnected;
            _connectWorkInProgress = new ThreadSafeValue<bool>(_connectionStatus.Lock);
            _connectionDataChanged = new ThreadSafeValue<bool>(_connectionStatus.Lock);
            // Throws before the worker is created and started, so a null client type leaves no
            // thread behind.
            _clientType = clientType ?? throw new ArgumentNullException(nameof(clientType));
            _username = username;
            _password = password;
            _servers = servers;
            // Increment returns the new count, so subtracting one makes numbering start at 0: the
            // first messenger's worker is PelluxMessenger-0. The interlocked call keeps names
            // distinct when messengers are constructed in parallel.
            int number = Interlocked.Increment(ref _numClients) - 1;
            _workerName = string.Format(CultureInfo.InvariantCulture, "PelluxMessenger-{0}", number);
            _worker = new WorkerThread(_workerName);
            _worker.Start();
            _reconnectInterval = 300000;
            RegistrationTimeout = 30000;
        }

        public PelluxMessenger(ServerData[]? servers, string clientType)
            : this(servers, clientType, string.Empty, string.Empty)
        {
        }

        /// <summary>
        /// Leaves the servers null; until Servers is assigned, an attempt hands the engine factory
        /// an empty array.
        /// </summary>
        public PelluxMessenger(string clientType)
            : this(null, clientType, string.Empty, string.Empty)
        {
        }

        public event EventHandler<PelluxErrorEventArgs>? Error;

        public event EventHandler<PelluxMessageEventArgs>? Message;

        public event EventHandler<PelluxResponseMessageEventArgs>? ResponseMessage;

        public event EventHandler<PelluxEventArgs>? Event;

#pragma warning disable CS0067 // handlers may be attached; the messenger never raises it
        public event EventHandler<LogEventArgs>? Log;
#pragma warning restore CS0067

        /// <summary>
        /// Raised on whichever thread changed the status: the worker during a run, the thread
        /// reporting an expected loss, or the caller of Close.
        /// </summary>
        public event EventHandler<ConnectionEventArgs>? ConnectionStatusChanged;

        public PelluxGenerator? GeneratePellux { get; set; }

        public RegistrationGenerator? GenerateRegistration { get; set; }

        /// <summary>How long a registration or deregistration waits for the router, in ms.</summary>
        public int RegistrationTimeout { get; set; }

        /// <summary>
        /// Receives the configured interval and the attempt number and returns the wait in
        /// milliseconds. It is consulted for immediate runs too, though their wait is not used. A
        /// negative result or an exception falls back to ReconnectInterval.
        /// </summary>
        public ReconnectBehaviorDelegate? ReconnectBehavior { get; set; }

        /// <summary>How long callers wait for a pending connection run, in ms.</summary>
        internal int ConnectWaitTimeout { get; set; } = 30000;

        /// <summary>How long <see cref="Close"/> waits for the worker, in ms.</summary>
        internal int CloseJoinTimeout { get; set; } = 30000;

        /// <summary>Whether a connection run is queued or running.</summary>
        internal bool IsRunActive => _connectWorkInProgress.Value;

        /// <summary>The name of the messenger's worker thread.</summary>
        internal string WorkerName => _workerName;

        public PelluxConnectionStatus ConnectionStatus => _connectionStatus.Value;

        public TargetStatuses TargetStatus => _targetStatus.Value;

        public int ReconnectInterval
        {
            get => _reconnectInterval;
            set
            {
                // The value reaches WaitOne as a time-out, where -1 would mean waiting without
                // end. A new interval applies from the next run that asks for it; a wait already
                // under way keeps its length.
                if (value < 0)
                {
                    throw new Exception("ReconnectInterval must not be negative.");
                }
                _reconnectInterval = value;
            }
        }

        public ServerData[]? Servers
        {
            set
            {
                // No comparison is made here, unlike for the user name and password: assigning the
                // same array again still counts as a change and reconnects if the target is
                // Connected.
                _servers = value;
                ConnectionDataChanged();
            }
        }

        public string? Username
        {
            get => _username;
            set
            {
                if (!string.Equals(_username, value, StringComparison.Ordinal))
                {
                    _username = value;
                    ConnectionDataChanged();
                }
            }
        }

        public string? Password
        {
            get => _password;
            set
            {
                if (!string.Equals(_password, value, StringComparison.Ordinal))
                {
                    _password = value;
                    ConnectionDataChanged();
                }
            }
        }

        private object StateLock => _connectionStatus.Lock;

        private bool IsClosing => _closing || _connectionStatus.Value == PelluxConnectionStatus.Closed;

        /// <summary>Waits for a pending run, then answers whether an engine is connected.</summary>
        internal bool Wait_IsConnected
        {
            get
            {
                // The wait result is ignored on purpose of the checks below: after a time-out the
                // status is not Connected unless the run got that far, so the answer comes from
                // the state alone.
                _connectCompleteEvent.WaitOne(ConnectWaitTimeout);
                return !_closing && _pellux is not null && _connectionStatus.Value == PelluxConnectionStatus.Connected;
            }
        }

        /// <summary>
        /// The status test comes first so that a caller does not block through a reconnect delay,
        /// which is 300000 ms by default; in that state the answer is false at once.
        /// </summary>
        internal bool IsFullyConnected =>
            _connectionStatus.Value != PelluxConnectionStatus.WaitingToReconnect && Wait_IsConnected;

        public static IPellux DefaultPelluxGenerator(ServerData[] servers, IPelluxStatusListener statusListener) =>
            new Core.Pellux(servers, statusListener);

        public bool Connect()
        {
            _log.Debug("Connect: IN");
            // Blocks for up to ConnectWaitTimeout and targets ConnectOnce, so a failed first
            // attempt is reported as false and not retried.
            bool result = TriggerConnect(false, false);
            _log.DebugFormat(CultureInfo.InvariantCulture, "Connect: OUT - {0}", result);
            return result;
        }

        public void ReconnectAsync()
        {
            _log.Debug("ReconnectAsync: IN");
            // There is no check for an existing connection on this path, so a connected messenger
            // also gets a fresh engine. The call returns once the run is queued or noted.
            TriggerReconnect(true, true, true);
            _log.Debug("ReconnectAsync: OUT");
        }

        public void Disconnect()
        {
            _log.Debug("Disconnect: IN");
            // Returns without waiting; the engine is disposed later on the worker.
            TriggerDisconnect();
            _log.Debug("Disconnect: OUT");
        }

        /// <summary>Ends the messenger for good; answers whether its worker ended in time.</summary>
        public bool Close()
        {
            _log.Debug("Close: IN");
            // Mark first, then wake: a run waiting to reconnect ends its wait and makes no attempt, and a
            // handler blocked on the worker (a waiting send, a wait for a run queued behind it) ends now,
            // so the worker can be joined.
            _closing = true;
            _reconnectWaitEvent.Set();
            WakeRegistrationWaiters();
            WakeResponseWaiters();
            _connectCompleteEvent.Set();
            _worker.Stop();
            // From a handler on the worker itself: it ends after this item, and cannot be waited for here.
            bool ended = Thread.CurrentThread.Name != _workerName && _worker.Join(CloseJoinTimeout);
            // Also true when a handler on the worker called Close, because the join is skipped
            // there: a thread joining itself would wait for its own end. The clean-up below goes
            // ahead either way.
            if (!ended)
            {
                _log.WarnFormat(CultureInfo.InvariantCulture, "Close: worker thread {0} did not end within {1} ms", _workerName, CloseJoinTimeout);
            }
            lock (StateLock)
            {
                // From here on SetStatusWhen and SetTarget reject changes, so a run that outlived
                // the join cannot move the messenger out of Closed.
                SetStatus(PelluxConnectionStatus.Closed);
                SetTarget(TargetStatuses.Closed);
                _reconnectWaitEvent.Set();
                _connectCompleteEvent.Set();
                _connectWorkInProgress.Value = false;
                _connectionDataChanged.Value = false;
            }
            IPellux? engine;
            EngineListener? listener;
            lock (_registrationLock)
            {
                engine = _pellux;
                listener = _pelluxListener;
            }
            // Runs outside the state lock, with the engine and listener read beforehand under the
            // registration lock. The fields are cleared only after the engine has been disposed.
            DisconnectAction(engine, listener);
            lock (_registrationLock)
            {
                _pellux = null;
                _pelluxListener = null;
            }
            ReconnectBehavior = null;
            GeneratePellux = null;
            GenerateRegistration = null;
            _log.Debug("Close: OUT");
            return ended;
        }

        public void Dispose()
        {
            _log.Debug("Dispose:  IN");
            try
            {
                Close();
            }
            catch (Exception e)
            {
                _log.Error("Dispose:  ", e);
            }
            _log.Debug("Dispose:  OUT");
            GC.SuppressFinalize(this);
        }

        /// <summary>Told by an engine of each connect and loss.</summary>
        public void OnConnectionStatusChange(bool isConnected, bool isExpected)
        {
            _log.DebugFormat(CultureInfo.InvariantCulture, "OnConnectionStatusChange: IN - connected={0}, expected={1}", isConnected, isExpected);
            // A connect report changes nothing here. The run itself sets Connected, and only after
            // the names are registered again, so callers do not see Connected too early.
            if (!isConnected)
            {
                WakeRegistrationWaiters();
                if (!IsClosing)
                {
                    if (isExpected)
                    {
                        // The condition is evaluated under the state lock. During a run the status
                        // belongs to that run, and a loss report must not overwrite its Connecting
                        // or Connected.
                        SetStatusWhen(PelluxConnectionStatus.Disconnected, () => !_connectWorkInProgress.Value);
                    }
                    else
                    {
                        // Not immediate, so the reconnect interval applies. If a run is already
                        // pending, the request is kept as the changed flag and handled after it.
                        TriggerReconnect(false, true, true);
                    }
                }
            }
            _log.Debug("OnConnectionStatusChange: OUT");
        }

        /// <summary>
        /// Answers true at once when already connected. Otherwise a background call returns false
        /// whatever happens later, and a foreground call waits for the run and reports its outcome.
        /// </summary>
        internal bool TriggerConnect(bool background, bool allowReconnect)
        {
            var status = _connectionStatus.Value;
            if (status == PelluxConnectionStatus.Connected)
            {
                return true;
            }
            if (status == PelluxConnectionStatus.Closed || _closing)
            {
                return false;
            }
            lock (StateLock)
            {
                if (_connectWorkInProgress.Value)
                {
                    // The pending run is reused: it is woken and its connection will serve this
                    // caller. The changed flag is left alone, as setting it would force a second
                    // connection right after a successful one.
                    SetTarget(allowReconnect ? TargetStatuses.Connected : TargetStatuses.ConnectOnce);
                    _reconnectWaitEvent.Set();
                }
                else
                {
                    // Passes background as true because the state lock is held here. The wait has
                    // to happen after the lock is released, or the worker could not finish the run
                    // being waited for.
                    TriggerReconnect(true, true, allowReconnect);
                }
            }
            return !background && Wait_IsConnected;
        }

        internal bool TriggerReconnect(bool immediate, bool background, bool allowReconnect)
        {
            _log.Debug("TriggerReconnect: IN");
            if (IsClosing)
            {
                _log.Debug("TriggerReconnect: OUT");
                return false;
            }
            lock (StateLock)
            {
                SetTarget(allowReconnect ? TargetStatuses.Connected : TargetStatuses.ConnectOnce);
                if (_connectWorkInProgress.Value)
                {
                    // The running attempt may have started with older data, so its success alone
                    // is not enough; DecideAfterRun sees the flag and schedules one more
                    // connection.
                    _connectionDataChanged.Value = true;
                    if (immediate)
                    {
                        _reconnectWaitEvent.Set();
                    }
                }
                else
                {
                    if (!immediate)
                    {
                        // Reset when queuing, not when the run starts. A Connect or Disconnect
                        // that arrives in between sets the event again, and the run then passes
                        // through its wait without delay.
                        _reconnectWaitEvent.Reset();
                    }
                    // Both the reset and the flag precede queuing, so a caller that waits right
                    // after this sees the run as pending even if the worker has not picked it up.
                    _connectCompleteEvent.Reset();
                    _connectWorkInProgress.Value = true;
                    _worker.QueueUserWorkItem(new Action(() => ConnectManagementAction(immediate)));
                }
            }
            _log.Debug("TriggerReconnect: OUT");
            return !background && Wait_IsConnected;
        }

        internal void TriggerDisconnect()
        {
            if (IsClosing)
            {
                return;
            }
            lock (StateLock)
            {
                SetTarget(TargetStatuses.Disconnected);
                if (_connectWorkInProgress.Value)
                {
                    // Ends a reconnect delay early. The woken run still goes through its attempt,
                    // and DecideAfterRun then finds the target Disconnected and queues the
                    // disconnect.
                    _reconnectWaitEvent.Set();
                }
                else
                {
                    _connectWorkInProgress.Value = true;
                    _connectCompleteEvent.Reset();
                    _worker.QueueUserWorkItem(new Action(() => ConnectManagementAction(true)));
                }
            }
        }

        /// <summary>
        /// Gives the wait before the next attempt in milliseconds; 0 means that no delayed attempt
        /// is to be made, which is also the answer while closing.
        /// </summary>
        internal int GetReconnectInterval()
        {
            if (IsClosing)
            {
                return 0;
            }
            var hook = ReconnectBehavior;
            if (hook is null)
            {
                return _reconnectInterval;
            }
            try
            {
                int wait = hook(_reconnectInterval, _attemptNumber);
                if (wait < 0)
                {
                    // Thrown only to reach the catch below, which logs it and uses the configured
                    // interval. A hook returning -5 with an interval of 300000 therefore yields
                    // 300000.
                    throw new ArgumentOutOfRangeException(nameof(ReconnectBehavior), wait, "The reconnect wait must not be negative.");
                }
                return wait;
            }
            catch (Exception e)
            {
                _log.Error("ReconnectBehavior error", e);
                return _reconnectInterval;
            }
        }

        /// <summary>The connection run; only on the worker.</summary>
        private void ConnectManagementAction(bool immediateReconnect)
        {
            if (IsClosing)
            {
                // A run that was queued before Close still has to clear the flag and set both
                // events, or callers waiting for it would sit out their full time-out.
                lock (StateLock)
                {
                    _connectWorkInProgress.Value = false;
                }
                _connectCompleteEvent.Set();
                _reconnectWaitEvent.Set();
                return;
            }
            _log.Debug("ConnectManagementAction: IN");
            try
            {
                // The target is read now, not when the run was queued, so the latest request wins:
                // a run queued for a reconnect only disconnects if Disconnect was called before it
                // started.
                switch (_targetStatus.Value)
                {
                    case TargetStatuses.Disconnected:
                        _log.Trace("ConnectManagementAction: Attempt to Disconnect");
                        IPellux? old;
                        EngineListener? oldListener;
                        // Detaches the engine under the lock first, so code that looks at _pellux
                        // no longer finds it while it is being disposed.
                        lock (_registrationLock)
                        {
                            old = _pellux;
                            oldListener = _pelluxListener;
                            _pellux = null;
                            _pelluxListener = null;
                        }
                        DisconnectAction(old, oldListener);
                        SetStatus(PelluxConnectionStatus.Disconnected);
                        break;
                    case TargetStatuses.ConnectOnce:
                        _log.Trace("ConnectManagementAction: Attempt to ConnectOnce");
                        SetStatus(PelluxConnectionStatus.Connecting);
                        SetStatus(ConnectAction() ? PelluxConnectionStatus.Connected : PelluxConnectionStatus.Disconnected);
                        break;
                    case TargetStatuses.Connected:
                        _log.Trace("ConnectManagementAction: Attempt to Connect");
                        RunReconnect(immediateReconnect);
                        break;
                }
            }
            catch (Exception e)
            {
                _log.Error("ConnectManagementAction error", e);
            }
            lock (StateLock)
            {
                // Cleared before DecideAfterRun, since the triggers called there queue a new run
                // only when none is pending. If one is queued, it resets the complete event again,
                // all under the same lock.
                _connectWorkInProgress.Value = false;
                _connectCompleteEvent.Set();
                if (!_closing)
                {
                    DecideAfterRun();
                }
            }
            _log.Debug("ConnectManagementAction: OUT");
        }

        private void RunReconnect(bool immediateReconnect)
        {
            int wait = GetReconnectInterval();
            // After an unexpected loss the status is still Connected here. With a wait of 0 the
            // target becomes Disconnected, and DecideAfterRun then queues a run that disposes the
            // dead engine and sets the status to Disconnected.
            if (wait == 0 && !immediateReconnect)
            {
                _log.Info("ConnectManagementAction: Reconnect interval is 0, not attempting to reconnect");
                SetTarget(TargetStatuses.Disconnected);
                return;
            }
            if (immediateReconnect)
            {
                _log.InfoFormat(CultureInfo.InvariantCulture, "ConnectManagementAction: Connecting now. This is attempt number {0}.", _attemptNumber);
            }
            else
            {
                _log.InfoFormat(CultureInfo.InvariantCulture, "ConnectManagementAction: Will try to connect in {1} ms. This is attempt number {0}.", _attemptNumber, wait);
                SetStatus(PelluxConnectionStatus.WaitingToReconnect);
                _reconnectWaitEvent.WaitOne(wait);
            }
            // Restores the signalled state after a wait that timed out, so the event is
            // unsignalled only while a delayed run is pending.
            _reconnectWaitEvent.Set();
            SetStatus(PelluxConnectionStatus.Connecting);
            if (ConnectAction())
            {
                SetStatus(PelluxConnectionStatus.Connected);
                _attemptNumber = 1;
            }
            else
            {
                // The status stays Connecting after a failure, which makes DecideAfterRun queue a
                // delayed run. Two failures in a row thus give the hook attempt numbers 1, 2 and
                // 3; a success starts again at 1.
                _attemptNumber++;
            }
        }

        // Under the state lock, after the run.
        private void DecideAfterRun()
        {
            var status = _connectionStatus.Value;
            var target = _targetStatus.Value;
            switch (status)
            {
                case PelluxConnectionStatus.Connected:
                    // A single attempt that succeeded is treated as a lasting connection from now
                    // on, including a reconnect for data that changed during the attempt.
                    if (target == TargetStatuses.ConnectOnce)
                    {
                        SetTarget(TargetStatuses.Connected);
                        target = TargetStatuses.Connected;
                    }
                    if (target == TargetStatuses.Connected)
                    {
                        if (_connectionDataChanged.Value)
                        {
                            _log.Info("ReconnectAction: Reconnect requested during last connection procedure, scheduling a reconnect");
                            TriggerReconnect(true, true, true);
                        }
                    }
                    else if (target == TargetStatuses.Disconnected)
                    {
                        TriggerDisconnect();
                    }
                    break;
                case PelluxConnectionStatus.Connecting:
                case PelluxConnectionStatus.WaitingToReconnect:
                    // Reached when a Connect call changed the target during a run that then
                    // failed: the caller asked for one attempt, so retrying stops and the leftover
                    // engine is disposed by a disconnect run.
                    if (target == TargetStatuses.ConnectOnce)
                    {
                        SetTarget(TargetStatuses.Disconnected);
                        TriggerDisconnect();
                    }
                    else if (target == TargetStatuses.Connected)
                    {
                        TriggerReconnect(false, true, true);
                    }
                    else if (target == TargetStatuses.Disconnected)
                    {
                        TriggerDisconnect();
                    }
                    break;
                case PelluxConnectionStatus.Disconnected:
                    if (target == TargetStatuses.ConnectOnce)
                    {
                        SetTarget(TargetStatuses.Disconnected);
                    }
                    else if (target == TargetStatuses.Connected)
                    {
                        // The last run ended disconnected, but a lasting connection was requested
                        // meanwhile, for example by ReconnectAsync during a disconnect. The new
                        // run is a delayed one.
                        TriggerReconnect(false, true, true);
                    }
                    break;
            }
        }

        /// <summary>One attempt: a fresh engine, connected, with every name registered again.</summary>
        internal bool ConnectAction()
        {
            if (IsClosing)
            {
                return false;
            }
            _log.Debug("ConnectAction: IN");
            // Cleared before the servers are read. A change arriving after this line sets the flag
            // again and leads to another connection; clearing it later could lose that change.
            _connectionDataChanged.Value = false;
            string failureName = string.Empty;
            try
            {
                var generator = GeneratePellux ?? throw new InvalidOperationException("No engine factory");
                var listener = new EngineListener(this);
                var engine = generator(_servers ?? Array.Empty<ServerData>(), listener);
                IPellux? old;
                EngineListener? oldListener;
                // Swapping engine and listener and unlinking the registrations form one step under
                // the lock, so none of them stays tied to the old engine once the new one is in
                // place.
                lock (_registrationLock)
                {
                    old = _pellux;
                    oldListener = _pelluxListener;
                    _pellux = engine;
                    _pelluxListener = listener;
                    foreach (var endpoint in _registrations.Values)
                    {
                        UnlinkRegistration(endpoint);
                    }
                }
                DisconnectAction(old, oldListener);
                // The old engine is gone before the new one connects. Closing is checked again
                // because disposal can take time, and the connect itself runs without the
                // registration lock.
                bool connected = !IsClosing && engine.Connect();
                _log.DebugFormat(CultureInfo.InvariantCulture, "ConnectAction: connectionSuccess={0}", connected);
                if (!connected)
                {
                    _log.Debug("ConnectAction: OUT");
                    return false;
                }
                lock (_registrationLock)
                {
                    // Iterates over a copy, so the loop does not depend on the dictionary staying
                    // unchanged while names are registered. One failing name throws and fails the
                    // whole attempt.
                    foreach (var registration in _registrations.ToArray())
                    {
                        // Remembered for the catch block, so that OnError can say which name was
                        // refused; it is still empty if the failure came before the first
                        // registration.
                        failureName = registration.Key;
                        _log.Trace("ConnectAction: Re-registering [" + failureName + "]");
                        InternalConnectedAddRegistration(registration.Key, registration.Value.GroupType, false);
                    }
                }
                _log.Debug("ConnectAction: OUT");
                return true;
            }
            catch (Exception e)
            {
                _log.Error("ConnectAction: error", e);
                try
                {
                    IPellux? current;
                    lock (_registrationLock)
                    {
                        current = _pellux;
                    }
                    // Only disconnects; the engine stays in _pellux until the next attempt, a
                    // disconnect run or Close disposes it.
                    current?.Disconnect();
                    if (e is PelluxError refusal)
                    {
                        OnError(failureName, refusal);
                    }
                }
                catch (Exception again)
                {
                    _log.Error("ConnectAction: double error", again);
                }
                return false;
            }
        }

        /// <summary>Wakes the response waiters and disposes an engine that is no longer wanted.</summary>
        internal void DisconnectAction(IPellux? engine, EngineListener? listener)
        {
            _log.Debug("DisconnectAction: IN");
            WakeResponseWaiters();
            // Must come before Dispose, or the loss that disposal reports would start another
            // reconnect.
            listener?.Retire();
            if (engine is not null)
            {
                lock (_registrationLock)
                {
                    try
                    {
                        engine.Dispose();
                    }
                    catch (Exception e)
                    {
                        _log.Error("DisconnectAction: Error disposing pellux instance", e);
                    }
                }
                // The retired listener drops the engine's own loss report; its waiters still end now,
                // and outside the registration lock.
                WakeRegistrationWaiters();
            }
            _log.Debug("DisconnectAction: OUT");
        }

        /// <summary>Every waiting send ends now; one that has no answer yet fails with its time-out text.</summary>
        private void WakeResponseWaiters()
        {
            // Takes the table lock first and each entry's lock inside it; code needing both has to
            // keep that order to avoid a deadlock. The flag is set before the pulse so that a
            // woken waiter finds it.
            lock (_responseSyncLock)
            {
                foreach (var entry in _responseSync.Values)
                {
                    lock (entry.Lock)
                    {
                        entry.Abandoned = true;
                        Monitor.PulseAll(entry.Lock);
                    }
                }
            }
        }

        private void ConnectionDataChanged()
        {
            lock (StateLock)
            {
                _connectionDataChanged.Value = true;
                var target = _targetStatus.Value;
                // With a Disconnected or ConnectOnce target the flag alone is enough: the next
                // attempt reads the new data, and a running one is followed by another if it
                // succeeds. A Closed target passes this test but is stopped in TriggerReconnect.
                if (target != TargetStatuses.Disconnected && target != TargetStatuses.ConnectOnce)
                {
                    TriggerReconnect(true, true, true);
                }
            }
        }

        private void SetStatus(PelluxConnectionStatus value) => SetStatusWhen(value, null);

        /// <summary>
        /// Changes the status only if it differs, is not Closed and the condition holds, all tested
        /// under the lock. The event is raised after this method's own lock is released, and not at
        /// all when nothing changed.
        /// </summary>
        private void SetStatusWhen(PelluxConnectionStatus value, Func<bool>? condition)
        {
            bool changed = false;
            lock (StateLock)
            {
                var current = _connectionStatus.Value;
                if (current != value && current != PelluxConnectionStatus.Closed && (condition is null || condition()))
                {
                    _connectionStatus.Value = value;
                    changed = true;
                }
            }
            if (changed)
            {
                OnConnectionChanged();
            }
        }

        private void SetTarget(TargetStatuses value)
        {
            lock (StateLock)
            {
                var current = _targetStatus.Value;
                if (current != value && current != TargetStatuses.Closed)
                {
                    _targetStatus.Value = value;
                }
            }
        }

        private void OnConnectionChanged()
        {
            var handlers = ConnectionStatusChanged;
            if (handlers is null)
            {
                return;
            }
            try
            {
                // The status is read when the event is raised, so handlers may see a newer value
                // than the one that caused the call.
                var args = new ConnectionEventArgs { Status = _connectionStatus.Value };
                // All handlers share one try block: an exception is logged and does not reach the
                // run, but handlers later in the list miss this change.
                foreach (EventHandler<ConnectionEventArgs> handler in handlers.GetInvocationList())
                {
                    handler(this, args);
                }
            }
            catch (Exception e)
            {
                _log.Error("OnConnectionChanged error", e);
            }
        }

        /// <summary>The engine's status listener for one engine; deaf once that engine is given up.</summary>
        internal sealed class EngineListener : IPelluxStatusListener
        {
            private readonly PelluxMessenger _owner;
            /// <summary>
            /// Volatile because a loss may be reported on a different thread from the one that
            /// retires the listener. It is never set back; each attempt creates its own listener.
            /// </summary>
            private volatile bool _retired;

            internal EngineListener(PelluxMessenger owner)
            {
                _owner = owner;
            }

            internal void Retire() => _retired = true;

            public void OnConnectionStatusChange(bool isConnected, bool isExpected)
            {
                if (!_retired)
                {
                    _owner.OnConnectionStatusChange(isConnected, isExpected);
                }
            }
        }
    }
}
