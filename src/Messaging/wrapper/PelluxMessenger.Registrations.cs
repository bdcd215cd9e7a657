/*
 * Keeps the messenger's named endpoints, their subscriptions and the default name, and carries
 * sends and received traffic through them. Calls that need an answer put an entry in a map before
 * talking to the engine, leave the shared locks, and sleep on the entry until a handler fills it,
 * a loss wakes it or the time runs out. Engine handlers offer replies and errors to such a waiter
 * first and queue the rest for the worker, which raises the public events. Changes to names,
 * default and subscriptions happen under the registration lock; each wait map has its own lock.
 */
using System.Globalization;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Core.Impl;
using Quelt.Pellux.Client.Util;
using Frame = Quelt.Pellux.Client.Core.Message;

namespace Quelt.Pellux.Client.Wrapper
{
    // Named registrations, remembered subscriptions, sends, and incoming traffic on the worker.
    public partial class PelluxMessenger
    {
        /// <summary>One registration or deregistration that waits for the router.</summary>
        internal sealed class RegistrationLock
        {
            internal RegistrationLock(bool registering)
            {
                Registering = registering;
            }

            /// <summary>
            /// Which answer ends the wait: true for a confirmed registration, false for a confirmed
            /// deregistration. CompleteRegistrationWait ignores an answer of the other kind.
            /// </summary>
            internal bool Registering { get; }

            /// <summary>
            /// The waiter sleeps on this monitor and the handlers pulse it; the fields below are
            /// read and written under it.
            /// </summary>
            internal object Lock { get; } = new object();

            /// <summary>
            /// Null while no answer has come, true once the router confirmed, false after a
            /// registration error.
            /// </summary>
            internal bool? Success { get; set; }

            /// <summary>
            /// Set together with a false Success, and thrown on the waiting caller's thread.
            /// </summary>
            internal PelluxError? Error { get; set; }

            /// <summary>Woken by a loss or a disposal: a wait that starts afterwards ends at once.</summary>
            internal bool Abandoned { get; set; }
        }

        /// <summary>One send that waits for its response.</summary>
        internal sealed class ResponseLock
        {
            /// <summary>
            /// Guards the fields below, so that the waiter's decision to stop and a handler's
            /// delivery cannot overlap.
            /// </summary>
            internal object Lock { get; } = new object();

            /// <summary>
            /// At most one of Response and Error gets set, since TryComplete refuses a second
            /// answer.
            /// </summary>
            internal PelluxResponseMessage? Response { get; set; }

            internal PelluxError? Error { get; set; }

            /// <summary>Woken because its engine went: a wait that starts afterwards ends at once.</summary>
            internal bool Abandoned { get; set; }

            /// <summary>The waiter has decided: what arrives from now on is raised as an event instead.</summary>
            internal bool Finished { get; set; }

            /// <summary>Hands the waiter its answer, unless it has one or has given up; answers whether it took it.</summary>
            internal bool TryComplete(PelluxResponseMessage? response, PelluxError? error)
            {
                lock (Lock)
                {
                    // The first answer wins. For a duplicate reply the second call returns false,
                    // and the reply is raised as an event instead.
                    if (Finished || Response is not null || Error is not null)
                    {
                        return false;
                    }
                    Response = response;
                    Error = error;
                    // The woken waiter goes on only after this lock is released, so it finds both
                    // fields already written.
                    Monitor.PulseAll(Lock);
                    return true;
                }
            }
        }

        /// <summary>
        /// The name used by the overloads that take no registration name. Setting null or a name
        /// that has not been added throws, so a registration must be added before it can be made
        /// the default.
        /// </summary>
        public string? DefaultRegistration
        {
            get
            {
                lock (_registrationLock)
                {
                    return _defaultName;
                }
            }
            set
            {
                _log.Debug("DefaultRegistration_Set: IN - " + value);
                lock (_registrationLock)
                {
                    if (value is null || !_registrations.ContainsKey(value))
                    {
                        throw new Exception(string.Format(CultureInfo.InvariantCulture, "The name '{0}' is not in the registration collection", value));
                    }
                    _defaultName = value;
                }
                _log.Debug("DefaultRegistration_Set: OUT");
            }
        }

        /// <summary>
        /// Matches the RegistrationGenerator delegate, so it can serve as the factory that
        /// MakeEndpoint calls.
        /// </summary>
        public static IPelluxClient DefaultRegistrationGenerator(string name, string clientType, GroupType groupType, string? username, string? password) =>
            new PelluxClientEventImpl(name, clientType, groupType, username, password);

