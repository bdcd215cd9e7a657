/*
 * Declares the sends, addressed by numeric id, by name, or by the destination stored in the
 * message. The overloads without a registration name are for the default registration.
 */
namespace Quelt.Pellux.Client.Wrapper
{
    /// <summary>The sends of the service layer: fire-and-forget, or waiting for the response.</summary>
    public interface IPelluxMessageSender
    {
        /// <summary>
        /// In PelluxMessenger the message's own destination is used: its name if set, else its id.
        /// </summary>
        void SendMessage(PelluxMessage message);

        void SendMessage(PelluxMessage message, string registrationName);

        void SendMessage(int destinationId, PelluxMessage message);

        void SendMessage(string destinationName, PelluxMessage message);

        void SendMessage(int destinationId, PelluxMessage message, string registrationName);

        void SendMessage(string destinationName, PelluxMessage message, string registrationName);

        /// <summary>
        /// PelluxMessenger matches the reply by message id; with no reply within timeout ms it
        /// throws TimeoutException.
        /// </summary>
        PelluxResponseMessage SendMessageAndWait(PelluxMessage message, int timeout);

        PelluxResponseMessage SendMessageAndWait(PelluxMessage message, string registrationName, int timeout);

        PelluxResponseMessage SendMessageAndWait(int destinationId, PelluxMessage message, int timeout);

        PelluxResponseMessage SendMessageAndWait(string destinationName, PelluxMessage message, int timeout);

        PelluxResponseMessage SendMessageAndWait(int destinationId, PelluxMessage message, string registrationName, int timeout);

        PelluxResponseMessage SendMessageAndWait(string destinationName, PelluxMessage message, string registrationName, int timeout);
    }
}
