/*
 * Carries the client's traffic in both directions: sends and request-response calls go out through
 * the endpoint registered under a name, and messages, events, errors and reconnections come back
 * to the user's handlers. The public send overloads check their arguments, settle on a destination
 * id or a destination name, and meet in SendLocked, which runs under registrationLock. A
 * synchronous call puts a ResponseLock into responseSync under its message id before it sends; a
 * matching response, an error or a wake-up then releases it. The incoming callbacks mostly just
 * queue an item on the worker, which runs the handlers and the reconnect attempts, so a slow
 * handler delays whatever is queued behind it.
 */
using System.Globalization;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.ClientWrapper
{
    // Sends, synchronous requests, subscriptions, delivery to the handlers and reconnection.
    public partial class PelluxClient
    {
        private const string NoDestination = "Either Destination ID or Destination Name must be supplied";
        private const string NoDestinationName = "Destination Name must not be null or empty";

        /// <summary>
        /// These four delegates are created on first use with ??= and then reused, so queuing an
        /// item does not allocate a new delegate each time. Two threads that race here at worst
        /// create two equal delegates.
        /// </summary>
        private WaitCallback? reconnectActionCallback;
        private WaitCallback? messageActionCallback;
        private WaitCallback? eventActionCallback;
        private WaitCallback? errorActionCallback;

        private WaitCallback reconnectAction => reconnectActionCallback ??= ReconnectAction;

        /// <summary>
        /// The destination comes from the message itself, through DestinationOf, before the lock is
        /// taken; a message with neither name nor id throws and nothing is sent.
        /// </summary>
        public void SendMessage(PelluxMessage message)
        {
            Log.Trace("SendMessage: IN - default");
            ArgumentNullException.ThrowIfNull(message);
            var (id, name) = DestinationOf(message);
            lock (registrationLock)
            {
                // defaultName is read inside the same lock as the lookup in EndpointOf. If it is
                // null there is no default registration, and the call ends in an
                // ArgumentException.
                CoreSend(id, name, message, defaultName, "SendMessage: {0}");
            }
            Log.Trace("SendMessage: OUT");
        }

        /// <summary>
        /// A null registrationName does not fall back to the default here: EndpointOf refuses it
        /// with an ArgumentException.
        /// </summary>
        public void SendMessage(PelluxMessage message, string registrationName)
        {
            TraceNamed("SendMessage: IN - name={0}", registrationName);
            ArgumentNullException.ThrowIfNull(message);
            var (id, name) = DestinationOf(message);
            lock (registrationLock)
            {
                CoreSend(id, name, message, registrationName, "SendMessage: {0}");
            }
            Log.Trace("SendMessage: OUT");
        }

        /// <summary>
        /// The destinationId argument decides where the message goes; the message's own
        /// DestinationId and DestinationName are not looked at.
        /// </summary>
        public void SendMessage(int destinationId, PelluxMessage message)
        {
            Log.Trace("SendMessage: IN - default");
            ArgumentNullException.ThrowIfNull(message);
            CheckDestinationId(destinationId);
            lock (registrationLock)
            {
                CoreSend(destinationId, null, message, defaultName, "SendMessage: {0}");
            }
            Log.Trace("SendMessage: OUT");
        }

        public void SendMessage(string destinationName, PelluxMessage message)
        {
            Log.Trace("SendMessage: IN - default");
            ArgumentNullException.ThrowIfNull(message);
            CheckDestinationName(destinationName);
            lock (registrationLock)
            {
                // The 0 stands for "no id" and makes SendLocked use the name.
                CoreSend(0, destinationName, message, defaultName, "SendMessage: {0}");
            }
            Log.Trace("SendMessage: OUT");
        }

        public void SendMessage(int destinationId, PelluxMessage message, string registrationName)
        {
            TraceNamed("SendMessage: IN - name={0}", registrationName);
            ArgumentNullException.ThrowIfNull(message);
            CheckDestinationId(destinationId);
            lock (registrationLock)
            {
                CoreSend(destinationId, null, message, registrationName, "SendMessage: {0}");
            }
            Log.Trace("SendMessage: OUT");
        }

        public void SendMessage(string destinationName, PelluxMessage message, string registrationName)
        {
            TraceNamed("SendMessage: IN - name={0}", registrationName);
            ArgumentNullException.ThrowIfNull(message);
            CheckDestinationName(destinationName);
            lock (registrationLock)
            {
                CoreSend(0, destinationName, message, registrationName, "SendMessage: {0}");
            }
            Log.Trace("SendMessage: OUT");
        }

        /// <summary>
        /// Passes null as the registration name, which CoreSendAndWait replaces with the default
        /// once it holds registrationLock. The time-out is in milliseconds, and -1 waits without
        /// limit.
        /// </summary>
        public PelluxResponseMessage SendMessageAndWait(PelluxMessage message, int timeout)
        {
            Log.Trace("SendMessageAndWait: IN - default");
            ArgumentNullException.ThrowIfNull(message);
            var (id, name) = DestinationOf(message);
            var response = CoreSendAndWait(id, name, message, null, timeout);
            Log.Trace("SendMessageAndWait: OUT");
            return response;
        }

        public PelluxResponseMessage SendMessageAndWait(PelluxMessage message, string registrationName, int timeout)
        {
            TraceNamed("SendMessageAndWait: IN - name={0}", registrationName);
            ArgumentNullException.ThrowIfNull(message);
            // This check has to happen here: further down, null means "use the default
            // registration", so a forgotten name would go out through the wrong endpoint instead
            // of failing.
            ArgumentNullException.ThrowIfNull(registrationName);
            var (id, name) = DestinationOf(message);
            var response = CoreSendAndWait(id, name, message, registrationName, timeout);
            Log.Trace("SendMessageAndWait: OUT");
            return response;
        }

        public PelluxResponseMessage SendMessageAndWait(int destinationId, PelluxMessage message, int timeout)
        {
            Log.Trace("SendMessageAndWait: IN - default");
            ArgumentNullException.ThrowIfNull(message);
            CheckDestinationId(destinationId);
            var response = CoreSendAndWait(destinationId, null, message, null, timeout);
            Log.Trace("SendMessageAndWait: OUT");
            return response;
        }

        public PelluxResponseMessage SendMessageAndWait(string destinationName, PelluxMessage message, int timeout)
        {
            Log.Trace("SendMessageAndWait: IN - default");
            ArgumentNullException.ThrowIfNull(message);
            CheckDestinationName(destinationName);
            var response = CoreSendAndWait(0, destinationName, message, null, timeout);
            Log.Trace("SendMessageAndWait: OUT");
            return response;
        }

        public PelluxResponseMessage SendMessageAndWait(int destinationId, PelluxMessage message, string registrationName, int timeout)
        {
            TraceNamed("SendMessageAndWait: IN - name={0}", registrationName);
            ArgumentNullException.ThrowIfNull(message);
            ArgumentNullException.ThrowIfNull(registrationName);
            CheckDestinationId(destinationId);
            var response = CoreSendAndWait(destinationId, null, message, registrationName, timeout);
            Log.Trace("SendMessageAndWait: OUT");
            return response;
        }

        public PelluxResponseMessage SendMessageAndWait(string destinationName, PelluxMessage message, string registrationName, int timeout)
        {
            TraceNamed("SendMessageAndWait: IN - name={0}", registrationName);
            ArgumentNullException.ThrowIfNull(message);
            ArgumentNullException.ThrowIfNull(registrationName);
            CheckDestinationName(destinationName);
            var response = CoreSendAndWait(0, destinationName, message, registrationName, timeout);
            Log.Trace("SendMessageAndWait: OUT");
            return response;
        }

        public void Subscribe(string type)
        {
            Log.Trace("Subscribe: IN");
            lock (registrationLock)
            {
                // The overload called here takes registrationLock again, which works because a C#
                // lock can be re-entered by its own thread. Holding it from outside keeps the
                // reading of defaultName and the lookup of its endpoint in one step.
                Subscribe(type, defaultName ?? throw new ArgumentException("There is no default registration.", nameof(type)));
            }
            Log.Trace("Subscribe: OUT");
        }

        public void Subscribe(string type, string registrationName)
        {
            Log.Debug("Subscribe: IN");
            ArgumentNullException.ThrowIfNull(type);
            ArgumentNullException.ThrowIfNull(registrationName);
            lock (registrationLock)
            {
                var endpoint = EndpointOf(registrationName);
                // The endpoint is asked first and the type recorded afterwards, so a call that
                // throws leaves the subscriptions table as it was. A null or unknown registration
                // name has already thrown by then.
                endpoint.Subscribe(type);
                if (!subscriptions.TryGetValue(registrationName, out var types))
                {
                    // Types are compared ordinally, so "Order" and "order" are two subscriptions.
                    // Subscribing twice to one type records it once, though the endpoint is called
                    // both times.
                    types = new HashSet<string>(StringComparer.Ordinal);
                    subscriptions[registrationName] = types;
                }
                types.Add(type);
            }
            Log.Debug("Subscribe: OUT");
        }

        public void Unsubscribe(string type)
        {
            Log.Trace("Unsubscribe: IN");
            lock (registrationLock)
            {
                Unsubscribe(type, defaultName ?? throw new ArgumentException("There is no default registration.", nameof(type)));
            }
            Log.Trace("Unsubscribe: OUT");
        }

        public void Unsubscribe(string type, string registrationName)
        {
            Log.Debug("Unsubscribe: IN");
            ArgumentNullException.ThrowIfNull(type);
            ArgumentNullException.ThrowIfNull(registrationName);
            lock (registrationLock)
            {
                var endpoint = EndpointOf(registrationName);
                endpoint.Unsubscribe(type);
                // The last type to go leaves an empty set behind rather than removing the
                // registration's entry. A type that was not recorded changes nothing in the table,
                // but the endpoint has still been called.
                if (subscriptions.TryGetValue(registrationName, out var types))
                {
                    types.Remove(type);
                }
            }
            Log.Debug("Unsubscribe: OUT");
        }

        public void OnMessage(string name, Message message)
        {
            if (Log.IsDebugEnabled)
            {
                Log.Debug("OnMessage: IN - " + name);
            }
            // False means the message has not been handed over, so it must be queued; true means a
            // waiting call has it and queuing it too would deliver it twice.
            if (!TryAnswerWaitingCall(message))
            {
                worker.QueueUserWorkItem(messageActionCallback ??= OnMessageAction, new TypedPair<string, Message>(name, message));
            }
            Log.Debug("OnMessage: OUT");
        }

        public void OnEvent(string name, Message message)
        {
            if (Log.IsDebugEnabled)
            {
                Log.Debug("OnEvent: IN - " + name);
            }
            // The event is parsed later, on the worker, so a malformed one is logged there and
            // does not throw into the code that called this method.
            worker.QueueUserWorkItem(eventActionCallback ??= OnEventAction, new TypedPair<string, Message>(name, message));
            Log.Debug("OnEvent: OUT");
        }

        public void OnError(string name, Error error)
        {
            if (Log.IsDebugEnabled)
            {
                Log.Debug("OnError: IN - " + name);
            }
            // Type decides the route, so a null error fails this test and takes the worker's path.
            if (error is not null && error.Type == PelluxErrorType.RegistrationError)
            {
                // Registration errors only ever end a waiting call; they go nowhere else.
                FailRegistrationSync(name, error);
            }
            else
            {
                worker.QueueUserWorkItem(errorActionCallback ??= OnErrorAction, new TypedPair<string, Error?>(name, error));
            }
            Log.Debug("OnError: OUT");
        }

        /// <summary>
        /// On the reader: a response that a waiting call expects is handed to it at once when the worker has
        /// nothing queued or running, which saves the worker's wake-up and cannot overtake an earlier item. No
        /// handler runs here; anything else, or a busy worker, goes the usual way through the worker.
        /// </summary>
        private bool TryAnswerWaitingCall(Message message)
        {
            lock (responseSyncLock)
            {
                // With no call waiting, which is the case for a client that only sends and
                // listens, the method stops here and the message is parsed only once, on the
                // worker.
                if (responseSync.Count == 0)
                {
                    return false;
                }
            }
            PelluxResponseMessage? response;
            try
            {
                // The cast gives null for a message that is not a response; the id test below then
                // turns that into false, and the worker treats it as an ordinary message.
                response = PelluxMessage.parse(message) as PelluxResponseMessage;
            }
            catch (Exception)
            {
                // The worker parses it again and logs the failure.
                return false;
            }
            // A response without an id also stops here. The worker parses it again, and there the
            // missing id is reported as a format error.
            if (response?.MessageId is not { } id)
            {
                return false;
            }
            ResponseLock? entry;
            // The lock is held for the lookup alone, so Answer runs outside it. If the caller
            // gives up in between, the answer is stored in an entry that nobody reads any more.
            lock (responseSyncLock)
            {
                responseSync.TryGetValue(id, out entry);
            }
            if (entry is null)
            {
                return false;
            }
            if (Log.Logger.IsEnabledFor(log4net.Core.Level.Trace))
            {
                Log.Trace("OnMessageAction: " + response);
            }
            // When the worker is busy this yields false, and the queued message is matched to its
            // waiting call again in OnMessageAction.
            return worker.RunIfIdle(() => entry.Answer(response));
        }

        /// <summary>Calls the <see cref="OnLogEvent"/> handlers, if there are any.</summary>
        protected void OnLog(bool isError, string logMessage) => OnLogEvent?.Invoke(isError, logMessage);

        private static void TraceNamed(string format, string? registrationName)
        {
            // The level is tested first so that the string is formatted only when tracing is on.
            if (Log.Logger.IsEnabledFor(log4net.Core.Level.Trace))
            {
                Log.Trace(string.Format(CultureInfo.InvariantCulture, format, registrationName));
            }
        }

        /// <summary>
        /// Gives exactly one usable half, and the name wins when both are set. Name "orders" with
        /// id 7 gives (0, "orders"); no name with id 7 gives (7, null); no name with id 0 throws.
        /// SendLocked relies on this: a non-zero id means send by id, and zero means the name is
        /// filled.
        /// </summary>
        private static (int Id, string? Name) DestinationOf(PelluxMessage message)
        {
            if (!string.IsNullOrEmpty(message.DestinationName))
            {
                return (0, message.DestinationName);
            }
            if (message.DestinationId != 0)
            {
                return (message.DestinationId, null);
            }
            throw new InvalidOperationException(NoDestination);
        }

        // Client id 0 is the router itself: a message "to 0" is a caller's mistake, refused like no destination.
        private static void CheckDestinationId(int destinationId)
        {
            if (destinationId == 0)
            {
                throw new InvalidOperationException(NoDestination);
            }
        }

        /// <summary>
        /// Together with DestinationOf this guarantees that an id of 0 reaches SendLocked only with
        /// a non-empty name, which is why the name is used there without another test.
        /// </summary>
        private static void CheckDestinationName(string? destinationName)
        {
            if (string.IsNullOrEmpty(destinationName))
            {
                throw new InvalidOperationException(NoDestinationName);
            }
        }

        // Under registrationLock.
        private IPelluxClient EndpointOf(string? registrationName)
        {
            // Tested before the lookup because a dictionary throws its own, less helpful exception
            // for a null key. A null name is an ArgumentException, while a name that is merely not
            // registered is an InvalidOperationException.
            if (registrationName is null)
            {
                throw new ArgumentException("No registration name given and no default registration.", nameof(registrationName));
            }
            if (!registrations.TryGetValue(registrationName, out var endpoint))
            {
                throw new InvalidOperationException("Invalid registration name - " + registrationName);
            }
            return endpoint;
        }

        // Under registrationLock.
        private void CoreSend(int destinationId, string? destinationName, PelluxMessage message, string? registrationName, string traceFormat)
        {
            if (Log.IsDebugEnabled)
            {
                Log.Debug("SendMessage: IN - registrationName=" + registrationName);
            }
            SendLocked(destinationId, destinationName, message, registrationName, traceFormat);
            Log.Debug("SendMessage: OUT");
        }

        // Under registrationLock.
        private void SendLocked(int destinationId, string? destinationName, PelluxMessage message, string? registrationName, string traceFormat)
        {
            // The lookup comes first, so a wrong registration name fails before the message is
            // turned into bytes or anything is sent.
            var endpoint = EndpointOf(registrationName);
            if (Log.Logger.IsEnabledFor(log4net.Core.Level.Trace))
            {
                // The format comes from the caller, so a plain send and a synchronous one each
                // show their own prefix in the trace.
                Log.Trace(string.Format(CultureInfo.InvariantCulture, traceFormat, message));
            }
            if (destinationId != 0)
            {
                endpoint.Send(destinationId, message.toBytes());
            }
            else
            {
                endpoint.Send(destinationName!, message.toBytes());
            }
            // Changes the caller's message: it now carries the id of the endpoint it went out
            // through. When Send throws, this line is not reached and the old value stays.
            message.SourceId = endpoint.Id;
        }

        /// <summary>
        /// Sends and waits for the response with the request's id. The wait holds no lock of the
        /// client; a lost connection ends it with "Not connected.", <see cref="Close"/> with the
        /// time-out exception.
        /// </summary>
        private PelluxResponseMessage CoreSendAndWait(int destinationId, string? destinationName, PelluxMessage message, string? registrationName, int timeout)
        {
            if (Log.IsDebugEnabled)
            {
                Log.Debug("SendMessageAndWait: IN - registrationName=" + registrationName);
            }
            // Checked before the entry is filed, so a bad time-out sends nothing and leaves
            // nothing behind. 0 is allowed and only polls: the call succeeds only if the outcome
            // is there already.
            if (timeout < -1)
            {
                throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "A time-out is -1 (no limit) or a number of milliseconds.");
            }
            var messageId = message.MessageId ?? throw new ArgumentException("The message has no message id, so no response can match it.", nameof(message));
            var entry = new ResponseLock();
            lock (responseSyncLock)
            {
                // The entry must be filed before the send, because the response can arrive on
                // another thread before Send has returned; filed later, it would find no waiting
                // call. A duplicate id throws here, outside the try, so the finally block does not
                // touch the first call's entry.
                if (!responseSync.TryAdd(messageId, entry))
                {
                    throw new InvalidOperationException("A response to message " + messageId + " is already awaited");
                }
            }
            try
            {
                lock (registrationLock)
                {
                    registrationName ??= defaultName;
                    // Only the send holds registrationLock. If it throws, the exception passes
                    // through the finally block, which takes the entry out again.
                    SendLocked(destinationId, destinationName, message, registrationName, "SendMessageAndWait: {0}");
                }
                // A handler's own request can only be answered by this thread: waiting would stall every delivery.
                entry.Wait(IsOnWorker ? 0 : timeout);
                // The wait's own result is ignored, since Outcome decides from what has been
                // stored. An answer that lands just after the time-out but before this line is
                // therefore still returned.
                var response = entry.Outcome(message);
                Log.Debug("SendMessageAndWait: OUT");
                return response;
            }
            finally
            {
                lock (responseSyncLock)
                {
                    // Removes the entry only if it is this call's own, so that an entry filed
                    // under the same id by another call would keep its place.
                    if (responseSync.TryGetValue(messageId, out var held) && ReferenceEquals(held, entry))
                    {
                        responseSync.Remove(messageId);
                    }
                }
            }
        }

        /// <summary>
        /// Releases every waiting call; lost chooses between "Not connected." (true) and the
        /// time-out exception (false). The entries stay in the table, since each call removes its
        /// own on the way out. The locks nest as responseSyncLock, then the entry's own lock; no
        /// code in ResponseLock takes them the other way round, and a change must keep it so.
        /// </summary>
        private void WakeResponseWaits(bool lost)
        {
            lock (responseSyncLock)
            {
                foreach (var entry in responseSync.Values)
                {
                    entry.Wake(lost);
                }
            }
        }

        private void OnMessageAction(object? state)
        {
            Log.Debug("OnMessageAction: IN");
            var item = (TypedPair<string, Message>)state!;
            var frame = item.ValueB!;
            try
            {
                var envelope = PelluxMessage.parse(frame);
                if (Log.Logger.IsEnabledFor(log4net.Core.Level.Trace))
                {
                    Log.Trace("OnMessageAction: " + envelope);
                }
                ResponseLock? entry = null;
                var response = envelope as PelluxResponseMessage;
                lock (responseSyncLock)
                {
                    // An id is required of ordinary messages as well as responses. The exception
                    // is caught below, so a message without one is logged and reaches no handler.
                    var id = envelope.MessageId ?? throw new FormatException("The message has no message id.");
                    if (response is not null)
                    {
                        responseSync.TryGetValue(id, out entry);
                    }
                }
                if (entry is not null)
                {
                    // A response claimed by a waiting call goes to that call alone and raises no
                    // event.
                    entry.Answer(response!);
                }
                else if (response is not null)
                {
                    // No call is waiting for this id, for example because it has already timed
                    // out, so the late response goes to the response handlers.
                    OnResponseMessageEvent?.Invoke(item.ValueA!, response);
                }
                else
                {
                    OnMessageEvent?.Invoke(item.ValueA!, envelope);
                }
            }
            catch (Exception e)
            {
                // This also catches what a handler throws, so one failing handler does not stop
                // the worker from going on to the next item.
                Log.Error(string.Format(CultureInfo.InvariantCulture, "OnMessageAction: Error receiving message from source={0}", frame.Source), e);
            }
            Log.Debug("OnMessageAction: OUT");
        }

        private void OnEventAction(object? state)
        {
            Log.Debug("OnEventAction: IN");
            var item = (TypedPair<string, Message>)state!;
            var frame = item.ValueB!;
            try
            {
                var theEvent = PelluxEvent.parse(frame);
                if (Log.Logger.IsEnabledFor(log4net.Core.Level.Trace))
                {
                    Log.Trace("OnEventAction: " + theEvent);
                }
                OnEventEvent?.Invoke(item.ValueA!, theEvent);
            }
            catch (Exception e)
            {
                // Covers both an event that cannot be parsed and a handler that throws; in either
                // case the event is dropped after logging.
                Log.Error(string.Format(CultureInfo.InvariantCulture, "OnEventAction: Error recieving message from source={0}", frame.Source), e);
            }
            Log.Debug("OnEventAction: OUT");
        }

        // A failure here leaves the item; the worker logs it and the error is not delivered.
        private void OnErrorAction(object? state)
        {
            var item = (TypedPair<string, Error?>)state!;
            var error = item.ValueB;
            Log.Debug("OnErrorAction: IN");
            if (Log.Logger.IsEnabledFor(log4net.Core.Level.Trace))
            {
                Log.Trace("OnErrorAction: " + error);
            }
            ResponseLock? entry = null;
            string? id = null;
            // An error that carries no message cannot be tied to a request, so id stays null and
            // the error goes to the handlers.
            if (error?.Message is { } frame)
            {
                // A router error frame carries the undelivered request back, so its id is the waiting request's.
                try
                {
                    id = PelluxMessage.parse(frame).MessageId;
                }
                catch (Exception e)
                {
                    // Not an envelope: no waiting request can be told, but the error still reaches the handlers.
                    error = new Error(error.Type, "The body of the error frame could not be read: " + e.Message, frame, e, frame.Body);
                }
            }
            if (id is not null)
            {
                lock (responseSyncLock)
                {
                    responseSync.TryGetValue(id, out entry);
                }
            }
            if (entry is not null)
            {
                Log.Debug("OnErrorAction: Catching error for synchronous message");
                // The waiting call gets the error as an exception from Outcome, and the error
                // handlers are not told about it.
                entry.Fail(error!);
            }
            else
            {
                OnErrorEvent?.Invoke(item.ValueA!, error!);
            }
            Log.Debug("OnErrorAction: OUT");
        }

        /// <summary>One attempt to bring the connection back, on the worker.</summary>
        private void ReconnectAction(object? state)
        {
            Log.Debug("ReconnectAction: IN");
            bool failed = false;
            // The field is read once, so the whole attempt, including the disconnect after a
            // failure, works on the same engine even if the field changes meanwhile.
            var engine = pellux;
            try
            {
                if (closed || engine is null)
                {
                    // Each early return still runs the finally block with failed false, so nothing
                    // is queued again and the attempt counter goes back to 1.
                    return;
                }
                // Losses reported close together queue one attempt each: a later one finds the work done.
                if (engine.State == ConnectionState.Connected)
                {
                    Log.Debug("ReconnectAction: already connected");
                    return;
                }

                int wait = ReconnectWait(attemptNumber);
                Log.Warn(string.Format(CultureInfo.InvariantCulture, "ReconnectAction: This is attempt number {0}. Will try to reconnect in {1} ms.", attemptNumber, wait));
                lock (reconnectLock)
                {
                    WaitFor.Condition(reconnectLock, () => closed, wait);
                }
                // The wait ends either because the delay is over or because the client was closed;
                // this test tells the two apart before a new connection is opened.
                if (closed)
                {
                    return;
                }

                bool reconn = engine.Reconnect();
                if (Log.IsDebugEnabled)
                {
                    Log.Debug("ReconnectAction: reconn=" + (reconn ? "True" : "False"));
                }
                // A refused connect is only marked here; the finally block decides whether there
                // is another attempt.
                if (!reconn)
                {
                    failed = true;
                }
                else if (closed)
                {
                    // Close ran while the connect was under way: a closed client stays disconnected.
                    engine.Disconnect();
                }
                else
                {
                    List<IPelluxClient> endpoints;
                    lock (registrationLock)
                    {
                        // Copies the endpoints so that the loop runs without the lock, and so that
                        // Register may change the table while the list is being walked.
                        endpoints = registrations.Values.ToList();
                    }
                    foreach (var endpoint in endpoints)
                    {
                        Register(endpoint.Name, endpoint.GroupType, false, endpoint);
                    }
                    // Raised only after every endpoint has been registered again, so a handler can
                    // send through any of them straight away.
                    OnReconnectedEvent?.Invoke();
                    OnLog(false, "Pellux reconnection successful.");
                }
            }
            catch (Exception e)
            {
                Log.Error("ReconnectAction: error", e);
                failed = true;
                try
                {
                    // Reached when the reconnect, a registration or an OnReconnectedEvent handler
                    // throws, possibly with the connection already up. Without the disconnect, the
                    // next attempt would see the state Connected and return before the remaining
                    // endpoints were registered.
                    engine?.Disconnect();
                }
                catch (Exception disconnectFailure)
                {
                    Log.Error("ReconnectAction: error", disconnectFailure);
                }
            }
            finally
            {
                // A reconnectInterval of 0 means no retry after a failed attempt. Success, an
                // early return and a closed client all take the other branch, so the next loss
                // starts again with the short random delay.
                if (failed && reconnectInterval != 0 && !closed)
                {
                    attemptNumber++;
                    // The next attempt is queued instead of looped, which lets items already
                    // waiting on the worker run in between.
                    worker.QueueUserWorkItem(reconnectAction);
                }
                else
                {
                    attemptNumber = 1;
                }
                Log.Debug("ReconnectAction: OUT");
            }
        }

        // 1: 1..9999 ms at random; 2: 1..interval-1 at random; then the interval itself.
        private int ReconnectWait(int attempt)
        {
            // With an interval of 5000, attempt 1 waits 1 to 9999 ms, attempt 2 waits 1 to 4999
            // ms, and attempt 3 and later wait 5000 ms. The test for an interval of 1 or less is
            // needed because Next throws when its upper bound is below its lower one, as Next(1,
            // 0) would.
            int interval = reconnectInterval;
            return attempt switch
            {
                1 => ReconnectRandom.Next(1, 10000),
                2 => interval <= 1 ? 1 : ReconnectRandom.Next(1, interval),
                _ => interval,
            };
        }

        /// <summary>
        /// One synchronous send waiting for its response. The wait is a semaphore's, which spins a short, bounded
        /// while before it blocks: an answer that comes within it costs the caller no wake-up, and the reader that
        /// hands it over no kernel call.
        /// </summary>
        private sealed class ResponseLock
        {
            /// <summary>
            /// Guards the five fields below. The semaphore itself is waited on outside this lock;
            /// otherwise the waiter would shut out the thread that brings its answer.
            /// </summary>
            private readonly object _lock = new object();
            /// <summary>
            /// Starts at 0 so that Wait blocks, and holds at most 1 because there is a single
            /// waiter.
            /// </summary>
            private readonly SemaphoreSlim _signal = new SemaphoreSlim(0, 1);
            private PelluxResponseMessage? response;
            private Error? error;
            private bool woken;
            private bool lost;
            private bool signalled;

            internal void Answer(PelluxResponseMessage answer)
            {
                lock (_lock)
                {
                    // The result is stored before the signal, so the waiter finds it as soon as it
                    // is released. Fail and Wake keep the same order.
                    response = answer;
                    Signal();
                }
            }

            internal void Fail(Error failure)
            {
                lock (_lock)
                {
                    error = failure;
                    Signal();
                }
            }

            /// <summary>Ends the wait without an answer; <paramref name="connectionLost"/> tells the caller why.</summary>
            internal void Wake(bool connectionLost)
            {
                lock (_lock)
                {
                    // The first reason holds: Close wakes first, and the disconnect it then makes must not
                    // turn its time-out into "Not connected.".
                    if (!woken)
                    {
                        woken = true;
                        lost = connectionLost;
                    }
                    Signal();
                }
            }

            // Under _lock: whatever ends the wait lets the one waiter go, once.
            private void Signal()
            {
                // An answer, an error and a wake-up can all reach one entry. A second Release on a
                // semaphore that is already full would throw, so only the first of them releases
                // it.
                if (!signalled)
                {
                    signalled = true;
                    _signal.Release();
                }
            }

            /// <summary>
            /// 0 returns at once and -1 waits without limit. The result of the semaphore's Wait is
            /// dropped because Outcome works from the stored fields.
            /// </summary>
            internal void Wait(int timeoutMs) => _signal.Wait(timeoutMs);

            internal PelluxResponseMessage Outcome(PelluxMessage request)
            {
                lock (_lock)
                {
                    // The order of these tests sets the precedence: a response beats an error, and
                    // an error beats a lost connection, whichever came first. A call that is woken
                    // by a disconnect but has its answer by now still returns that answer.
                    if (response is not null)
                    {
                        return response;
                    }
                    if (error is not null)
                    {
                        // Throws the exception object carried by the error if there is one;
                        // otherwise the error's description becomes the message of an
                        // InvalidOperationException.
                        throw error.Exception ?? new InvalidOperationException(error.Description);
                    }
                    if (lost)
                    {
                        throw new InvalidOperationException("Not connected.");
                    }
                }
                // Reached when nothing was stored: the time ran out, the call came from the worker
                // and did not wait, or Wake was called with false.
                throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "Timed out waiting for message response: {0}", request));
            }
        }
    }
}