        public void AddRegistration(string name) => AddRegistration(name, GroupType.Single, false);

        public void AddRegistration(string name, bool isDefault) => AddRegistration(name, GroupType.Single, isDefault);

        public void AddRegistration(string name, GroupType groupType) => AddRegistration(name, groupType, false);

        /// <summary>
        /// Adds an endpoint or replaces the one of the same name. When connected, it blocks until
        /// the router answers, and throws on a refusal or time-out. Otherwise it only records the
        /// endpoint and marks the connection data as changed, without contacting the router.
        /// </summary>
        public void AddRegistration(string name, GroupType groupType, bool isDefault)
        {
            ArgumentNullException.ThrowIfNull(name);
            _log.Debug("AddRegistration: IN - name=" + name);
            if (IsFullyConnected)
            {
                InternalConnectedAddRegistration(name, groupType, isDefault);
            }
            else
            {
                lock (_registrationLock)
                {
                    _connectionDataChanged.Value = true;
                    var endpoint = MakeEndpoint(name, groupType);
                    // A second add of the same name swaps the endpoint in place: the name keeps
                    // its position, its remembered subscriptions and, if it had it, the default
                    // role.
                    if (_registrations.TryGetValue(name, out var old))
                    {
                        UnlinkRegistration(old);
                        _registrations[name] = endpoint;
                    }
                    else
                    {
                        _registrations.Add(name, endpoint);
                    }
                    // The first name becomes the default even when isDefault is false. Adding A
                    // and then B leaves A as default; adding C with isDefault true moves it to C.
                    if (isDefault || _defaultName is null)
                    {
                        _defaultName = name;
                    }
                }
            }
            _log.Debug("AddRegistration: OUT");
        }

