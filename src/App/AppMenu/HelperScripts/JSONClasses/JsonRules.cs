using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vizovudive.AppMenu.JSONClasses;

/// <summary>A reply that does not fit its record: not a JSON object, a required key missing, a value of the wrong type.</summary>
public sealed class JsonRecordException : FormatException
{
    public JsonRecordException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A record that fills itself from a JSON object.</summary>
public interface IJsonReadable
{
    void ReadFrom(JsonIn json);
}

/// <summary>A record that writes itself into a JSON object.</summary>
public interface IJsonWritable
{
    void WriteTo(JsonOut json);
}

/// <summary>
/// The reading and writing rules shared by every request and reply record, so that each record
/// only lists its keys. Date texts stay texts while parsing (no automatic date conversion) and are
/// converted here, in the device's time zone or an injected one.
/// </summary>
public static class JsonRules
{
    /// <summary>The "result" value of a reply that carries the rest of its fields.</summary>
    public const int ResultOk = 0;

    /// <summary>Parses a reply text that must be exactly one JSON object.</summary>
    public static JObject ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new JsonRecordException("Reply is empty");
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            var settings = new JsonLoadSettings { CommentHandling = CommentHandling.Ignore };
            var token = JToken.ReadFrom(reader, settings);
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                    throw new JsonRecordException("Reply has text after its JSON object");
            }
            return token as JObject ?? throw new JsonRecordException($"Reply is a JSON {token.Type}, not an object");
        }
        catch (JsonReaderException e)
        {
            // The reader's message quotes no reply text, only its position.
            throw new JsonRecordException("Reply is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>Fills <paramref name="record"/> from a whole reply text (the "result" rule applies).</summary>
    public static void Read(string? text, IJsonReadable record, TimeZoneInfo? zone = null)
    {
        var json = ParseObject(text);
        record.ReadFrom(new JsonIn(json, zone ?? TimeZoneInfo.Local, nested: false));
    }

    /// <summary>Writes <paramref name="record"/> as a new JSON object.</summary>
    public static JObject Write(IJsonWritable record, TimeZoneInfo? zone = null)
    {
        var json = new JsonOut(zone ?? TimeZoneInfo.Local);
        record.WriteTo(json);
        return json.Object;
    }

    /// <summary>The indented JSON text that callers send as a request body.</summary>
    public static string ToRequestText(IJsonWritable record, TimeZoneInfo? zone = null) =>
        Write(record, zone).ToString(Formatting.Indented);

    /// <summary>
    /// The written date form: local date and time to the second, followed directly by the zone's
    /// offset from UTC at that date as a sign and four digits ("2026-03-29T12:00:00+0200").
    /// A UTC value is first moved into the zone; any other value is taken as the zone's wall time.
    /// </summary>
    public static string FormatDate(DateTime date, TimeZoneInfo? zone = null)
    {
        zone ??= TimeZoneInfo.Local;
        var wall = date.Kind == DateTimeKind.Utc
            ? TimeZoneInfo.ConvertTimeFromUtc(date, zone)
            : date;
        wall = DateTime.SpecifyKind(wall, DateTimeKind.Unspecified);
        var offset = zone.GetUtcOffset(wall);
        var sign = offset < TimeSpan.Zero ? '-' : '+';
        var abs = offset.Duration();
        return wall.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss", CultureInfo.InvariantCulture)
            + sign + abs.Hours.ToString("00", CultureInfo.InvariantCulture)
            + abs.Minutes.ToString("00", CultureInfo.InvariantCulture);
    }

    private static readonly Regex IsoDate = new(
        @"^(?<y>\d{4})-(?<mo>\d{2})-(?<d>\d{2})" +
        @"(?:[Tt ](?<h>\d{2}):(?<mi>\d{2})(?::(?<s>\d{2})(?:[.,](?<f>\d+))?)?" +
        @"(?<z>[Zz]|[+-]\d{2}(?::?\d{2})?)?)?$",
        RegexOptions.CultureInvariant | RegexOptions.ExplicitCapture);

    /// <summary>
    /// Reads an ISO 8601 date-time text. One with an offset (or the UTC letter Z) is converted to the
    /// zone's local time; one without is taken as local time unchanged. A date alone is midnight.
    /// </summary>
    public static DateTime ParseDate(string text, TimeZoneInfo? zone = null)
    {
        if (!TryParseDate(text, zone, out var date))
            throw new JsonRecordException("Not an ISO 8601 date-time: \"" + Clip(text) + "\"");
        return date;
    }

    public static bool TryParseDate(string text, TimeZoneInfo? zone, out DateTime date)
    {
        zone ??= TimeZoneInfo.Local;
        date = default;
        var m = IsoDate.Match(text);
        if (!m.Success)
            return false;
        try
        {
            static int Num(Match m, string g) =>
                m.Groups[g].Success ? int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture) : 0;
            var wall = new DateTime(Num(m, "y"), Num(m, "mo"), Num(m, "d"), Num(m, "h"), Num(m, "mi"), Num(m, "s"),
                DateTimeKind.Unspecified);
            if (m.Groups["f"].Success)
            {
                var digits = m.Groups["f"].Value.PadRight(7, '0')[..7];
                wall = wall.AddTicks(long.Parse(digits, CultureInfo.InvariantCulture));
            }
            if (!m.Groups["z"].Success)
            {
                date = DateTime.SpecifyKind(wall, LocalKind(zone));
                return true;
            }
            var utc = new DateTimeOffset(wall, ParseOffset(m.Groups["z"].Value)).UtcDateTime;
            date = DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, zone), LocalKind(zone));
            return true;
        }
        catch (ArgumentException)
        {
            // Out-of-range field (month 13, hour 25, offset beyond 14 h, year 0 after conversion).
            return false;
        }
    }

    private static TimeSpan ParseOffset(string z)
    {
        if (z is "Z" or "z")
            return TimeSpan.Zero;
        var digits = z[1..].Replace(":", "", StringComparison.Ordinal);
        var hours = int.Parse(digits[..2], CultureInfo.InvariantCulture);
        var minutes = digits.Length > 2 ? int.Parse(digits[2..], CultureInfo.InvariantCulture) : 0;
        if (minutes > 59)
            throw new ArgumentOutOfRangeException(nameof(z));
        var offset = new TimeSpan(hours, minutes, 0);
        return z[0] == '-' ? -offset : offset;
    }

    // Dates read for the device's own zone are marked local; for any other zone they are wall times.
    internal static DateTimeKind LocalKind(TimeZoneInfo zone) =>
        zone.Id == TimeZoneInfo.Local.Id ? DateTimeKind.Local : DateTimeKind.Unspecified;

    /// <summary>Integer value: a JSON number without fraction or a text of decimal digits (optional sign).</summary>
    public static bool TryInt(JToken token, out int value)
    {
        value = 0;
        switch (token.Type)
        {
            case JTokenType.Integer:
                if (token is JValue { Value: long l } && l is >= int.MinValue and <= int.MaxValue)
                {
                    value = (int)l;
                    return true;
                }
                return false;
            case JTokenType.Float:
                var d = token.Value<double>();
                if (Math.Floor(d) == d && d is >= int.MinValue and <= int.MaxValue)
                {
                    value = (int)d;
                    return true;
                }
                return false;
            case JTokenType.String:
                return int.TryParse(token.Value<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture,
                    out value);
            default:
                return false;
        }
    }

    internal static string Clip(string? text) =>
        text is null ? "" : text.Length <= 40 ? text : text[..40] + "...";

    internal static string Describe(JToken token)
    {
        var sb = new StringBuilder(token.Type.ToString().ToLowerInvariant());
        if (token is JValue { Value: not null } v && token.Type != JTokenType.String)
            sb.Append(' ').Append(Clip(v.ToString(Formatting.None)));
        return sb.ToString();
    }
}

