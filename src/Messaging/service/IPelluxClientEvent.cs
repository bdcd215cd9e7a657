namespace Quelt.Pellux.Client.Core
{
    /// <summary>An endpoint that reports the engine's callbacks as events, with itself as sender.</summary>
    public interface IPelluxClientEvent
    {
        event EventHandler Registered;

        event EventHandler Deregistered;

        event EventHandler<MessageEventArgs> Message;

        event EventHandler<ErrorEventArgs> Error;

        event EventHandler<MessageEventArgs> Event;
    }
}
