using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using LocalVenue.Http;

namespace LocalVenue.Operator;

/// <summary>Shared reply shapes and value readers of the operator's JSON bodies.</summary>
public static partial class Wire
{
    // Result codes of the operator's replies that these peers answer.
    public const int Success = 0;
    public const int Failed = 1;
    public const int InvalidArgument = 2;
    public const int InvalidUsername = 3;
    public const int DuplicateUsername = 4;
    public const int InvalidEmail = 5;
    public const int DuplicateEmail = 6;
    public const int InvalidPassword = 7;
    public const int IncorrectPassword = 8;
    public const int InvalidAuthentication = 9;
    public const int MissingArgument = 13;
    public const int MissingUsername = 17;
    public const int MissingEmail = 18;
    public const int MissingPlayerId = 19;
    public const int InvalidLocationId = 24;
    public const int InvalidPlayerId = 26;
    public const int AccountAlreadyValidated = 36;
    public const int UsernameNotAllowed = 40;
    public const int InvalidTournamentId = 201;
    public const int TournamentNotRunning = 202;
    public const int InvalidTournamentAmount = 203;
    public const int PlayerAlreadyJoinedInTournament = 204;
    public const int PlayerAgeNotAllowedInTournament = 205;

    public static JsonObject Ok() => new() { ["result"] = Success };

    public static PeerResponse Result(int code, int status = 200) => PeerResponse.Json(new JsonObject { ["result"] = code }, status);

    /// <summary>A body that is not a JSON object.</summary>
    public static PeerResponse BadBody() => Result(InvalidArgument, 400);

    /// <summary>The player header was missing or did not match a session.</summary>
    public static PeerResponse Unauthorized() =>
        Result(InvalidAuthentication, 401) with { Headers = new Dictionary<string, string> { ["WWW-Authenticate"] = "Basic realm=\"operator\"" } };

    /// <summary>A text member, or null when absent, null or not a text.</summary>
    public static string? Text(JsonObject o, string key) =>
        o.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>An integer member given as a number or as a text of digits.</summary>
    public static int? Int(JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n is not JsonValue v) return null;
        return v.GetValueKind() switch
        {
            JsonValueKind.Number when v.TryGetValue<int>(out var i) => i,
            JsonValueKind.Number when v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
            JsonValueKind.String when int.TryParse(v.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) => s,
            _ => null,
        };
    }

    public static bool Bool(JsonObject o, string key) =>
        o.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    /// <summary>The most items a request list may hold; a longer one is refused as a bad body.</summary>
    public const int MaxListItems = 500;

    /// <summary>The integers of an array member (empty when absent); null when it holds more than <see cref="MaxListItems"/>.</summary>
    public static List<int>? IntList(JsonObject o, string key)
    {
        var list = new List<int>();
        if (o[key] is JsonArray a)
        {
            if (a.Count > MaxListItems) return null;
            foreach (var e in a)
                if (e is JsonValue v && v.TryGetValue<int>(out var i)) list.Add(i);
        }
        return list;
    }

    /// <summary>A {"start", "end"} range member, or null when absent or unreadable.</summary>
    public static (DateTimeOffset Start, DateTimeOffset End)? Range(JsonObject o, string key)
    {
        if (o[key] is not JsonObject r) return null;
        var s = ParseDate(Text(r, "start"));
        var e = ParseDate(Text(r, "end"));
        return s is null || e is null ? null : (s.Value, e.Value);
    }

    /// <summary>Reads ISO 8601 date-times, with the offset as "+01:00" or "+0100"; no offset means local time.</summary>
    public static DateTimeOffset? ParseDate(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var m = CompactOffset().Match(text);
        if (m.Success) text = m.Groups[1].Value + m.Groups[2].Value + ":" + m.Groups[3].Value;
        return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var d) ? d : null;
    }

    /// <summary>Writes a date-time in the machine's local zone with its numeric offset ("2026-12-29T10:00:00-06:00").</summary>
    public static string Date(DateTimeOffset d) =>
        TimeZoneInfo.ConvertTime(d, TimeZoneInfo.Local).ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^(.*T\d{2}:\d{2}(?::\d{2}(?:\.\d+)?)?)([+-]\d{2})(\d{2})$")]
    private static partial Regex CompactOffset();
}
