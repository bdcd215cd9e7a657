using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LocalVenue.Router;

/// <summary>
/// A router control body: one flat JSON object of text fields in a fixed order, written compactly as
/// plain ASCII (anything outside 32..126 as a lower-case \u escape).
/// </summary>
public sealed class ControlBody : IEnumerable<KeyValuePair<string, string?>>
{
    private readonly List<KeyValuePair<string, string?>> _fields = new();

    public ControlBody()
    {
    }

    public ControlBody(string command)
    {
        Add("Command", command);
    }

    public int Count => _fields.Count;

    public string? Command => this["Command"];

    /// <summary>The value under the key, or null when absent. Setting keeps the key's place or appends it.</summary>
    public string? this[string key]
    {
        get
        {
            for (int i = _fields.Count - 1; i >= 0; i--)
            {
                if (_fields[i].Key == key)
                    return _fields[i].Value;
            }
            return null;
        }
        set
        {
            for (int i = 0; i < _fields.Count; i++)
            {
                if (_fields[i].Key == key)
                {
                    _fields[i] = new(key, value);
                    return;
                }
            }
            _fields.Add(new(key, value));
        }
    }

    public bool Has(string key) => _fields.Exists(f => f.Key == key);

    public void Add(string key, string? value) => this[key] = value;

    public void Add(string key, int value) => this[key] = value.ToString(CultureInfo.InvariantCulture);

    public IEnumerator<KeyValuePair<string, string?>> GetEnumerator() => _fields.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append('{');
        for (int i = 0; i < _fields.Count; i++)
        {
            if (i > 0) sb.Append(',');
            Quote(sb, _fields[i].Key);
            sb.Append(':');
            if (_fields[i].Value is { } value) Quote(sb, value);
            else sb.Append("null");
        }
        sb.Append('}');
        return sb.ToString();
    }

    public byte[] ToBytes() => Encoding.ASCII.GetBytes(ToJson());

    public override string ToString() => ToJson();

    /// <summary>
    /// Reads a body. Text values stay as they are, numbers keep their digits, true/false become
    /// "True"/"False", null stays null. A body that is not one JSON object throws <see cref="FormatException"/>.
    /// </summary>
    public static ControlBody Parse(ReadOnlySpan<byte> utf8)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            throw new FormatException("Control body is not JSON: " + e.Message, e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("Control body is not a JSON object.");
            var body = new ControlBody();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                body[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.True => "True",
                    JsonValueKind.False => "False",
                    JsonValueKind.Null => null,
                    _ => member.Value.GetRawText(),
                };
            }
            return body;
        }
    }

    public static bool TryParse(ReadOnlySpan<byte> utf8, out ControlBody body)
    {
        try
        {
            body = Parse(utf8);
            return true;
        }
        catch (FormatException)
        {
            body = new ControlBody();
            return false;
        }
    }

    private static void Quote(StringBuilder sb, string text)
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
                    if (c is >= ' ' and <= '~') sb.Append(c);
                    else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        sb.Append('"');
    }
}
