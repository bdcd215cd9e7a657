using Newtonsoft.Json.Linq;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.Engine.Scenes;

/// <summary>
/// A table of named values (the application's theme) that template and scene files refer to by "@name" texts:
/// "@colour.primary" is the value at key "primary" of the object "colour". A value may itself be a reference.
/// "@@" at the start of a text stands for a plain "@". References are replaced when a file is loaded.
/// </summary>
public sealed class NamedValues
{
    private const int MaxReferenceDepth = 8;
    private readonly JObject _root;

    public NamedValues(string source, JObject root)
    {
        Source = source;
        _root = root;
    }

    /// <summary>The resource path the values came from ("Theme/Theme").</summary>
    public string Source { get; }

    /// <summary>Parses a values file (one JSON object); throws <see cref="TemplateFormatException"/> when it is not one.</summary>
    public static NamedValues Parse(string json, string source) => new(source, DescriptionReader.ParseObject(json, source));

    /// <summary>The value of <paramref name="name"/> (without "@"), with its own references replaced; a copy.</summary>
    public bool TryGet(string name, out JToken value)
    {
        var error = Lookup(name, 0, out value);
        return error == null;
    }

    /// <summary>Reads a value as <typeparamref name="T"/>; <paramref name="fallback"/> (logged) when missing or of another kind.</summary>
    public T Get<T>(string name, T fallback)
    {
        if (TryGet(name, out var token))
        {
            try
            {
                return token.ToObject<T>() ?? fallback;
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidCastException or Newtonsoft.Json.JsonException)
            {
                EngineLog.Warning($"{Source}: \"{name}\" is not a {typeof(T).Name} ({e.Message}).");
                return fallback;
            }
        }
        EngineLog.Warning($"{Source}: no value \"{name}\".");
        return fallback;
    }

    /// <summary>Null when found, else why not.</summary>
    private string? Lookup(string name, int depth, out JToken value)
    {
        value = JValue.CreateNull();
        if (depth > MaxReferenceDepth)
            return $"references nest deeper than {MaxReferenceDepth} (a loop?) at \"@{name}\"";
        JToken? node = _root;
        foreach (var part in name.Split('.'))
        {
            node = (node as JObject)?[part];
            if (node == null)
                return $"no value \"@{name}\" in {Source}";
        }
        if (node is JValue { Type: JTokenType.String } alias && alias.Value<string>() is { } text
            && text.StartsWith('@') && !text.StartsWith("@@", StringComparison.Ordinal))
            return Lookup(text[1..], depth + 1, out value);
        value = node.DeepClone();
        string? error = null;
        Replace(value, depth + 1, (_, e) => error ??= e);
        return error;
    }

    /// <summary>Replaces the references in <paramref name="token"/>; <paramref name="failed"/> hears each one that fails.</summary>
    private void Replace(JToken token, int depth, Action<JToken, string> failed)
    {
        var strings = token is JContainer container ? container.Descendants().Where(t => t.Type == JTokenType.String).ToList() : [token];
        foreach (var s in strings)
        {
            var text = s.Value<string>()!;
            if (!text.StartsWith('@'))
                continue;
            if (text.StartsWith("@@", StringComparison.Ordinal))
            {
                ((JValue)s).Value = text[1..];
                continue;
            }
            var error = Lookup(text[1..], depth, out var found);
            if (error != null)
                failed(s, error);
            else if (s.Parent != null)
                s.Replace(found);
        }
    }

    /// <summary>
    /// Replaces every "@name" text of a loaded file in place. A reference that finds nothing is logged with the
    /// file, the node path and the key, and the key that holds it is dropped (the field keeps its default).
    /// </summary>
    internal void ResolveIn(JObject document, string file)
    {
        var dropped = new List<JProperty>();
        Replace(document, 0, (bad, error) =>
        {
            EngineLog.Error($"{file}: {Describe(bad)}: {error}; left at its default.");
            if (bad.AncestorsAndSelf().OfType<JProperty>().FirstOrDefault() is { } holder)
                dropped.Add(holder);
        });
        foreach (var p in dropped.Distinct())
            if (p.Parent != null)
                p.Remove();
    }

    /// <summary>"node \"Popup/ButtonOne/Up\" QuadRenderer.Colour" for a token of a file's JSON.</summary>
    internal static string Describe(JToken token)
    {
        var names = new List<string>();
        JObject? nearestNode = null;
        JObject? component = null;
        for (var t = token.Parent; t != null; t = t.Parent)
        {
            if (t is not JObject o)
                continue;
            var inArray = o.Parent as JArray;
            var listName = (inArray?.Parent as JProperty)?.Name;
            if (listName == "components" && component == null && nearestNode == null)
                component = o;
            var isNode = listName is "children" or "nodes" || (o.Parent == null && o["nodes"] == null);
            if (!isNode)
                continue;
            nearestNode ??= o;
            names.Insert(0, o.Value<string>("name") ?? o.Value<string>("template")?.Split('/')[^1] ?? "Node");
        }
        var key = nearestNode == null ? token.Path : token.Path[(nearestNode.Path.Length == 0 ? 0 : nearestNode.Path.Length + 1)..];
        if (component != null)
        {
            var marker = ".fields.";
            var at = key.IndexOf(marker, StringComparison.Ordinal);
            key = (component.Value<string>("type") ?? "?") + "." + (at < 0 ? key : key[(at + marker.Length)..]);
        }
        return $"node \"{string.Join('/', names)}\" {key}";
    }
}
