namespace Quelt.Pellux.Client.Core
{
    /// <summary>A frame that the session engine handed to an event-raising endpoint.</summary>
    public class MessageEventArgs : EventArgs
    {
        public MessageEventArgs(Message message)
        {
            Message = message;
        }

        public Message Message { get; }
    }

    /// <summary>A failure report that the session engine handed to an event-raising endpoint.</summary>
    public class ErrorEventArgs : EventArgs
    {
        public ErrorEventArgs(Error error)
        {
            Error = error;
        }

        public Error Error { get; }
    }
}
