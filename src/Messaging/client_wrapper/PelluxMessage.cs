using Newtonsoft.Json.Linq;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.ClientWrapper
{
    /// <summary>A request or one-way message.</summary>
    public class PelluxMessage : PelluxMessageBase
    {
        /// <summary>An empty body with the type and a new id.</summary>
        public PelluxMessage(string? messageType)
            : this(messageType, EnvelopeBody.NewId())
        {
        }

        public PelluxMessage(string? messageType, string? messageId)
            : base(new EnvelopeBody(messageType, messageId))
        {
        }

        /// <summary>Takes <paramref name="message"/> as the body; type and id are only stored.</summary>
        public PelluxMessage(string? messageType, string? messageId, JObject message)
            : base(new EnvelopeBody(messageType, messageId, message))
        {
        }

        private protected PelluxMessage(EnvelopeBody body)
            : base(body)
        {
        }

        /// <summary>
        /// The response to this message: type + ".re", the same id, result Success, addressed to
        /// this message's sender.
        /// </summary>
        public virtual PelluxResponseMessage generateResponse()
        {
            return new PelluxResponseMessage(MessageType, MessageId) { DestinationId = SourceId };
        }

        /// <summary>A received body: a response when its type ends with ".re", else a message.</summary>
        public static PelluxMessage parse(string text) => Of(EnvelopeBody.ReadMessage(text));

        /// <summary>A received frame's body, with destination, source and client type from the frame.</summary>
        public static PelluxMessage parse(Message frame) => Of(EnvelopeBody.ReadMessage(frame));

        private static PelluxMessage Of(EnvelopeBody body) => body.IsResponse ? new PelluxResponseMessage(body) : new PelluxMessage(body);
    }
}
