/*
 * Keeps three tables, one each for messages, responses and events, from a key to a set of
 * handlers, all guarded by one lock. The public subscribe and unsubscribe methods only choose the
 * table and key and leave the work to the generic helpers. The messenger's events arrive through
 * the overrides of the base class and go to Dispatch, which copies the matching set under the lock
 * and calls the handlers after releasing it. Handlers may therefore subscribe, unsubscribe or send
 * without holding up other threads on this lock. Errors have no subscribers here and are only
 * logged.
 */
using System.Globalization;
using log4net;
using Quelt.Pellux.Client.Wrapper;

namespace Quelt.Pellux.Client.Service
{
    /// <summary>
    /// Dispatches messages by their message type, responses by the request's type followed by ".re", and
    /// events by the client type named in the event's body. Handlers run on the messenger's worker, outside
    /// the lock, over a copy of the set taken when the item arrived.
    /// </summary>
    public class SimpleRoutingPelluxService : PelluxServiceBase, IRoutingPelluxService
    {
        private static readonly ILog _log = LogManager.GetLogger(typeof(SimpleRoutingPelluxService));

        /// <summary>
        /// Keys match by exact case. The sets compare delegates by target and method, so
        /// subscribing the same method of the same object twice under one key still gives one call
        /// per message.
        /// </summary>
        private readonly Dictionary<string, HashSet<PelluxMessageHandler>> _messageHandlers = new Dictionary<string, HashSet<PelluxMessageHandler>>(StringComparer.Ordinal);
        private readonly Dictionary<string, HashSet<PelluxResponseMessageHandler>> _responseHandlers = new Dictionary<string, HashSet<PelluxResponseMessageHandler>>(StringComparer.Ordinal);
        private readonly Dictionary<string, HashSet<PelluxEventHandler>> _eventHandlers = new Dictionary<string, HashSet<PelluxEventHandler>>(StringComparer.Ordinal);
        /// <summary>
        /// Guards the tables and the sets inside them; hold it for every access to either.
        /// </summary>
        private readonly object _lock = new object();

        public SimpleRoutingPelluxService()
        {
        }

        public void SubscribeToMessage(string messageType, PelluxMessageHandler handler) =>
            Subscribe(_messageHandlers, messageType, messageType, handler, "SubscribeToMessage");

        public void UnsubscribeFromMessage(string messageType, PelluxMessageHandler handler) =>
            Unsubscribe(_messageHandlers, messageType, messageType, handler, "UnsubscribeFromMessage");

        public void UnsubscribeFromMessages(PelluxMessageHandler handler) =>
            UnsubscribeEverywhere(_messageHandlers, handler, "UnsubscribeFromMessages");

        /// <summary>
        /// Both forms of the key are passed on: the log shows the type as the caller gave it, while
        /// the table uses the derived one, so "ping" is stored under "ping.re".
        /// </summary>
        public void SubscribeToResponse(string messageType, PelluxResponseMessageHandler handler) =>
            Subscribe(_responseHandlers, messageType, ResponseKey(messageType), handler, "SubscribeToResponse");

        /// <summary>
        /// Must derive its key just as SubscribeToResponse does, or the handler would not be found.
        /// </summary>
        public void UnsubscribeFromResponse(string messageType, PelluxResponseMessageHandler handler) =>
            Unsubscribe(_responseHandlers, messageType, ResponseKey(messageType), handler, "UnsubscribeFromResponse");

        public void UnsubscribeFromResponses(PelluxResponseMessageHandler handler) =>
            UnsubscribeEverywhere(_responseHandlers, handler, "UnsubscribeFromResponses");

        public void SubscribeToEvent(string pelluxClientType, PelluxEventHandler handler) =>
            Subscribe(_eventHandlers, pelluxClientType, pelluxClientType, handler, "SubscribeToEvent");

        public void UnsubscribeFromEvent(string pelluxClientType, PelluxEventHandler handler) =>
            Unsubscribe(_eventHandlers, pelluxClientType, pelluxClientType, handler, "UnsubscribeFromEvent");