/// <summary>
/// One JSON object being read into a record. Required readers fail with <see cref="JsonRecordException"/>
/// on a missing or unconvertible key; optional readers return the current value when the key is
/// absent (or JSON null) and fail like the required ones on a value of the wrong type.
/// </summary>
public sealed class JsonIn
{
    internal JsonIn(JObject json, TimeZoneInfo zone, bool nested)
    {
        Object = json;
        Zone = zone;
        IsNested = nested;
    }

    public JObject Object { get; }
    public TimeZoneInfo Zone { get; }

    /// <summary>True for a record read from inside another record's reply.</summary>
    public bool IsNested { get; }

    /// <summary>
    /// The "result" rule. A whole reply reads the required integer "result" first and stores it;
    /// the method returns false when it is not 0, and the record then reads nothing more.
    /// A nested record reads no "result" and always goes on.
    /// </summary>
    public bool ReadResult(Action<int> store)
    {
        if (IsNested)
            return true;
        var result = Int("result");
        store(result);
        return result == JsonRules.ResultOk;
    }

    public bool Has(string key) => Object.TryGetValue(key, out var t) && t.Type != JTokenType.Null;

    public int Int(string key) => ToInt(key, Required(key));

    public int OptionalInt(string key, int current) => Present(key) is { } t ? ToInt(key, t) : current;

