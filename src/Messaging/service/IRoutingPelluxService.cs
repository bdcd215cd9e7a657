/*
 * Adds subscriptions by key to the messaging service, with one handler shape for each of the three
 * kinds of traffic. A subscription names the message type, the request's type or the client type
 * it wants, and is removed with the same key and an equal delegate, or with the delegate alone.
 */
using Quelt.Pellux.Client.Wrapper;

namespace Quelt.Pellux.Client.Service
{
    public delegate void PelluxMessageHandler(PelluxMessage message);

    public delegate void PelluxResponseMessageHandler(PelluxResponseMessage response);

    public delegate void PelluxEventHandler(PelluxEvent e);

    /// <summary>A service that hands each message, response and event to the handlers subscribed for it.</summary>
    public interface IRoutingPelluxService : IPelluxService, IPelluxMessageSender, IDisposable
    {
        void SubscribeToMessage(string messageType, PelluxMessageHandler handler);

        void UnsubscribeFromMessage(string messageType, PelluxMessageHandler handler);

        void UnsubscribeFromMessages(PelluxMessageHandler handler);

        /// <summary>
        /// Takes the type of the request, not of the response; the implementation derives the
        /// response key from it.
        /// </summary>
        void SubscribeToResponse(string messageType, PelluxResponseMessageHandler handler);

        void UnsubscribeFromResponse(string messageType, PelluxResponseMessageHandler handler);

        void UnsubscribeFromResponses(PelluxResponseMessageHandler handler);

        void SubscribeToEvent(string pelluxClientType, PelluxEventHandler handler);

        void UnsubscribeFromEvent(string pelluxClientType, PelluxEventHandler handler);

        void UnsubscribeFromEvents(PelluxEventHandler handler);

        /// <summary>
        /// Accepts a mix of the three handler kinds, each removed under every key of its own kind.
        /// </summary>
        void UnsubscribeAll(IEnumerable<Delegate?> handlers);
    }
}
