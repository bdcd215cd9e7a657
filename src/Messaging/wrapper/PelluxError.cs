using Quelt.Pellux.Client.Core;

namespace Quelt.Pellux.Client.Wrapper
{
    /// <summary>
    /// An asynchronous failure report of the session engine as an exception. Its message is the
    /// report's description; the message whose delivery failed is rebuilt from the report's frame
    /// on first read. One thread uses it at a time.
    /// </summary>
    public class PelluxError : Exception
    {
        private readonly Error _error;
        private PelluxMessage? _message;
        private bool _messageRead;

        public PelluxError(Error err)
        {
            _error = err ?? throw new ArgumentNullException(nameof(err));
        }

        public PelluxErrorType Type => _error.Type;

        /// <summary>The undelivered body, when the report has one.</summary>
        public byte[]? Body => _error.Body;

        public override string Message => _error.Description;

        /// <summary>
        /// The failed message rebuilt from the report's frame; none when there is no frame or its
        /// body is not an envelope (so a routed error can always be shown and logged).
        /// </summary>
        public PelluxMessage? PelluxMessage
        {
            get
            {
                if (!_messageRead && _error.Message is Message frame)
                {
                    _messageRead = true;
                    try
                    {
                        _message = PelluxMessage.Parse(frame);
                    }
                    catch (Exception)
                    {
                        _message = null;
                    }
                }
                return _message;
            }
        }

        /// <summary>The report's own exception, none when it has none; not this error.</summary>
        public override Exception GetBaseException() => _error.Exception!;

        public override string ToString()
        {
            var text = typeof(PelluxError).FullName + ":Type=" + _error.Type;
            if (PelluxMessage is PelluxMessage message)
            {
                text += ":PelluxMessage=" + message;
            }
            return text + ":" + base.ToString();
        }
    }
}
