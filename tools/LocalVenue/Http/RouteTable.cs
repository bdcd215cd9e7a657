/*
 * Finds the handler for a method and path by comparing path segments with stored templates. Add
 * normalizes and splits a template and appends it under the lock; Find copies the list under the
 * same lock and matches on the copy, so adding a route does not disturb a running lookup. Routes
 * are tried in the order they were added, and the first that fits both path and method wins.
 */
namespace LocalVenue.Http;

public delegate Task<PeerResponse> PeerHandler(PeerRequest request);

/// <summary>Matches "METHOD /literal/{name}/..." templates segment by segment; a trailing slash is optional.</summary>
internal sealed class RouteTable
{
    private sealed record Route(string Method, string[] Segments, PeerHandler Handler);

    private readonly List<Route> _routes = new();
    private readonly object _lock = new();

    public void Add(string method, string template, PeerHandler handler)
    {
        var segments = Split(PathNormal.Normalize(template));
        lock (_lock) _routes.Add(new Route(method.ToUpperInvariant(), segments, handler));
    }

    /// <summary>Finds the handler; <paramref name="pathKnown"/> tells a wrong method (405) from an unknown path (404).</summary>
    public PeerHandler? Find(string method, string path, out Dictionary<string, string> values, out bool pathKnown)
    {
        var parts = Split(path);
        Route[] routes;
        lock (_lock) routes = _routes.ToArray();
        pathKnown = false;
        foreach (var r in routes)
        {
            var v = Match(r.Segments, parts);
            if (v is null) continue;
            // Set before the method test, and the search goes on, since a later route may hold the
            // same path under another method.
            pathKnown = true;
            if (r.Method != method.ToUpperInvariant()) continue;
            values = v;
            return r.Handler;
        }
        values = new Dictionary<string, string>();
        return null;
    }

    /// <summary>Whether a request path fits a template ("{name}" segments match anything).</summary>
    public static bool Matches(string template, string path) => Match(Split(PathNormal.Normalize(template)), Split(PathNormal.Normalize(path))) is not null;

    private static string[] Split(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    private static Dictionary<string, string>? Match(string[] template, string[] parts)
    {
        if (template.Length != parts.Length) return null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < template.Length; i++)
        {
            var t = template[i];
            // The length test makes "{}" a literal segment, as it holds no name. Unescaping comes
            // after splitting, so "a%2Fb" stays one segment and yields "a/b".
            if (t.Length > 2 && t[0] == '{' && t[^1] == '}')
                values[t[1..^1]] = Uri.UnescapeDataString(parts[i]);
            else if (!string.Equals(t, parts[i], StringComparison.Ordinal))
                return null;
        }
        return values;
    }
}
