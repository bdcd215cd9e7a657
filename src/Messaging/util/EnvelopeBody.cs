using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quelt.Pellux.Client.Core;

namespace Quelt.Pellux.Client.Util
{
    /// <summary>
    /// The JSON body of a message envelope and the routines both envelope families share: the
    /// reserved keys, the indented wire text, reading a received body and the typed conversions.
    /// The public envelope classes are thin layers over this so that the two keep one text form.
    /// </summary>
    internal sealed class EnvelopeBody
    {
        internal const string TypeKey = "message.type";
        internal const string IdKey = "message.id";
        internal const string ResultKey = "message.result";
        internal const string ClientTypeKey = "clientType";
        internal const string ClientTypeStringKey = "clientTypeString";
        internal const string ResponseSuffix = ".re";

        // Lone surrogates never reach the encoder (the writer escapes them); a bad byte received reads as U+FFFD.
        private static readonly UTF8Encoding Utf8NoBom = new UTF8Encoding(false);

        private static readonly JsonLoadSettings LoadSettings = new JsonLoadSettings
        {
            CommentHandling = CommentHandling.Ignore,
            LineInfoHandling = LineInfoHandling.Ignore,
        };

        // Conversions must not turn texts that look like dates into dates.
        private static readonly JsonSerializer Converter = JsonSerializer.Create(new JsonSerializerSettings
        {
            DateParseHandling = DateParseHandling.None,
            Culture = CultureInfo.InvariantCulture,
        });

        internal EnvelopeBody(string? messageType, string? messageId)
        {
            Json = new JObject();
            SetType(messageType);
            SetId(messageId);
        }

        /// <summary>Adopts <paramref name="body"/> as it is; nothing is written into it.</summary>
        internal EnvelopeBody(string? messageType, string? messageId, JObject body)
        {
            Json = body ?? throw new ArgumentNullException(nameof(body));
            Type = messageType;
            Id = messageId;
        }

        internal JObject Json { get; }

        internal string? Type { get; private set; }

        internal string? Id { get; private set; }

        /// <summary>A response's result; none for other kinds.</summary>
        internal byte? Result { get; private set; }

        /// <summary>An event's client type.</summary>
        internal string? ClientType { get; private set; }

        internal bool IsResponse => Result.HasValue;

        // Routing data: it rides in the router frame, never in the JSON.
        internal string? DestinationName { get; set; }

        internal int DestinationId { get; set; }

        internal int SourceId { get; set; }

        internal string? SourceType { get; set; }

        /// <summary>Takes the routing data of the frame this body arrived in.</summary>
        internal EnvelopeBody ReceivedIn(Message frame)
        {
            DestinationId = frame.Dest;
            SourceId = frame.Source;
            SourceType = frame.ClientType;
            return this;
        }

        internal static EnvelopeBody ReadMessage(Message frame) => ReadMessage(Decode(frame.Body)).ReceivedIn(frame);

        internal static EnvelopeBody ReadEvent(Message frame) => ReadEvent(Decode(frame.Body)).ReceivedIn(frame);

        internal static string NewId() => Guid.NewGuid().ToString("D");

        internal void SetType(string? value)
        {
            Type = value;
            Set(TypeKey, value);
        }

        internal void SetId(string? value)
        {
            Id = value;
            Set(IdKey, value);
        }

        /// <summary>Makes this a response body with <paramref name="result"/>, written into the body only when asked.</summary>
        internal EnvelopeBody AsResponse(byte result, bool write)
        {
            Result = result;
            if (write)
            {
                Set(ResultKey, new JValue(result));
            }
            return this;
        }

        internal void SetResult(byte result) => AsResponse(result, write: true);

        internal void SetClientTypeField(string? value) => ClientType = value;

        internal void SetClientType(string? value)
        {
            ClientType = value;
            Set(ClientTypeKey, value);
        }

        internal static NotSupportedException NoResponseToAResponse() =>
            new NotSupportedException("Response cannot be generated from an PelluxResponseMessage");

        internal bool Has(string key) => Json.ContainsKey(key);

