using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace QueltServices.Models;

/// <summary>
/// Base of the wallet's reply records. A record reads itself from a decoded JSON object in
/// <see cref="SetParams"/>: an absent key or a null keeps the field's value, a value of the wrong
/// JSON type fails the whole reading with a <see cref="ModelReadException"/>.
/// </summary>
public class Model
{
    public virtual void SetParams(JObject json)
    {
    }

    /// <summary>
    /// A new record of type T filled from the object. Decode the object with <see cref="ParseObject"/>:
    /// a reader that turns date-like texts into dates would make their text fields unreadable.
    /// </summary>
    public static T Extract<T>(JObject json) where T : Model, new()
    {
        ArgumentNullException.ThrowIfNull(json);
        var record = new T();
        record.SetParams(json);
        return record;
    }

    /// <summary>A new record of type T filled from a reply body whose top level is an object.</summary>
    public static T Extract<T>(string body) where T : Model, new() => Extract<T>(ParseObject(body));

    /// <summary>As <see cref="Extract{T}(string)"/>, answering false instead of throwing.</summary>
    public static bool TryExtract<T>(string? body, out T? record) where T : Model, new()
    {
        try
        {
            record = Extract<T>(body ?? string.Empty);
            return true;
        }
        catch (ModelReadException)
        {
            record = null;
            return false;
        }
    }

    /// <summary>
    /// Decodes one JSON object. Texts stay texts (no date conversion) and numbers keep their
    /// digits; anything but a single object, trailing content included, fails.
    /// </summary>
    public static JObject ParseObject(string body)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(body ?? string.Empty))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject)
                throw new ModelReadException("the reply is not a JSON object");
            var json = JObject.Load(reader);
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                    throw new ModelReadException("the reply has content after its object");
            }
            return json;
        }
        catch (JsonException e)
        {
            throw new ModelReadException("the reply is not valid JSON", e);
        }
    }

    // Field readers for SetParams. Each answers false when the key is absent or null, so the
    // field keeps its value, and throws when the value has another JSON type than the field.

    protected internal static bool ReadText(JObject json, string key, out string value)
    {
        value = string.Empty;
        JToken? token = Present(json, key);
        if (token == null) return false;
        if (token.Type != JTokenType.String) throw WrongType(key, "a text");
        value = (string)token!;
        return true;
    }

    /// <summary>
    /// A number as the server sends it, a double, truncated toward zero. A value that does not fit
    /// a 32-bit integer fails like a wrong type rather than wrapping around.
    /// </summary>
    protected static bool ReadInt(JObject json, string key, out int value)
    {
        value = 0;
        JToken? token = Present(json, key);
        if (token == null) return false;
        if (token.Type != JTokenType.Integer && token.Type != JTokenType.Float) throw WrongType(key, "a number");
        double truncated;
        try
        {
            // The explicit conversion also copes with integers too long for a 64-bit value.
            truncated = Math.Truncate((double)token);
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException or ArgumentException)
        {
            throw new ModelReadException($"the number under \"{key}\" cannot be read", e);
        }
        if (double.IsNaN(truncated) || truncated < int.MinValue || truncated > int.MaxValue)
            throw new ModelReadException($"the number under \"{key}\" does not fit a 32-bit integer");
        value = (int)truncated;
        return true;
    }

    protected static bool ReadFlag(JObject json, string key, out bool value)
    {
        value = false;
        JToken? token = Present(json, key);
        if (token == null) return false;
        if (token.Type != JTokenType.Boolean) throw WrongType(key, "true or false");
        value = (bool)token;
        return true;
    }

    /// <summary>A nested record, new each time it is read.</summary>
    protected static bool ReadRecord<T>(JObject json, string key, out T? value) where T : Model, new()
    {
        value = null;
        JToken? token = Present(json, key);
        if (token == null) return false;
        if (token is not JObject nested) throw WrongType(key, "an object");
        value = Extract<T>(nested);
        return true;
    }

    /// <summary>A list of records: always a new list, empty when the key is absent or null.</summary>
    protected static List<T> ReadList<T>(JObject json, string key) where T : Model, new()
    {
        var list = new List<T>();
        JToken? token = Present(json, key);
        if (token == null) return list;
        if (token is not JArray array) throw WrongType(key, "an array");
        foreach (JToken element in array)
        {
            if (element is not JObject item) throw WrongType(key, "an array of objects");
            list.Add(Extract<T>(item));
        }
        return list;
    }

    private static JToken? Present(JObject json, string key)
    {
        if (!json.TryGetValue(key, out JToken? token)) return null;
        return token.Type == JTokenType.Null ? null : token;
    }

    private static ModelReadException WrongType(string key, string expected) =>
        new($"the value under \"{key}\" is not {expected}");
}

/// <summary>A reply that could not be read into a record. Carries key names only, never values.</summary>
public sealed class ModelReadException : Exception
{
    public ModelReadException(string message)
        : base(message)
    {
    }

    public ModelReadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
