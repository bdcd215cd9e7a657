/*
 * Connects one messenger to a derived service. Assigning PelluxMessenger moves five event
 * subscriptions from the old messenger to the new one and raises StatusChanged if the visible
 * status differs. Every send overload wraps its call in a lambda and passes it through
 * SendAndWaitWrapper, which checks for a messenger and its status before running it. Incoming
 * traffic goes straight to the abstract handlers, while status changes are raised again with the
 * service as sender.
 */
using log4net;
using Quelt.Pellux.Client.Wrapper;

namespace Quelt.Pellux.Client.Service
{
    /// <summary>
    /// The base of a messaging service: owns one messenger, sends through it behind one gate, hands its
    /// traffic to four handlers and relays its status. Takes no lock: the messenger is set or replaced
    /// only while no send of this service is in progress.
    /// </summary>
    public abstract class PelluxServiceBase : IPelluxService
    {
        private static readonly ILog _log = LogManager.GetLogger(typeof(PelluxServiceBase));

        /// <summary>
        /// Written only by the PelluxMessenger setter, so that the field and the event
        /// subscriptions change together.
        /// </summary>
        private IPelluxMessenger? _pellux;

        protected PelluxServiceBase()
        {
        }

        protected delegate void SendAction();

        protected delegate PelluxResponseMessage? SendAndWaitAction();

        public event EventHandler<ConnectionEventArgs>? StatusChanged;

        /// <summary>The messenger; setting another hands the service over to it.</summary>
        public IPelluxMessenger? PelluxMessenger
        {
            get => _pellux;
            set
            {
                // Assigning the current messenger again is a no-op: nothing is subscribed twice
                // and no status is raised.
                if (ReferenceEquals(value, _pellux))
                {
                    return;
                }
                // Status reads through the field, so the old value has to be taken before the
                // swap.
                var before = Status;
                if (_pellux is { } old)
                {
                    // Detaching comes before the swap, so what the old messenger raises later no
                    // longer reaches this service.
                    old.Error -= OnErrorReceived;
                    old.Event -= OnEventReceived;
                    old.Message -= OnMessageReceived;
                    old.ResponseMessage -= OnResponseMessageReceived;
                    old.ConnectionStatusChanged -= OnConnectionStatusChanged;
                }
                _pellux = value;
                if (value is not null)
                {
                    value.Error += OnErrorReceived;
                    value.Event += OnEventReceived;
                    value.Message += OnMessageReceived;
                    value.ResponseMessage += OnResponseMessageReceived;
                    value.ConnectionStatusChanged += OnConnectionStatusChanged;
                }
                // Read after attaching, so a change during the handover is not missed, though it
                // can then be raised twice. Replacing one disconnected messenger with another, or
                // with null, raises nothing.
                var after = Status;
                if (after != before)
                {
                    OnConnectionStatusChanged(value, new ConnectionEventArgs { Status = after });
                }
            }
        }

        /// <summary>
        /// A service without a messenger counts as disconnected, so callers need no null check.
        /// </summary>
        public PelluxConnectionStatus Status => _pellux?.ConnectionStatus ?? PelluxConnectionStatus.Disconnected;

        public virtual void SendMessage(PelluxMessage message) =>
            SendWrapper(() => Messenger.SendMessage(message));

        public virtual void SendMessage(PelluxMessage message, string registrationName) =>
            SendWrapper(() => Messenger.SendMessage(message, registrationName));

        public virtual void SendMessage(int destinationId, PelluxMessage message) =>
            SendWrapper(() => Messenger.SendMessage(destinationId, message));

        public virtual void SendMessage(string destinationName, PelluxMessage message) =>
            SendWrapper(() => Messenger.SendMessage(destinationName, message));

        public virtual void SendMessage(int destinationId, PelluxMessage message, string registrationName) =>
            SendWrapper(() => Messenger.SendMessage(destinationId, message, registrationName));

        public virtual void SendMessage(string destinationName, PelluxMessage message, string registrationName) =>
            SendWrapper(() => Messenger.SendMessage(destinationName, message, registrationName));

        /// <summary>
        /// The gate's result is nullable only because plain sends share it and return null; here
        /// the messenger's own result is passed on unchanged.
        /// </summary>
        public virtual PelluxResponseMessage SendMessageAndWait(PelluxMessage message, int timeout) =>
            SendAndWaitWrapper(() => Messenger.SendMessageAndWait(message, timeout))!;