        /// <summary>Sets a top-level key; an existing key keeps its place, a new one goes last.</summary>
        internal void Set(string key, JToken? value)
        {
            ArgumentNullException.ThrowIfNull(key);
            Json[key] = value ?? JValue.CreateNull();
        }

        internal void Set(string key, string? value) => Set(key, value is null ? JValue.CreateNull() : new JValue(value));

        internal void SetList<T>(string key, IEnumerable<T> values)
        {
            ArgumentNullException.ThrowIfNull(values);
            var array = new JArray();
            foreach (var item in values)
            {
                array.Add(ToToken(item));
            }
            Set(key, array);
        }

        internal void SetList(string key, System.Collections.IEnumerable values)
        {
            ArgumentNullException.ThrowIfNull(values);
            var array = new JArray();
            foreach (var item in values)
            {
                array.Add(ToToken(item));
            }
            Set(key, array);
        }

        /// <summary>Adds <paramref name="key"/> with <paramref name="value"/> at the end when the body lacks it.</summary>
        internal void Restore(string key, JToken value)
        {
            if (!Json.ContainsKey(key))
            {
                Json[key] = value;
            }
        }

        internal JToken? Remove(string key)
        {
            var old = Json[key];
            Json.Remove(key);
            return old;
        }

        /// <summary>The value converted to <typeparamref name="T"/>; the type's empty value when the key is absent.</summary>
        internal T? Get<T>(string key) => Json.TryGetValue(key, out var token) ? ConvertTo<T>(token) : default;

        internal T Get<T>(string key, T dfault) => Json.TryGetValue(key, out var token) ? ConvertTo<T>(token)! : dfault;

        internal JArray? GetArray(string key) => Json.TryGetValue(key, out var token) ? (JArray?)NodeOrNull<JArray>(token) : null;

        internal JObject? GetObject(string key) => Json.TryGetValue(key, out var token) ? (JObject?)NodeOrNull<JObject>(token) : null;

        /// <summary>The items of the key's array; empty when the key is absent, null or an empty array.</summary>
        internal List<JToken> GetItems(string key)
        {
            var array = GetArray(key);
            return array is null ? new List<JToken>() : new List<JToken>(array);
        }

        internal List<T> GetItems<T>(string key)
        {
            var result = new List<T>();
            foreach (var item in GetItems(key))
            {
                result.Add(ConvertTo<T>(item)!);
            }
            return result;
        }

        /// <summary>Writes back a reserved key that was removed (a response's result first), then gives the wire text.</summary>
        internal string ToText()
        {
            RestoreReserved();
            return EnvelopeTextWriter.TryWriteText(Json) ?? WriteIndented(Json);
        }

        /// <summary>The frame body: UTF-8 of <see cref="ToText"/>, written without the text in between where it can be.</summary>
        internal byte[] ToUtf8()
        {
            RestoreReserved();
            return EnvelopeTextWriter.TryWriteUtf8(Json) ?? ToBytes(WriteIndented(Json));
        }

        private void RestoreReserved()
        {
            if (Result is byte result)
            {
                Restore(ResultKey, new JValue(result));
            }
            Restore(TypeKey, Type is null ? JValue.CreateNull() : new JValue(Type));
            Restore(IdKey, Id is null ? JValue.CreateNull() : new JValue(Id));
        }

        internal static byte[] ToBytes(string text) => Utf8NoBom.GetBytes(text);

        /// <summary>The text of a received body; a byte-order mark that a peer put in front is skipped.</summary>
        internal static string Decode(byte[]? bytes)
        {
            if (bytes is null)
            {
                return string.Empty;
            }
            var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return Utf8NoBom.GetString(bytes, start, bytes.Length - start);
        }

        /// <summary>
        /// The wire text: two blanks per level, line feeds, keys in body order, non-ASCII as it is,
        /// integral doubles with ".0".
        /// </summary>
        internal static string WriteIndented(JToken token)
        {
            var text = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
            using (var writer = new EnvelopeJsonWriter(text))
            {
                token.WriteTo(writer);
            }
            return text.ToString();
        }

