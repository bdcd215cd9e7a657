/*
 * Answers GET requests for a place name with JSON built from a small fixed table. Geocode checks
 * the key, then the address, then looks the normalized address up among the names of the table.
 * Refusals and misses take the same JSON reply path as a hit, so the client has to read the
 * "status" text to tell them apart.
 */
using System.Text;
using System.Text.Json.Nodes;
using LocalVenue.Http;

namespace LocalVenue.Operator;

/// <summary>A stand-in for the public geocoding service: a few place names resolved to coordinates.</summary>
public sealed class GeocodingServer : HttpPeer
{
    private sealed record Place(string[] Names, string FormattedAddress, double Lat, double Lng);

    /// <summary>
    /// Each name must already be in the form Normalize yields, because the lookup compares whole
    /// strings; "Chicago, IL" written here would never be found. The first place takes its
    /// coordinates from OperatorWorld, so it follows the home position set there.
    /// </summary>
    private static readonly Place[] Places =
    {
        new(new[] { "chicago", "chicago il", "chicago illinois", "60601" }, "Chicago, IL 60601, USA", OperatorWorld.HomeLatitude, OperatorWorld.HomeLongitude),
        new(new[] { "60611", "streeterville chicago il" }, "Chicago, IL 60611, USA", 41.8925, -87.6200),
        new(new[] { "evanston", "evanston il", "60201" }, "Evanston, IL 60201, USA", 42.0451, -87.6877),
        new(new[] { "madison", "madison wi", "53703" }, "Madison, WI 53703, USA", 43.0731, -89.4012),
    };

    private readonly OperatorOptions _options;

    public GeocodingServer(OperatorOptions options, int port = 0) : base("geocode", port)
    {
        _options = options;
        Map("GET", "/maps/api/geocode/json", Geocode);
    }

    public string ServiceAddress => BaseAddress.ToString().TrimEnd('/');

    public override string Describe() => Port == 0 ? base.Describe() : $"{Name,-10} {ServiceAddress}";

    /// <summary>Lower-case letters and digits, every other run of characters one blank ("Chicago,+IL" is "chicago il").</summary>
    public static string Normalize(string place)
    {
        var sb = new StringBuilder();
        foreach (var c in place.ToLowerInvariant())
        {
            // A blank is added only after a letter or digit, so a comma and a space give one blank
            // and leading symbols give none. Trim then drops the blank that a trailing symbol
            // leaves.
            if (char.IsLetterOrDigit(c)) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
        }
        return sb.ToString().Trim();
    }

    private PeerResponse Geocode(PeerRequest r)
    {
        var key = r.QueryValue("key");
        // An empty key is refused even when GeocodingKey is null; with null, every other key is
        // accepted.
        if (string.IsNullOrEmpty(key) || (_options.GeocodingKey is { } expected && key != expected))
            return PeerResponse.Json(new JsonObject { ["error_message"] = "The provided API key is invalid.", ["results"] = new JsonArray(), ["status"] = "REQUEST_DENIED" });
        var address = r.QueryValue("address");
        if (string.IsNullOrWhiteSpace(address))
            return PeerResponse.Json(new JsonObject { ["results"] = new JsonArray(), ["status"] = "INVALID_REQUEST" });
        var wanted = Normalize(address);
        // No partial matches: "Chicago, IL, USA" becomes "chicago il usa", which is not in the
        // table, and gets ZERO_RESULTS.
        var place = Places.FirstOrDefault(p => p.Names.Contains(wanted));
        if (place is null) return PeerResponse.Json(new JsonObject { ["results"] = new JsonArray(), ["status"] = "ZERO_RESULTS" });
        var result = new JsonObject
        {
            ["formatted_address"] = place.FormattedAddress,
            ["geometry"] = new JsonObject
            {
                ["location"] = new JsonObject { ["lat"] = place.Lat, ["lng"] = place.Lng },
                ["location_type"] = "APPROXIMATE",
            },
            ["types"] = new JsonArray("locality", "political"),
        };
        return PeerResponse.Json(new JsonObject { ["results"] = new JsonArray(result), ["status"] = "OK" });
    }
}