        /// <summary>
        /// Removes the endpoint together with its subscriptions and, where needed, picks a new
        /// default. When connected, it blocks until the router confirms. A name that is not in the
        /// collection is passed over without an error.
        /// </summary>
        public void RemoveRegistration(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            _log.Debug("RemoveRegistration: IN - name=" + name);
            if (IsFullyConnected)
            {
                // The entry must be in the map before DeregisterClient is called, or a quick
                // answer would find nobody to wake.
                var entry = BeginRegistrationWait(name, false);
                try
                {
                    bool wait = false;
                    lock (_registrationLock)
                    {
                        if (_registrations.Remove(name, out var endpoint))
                        {
                            if (endpoint.Id == -1)
                            {
                                // The router never confirmed it: there is nothing to give up there.
                                UnlinkRegistration(endpoint);
                            }
                            else
                            {
                                _pellux?.DeregisterClient(endpoint);
                                wait = true;
                            }
                            ForgetRegistration(name);
                        }
                    }
                    // The wait starts only after the registration lock is released, so other
                    // threads can send and subscribe meanwhile.
                    if (wait)
                    {
                        lock (entry.Lock)
                        {
                            WaitOn(entry.Lock, () => entry.Success is null && !entry.Abandoned, RegistrationTimeout);
                            // Null covers a wait that ran out as well as one cut short by a loss,
                            // so both surface as TimeoutException.
                            if (entry.Success is null)
                            {
                                throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "Timed out trying to deregister name [{0}] with server", name));
                            }
                            if (entry.Error is not null)
                            {
                                throw entry.Error;
                            }
                        }
                    }
                }
                finally
                {
                    // Runs on every way out, so that a failed removal does not leave the name
                    // blocked for the next add or remove.
                    EndRegistrationWait(name, entry);
                }
            }
            else
            {
                lock (_registrationLock)
                {
                    if (_registrations.Remove(name, out var endpoint))
                    {
                        // Only a name that was really there counts as a change of the connection
                        // data.
                        _connectionDataChanged.Value = true;
                        UnlinkRegistration(endpoint);
                        ForgetRegistration(name);
                    }
                }
            }
            _log.Debug("RemoveRegistration: OUT");
        }

        /// <summary>
        /// Reads the id from the endpoint held here, without asking the engine. It can be -1, which
        /// RemoveRegistration takes to mean that the router has not confirmed the registration.
        /// </summary>
        public int GetRegistrationId(string name)
        {
            _log.Debug("GetRegistrationId: IN");
            lock (_registrationLock)
            {
                if (name is null || !_registrations.TryGetValue(name, out var endpoint))
                {
                    throw new Exception("Invalid name - " + name);
                }
                _log.Debug("GetRegistrationId: OUT");
                return endpoint.Id;
            }
        }

        /// <summary>
        /// Asks the engine instead of the local collection, so it needs a connection and is not
        /// limited to names added here.
        /// </summary>
        public int? LookupRegistrationIdForName(string name)
        {
            _log.Debug("LookupRegistrationIdForName: IN");
            if (!IsFullyConnected)
            {
                throw new InvalidOperationException("Not Connected");
            }
            // Gives null when the engine is gone by now, although the check above still passed.
            var id = _pellux?.GetClientIdForName(name);
            _log.Debug("LookupRegistrationIdForName: OUT");
            return id;
        }

        public string LookupNameForRegistrationId(int id) => throw new NotImplementedException("LookupNameForRegistrationId");

        /// <summary>
        /// With no default registration the name is null, and RegistrationFor throws inside
        /// InternalSubscribe.
        /// </summary>
        public void Subscribe(string clientType) => InternalSubscribe(clientType, _defaultName, IsFullyConnected);

        public void Subscribe(string clientType, string registrationName) => InternalSubscribe(clientType, registrationName, IsFullyConnected);

        public void Unsubscribe(string clientType) => Unsubscribe(clientType, _defaultName!);

        /// <summary>
        /// Takes a client type off the endpoint and out of the remembered set. An unknown
        /// registration name throws when connected; otherwise it only sets the changed mark.
        /// </summary>
        public void Unsubscribe(string clientType, string registrationName)
        {
            ArgumentNullException.ThrowIfNull(clientType);
            bool connected = IsFullyConnected;
            lock (_registrationLock)
            {
                if (connected)
                {
                    RegistrationFor(registrationName).Unsubscribe(clientType);
                }
                else
                {
                    _connectionDataChanged.Value = true;
                }
                // The remembered set is what a later add of this name subscribes from, so the type
                // must go from here too.
                if (registrationName is not null && _subscriptions.TryGetValue(registrationName, out var types))
                {
                    types.Remove(clientType);
                }
            }
        }

        public void SendMessage(PelluxMessage message) => SendMessage(message, _defaultName!);

        /// <summary>
        /// The destination comes from the message itself, as DestinationOf picks it.
        /// </summary>
        public void SendMessage(PelluxMessage message, string registrationName)
        {
            var (id, name) = DestinationOf(message);
            SendMessage(id, name, message, registrationName);
        }

        public void SendMessage(int destinationId, PelluxMessage message) => SendMessage(destinationId, message, _defaultName!);

        public void SendMessage(string destinationName, PelluxMessage message) => SendMessage(destinationName, message, _defaultName!);

        public void SendMessage(int destinationId, PelluxMessage message, string registrationName)
        {
            CheckDestination(destinationId);
            SendMessage(destinationId, null, message, registrationName);
        }

        /// <summary>
        /// Passes id 0, which Deliver reads as "address by name"; the check makes sure there is a
        /// name to use.
        /// </summary>
        public void SendMessage(string destinationName, PelluxMessage message, string registrationName)
        {
            CheckDestination(destinationName);
            SendMessage(0, destinationName, message, registrationName);
        }

        public PelluxResponseMessage SendMessageAndWait(PelluxMessage message, int timeout) =>
            SendMessageAndWait(message, _defaultName!, timeout);

        public PelluxResponseMessage SendMessageAndWait(PelluxMessage message, string registrationName, int timeout)
        {
            var (id, name) = DestinationOf(message);
            return SendMessageAndWait(id, name, message, registrationName, timeout);
        }

        public PelluxResponseMessage SendMessageAndWait(int destinationId, PelluxMessage message, int timeout) =>
            SendMessageAndWait(destinationId, message, _defaultName!, timeout);

        public PelluxResponseMessage SendMessageAndWait(string destinationName, PelluxMessage message, int timeout) =>
            SendMessageAndWait(destinationName, message, _defaultName!, timeout);

        public PelluxResponseMessage SendMessageAndWait(int destinationId, PelluxMessage message, string registrationName, int timeout)
        {
            CheckDestination(destinationId);
            return SendMessageAndWait(destinationId, null, message, registrationName, timeout);
        }

        public PelluxResponseMessage SendMessageAndWait(string destinationName, PelluxMessage message, string registrationName, int timeout)
        {
            CheckDestination(destinationName);
            return SendMessageAndWait(0, destinationName, message, registrationName, timeout);
        }

        /// <summary>Registers a name on the connected engine and waits for the router's answer.</summary>
        internal void InternalConnectedAddRegistration(string name, GroupType groupType, bool isDefault)
        {
            // Waiting is announced before RegisterClient, so that an immediate answer finds its
            // entry. This throws when the same name is already being added or removed.
            var entry = BeginRegistrationWait(name, true);
            try
            {
                lock (_registrationLock)
                {
                    var endpoint = MakeEndpoint(name, groupType);
                    if (_registrations.TryGetValue(name, out var old))
                    {
                        // Unlinked before it is deregistered: the old endpoint has the same name
                        // as the new one, and its late events would otherwise be taken for the new
                        // one's.
                        UnlinkRegistration(old);
                        _pellux?.DeregisterClient(old);
                        _registrations[name] = endpoint;
                    }
                    else
                    {
                        _registrations.Add(name, endpoint);
                    }
                    // The handlers must be attached before RegisterClient, or the router's answer
                    // could come unheard and the wait would run out.
                    LinkRegistration(endpoint);
                    if (isDefault || _defaultName is null)
                    {
                        _defaultName = name;
                    }
                    // The engine may have gone since the caller checked the connection. Failing
                    // here spares a wait for an answer that cannot come.
                    var engine = _pellux ?? throw new InvalidOperationException("Not connected");
                    engine.RegisterClient(endpoint);
                }
                // Only the check and the wait hold the entry's lock, never together with another lock.
                lock (entry.Lock)
                {
                    WaitOn(entry.Lock, () => entry.Success is null && !entry.Abandoned, RegistrationTimeout);
                    if (entry.Success is null)
                    {
                        throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "Timed out trying to register name [{0}] with server", name));
                    }
                    // A refusal sets Success to false, so it passes the null check above and is
                    // thrown here as the router's own error.
                    if (entry.Error is not null)
                    {
                        throw entry.Error;
                    }
                }
                lock (_registrationLock)
                {
                    // A replaced name still has its remembered client types. They are subscribed
                    // again on the new endpoint, and only after the router has confirmed it.
                    if (_subscriptions.TryGetValue(name, out var types))
                    {
                        // The loop runs over a copy because InternalSubscribe adds to the same
                        // set. It also takes the registration lock again, which works because a
                        // thread may re-enter a lock it holds.
                        foreach (var type in types.ToArray())
                        {
                            InternalSubscribe(type, name, true);
                        }
                    }
                }
            }
            finally
            {
                EndRegistrationWait(name, entry);
            }
        }

        /// <summary>
        /// Subscribes at once when connected, and in both cases remembers the client type. The
        /// registration must exist already: otherwise RegistrationFor throws before anything is
        /// remembered.
        /// </summary>
        internal void InternalSubscribe(string clientType, string? registrationName, bool connected)
        {
            ArgumentNullException.ThrowIfNull(clientType);
            lock (_registrationLock)
            {
                var endpoint = RegistrationFor(registrationName);
                if (connected)
                {
                    endpoint.Subscribe(clientType);
                }
                else
                {
                    _connectionDataChanged.Value = true;
                }
                // The name cannot be null here, since RegistrationFor has already refused null.
                if (!_subscriptions.TryGetValue(registrationName!, out var types))
                {
                    types = new HashSet<string>(StringComparer.Ordinal);
                    _subscriptions.Add(registrationName!, types);
                }
                // Subscribing twice to the same client type leaves one entry; names that differ
                // only in case are two entries.
                types.Add(clientType);
            }
        }

        /// <summary>The common send: by id when it is not 0, else by name.</summary>
        internal void SendMessage(int destinationId, string? destinationName, PelluxMessage message, string registrationName)
        {
            ArgumentNullException.ThrowIfNull(message);
            _log.Debug("SendMessage: IN - registrationName=" + registrationName);
            // Without a connection the message is refused, not stored for a later one.
            if (!IsFullyConnected)
            {
                throw new InvalidOperationException("Not connected");
            }
            Deliver(destinationId, destinationName, message, registrationName, "SendMessage: ");
            _log.Debug("SendMessage: OUT");
        }

        /// <summary>The common waiting send.</summary>
        internal PelluxResponseMessage SendMessageAndWait(int destinationId, string? destinationName, PelluxMessage message, string registrationName, int timeout)
        {
            ArgumentNullException.ThrowIfNull(message);
            _log.Debug("SendMessageAndWait: IN - registrationName=" + registrationName);
            if (!IsFullyConnected)
            {
                throw new InvalidOperationException("Not connected");
            }
            // The id is the only link between request and reply: GenerateResponse copies it, and
            // AwaitedEntry looks the waiter up by it.
            var messageId = message.MessageId ?? throw new ArgumentException("The message has no message id.", nameof(message));
            var entry = new ResponseLock();
            lock (_responseSyncLock)
            {
                // Done before the send, so that even an immediate reply finds its waiter. An id
                // that is already waiting makes Add throw; as this stands outside the try, the
                // earlier send's entry is left alone.
                _responseSync.Add(messageId, entry);
            }
            try
            {
                // The registration lock is held only inside this call, so other threads can send
                // while this one waits.
                Deliver(destinationId, destinationName, message, registrationName, "SendMessageAndWait: ");
                lock (entry.Lock)
                {
                    // Returns at once if the reply came while Deliver was still running, or if the
                    // engine has already gone.
                    WaitOn(entry.Lock, () => entry.Response is null && entry.Error is null && !entry.Abandoned, timeout);
                    // Decided under the entry's lock: a reply that comes later is raised, not dropped.
                    entry.Finished = true;
                    if (entry.Response is not null)
                    {
                        _log.Debug("SendMessageAndWait: OUT");
                        return entry.Response;
                    }
                    if (entry.Error is not null)
                    {
                        throw entry.Error;
                    }
                }
                // Reached alike when the time ran out, when the engine went and when the thread
                // was interrupted.
                throw new TimeoutException("Timed out waiting for message response: " + message);
            }
            finally
            {
                lock (entry.Lock)
                {
                    // Needed when Deliver throws, because the decision above was not reached then.
                    // From here on TryComplete refuses this entry, even for a handler that has
                    // already looked it up.
                    entry.Finished = true;
                }
                lock (_responseSyncLock)
                {
                    // Only this call's own entry is removed; if another send holds the id by now,
                    // its wait goes on.
                    if (_responseSync.TryGetValue(messageId, out var held) && ReferenceEquals(held, entry))
                    {
                        _responseSync.Remove(messageId);
                    }
                }
            }
        }

        /// <summary>
        /// Looks up the endpoint and sends under one lock, so the registration cannot be replaced
        /// or removed between the two steps.
        /// </summary>
        private void Deliver(int destinationId, string? destinationName, PelluxMessage message, string registrationName, string traceName)
        {
            lock (_registrationLock)
            {
                var endpoint = RegistrationFor(registrationName);
                _log.Trace(traceName + message);
                var bytes = message.ToBytes();
                // 0 means that no id was given; the callers have then made sure of a name.
                if (destinationId != 0)
                {
                    endpoint.Send(destinationId, bytes);
                }
                else
                {
                    endpoint.Send(destinationName!, bytes);
                }
                // Set once the send has returned without an exception, so the caller can see which
                // registration id the message went out under. The bytes already sent do not
                // contain it.
                message.SourceId = endpoint.Id;
            }
        }

        /// <summary>
        /// The name wins over the id. Name "A" with id 7 gives (0, "A"); no name with id 7 gives
        /// (7, null); no name with id 0 throws.
        /// </summary>
        private static (int Id, string? Name) DestinationOf(PelluxMessage message)
        {
            ArgumentNullException.ThrowIfNull(message);
            if (!string.IsNullOrEmpty(message.DestinationName))
            {
                return (0, message.DestinationName);
            }
            if (message.DestinationId == 0)
            {
                throw new Exception("Either Destination ID or Destination Name must be supplied");
            }
            return (message.DestinationId, null);
        }

        private static void CheckDestination(int destinationId)
        {
            // 0 is the router itself: a data frame to it would be taken for a control frame.
            if (destinationId == 0)
            {
                throw new Exception("Destination ID must not be 0");
            }
        }

        private static void CheckDestination(string destinationName)
        {
            // Stops a missing name before Deliver, which would hand it to the endpoint unchecked.
            if (string.IsNullOrEmpty(destinationName))
            {
                throw new Exception("Destination Name must not be null or empty");
            }
        }

        // Under the registration lock.
        private IPelluxClient RegistrationFor(string? registrationName)
        {
            // Throws for null as well as for unknown names, so callers always get an endpoint and
            // need no null check.
            if (registrationName is null || !_registrations.TryGetValue(registrationName, out var endpoint))
            {
                throw new Exception("Invalid registration name - " + registrationName);
            }
            return endpoint;
        }

        // Under the registration lock, once the name has left the collection.
        private void ForgetRegistration(string name)
        {
            // The default passes to the first remaining name. With A, B and C added in that order,
            // removing default A makes B the default, while removing C changes nothing. After the
            // last removal it is null.
            if (_defaultName == name)
            {
                _defaultName = _registrations.Count > 0 ? _registrations.GetAt(0).Key : null;
            }
            // A name that is removed and added again therefore starts without subscriptions,
            // unlike one that is replaced by a second add.
            _subscriptions.Remove(name);
        }

        /// <summary>
        /// Makes a new endpoint from the client type and credentials held at this moment. It is
        /// neither linked nor registered yet; that is up to the caller.
        /// </summary>
        private IPelluxClient MakeEndpoint(string name, GroupType groupType)
        {
            var generator = GenerateRegistration ?? throw new InvalidOperationException("No registration factory");
            return generator(name, _clientType, groupType, _username, _password);
        }

        private RegistrationLock BeginRegistrationWait(string name, bool registering)
        {
            lock (_registrationSyncLock)
            {
                // Adds and removals share this map, so one name can have one operation under way.
                // A second caller gets an exception instead of queueing behind the first.
                if (_registrationSync.ContainsKey(name))
                {
                    throw new Exception("Registration " + name + " already waiting");
                }
                var entry = new RegistrationLock(registering);
                _registrationSync.Add(name, entry);
                return entry;
            }
        }

        private void EndRegistrationWait(string name, RegistrationLock entry)
        {
            lock (_registrationSyncLock)
            {
                // A loss may have emptied the map, and a later wait may hold the name by now.
                if (_registrationSync.TryGetValue(name, out var held) && ReferenceEquals(held, entry))
                {
                    _registrationSync.Remove(name);
                }
            }
        }

        /// <summary>Every waiting registration ends now, without an answer; the map is emptied.</summary>
        private void WakeRegistrationWaiters()
        {
            lock (_registrationSyncLock)
            {
                foreach (var entry in _registrationSync.Values)
                {
                    // The map's lock is taken first and then the entry's, as in HandleError and
                    // CompleteRegistrationWait. A waiter holds only its entry's lock, so the two
                    // sides cannot block each other; keep this order.
                    lock (entry.Lock)
                    {
                        // Success stays null, so the woken call ends with a TimeoutException. The
                        // flag is for a caller that has not reached its wait yet, which the pulse
                        // alone would miss.
                        entry.Abandoned = true;
                        Monitor.PulseAll(entry.Lock);
                    }
                }
                // Frees the names at once: a new wait may start before the woken callers have run
                // EndRegistrationWait.
                _registrationSync.Clear();
            }
        }

        /// <summary>Waits on a held monitor while the condition holds, up to the time-out; an interruption ends it too.</summary>
        private static void WaitOn(object monitor, Func<bool> waiting, int timeout)
        {
            // If the answer is already there, its pulse has gone by and will not come again, so
            // waiting would last for the full time-out.
            if (!waiting())
            {
                return;
            }
            try
            {
                // Gives up the monitor while sleeping, which lets the handlers in, and holds it
                // again on return. There is one wait and no loop, so callers must look at their
                // fields afterwards. The time-out is in ms: 0 does not sleep, and -1 waits without
                // limit.
                Monitor.Wait(monitor, timeout);
            }
            catch (ThreadInterruptedException)
            {
            }
        }

        /// <summary>
        /// Attach an endpoint only once: a second link would handle each of its frames twice. An
        /// endpoint that is not an IPelluxClientEvent is left without handlers.
        /// </summary>
        private void LinkRegistration(IPelluxClient endpoint)
        {
            if (endpoint is IPelluxClientEvent events)
            {
                events.Message += HandleMessage;
                events.Registered += HandleRegistered;
                events.Deregistered += HandleDeregistered;
                events.Event += HandleEvent;
                events.Error += HandleError;
            }
        }

        /// <summary>
        /// The mirror of LinkRegistration: an event added there must be taken off here as well.
        /// Removing a handler that was not attached does nothing, so endpoints that were never
        /// linked may be passed.
        /// </summary>
        private void UnlinkRegistration(IPelluxClient endpoint)
        {
            if (endpoint is IPelluxClientEvent events)
            {
                events.Message -= HandleMessage;
                events.Registered -= HandleRegistered;
                events.Deregistered -= HandleDeregistered;
                events.Event -= HandleEvent;
                events.Error -= HandleError;
            }
        }

        /// <summary>
        /// A sender that is not an endpoint yields an empty name instead of an exception on the
        /// engine's thread.
        /// </summary>
        private static string NameOf(object? sender) => (sender as IPelluxClient)?.Name ?? string.Empty;

        private void HandleMessage(object? sender, MessageEventArgs e)
        {
            var name = NameOf(sender);
            _log.Debug("OnMessage: IN - " + name);
            // A waiting send completes here, on the engine's thread: a waiter on the worker itself
            // (a handler of ours) would otherwise wait for an item queued behind it.
            if (!TryCompleteResponse(e.Message))
            {
                // OnMessageAction unpacks this array by position, the name first and then the
                // frame, so both places must change together.
                _worker.QueueUserWorkItem(OnMessageAction, new object?[] { name, e.Message });
            }
            _log.Debug("OnMessage: OUT - " + name);
        }

        private void HandleEvent(object? sender, MessageEventArgs e)
        {
            var name = NameOf(sender);
            _log.Debug("OnEvent: IN - " + name);
            // An event answers no send, so there is no waiter to try first.
            _worker.QueueUserWorkItem(OnEventAction, new object?[] { name, e.Message });
            _log.Debug("OnEvent: OUT - " + name);
        }

        private void HandleError(object? sender, Core.ErrorEventArgs e)
        {
            var name = NameOf(sender);
            _log.Debug("OnError: IN - " + name);
            var error = new PelluxError(e.Error);
            // Registration errors go to the add or remove that waits on this name and raise no
            // event. Other errors go to the send whose message failed or, if none waits for it, to
            // the worker.
            if (error.Type == PelluxErrorType.RegistrationError)
            {
                lock (_registrationSyncLock)
                {
                    if (_registrationSync.TryGetValue(name, out var entry))
                    {
                        lock (entry.Lock)
                        {
                            // Both fields are set under the entry's lock before the pulse, so the
                            // waiter cannot see the refusal without its reason.
                            entry.Error = error;
                            entry.Success = false;
                            Monitor.PulseAll(entry.Lock);
                        }
                    }
                }
            }
            else if (!TryCompleteWithError(error))
            {
                _worker.QueueUserWorkItem(OnErrorAction, new object?[] { name, error });
            }
            _log.Debug("OnError: OUT - " + name);
        }

        private void HandleRegistered(object? sender, EventArgs e) => CompleteRegistrationWait(NameOf(sender), true, "OnRegistered: ");

        private void HandleDeregistered(object? sender, EventArgs e)
        {
            // The handlers come off only when a removal was waiting for this answer.
            if (CompleteRegistrationWait(NameOf(sender), false, "OnDeregistered: ") && sender is IPelluxClient endpoint)
            {
                UnlinkRegistration(endpoint);
            }
        }

        private bool CompleteRegistrationWait(string name, bool registering, string logName)
        {
            _log.Debug(logName + "IN - " + name);
            bool completed = false;
            lock (_registrationSyncLock)
            {
                // The kind must match as well as the name: a late registration answer does not end
                // a removal of the same name.
                if (_registrationSync.TryGetValue(name, out var entry) && entry.Registering == registering)
                {
                    lock (entry.Lock)
                    {
                        entry.Success = true;
                        Monitor.PulseAll(entry.Lock);
                    }
                    completed = true;
                }
            }
            _log.Debug(logName + "OUT - " + name);
            return completed;
        }

        private bool TryCompleteResponse(Frame frame)
        {
            lock (_responseSyncLock)
            {
                // With no send waiting, the frame is not parsed on the engine's thread; the worker
                // will do it.
                if (_responseSync.Count == 0)
                {
                    return false;
                }
            }
            PelluxResponseMessage? response;
            try
            {
                // A request or one-way message becomes null here, so it cannot end a wait even if
                // it has the same id.
                response = PelluxMessage.Parse(frame) as PelluxResponseMessage;
            }
            catch (Exception)
            {
                // The worker parses it again and logs the failure.
                return false;
            }
            var entry = AwaitedEntry(response?.MessageId);
            return response is not null && entry is not null && entry.TryComplete(response, null);
        }

        private bool TryCompleteWithError(PelluxError error)
        {
            // The failed message is rebuilt from the error report, and its id finds the send. If
            // it cannot be rebuilt there is no id, and the error is raised as an event instead.
            var entry = AwaitedEntry(error.PelluxMessage?.MessageId);
            if (entry is null || !entry.TryComplete(null, error))
            {
                return false;
            }
            _log.Debug("OnErrorAction: Catching error for synchronous message");
            return true;
        }

        private ResponseLock? AwaitedEntry(string? messageId)
        {
            if (messageId is null)
            {
                return null;
            }
            // The map's lock covers only the lookup. The send may end right afterwards; its entry
            // is marked finished by then, and TryComplete answers false.
            lock (_responseSyncLock)
            {
                return _responseSync.GetValueOrDefault(messageId);
            }
        }

        private void OnMessageAction(object? arg)
        {
            var args = (object?[])arg!;
            var name = (string)args[0]!;
            var frame = (Frame)args[1]!;
            _log.Debug("OnMessageAction: IN");
            try
            {
                var message = PelluxMessage.Parse(frame);
                _log.Trace("OnMessageAction: " + message);
                // Only a response can have an entry, so the cast below cannot fail.
                var entry = message is PelluxResponseMessage ? AwaitedEntry(message.MessageId) : null;
                // A reply taken by its waiting send raises no event.
                if (entry is null || !entry.TryComplete((PelluxResponseMessage)message, null))
                {
                    if (message is PelluxResponseMessage response)
                    {
                        OnResponseMessage(name, response);
                    }
                    else
                    {
                        OnMessage(name, message);
                    }
                }
            }
            catch (Exception e)
            {
                // A frame that cannot be parsed ends here in the log and raises no event.
                // Exceptions from handlers do not come this far, as Raise catches them.
                _log.Error(string.Format(CultureInfo.InvariantCulture, "OnMessageAction: Error receiving message from source={0}", frame.Source), e);
            }
            _log.Debug("OnMessageAction: OUT");
        }

        /// <summary>
        /// Worker side of HandleEvent: parses the frame and raises Event, or logs the failure with
        /// the frame's source.
        /// </summary>
        private void OnEventAction(object? arg)
        {
            var args = (object?[])arg!;
            var name = (string)args[0]!;
            var frame = (Frame)args[1]!;
            _log.Debug("OnEventAction: IN");
            try
            {
                var e = PelluxEvent.Parse(frame);
                _log.Trace("OnEventAction: " + e);
                OnEvent(name, e);
            }
            catch (Exception e)
            {
                _log.Error(string.Format(CultureInfo.InvariantCulture, "OnEventAction: Error recieving message from source={0}", frame.Source), e);
            }
            _log.Debug("OnEventAction: OUT");
        }

        private void OnErrorAction(object? arg)
        {
            var args = (object?[])arg!;
            var name = (string)args[0]!;
            var error = (PelluxError)args[1]!;
            _log.Debug("OnErrorAction: IN");
            _log.Trace("OnErrorAction: " + error);
            // The waiting send is tried once more on the worker, and the event is raised only if
            // it does not take the error.
            if (!TryCompleteWithError(error))
            {
                OnError(name, error);
            }
            _log.Debug("OnErrorAction: OUT");
        }

        private void OnError(string name, PelluxError error) =>
            Raise(Error, () => new PelluxErrorEventArgs { Name = name, Error = error }, "OnError error");

        private void OnMessage(string name, PelluxMessage message) =>
            Raise(Message, () => new PelluxMessageEventArgs { Name = name, Message = message }, "OnMessage error");

        private void OnResponseMessage(string name, PelluxResponseMessage message) =>
            Raise(ResponseMessage, () => new PelluxResponseMessageEventArgs { Name = name, Message = message }, "OnResponseMessage error");

        private void OnEvent(string name, PelluxEvent e) =>
            Raise(Event, () => new PelluxEventArgs { Name = name, Event = e }, "OnEvent error");

        /// <summary>
        /// Runs the handlers one after another on the calling thread, with one argument object for
        /// all of them. The delegate passed in is fixed for the round, so a handler added or
        /// removed meanwhile counts from the next one.
        /// </summary>
        private void Raise<T>(EventHandler<T>? handlers, Func<T> makeArgs, string errorText)
        {
            if (handlers is null)
            {
                return;
            }
            try
            {
                var args = makeArgs();
                // The try surrounds the whole loop. If the second of three handlers throws, the
                // first has run, the third is not called, and the exception goes to the log
                // instead of to the worker.
                foreach (EventHandler<T> handler in handlers.GetInvocationList())
                {
                    handler(this, args);
                }
            }
            catch (Exception e)
            {
                _log.Error(errorText, e);
            }
        }
    }
}
