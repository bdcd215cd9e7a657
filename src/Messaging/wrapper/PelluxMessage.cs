using Newtonsoft.Json.Linq;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.Client.Wrapper
{
    /// <summary>A request or one-way message of the service layer.</summary>
    public class PelluxMessage : PelluxMessageBase
    {
        public PelluxMessage(string messageType)
            : base(messageType)
        {
        }

        public PelluxMessage(string messageType, string? messageId)
            : base(messageType, messageId)
        {
        }

        public PelluxMessage(string? messageType, string? messageId, JObject message)
            : base(messageType, messageId, message)
        {
        }

        private protected PelluxMessage(EnvelopeBody body)
            : base(body)
        {
        }

        /// <summary>
        /// The response: the type's response type, the same id, result Success, addressed to this
        /// message's sender; nothing else of this body is copied.
        /// </summary>
        public virtual PelluxResponseMessage GenerateResponse()
        {
            return new PelluxResponseMessage(MessageType!, MessageId) { DestinationId = SourceId };
        }

        /// <summary>A received body: a response when its type ends with ".re", else a message.</summary>
        public static PelluxMessage Parse(string text) => Of(EnvelopeBody.ReadMessage(text));

        /// <summary>A received frame's body, with destination, source and client type from the frame.</summary>
        public static PelluxMessage Parse(Message frame) => Of(EnvelopeBody.ReadMessage(frame));

        private static PelluxMessage Of(EnvelopeBody body) => body.IsResponse ? new PelluxResponseMessage(body) : new PelluxMessage(body);
    }
}
