using System.Collections.Concurrent;

namespace LocalVenue.Http;

public enum FaultKind
{
    /// <summary>Answer with the given status code (and optional body) instead of the handler.</summary>
    Status,
    /// <summary>Status 200 with a body that is not what the client expects (e.g. not JSON).</summary>
    Garbage,
    /// <summary>Status 200 whose body is cut short: the length promises more, then the connection is dropped.</summary>
    TruncatedBody,
    /// <summary>Close the connection without any reply.</summary>
    Drop,
    /// <summary>Hold the request for a bounded time, then drop it (or answer normally, see <see cref="Fault.AnswerAfterHang"/>).</summary>
    Hang,
    /// <summary>Status 200 with a body of <see cref="Fault.Size"/> bytes, its length declared or (chunked) not.</summary>
    LargeBody,
    /// <summary>Status 200 with a chunked body that never ends, until the client leaves or the peer stops.</summary>
    EndlessBody,
}

/// <summary>What a peer does instead of (or before) its normal answer for one path.</summary>
public sealed record Fault(FaultKind Kind, int StatusCode = 500, string? Body = null, TimeSpan HangFor = default, bool AnswerAfterHang = false,
    long Size = 0, bool Chunked = false)
{
    public static Fault Status(int code, string? body = null) => new(FaultKind.Status, code, body);
    public static Fault Garbage(string body = "<html>not json") => new(FaultKind.Garbage, 200, body);
    public static Fault TruncatedBody() => new(FaultKind.TruncatedBody);
    public static Fault Drop() => new(FaultKind.Drop);

    /// <summary>A body of <paramref name="size"/> bytes of JSON-looking filler; chunked leaves its length undeclared.</summary>
    public static Fault LargeBody(long size, bool chunked = false) => new(FaultKind.LargeBody, 200, Size: size, Chunked: chunked);

    public static Fault EndlessBody() => new(FaultKind.EndlessBody, 200, Chunked: true);

    /// <summary>Holds the request for at most <paramref name="duration"/> (less if the peer stops or the client leaves).</summary>
    public static Fault Hang(TimeSpan duration, bool answerAfter = false) => new(FaultKind.Hang, HangFor: duration, AnswerAfterHang: answerAfter);
}

/// <summary>
/// Per-path fault scripts. A path is a request path ("/mobileserver/mobile/user/login") or a template with
/// "{name}" segments ("/tournamentplayer/details/getwithplayerrevenue/{id}/"); a trailing slash does not matter.
/// A script applies to the next N requests of its path (or all, when N is null); an exact path wins over a template.
/// </summary>
public sealed class FaultScripts
{
    private sealed class Entry
    {
        public required Fault Fault;
        public int? Remaining;
    }

    private readonly ConcurrentDictionary<string, Entry> _byPath = new(StringComparer.Ordinal);

    public void Set(string path, Fault fault, int? times = null)
    {
        if (times is <= 0) throw new ArgumentOutOfRangeException(nameof(times));
        _byPath[PathNormal.Key(path)] = new Entry { Fault = fault, Remaining = times };
    }

    public void Clear(string path) => _byPath.TryRemove(PathNormal.Key(path), out _);

    public void ClearAll() => _byPath.Clear();

    /// <summary>Takes the fault for this request, counting it down.</summary>
    internal Fault? Take(string path)
    {
        var key = PathNormal.Key(path);
        if (_byPath.TryGetValue(key, out var exact)) return Use(key, exact);
        foreach (var (template, entry) in _byPath)
            if (template.Contains('{') && RouteTable.Matches(template, key))
                return Use(template, entry);
        return null;
    }

    private Fault? Use(string key, Entry e)
    {
        lock (e)
        {
            if (e.Remaining is null) return e.Fault;
            if (e.Remaining <= 0) return null;
            e.Remaining--;
            if (e.Remaining == 0) _byPath.TryRemove(new KeyValuePair<string, Entry>(key, e));
            return e.Fault;
        }
    }
}

internal static class PathNormal
{
    /// <summary>Collapses repeated slashes so "//a///b" and "/a/b" name the same resource.</summary>
    public static string Normalize(string path)
    {
        if (string.IsNullOrEmpty(path)) return "/";
        var sb = new System.Text.StringBuilder(path.Length + 1);
        if (path[0] != '/') sb.Append('/');
        foreach (var c in path)
        {
            if (c == '/' && sb.Length > 0 && sb[^1] == '/') continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The normalized path without a trailing slash, for look-ups where "/a/" and "/a" are one resource.</summary>
    public static string Key(string path)
    {
        var n = Normalize(path);
        return n.Length > 1 ? n.TrimEnd('/') : n;
    }
}
