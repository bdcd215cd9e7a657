using System.Collections;
using Newtonsoft.Json.Linq;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.ClientWrapper
{
    /// <summary>
    /// An application message as one JSON object with the reserved keys "message.type" and
    /// "message.id". Destination, source and sending device type travel in the router frame and are
    /// held beside the JSON, never in it. Not thread-safe: one thread uses an envelope at a time.
    /// </summary>
    public abstract class PelluxMessageBase
    {
        /// <summary>What a response's type ends with.</summary>
        public const string responseSuffix = EnvelopeBody.ResponseSuffix;

        private protected readonly EnvelopeBody body;

        private protected PelluxMessageBase(EnvelopeBody body)
        {
            this.body = body;
        }

        /// <summary>The message type; setting it also sets "message.type".</summary>
        public string? MessageType
        {
            get => body.Type;
            set => body.SetType(value);
        }

        /// <summary>The message id; setting it also sets "message.id".</summary>
        public string? MessageId
        {
            get => body.Id;
            set => body.SetId(value);
        }

        /// <summary>Router name to send to.</summary>
        public string? DestinationName
        {
            get => body.DestinationName;
            set => body.DestinationName = value;
        }

        /// <summary>Router client id to send to, 0 when not set; on receipt the frame's destination.</summary>
        public int DestinationId
        {
            get => body.DestinationId;
            set => body.DestinationId = value;
        }

        /// <summary>On receipt the frame's source client id; after a send the sender's client id.</summary>
        public int SourceId
        {
            get => body.SourceId;
            set => body.SourceId = value;
        }

        /// <summary>On receipt the client type name of the frame.</summary>
        public string? SourceDeviceType
        {
            get => body.SourceType;
            set => body.SourceType = value;
        }

        public bool has(string key) => body.Has(key);

        public void put(string key, bool value) => body.Set(key, new JValue(value));

        public void put(string key, int value) => body.Set(key, new JValue(value));

        public void put(string key, long value) => body.Set(key, new JValue(value));

        public void put(string key, double value) => body.Set(key, new JValue(value));

        public void put(string key, string? value) => body.Set(key, value);

        /// <summary>Sets the key to a JSON array of the items in order (texts, numbers, flags or JSON values).</summary>
        public void put(string key, IEnumerable values) => body.SetList(key, values);

        public void put(string key, JObject value) => body.Set(key, value);

        public bool getBoolean(string key) => body.Get<bool>(key);

        public bool getBoolean(string key, bool dfault) => body.Get(key, dfault);

        public int getInt(string key) => body.Get<int>(key);

        public int getInt(string key, int dfault) => body.Get(key, dfault);

        public long getLong(string key) => body.Get<long>(key);

        public long getLong(string key, long dfault) => body.Get(key, dfault);

        public double getDouble(string key) => body.Get<double>(key);

        public double getDouble(string key, double dfault) => body.Get(key, dfault);

        public string? getString(string key) => body.Get<string>(key);

        public string? getString(string key, string? dfault) => body.Get(key, dfault);

        /// <summary>The nested array itself, not a copy; none when absent.</summary>
        public JArray? getJSONArray(string key) => body.GetArray(key);

        /// <summary>The nested object itself, not a copy; none when absent.</summary>
        public JObject? getJSONObject(string key) => body.GetObject(key);

        /// <summary>Removes the key and gives its old value.</summary>
        public JToken? remove(string key) => body.Remove(key);

        /// <summary>The indented wire text; a removed "message.type" or "message.id" is written back last.</summary>
        public override string ToString() => body.ToText();

        /// <summary>The frame body: UTF-8 of the text form, without a byte-order mark.</summary>
        public byte[] toBytes() => body.ToUtf8();
    }
}