        public virtual PelluxResponseMessage SendMessageAndWait(PelluxMessage message, string registrationName, int timeout) =>
            SendAndWaitWrapper(() => Messenger.SendMessageAndWait(message, registrationName, timeout))!;

        public virtual PelluxResponseMessage SendMessageAndWait(int destinationId, PelluxMessage message, int timeout) =>
            SendAndWaitWrapper(() => Messenger.SendMessageAndWait(destinationId, message, timeout))!;

        public virtual PelluxResponseMessage SendMessageAndWait(string destinationName, PelluxMessage message, int timeout) =>
            SendAndWaitWrapper(() => Messenger.SendMessageAndWait(destinationName, message, timeout))!;

        public virtual PelluxResponseMessage SendMessageAndWait(int destinationId, PelluxMessage message, string registrationName, int timeout) =>
            SendAndWaitWrapper(() => Messenger.SendMessageAndWait(destinationId, message, registrationName, timeout))!;

        public virtual PelluxResponseMessage SendMessageAndWait(string destinationName, PelluxMessage message, string registrationName, int timeout) =>
            SendAndWaitWrapper(() => Messenger.SendMessageAndWait(destinationName, message, registrationName, timeout))!;

        /// <summary>Detaches and disposes the messenger; the service may be given a new one afterwards.</summary>
        public virtual void Dispose()
        {
            // Kept in a local because the setter below clears the field. A second call finds null
            // and does nothing.
            var messenger = _pellux;
            if (messenger is null)
            {
                return;
            }
            // Detaching first means that status changes raised during the messenger's disposal are
            // not relayed. Subscribers instead get one Disconnected from the setter, unless the
            // status was that already.
            PelluxMessenger = null;
            messenger.Dispose();
        }

        /// <summary>
        /// The four handlers are subscribed directly to the messenger's events, so an exception
        /// that leaves one goes back into the messenger's raise.
        /// </summary>
        protected abstract void OnResponseMessageReceived(object? sender, PelluxResponseMessageEventArgs e);

        protected abstract void OnMessageReceived(object? sender, PelluxMessageEventArgs e);

        protected abstract void OnEventReceived(object? sender, PelluxEventArgs e);

        protected abstract void OnErrorReceived(object? sender, PelluxErrorEventArgs e);

        /// <summary>
        /// Runs through the waiting gate with a dummy null result, so an override of
        /// SendAndWaitWrapper covers both kinds of send.
        /// </summary>
        protected virtual void SendWrapper(SendAction action)
        {
            ArgumentNullException.ThrowIfNull(action);
            SendAndWaitWrapper(() =>
            {
                action();
                return null;
            });
        }

        /// <summary>The gate of every send: refused without a messenger or while it is disconnected.</summary>
        protected virtual PelluxResponseMessage? SendAndWaitWrapper(SendAndWaitAction action)
        {
            ArgumentNullException.ThrowIfNull(action);
            // Checked before the status, because Status also reports Disconnected when there is no
            // messenger and the two cases would otherwise give the same error.
            if (_pellux is null)
            {
                throw new InvalidOperationException("PelluxMessenger is null");
            }
            // Only Disconnected is refused; in any other status the messenger itself decides what
            // happens to the send.
            if (Status == PelluxConnectionStatus.Disconnected)
            {
                throw new InvalidOperationException("Pellux is disconnected");
            }
            // The status may change after the check, so the messenger can still fail here, and its
            // exception reaches the caller.
            return action();
        }

        // Read when the action runs, after the gate.
        private IPelluxMessenger Messenger => _pellux ?? throw new InvalidOperationException("PelluxMessenger is null");

        private void OnConnectionStatusChanged(object? sender, ConnectionEventArgs e)
        {
            // The local copy keeps the list stable if a subscriber is added or removed during the
            // raise.
            var handlers = StatusChanged;
            if (handlers is null)
            {
                return;
            }
            // The try surrounds the whole loop: the first exception is logged and ends the round,
            // later subscribers are not called, and nothing is thrown back to the messenger or the
            // setter.
            try
            {
                foreach (EventHandler<ConnectionEventArgs> handler in handlers.GetInvocationList())
                {
                    handler(this, e);
                }
            }
            catch (Exception ex)
            {
                _log.Error("StatusChanged error", ex);
            }
        }
    }
}