        /// <summary>Reads exactly one JSON object, keeping texts that look like dates as texts.</summary>
        internal static JObject ReadObject(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            return EnvelopeTextReader.TryRead(text) ?? LibraryReadObject(text);
        }

        /// <summary>What <see cref="ReadObject"/> gives, always read by the JSON library's reader.</summary>
        internal static JObject LibraryReadObject(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                Culture = CultureInfo.InvariantCulture,
            };
            var body = JObject.Load(reader, LoadSettings);
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                {
                    throw new JsonReaderException("Additional text found after the JSON object.");
                }
            }
            return body;
        }

        /// <summary>
        /// A received request or response; the body is adopted whole, with nothing written into it.
        /// The type must be present; a type ending with ".re" makes a response and needs a result.
        /// </summary>
        internal static EnvelopeBody ReadMessage(string text)
        {
            var json = ReadObject(text);
            if (!json.TryGetValue(TypeKey, out var typeToken) || typeToken.Type == JTokenType.Null)
            {
                throw new FormatException("The envelope has no \"" + TypeKey + "\".");
            }
            var type = ConvertTo<string>(typeToken)!;
            var body = new EnvelopeBody(type, TextOrNull(json, IdKey), json);
            return IsResponseType(type) ? body.AsResponse(ReadResult(json), write: false) : body;
        }

        /// <summary>A received event; no key is required, its client type is the sender's "clientTypeString".</summary>
        internal static EnvelopeBody ReadEvent(string text)
        {
            var json = ReadObject(text);
            return new EnvelopeBody(TextOrNull(json, TypeKey), TextOrNull(json, IdKey), json)
            {
                ClientType = TextOrNull(json, ClientTypeStringKey),
            };
        }

        private static string? TextOrNull(JObject body, string key) => body.TryGetValue(key, out var token) ? ConvertTo<string>(token) : null;

        internal static bool IsResponseType(string type) => type.EndsWith(ResponseSuffix, StringComparison.Ordinal);

        /// <summary>
        /// The result of a received response: a whole number from 0 to 65535 of which the low byte
        /// counts (peers have sent 16-bit values).
        /// </summary>
        private static byte ReadResult(JObject body)
        {
            if (!body.TryGetValue(ResultKey, out var token))
            {
                throw new FormatException("The response has no \"" + ResultKey + "\".");
            }
            ushort value;
            switch (token.Type)
            {
                case JTokenType.Integer:
                    var raw = ((JValue)token).Value;
                    var number = raw is System.Numerics.BigInteger big ? big : new System.Numerics.BigInteger(System.Convert.ToInt64(raw, CultureInfo.InvariantCulture));
                    if (number < ushort.MinValue || number > ushort.MaxValue)
                    {
                        throw new OverflowException("\"" + ResultKey + "\" is out of range: " + number.ToString(CultureInfo.InvariantCulture));
                    }
                    value = (ushort)number;
                    break;
                case JTokenType.Float:
                    var real = token.Value<double>();
                    if (real != Math.Floor(real) || real < ushort.MinValue || real > ushort.MaxValue)
                    {
                        throw new FormatException("\"" + ResultKey + "\" is not a whole number from 0 to 65535.");
                    }
                    value = (ushort)real;
                    break;
                default:
                    value = ConvertTo<ushort>(token);
                    break;
            }
            return unchecked((byte)value);
        }

        internal static T? ConvertTo<T>(JToken token)
        {
            // A text read as a text is the common case (type, id, most fields): no serializer run needed for it.
            if (typeof(T) == typeof(string) && token is JValue { Type: JTokenType.String, Value: string text })
            {
                return (T)(object)text;
            }
            return token.ToObject<T>(Converter);
        }

        private static JToken? NodeOrNull<TNode>(JToken token) where TNode : JToken
        {
            if (token.Type == JTokenType.Null)
            {
                return null;
            }
            return token as TNode ?? throw new InvalidCastException(
                "Can not convert " + token.Type + " to " + typeof(TNode).Name + ".");
        }

        private static JToken ToToken(object? item) => item switch
        {
            null => JValue.CreateNull(),
            JToken token => token,
            _ => JToken.FromObject(item),
        };
    }
}
