using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LocalVenue.Game;

/// <summary>
/// The game server's own reading and writing of the JSON message envelope: one flat object whose keys keep the
/// order in which they were first set ("message.type", "message.id", then the game's fields), written indented
/// by two blanks as UTF-8 without a byte-order mark. Values are texts, whole numbers, doubles, flags or null.
/// </summary>
public sealed class GameEnvelope
{
    public const string TypeKey = "message.type";
    public const string IdKey = "message.id";
    public const string ResultKey = "message.result";
    public const string ResponseSuffix = ".re";

    private readonly List<KeyValuePair<string, object?>> _fields = new();

    private GameEnvelope()
    {
    }

    /// <summary>A new message of <paramref name="type"/> with a fresh id.</summary>
    public GameEnvelope(string type)
    {
        this[TypeKey] = type;
        this[IdKey] = Guid.NewGuid().ToString("D");
    }

    public string Type => this[TypeKey] as string ?? string.Empty;

    public string? Id => this[IdKey] as string;

    public bool IsResponse => Type.EndsWith(ResponseSuffix, StringComparison.Ordinal);

    public IReadOnlyList<KeyValuePair<string, object?>> Fields => _fields;

    /// <summary>The value of a key (text, long, double, bool or null), or null when absent. Setting keeps the key's place.</summary>
    public object? this[string key]
    {
        get
        {
            foreach (var f in _fields)
            {
                if (f.Key == key) return f.Value;
            }
            return null;
        }
        set
        {
            for (int i = 0; i < _fields.Count; i++)
            {
                if (_fields[i].Key == key)
                {
                    _fields[i] = new(key, Normalise(value));
                    return;
                }
            }
            _fields.Add(new(key, Normalise(value)));
        }
    }

    public bool Has(string key) => _fields.Exists(f => f.Key == key);

    /// <summary>Fluent set, for building a message in key order.</summary>
    public GameEnvelope With(string key, object? value)
    {
        this[key] = value;
        return this;
    }

    /// <summary>The response to this request: type + ".re", the same id, result 0.</summary>
    public GameEnvelope Response()
    {
        var r = new GameEnvelope();
        r[TypeKey] = Type + ResponseSuffix;
        r[IdKey] = Id;
        r[ResultKey] = 0L;
        return r;
    }

    /// <summary>A value as text, as a phone reads it: numbers in invariant form, flags as "True"/"False".</summary>
    public string? Text(string key) => this[key] switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        var other => Convert.ToString(other, CultureInfo.InvariantCulture),
    };

    /// <summary>A whole number from a number or a numeric text; null when absent or not a whole number.</summary>
    public long? Integer(string key) => this[key] switch
    {
        long l => l,
        double d when d == Math.Floor(d) && Math.Abs(d) < 9e15 => (long)d,
        string s when long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) => v,
        _ => null,
    };

    public byte[] ToBytes() => new UTF8Encoding(false).GetBytes(ToString());

    public override string ToString()
    {
        if (_fields.Count == 0) return "{}";
        var sb = new StringBuilder();
        sb.Append("{\n");
        for (int i = 0; i < _fields.Count; i++)
        {
            sb.Append("  ");
            Quote(sb, _fields[i].Key);
            sb.Append(": ");
            WriteValue(sb, _fields[i].Value);
            if (i < _fields.Count - 1) sb.Append(',');
            sb.Append('\n');
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>Reads one received body. Nested objects and arrays are kept as their raw JSON text.</summary>
    public static GameEnvelope Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        using var doc = JsonDocument.Parse(utf8.ToArray());
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("A message body must be one JSON object.");
        var e = new GameEnvelope();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            e[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Null => null,
                JsonValueKind.Number when p.Value.TryGetInt64(out var l) => l,
                JsonValueKind.Number => p.Value.GetDouble(),
                _ => p.Value.GetRawText(),
            };
        }
        if (e[TypeKey] is not string)
            throw new FormatException("A message body needs a \"message.type\" text.");
        return e;
    }

    public static bool TryParse(ReadOnlySpan<byte> utf8, out GameEnvelope envelope)
    {
        try
        {
            envelope = Parse(utf8);
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            envelope = new GameEnvelope();
            return false;
        }
    }

    private static object? Normalise(object? value) => value switch
    {
        null or string or bool or long or double => value,
        int i => (long)i,
        short s => (long)s,
        byte b => (long)b,
        float f => (double)f,
        _ => throw new ArgumentException("Unsupported envelope value type: " + value.GetType().Name, nameof(value)),
    };

    private static void WriteValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: Quote(sb, s); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            case double d:
                if (double.IsNaN(d) || double.IsInfinity(d)) throw new InvalidOperationException("JSON has no form for " + d);
                var text = d.ToString("R", CultureInfo.InvariantCulture);
                sb.Append(text);
                if (text.IndexOfAny(['.', 'E', 'e']) < 0) sb.Append(".0");
                break;
        }
    }

    private static void Quote(StringBuilder sb, string text)
    {
        sb.Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // Lone surrogate halves cannot travel as UTF-8, so they are escaped like control characters.
                    bool pairStart = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
                    if (pairStart)
                    {
                        sb.Append(c).Append(text[++i]);
                    }
                    else if (char.IsControl(c) || char.IsSurrogate(c))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        sb.Append('"');
    }
}
