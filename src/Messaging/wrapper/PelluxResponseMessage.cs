using Newtonsoft.Json.Linq;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.Client.Wrapper
{
    /// <summary>The answer to a service-layer request, with its result in "message.result".</summary>
    public class PelluxResponseMessage : PelluxMessage
    {
        /// <summary>Only <see cref="PelluxMessage.GenerateResponse"/> makes responses from a request's type.</summary>
        internal PelluxResponseMessage(string messageType, string? messageId)
            : base(GetResponseType(messageType), messageId)
        {
            Result = PelluxResultCode.Success;
        }

        /// <summary>Adopts the body; type and id are taken exactly as passed, nothing is written.</summary>
        public PelluxResponseMessage(string? messageType, string? messageId, JObject message, PelluxResultCode result)
            : base(new EnvelopeBody(messageType, messageId, message).AsResponse((byte)result, write: false))
        {
        }

        internal PelluxResponseMessage(EnvelopeBody body)
            : base(body)
        {
        }

        /// <summary>Setting it also sets "message.result"; the text form writes it back when removed.</summary>
        public PelluxResultCode Result
        {
            get => (PelluxResultCode)_body.Result.GetValueOrDefault();
            set => _body.SetResult((byte)value);
        }

        public override PelluxResponseMessage GenerateResponse() => throw EnvelopeBody.NoResponseToAResponse();
    }
}
