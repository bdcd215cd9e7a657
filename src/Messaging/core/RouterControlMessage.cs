/*
 * Holds a control message as an ordered map of text fields and converts it from and to JSON.
 * Incoming bytes pass through DecodeUtf8 and then Parse, which flattens each value to text with
 * ValueText; outgoing text is built by asString, and asBytes encodes that. The two directions are
 * not symmetric, since types are lost on reading: {"a":5,"b":true} is written back as
 * {"a":"5","b":"True"}.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quelt.Pellux.Client.Core;

/// <summary>
/// The body of a router control frame: a flat JSON object of text fields, kept in the order they were added.
/// Written compactly and as plain ASCII, which is what the router expects byte for byte.
/// </summary>
public class RouterControlMessage
{
    /// <summary>
    /// With Replace, a repeated property name is accepted and its last value wins:
    /// {"a":"1","a":"2"} gives a = 2.
    /// </summary>
    private static readonly JsonLoadSettings LoadSettings = new()
    {
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Replace,
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Ignore,
    };

    private OrderedDictionary<string, string?> _fields;

    public RouterControlMessage()
    {
        // Ordinal keys make field names case-sensitive. A map handed in by a caller keeps its own
        // comparer instead, and GetField then follows that one.
        _fields = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
    }

    /// <summary>Takes the given map as this message's own; it is not copied.</summary>
    public RouterControlMessage(OrderedDictionary<string, string?> fields)
    {
        _fields = fields ?? throw new ArgumentNullException(nameof(fields));
    }

    public RouterControlMessage(string json)
    {
        _fields = Parse(json);
    }

    public RouterControlMessage(byte[] body)
        : this(DecodeUtf8(body))
    {
    }

    public OrderedDictionary<string, string?> Fields
    {
        get => _fields;
        set => _fields = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The value under exactly this key, or null when there is none.</summary>
    public string? GetField(string name) => _fields.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// Setting an existing key changes its value but keeps its place, so adding a, b and a again
    /// still writes a before b.
    /// </summary>
    protected void Add(string key, string? value) => _fields[key] = value;

#pragma warning disable IDE1006 // names as every caller of the library knows them
    public string asString()
    {
        // The capacity is only a starting guess, 88 characters for three fields; the builder grows
        // when values are longer.
        var sb = new StringBuilder(16 + _fields.Count * 24);
        sb.Append('{');
        bool first = true;
        foreach (var (key, value) in _fields)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, key);
            sb.Append(':');
            if (value is null) sb.Append("null");
            else WriteString(sb, value);
        }
        sb.Append('}');
        return sb.ToString();
    }

    public byte[] asBytes() => Encoding.UTF8.GetBytes(asString());
#pragma warning restore IDE1006

    public override string ToString() => asString();

    private static void WriteString(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 32 || c > 126)
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private static string DecodeUtf8(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        // The second argument makes malformed UTF-8 throw instead of turning into replacement
        // characters.
        return new UTF8Encoding(false, true).GetString(body);
    }

    private static OrderedDictionary<string, string?> Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JToken token;
        using (var reader = new JsonTextReader(new StringReader(json)))
        {
            // Without this, text that looks like a date would be parsed and come back in another
            // format.
            reader.DateParseHandling = DateParseHandling.None;
            // Decimal keeps a fraction such as 0.1 exact, where a double could change its digits.
            reader.FloatParseHandling = FloatParseHandling.Decimal;
            token = JToken.ReadFrom(reader, LoadSettings);
            // ReadFrom stops after the first value, so the rest is read here: trailing comments
            // pass, any other content throws.
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                    throw new JsonReaderException("Control message has content after its object.");
            }
        }
        if (token is not JObject obj)
            throw new JsonReaderException("Control message is not a JSON object.");

        var fields = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
        foreach (var property in obj.Properties())
            fields[property.Name] = ValueText(property.Value);
        return fields;
    }

    /// <summary>
    /// Nested objects and arrays become compact JSON text, so [1, 2] is stored as "[1,2]".
    /// </summary>
    private static string ValueText(JToken value) => value.Type switch
    {
        JTokenType.String => (string)value!,
        JTokenType.Integer => Convert.ToString(((JValue)value).Value, CultureInfo.InvariantCulture) ?? string.Empty,
        JTokenType.Float => Convert.ToString(((JValue)value).Value, CultureInfo.InvariantCulture) ?? string.Empty,
        JTokenType.Boolean => (bool)value ? "True" : "False",
        JTokenType.Null or JTokenType.Undefined => string.Empty,
        _ => value.ToString(Formatting.None),
    };
}
