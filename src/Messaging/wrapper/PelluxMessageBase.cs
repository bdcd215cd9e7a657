using Newtonsoft.Json.Linq;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.Client.Wrapper
{
    /// <summary>
    /// The service layer's message: one flat JSON object with the reserved keys "message.type" and
    /// "message.id", plus routing data that rides in the router frame and never in the JSON. Its
    /// text is the same as the client's envelope for the same content. Not thread-safe.
    /// </summary>
    public abstract class PelluxMessageBase
    {
        /// <summary>What a response's type ends with.</summary>
        public const string ResponseSuffix = EnvelopeBody.ResponseSuffix;

        private protected readonly EnvelopeBody _body;

        protected PelluxMessageBase(string messageType)
            : this(messageType, EnvelopeBody.NewId())
        {
        }

        protected PelluxMessageBase(string messageType, string? messageId)
        {
            _body = new EnvelopeBody(messageType, messageId);
        }

        /// <summary>Adopts <paramref name="message"/> as the body; type and id are only stored.</summary>
        protected PelluxMessageBase(string? messageType, string? messageId, JObject message)
        {
            _body = new EnvelopeBody(messageType, messageId, message);
        }

        private protected PelluxMessageBase(EnvelopeBody body)
        {
            _body = body;
        }

        public string? MessageType
        {
            get => _body.Type;
            set => _body.SetType(value);
        }

        public string? MessageId
        {
            get => _body.Id;
            set => _body.SetId(value);
        }

        public string? DestinationName
        {
            get => _body.DestinationName;
            set => _body.DestinationName = value;
        }

        public int DestinationId
        {
            get => _body.DestinationId;
            set => _body.DestinationId = value;
        }

        public int SourceId
        {
            get => _body.SourceId;
            set => _body.SourceId = value;
        }

        /// <summary>The sender's client type name as the router frame gives it.</summary>
        public string? SourceClientType
        {
            get => _body.SourceType;
            set => _body.SourceType = value;
        }

        /// <summary>The type of the response to <paramref name="messageType"/>: the suffix is added only once.</summary>
        public static string GetResponseType(string messageType)
        {
            ArgumentNullException.ThrowIfNull(messageType);
            return EnvelopeBody.IsResponseType(messageType) ? messageType : messageType + ResponseSuffix;
        }

        /// <summary>Whether the body has the key, also when its value is JSON null.</summary>
        public bool Has(string key) => _body.Has(key);

        public void Put(string key, bool value) => _body.Set(key, new JValue(value));

        public void Put(string key, int value) => _body.Set(key, new JValue(value));

        public void Put(string key, long value) => _body.Set(key, new JValue(value));

        public void Put(string key, double value) => _body.Set(key, new JValue(value));

        public void Put(string key, string? value) => _body.Set(key, value);

        public void Put(string key, JObject? value) => _body.Set(key, value);

        public void Put(string key, JArray? value) => _body.Set(key, value);

        /// <summary>A JSON array of the items in list order, each as a value of its own kind.</summary>
        public void Put<T>(string key, List<T> value) => _body.SetList(key, value);

        public bool GetBoolean(string key) => _body.Get<bool>(key);

        public bool GetBoolean(string key, bool dfault) => _body.Get(key, dfault);

        public int GetInt(string key) => _body.Get<int>(key);

        public int GetInt(string key, int dfault) => _body.Get(key, dfault);

        public long GetLong(string key) => _body.Get<long>(key);

        public long GetLong(string key, long dfault) => _body.Get(key, dfault);

        public double GetDouble(string key) => _body.Get<double>(key);

        public double GetDouble(string key, double dfault) => _body.Get(key, dfault);

        public string? GetString(string key) => _body.Get<string>(key);

        public string? GetString(string key, string? dfault) => _body.Get(key, dfault);

        public JArray? GetJSONArray(string key) => _body.GetArray(key);

        public JObject? GetJSONObject(string key) => _body.GetObject(key);

        public T? Get<T>(string key) => _body.Get<T>(key);

        public T Get<T>(string key, T dfault) => _body.Get(key, dfault);

        /// <summary>A new list of the array's elements; empty when the key is absent, null or an empty array.</summary>
        public List<JToken> GetList(string key) => _body.GetItems(key);

        /// <summary>The array's elements converted to <typeparamref name="T"/>; empty when the key is absent, null or an empty array.</summary>
        public List<T> GetList<T>(string key) => _body.GetItems<T>(key);

        public JToken? Remove(string key) => _body.Remove(key);

        /// <summary>The indented wire text; a removed "message.type" or "message.id" is written back last.</summary>
        public override string ToString() => _body.ToText();

        /// <summary>UTF-8 of the text form, without a byte-order mark.</summary>
        public byte[] ToBytes() => _body.ToUtf8();
    }
}
