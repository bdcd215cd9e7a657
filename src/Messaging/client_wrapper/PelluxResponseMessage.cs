using Newtonsoft.Json.Linq;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.ClientWrapper
{
    /// <summary>The answer to a request, with its result in "message.result".</summary>
    public class PelluxResponseMessage : PelluxMessage
    {
        /// <summary>The response to a request of <paramref name="messageType"/>: the type gets ".re", result Success.</summary>
        public PelluxResponseMessage(string? messageType, string? messageId)
            : base(messageType + responseSuffix, messageId)
        {
            Result = PelluxResultCode.Success;
        }

        /// <summary>Takes the body as it is; type, id and result are only stored.</summary>
        public PelluxResponseMessage(string? messageType, string? messageId, JObject message, PelluxResultCode result)
            : base(new EnvelopeBody(messageType, messageId, message).AsResponse((byte)result, write: false))
        {
        }

        internal PelluxResponseMessage(EnvelopeBody body)
            : base(body)
        {
        }

        /// <summary>The result; setting it also sets "message.result", and the text form writes it back when removed.</summary>
        public PelluxResultCode Result
        {
            get => (PelluxResultCode)body.Result.GetValueOrDefault();
            set => body.SetResult((byte)value);
        }

        public override PelluxResponseMessage generateResponse() => throw EnvelopeBody.NoResponseToAResponse();
    }
}