    public bool Flag(string key) => ToFlag(key, Required(key));

    public bool OptionalFlag(string key, bool current) => Present(key) is { } t ? ToFlag(key, t) : current;

    /// <summary>A text key: absent or null is an absent text; a number or flag is taken as its JSON text.</summary>
    public string? Text(string key)
    {
        if (!Object.TryGetValue(key, out var t) || t.Type == JTokenType.Null)
            return null;
        return t.Type switch
        {
            JTokenType.String => t.Value<string>(),
            JTokenType.Object or JTokenType.Array => throw Wrong(key, t, "a text"),
            _ => t.ToString(Formatting.None),
        };
    }

    /// <summary>
    /// The plain text of any value: a string without its quotes, null the empty text, anything else
    /// its JSON text. An absent key gives <paramref name="current"/>.
    /// </summary>
    public string? PlainText(string key, string? current)
    {
        if (!Object.TryGetValue(key, out var t))
            return current;
        return t.Type switch
        {
            JTokenType.Null => "",
            JTokenType.String => t.Value<string>(),
            _ => t.ToString(Formatting.None),
        };
    }

    public DateTime Date(string key) => ToDate(key, Required(key));

    public DateTime OptionalDate(string key, DateTime current) => Present(key) is { } t ? ToDate(key, t) : current;

    /// <summary>A required nested object, read by a fresh record of its type.</summary>
    public T Record<T>(string key) where T : IJsonReadable, new() => ToRecord<T>(key, Required(key));

    /// <summary>An optional nested object: absent keeps <paramref name="current"/>.</summary>
    public T OptionalRecord<T>(string key, T current) where T : IJsonReadable, new() =>
        Present(key) is { } t ? ToRecord<T>(key, t) : current;

    /// <summary>
    /// A required array of objects: each element is read by a fresh record and appended once read,
    /// so a failing element leaves the ones before it in the list and ends the read.
    /// </summary>
    public void List<T>(string key, ICollection<T> into) where T : IJsonReadable, new() =>
        ToList(key, Required(key), into);

    public void OptionalList<T>(string key, ICollection<T> into) where T : IJsonReadable, new()
    {
        if (Present(key) is { } t)
            ToList(key, t, into);
    }

    /// <summary>A required array of integers, appended in order.</summary>
    public void IntList(string key, ICollection<int> into) => IntList(key, into, v => v);

    /// <summary>A required array of integers, each converted (to an enumeration, say) and appended in order.</summary>
    public void IntList<T>(string key, ICollection<T> into, Func<int, T> convert)
    {
        var t = Required(key);
        if (t is not JArray array)
            throw Wrong(key, t, "an array");
        for (var i = 0; i < array.Count; i++)
            into.Add(convert(ToInt($"{key}[{i}]", array[i])));
    }

