using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalVenue.Http;

/// <summary>A request as a handler sees it: everything already read, so handlers stay plain functions.</summary>
public sealed class PeerRequest
{
    public PeerRequest(RecordedRequest recorded, IReadOnlyDictionary<string, string> query, IReadOnlyDictionary<string, string> routeValues)
    {
        Recorded = recorded;
        Query = query;
        RouteValues = routeValues;
    }

    public RecordedRequest Recorded { get; }
    public string Method => Recorded.Method;
    public string Path => Recorded.Path;
    public string Body => Recorded.Body;
    public IReadOnlyDictionary<string, string> Headers => Recorded.Headers;

    /// <summary>Query values, percent- and "+"-decoded; the first value wins when a key repeats.</summary>
    public IReadOnlyDictionary<string, string> Query { get; }

    /// <summary>Values of the "{name}" segments of the matched route.</summary>
    public IReadOnlyDictionary<string, string> RouteValues { get; }

    public string? Header(string name) => Recorded.Header(name);

    public string? QueryValue(string key) => Query.TryGetValue(key, out var v) ? v : null;

    public string Route(string name) => RouteValues[name];

    /// <summary>The body as a JSON object, or null when it is empty, not JSON or not an object.</summary>
    public JsonObject? JsonBody()
    {
        if (string.IsNullOrWhiteSpace(Body)) return null;
        try
        {
            if (JsonNode.Parse(Body) is not JsonObject o) return null;
            // Members and texts are read on first use; reading them all here turns a repeated key or a text
            // that is not valid UTF-16 (a lone surrogate escape) into "not an object", not a handler failure.
            CheckTexts(o);
            return o;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static void CheckTexts(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, value) in o) CheckTexts(value);
                break;
            case JsonArray a:
                foreach (var item in a) CheckTexts(item);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    /// <summary>User and password of a "Basic" Authorization header, or null when absent or malformed.</summary>
    public (string User, string Password)? BasicCredentials()
    {
        var h = Header("Authorization");
        if (h is null) return null;
        const string scheme = "Basic ";
        if (!h.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        string decoded;
        try
        {
            decoded = Encoding.UTF8.GetString(Convert.FromBase64String(h[scheme.Length..].Trim()));
        }
        catch (FormatException)
        {
            return null;
        }
        var colon = decoded.IndexOf(':');
        if (colon < 0) return null;
        return (decoded[..colon], decoded[(colon + 1)..]);
    }
}

/// <summary>What a handler answers.</summary>
public sealed record PeerResponse(int StatusCode, string ContentType, string Body)
{
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    // Relaxed escaping keeps "+" of offsets and non-ASCII text readable; bodies are never embedded in HTML.
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static PeerResponse Json(JsonNode node, int status = 200) =>
        new(status, "application/json; charset=utf-8", node.ToJsonString(Indented));

    public static PeerResponse Text(string text, int status = 200) => new(status, "text/plain; charset=utf-8", text);

    public static PeerResponse Html(string html, int status = 200) => new(status, "text/html; charset=utf-8", html);

    public static PeerResponse Empty(int status) => new(status, "text/plain; charset=utf-8", "");
}
