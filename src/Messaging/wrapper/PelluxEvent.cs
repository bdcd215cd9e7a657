using Newtonsoft.Json.Linq;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.Client.Wrapper
{
    /// <summary>A broadcast of the service layer, for the client type its sender speaks for.</summary>
    public class PelluxEvent : PelluxMessageBase
    {
        /// <summary>Adopts the body; nothing is written into it.</summary>
        public PelluxEvent(string? clientType, string? messageType, string? messageId, JObject message)
            : base(messageType, messageId, message)
        {
            _body.SetClientTypeField(clientType);
        }

        private PelluxEvent(EnvelopeBody body)
            : base(body)
        {
        }

        /// <summary>Setting it writes "clientType"; a received event names it under "clientTypeString".</summary>
        public string? ClientType
        {
            get => _body.ClientType;
            set => _body.SetClientType(value);
        }

        /// <summary>A received event body; no key is required.</summary>
        public static PelluxEvent Parse(string text) => new PelluxEvent(EnvelopeBody.ReadEvent(text));

        /// <summary>A received event frame, with destination, source and client type from the frame.</summary>
        public static PelluxEvent Parse(Message frame) => new PelluxEvent(EnvelopeBody.ReadEvent(frame));
    }
}