    private JToken Required(string key)
    {
        if (!Object.TryGetValue(key, out var t))
            throw new JsonRecordException(Where(key) + ": required key is missing");
        return t;
    }

    private JToken? Present(string key) =>
        Object.TryGetValue(key, out var t) && t.Type != JTokenType.Null ? t : null;

    private int ToInt(string key, JToken t) =>
        JsonRules.TryInt(t, out var v) ? v : throw Wrong(key, t, "an integer");

    private bool ToFlag(string key, JToken t) =>
        t.Type == JTokenType.Boolean ? t.Value<bool>() : throw Wrong(key, t, "a flag");

    private DateTime ToDate(string key, JToken t)
    {
        switch (t.Type)
        {
            case JTokenType.String when JsonRules.TryParseDate(t.Value<string>()!, Zone, out var d):
                return d;
            case JTokenType.Date when t is JValue { Value: DateTimeOffset o }:
                return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(o.UtcDateTime, Zone), JsonRules.LocalKind(Zone));
            case JTokenType.Date when t is JValue { Value: DateTime dt }:
                return DateTime.SpecifyKind(dt.Kind == DateTimeKind.Utc ? TimeZoneInfo.ConvertTimeFromUtc(dt, Zone) : dt, JsonRules.LocalKind(Zone));
            default:
                throw Wrong(key, t, "an ISO 8601 date-time");
        }
    }

    private T ToRecord<T>(string key, JToken t) where T : IJsonReadable, new()
    {
        if (t is not JObject obj)
            throw Wrong(key, t, "an object");
        var record = new T();
        record.ReadFrom(new JsonIn(obj, Zone, nested: true));
        return record;
    }

    private void ToList<T>(string key, JToken t, ICollection<T> into) where T : IJsonReadable, new()
    {
        if (t is not JArray array)
            throw Wrong(key, t, "an array");
        for (var i = 0; i < array.Count; i++)
            into.Add(ToRecord<T>($"{key}[{i}]", array[i]));
    }

    private string Where(string key) => string.IsNullOrEmpty(Object.Path) ? key : Object.Path + "." + key;

    private JsonRecordException Wrong(string key, JToken t, string expected) =>
        new(Where(key) + ": expected " + expected + ", found " + JsonRules.Describe(t));
}

/// <summary>A JSON object being written from a record, keys in the order written.</summary>
public sealed class JsonOut
{
    internal JsonOut(TimeZoneInfo zone) => Zone = zone;

    public JObject Object { get; } = new();
    public TimeZoneInfo Zone { get; }

    public JsonOut Int(string key, int value) => Put(key, new JValue(value));

    public JsonOut Flag(string key, bool value) => Put(key, new JValue(value));

    /// <summary>A text; an absent text is written as JSON null.</summary>
    public JsonOut Text(string key, string? value) => Put(key, value is null ? JValue.CreateNull() : new JValue(value));

    /// <summary>A date in the written date form (see <see cref="JsonRules.FormatDate"/>).</summary>
    public JsonOut Date(string key, DateTime value) => Put(key, new JValue(JsonRules.FormatDate(value, Zone)));

    /// <summary>A date as the JSON library's own date value.</summary>
    public JsonOut NativeDate(string key, DateTime value) => Put(key, new JValue(value));

    public JsonOut Record(string key, IJsonWritable record)
    {
        var nested = new JsonOut(Zone);
        record.WriteTo(nested);
        return Put(key, nested.Object);
    }

    public JsonOut List<T>(string key, IEnumerable<T> records) where T : IJsonWritable
    {
        var array = new JArray();
        foreach (var record in records)
        {
            var nested = new JsonOut(Zone);
            record.WriteTo(nested);
            array.Add(nested.Object);
        }
        return Put(key, array);
    }

    public JsonOut IntList(string key, IEnumerable<int> values) => Put(key, new JArray(values.Select(v => new JValue(v))));

    public JsonOut TextList(string key, IEnumerable<string> values) => Put(key, new JArray(values.Select(v => new JValue(v))));

    private JsonOut Put(string key, JToken value)
    {
        Object[key] = value;
        return this;
    }
}