        public void UnsubscribeFromEvents(PelluxEventHandler handler) =>
            UnsubscribeEverywhere(_eventHandlers, handler, "UnsubscribeFromEvents");

        public void UnsubscribeAll(IEnumerable<Delegate?> handlers)
        {
            ArgumentNullException.ThrowIfNull(handlers);
            DebugLine("UnsubscribeAll: IN");
            // Held over the whole list, so no dispatch can copy a half-updated state. The methods
            // called below take the same lock again, which works because it is re-entrant for its
            // thread. The caller's sequence is also enumerated under the lock.
            lock (_lock)
            {
                foreach (var handler in handlers)
                {
                    // Null entries and delegates of other types match no case and are skipped
                    // without an error.
                    switch (handler)
                    {
                        case PelluxMessageHandler message:
                            UnsubscribeFromMessages(message);
                            break;
                        case PelluxResponseMessageHandler response:
                            UnsubscribeFromResponses(response);
                            break;
                        case PelluxEventHandler e:
                            UnsubscribeFromEvents(e);
                            break;
                    }
                }
            }
            DebugLine("UnsubscribeAll: OUT");
        }

        /// <summary>Disposes the messenger, then drops every subscription.</summary>
        public override void Dispose()
        {
            // The base detaches the messenger's events before disposing it, so new traffic stops
            // before the tables are emptied. Without a messenger the base returns at once, and the
            // subscriptions are still dropped.
            base.Dispose();
            lock (_lock)
            {
                foreach (var set in _messageHandlers.Values)
                {
                    set.Clear();
                }
                foreach (var set in _responseHandlers.Values)
                {
                    set.Clear();
                }
                foreach (var set in _eventHandlers.Values)
                {
                    set.Clear();
                }
                // The tables stay usable: after disposal the service can take new subscriptions
                // and a new messenger. A dispatch that has already copied its handlers still
                // finishes calling them.
                _messageHandlers.Clear();
                _responseHandlers.Clear();
                _eventHandlers.Clear();
            }
        }

        protected override void OnMessageReceived(object? sender, PelluxMessageEventArgs e) =>
            Dispatch(_messageHandlers, e.Message!, e.Message!.MessageType!, (handler, m) => handler(m), "OnMessageReceived",
                "No handlers set up to receive messages for messageType: {0}", "{0} threw an exception handling message {1}");

        /// <summary>
        /// A response already carries the suffixed type, so it is looked up as it is; applying
        /// ResponseKey here as well would miss the subscribed key.
        /// </summary>
        protected override void OnResponseMessageReceived(object? sender, PelluxResponseMessageEventArgs e) =>
            Dispatch(_responseHandlers, e.Message!, e.Message!.MessageType!, (handler, m) => handler(m), "OnResponseMessageReceived",
                "No handlers set up to receive responses for messageType: {0}", "{0} threw an exception handling response message {1}");

        /// <summary>
        /// The key is the event's client type, so all events from clients of that type reach the
        /// same handlers.
        /// </summary>
        protected override void OnEventReceived(object? sender, PelluxEventArgs e) =>
            Dispatch(_eventHandlers, e.Event!, e.Event!.ClientType!, (handler, ev) => handler(ev), "OnEventReceived",
                "No handlers set up to receive events for clientType: {0}", "{0} threw an exception handling event {1}");

        /// <summary>
        /// Logs the error with the name it came from; handlers are not told of it.
        /// </summary>
        protected override void OnErrorReceived(object? sender, PelluxErrorEventArgs e)
        {
            DebugLine("OnErrorReceived: IN");
            _log.Error(string.Format(CultureInfo.InvariantCulture, "OnErrorReceived - from:{0}", e.Name), e.Error);
            DebugLine("OnErrorReceived: OUT");
        }

