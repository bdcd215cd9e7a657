using Newtonsoft.Json.Linq;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.ClientWrapper
{
    /// <summary>An event of the router's publish and subscribe service.</summary>
    public class PelluxEvent : PelluxMessageBase
    {
        /// <summary>Takes the body as it is; client type, type and id are only stored.</summary>
        public PelluxEvent(string? clientType, string? messageType, string? messageId, JObject message)
            : base(new EnvelopeBody(messageType, messageId, message))
        {
            body.SetClientTypeField(clientType);
        }

        private PelluxEvent(EnvelopeBody body)
            : base(body)
        {
        }

        /// <summary>
        /// The client type the event speaks for. Setting it writes "clientType"; a received event's
        /// sender names it under "clientTypeString".
        /// </summary>
        public string? ClientType
        {
            get => body.ClientType;
            set => body.SetClientType(value);
        }

        /// <summary>A received event body; no key is required.</summary>
        public static PelluxEvent parse(string text) => new PelluxEvent(EnvelopeBody.ReadEvent(text));

        /// <summary>A received event frame, with destination, source and client type from the frame.</summary>
        public static PelluxEvent parse(Message frame) => new PelluxEvent(EnvelopeBody.ReadEvent(frame));
    }
}
