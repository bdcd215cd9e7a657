using Newtonsoft.Json.Linq;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.ClientWrapper
{
    /// <summary>The answer to a request, with its result in "message.result".</summary>
    public class PelluxResponseMessage : PelluxMessage
    {
        private PelluxResultCode result;

        /// <summary>The response to a request of <paramref name="messageType"/>: the type gets ".re", result Success.</summary>
        public PelluxResponseMessage(string? messageType, string? messageId)
            : base(messageType + responseSuffix, messageId)
        {
            Result = PelluxResultCode.Success;
        }

        /// <summary>Takes the body as it is; type, id and result are only stored.</summary>
        public PelluxResponseMessage(string? messageType, string? messageId, JObject message, PelluxResultCode result)
            : base(messageType, messageId, message)
        {
            this.result = result;
        }

        /// <summary>The result; setting it also sets "message.result".</summary>
        public PelluxResultCode Result
        {
            get => result;
            set
            {
                result = value;
                body.Set(EnvelopeBody.ResultKey, new JValue((byte)value));
            }
        }

        public override string ToString()
        {
            body.Restore(EnvelopeBody.ResultKey, new JValue((byte)result));
            return base.ToString();
        }

        public override PelluxResponseMessage generateResponse()
        {
            throw new NotSupportedException("Response cannot be generated from an PelluxResponseMessage");
        }
    }
}