        /// <summary>
        /// Evaluated as an argument, so a null type throws here, before Subscribe or Unsubscribe
        /// writes its first log line.
        /// </summary>
        private static string ResponseKey(string messageType)
        {
            ArgumentNullException.ThrowIfNull(messageType);
            return PelluxMessageBase.GetResponseType(messageType);
        }

        /// <summary>
        /// The shared body for the three tables. shownKey is used only for logging, and key is the
        /// one stored and looked up.
        /// </summary>
        private void Subscribe<THandler>(Dictionary<string, HashSet<THandler>> table, string shownKey, string key, THandler handler, string name)
            where THandler : Delegate
        {
            DebugLine(name + ": IN - " + shownKey);
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(handler);
            lock (_lock)
            {
                if (!table.TryGetValue(key, out var set))
                {
                    // The first subscriber for a key creates its set, which then stays in the
                    // table.
                    set = new HashSet<THandler>();
                    table.Add(key, set);
                }
                set.Add(handler);
            }
            DebugLine(name + ": OUT");
        }

        private void Unsubscribe<THandler>(Dictionary<string, HashSet<THandler>> table, string shownKey, string key, THandler handler, string name)
            where THandler : Delegate
        {
            DebugLine(name + ": IN - " + shownKey);
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(handler);
            lock (_lock)
            {
                // An unknown key or handler is ignored. A set that becomes empty is left in place,
                // and Dispatch treats it like a missing key.
                if (table.TryGetValue(key, out var set))
                {
                    set.Remove(handler);
                }
            }
            DebugLine(name + ": OUT");
        }

        /// <summary>
        /// Visits every key of one table, so a handler subscribed under several types is gone from
        /// all of them after one call.
        /// </summary>
        private void UnsubscribeEverywhere<THandler>(Dictionary<string, HashSet<THandler>> table, THandler handler, string name)
            where THandler : Delegate
        {
            DebugLine(name + ": IN");
            ArgumentNullException.ThrowIfNull(handler);
            lock (_lock)
            {
                // Only the sets change, not the dictionary being enumerated, so the loop stays
                // valid.
                foreach (var set in table.Values)
                {
                    set.Remove(handler);
                }
            }
            DebugLine(name + ": OUT");
        }

        /// <summary>
        /// The call argument adapts each handler type to one signature. noHandlersText takes the
        /// key as {0}; threwText takes the handler's method name as {0} and the item as {1}.
        /// </summary>
        private void Dispatch<THandler, TItem>(Dictionary<string, HashSet<THandler>> table, TItem item, string key, Action<THandler, TItem> call,
            string name, string noHandlersText, string threwText)
            where THandler : Delegate
            where TItem : PelluxMessageBase
        {
            DebugLine(name + ": IN");
            var handlers = new HashSet<THandler>();
            lock (_lock)
            {
                if (table.TryGetValue(key, out var set))
                {
                    // Copying lets handlers change subscriptions while they run without breaking
                    // the loop below. In return, a handler removed after this point is still
                    // called for this item, and one added now first sees the next.
                    handlers.UnionWith(set);
                }
            }
            // An item without handlers is dropped with a warning and not kept for later
            // subscribers.
            if (handlers.Count == 0)
            {
                _log.Warn(name + ": " + string.Format(CultureInfo.InvariantCulture, noHandlersText, key));
            }
            else
            {
                // Handlers run one after another on the calling thread, so a slow one delays the
                // rest. A set promises no order, so they must not rely on subscription order.
                foreach (var handler in handlers)
                {
                    // The try is inside the loop, so a handler that throws is logged and the
                    // remaining ones still get the item.
                    try
                    {
                        call(handler, item);
                    }
                    catch (Exception e)
                    {
                        _log.Error(name + ": " + string.Format(CultureInfo.InvariantCulture, threwText, handler.Method.Name, item), e);
                    }
                }
            }
            DebugLine(name + ": OUT");
        }

        private static void DebugLine(string line)
        {
            if (_log.IsDebugEnabled)
            {
                _log.Debug(line);
            }
        }
    }
}
