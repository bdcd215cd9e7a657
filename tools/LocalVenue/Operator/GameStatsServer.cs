/*
 * Answers one POST route with the best players of recent hours at the requested venues.
 * LatestLocationStats holds the world's lock while it authorizes the caller, reads the options and
 * builds one flat list with an entry per venue and hour. Hours are stored as a count back from the
 * present, so timestamps are worked out from the options' clock at each request.
 */
using System.Text.Json.Nodes;
using LocalVenue.Http;

namespace LocalVenue.Operator;

/// <summary>The game-statistics server: the players of the hour of venues.</summary>
public sealed class GameStatsServer : HttpPeer
{
    private readonly OperatorWorld _world;
    private readonly OperatorOptions _options;

    public GameStatsServer(OperatorWorld world, OperatorOptions options, int port = 0) : base("gamestats", port)
    {
        _world = world;
        _options = options;
        Map("POST", "/secure/onDemand/latestLocationStats", LatestLocationStats);
    }

    public string ServiceAddress => BaseAddress.ToString().TrimEnd('/');

    public override string Describe() => Port == 0 ? base.Describe() : $"{Name,-10} {ServiceAddress}";

    private PeerResponse LatestLocationStats(PeerRequest r)
    {
        lock (_world.Sync)
        {
            if (_world.AuthorizePlayer(r.BasicCredentials()) is null) return Wire.Unauthorized();
            if (r.JsonBody() is not { } body || Wire.IntList(body, "locationIDs") is not { } venues) return Wire.BadBody();
            // Channel and type are only echoed in the reply; they do not filter the statistics.
            var channel = Wire.Text(body, "channel") ?? "trivia";
            var type = Wire.Text(body, "type") ?? "HOURLY";
            // Anything but a positive number falls back to the default, 5 players here and 10
            // hours below.
            var top = Wire.Int(body, "top") is int t and > 0 ? t : 5;
            var interval = Wire.Int(body, "interval") is int i and > 0 ? i : 10;
            var now = _options.Clock();
            // Cuts the time to the full hour in the clock's own offset: at 14:37 an entry with
            // HoursAgo 2 starts at 12:00.
            var hourStart = new DateTimeOffset(now.Year, now.Month, now.Day, now.Hour, 0, 0, now.Offset);
            var hours = new JsonArray();
            foreach (var venue in venues)
            {
                if (!_world.PlayersOfTheHour.TryGetValue(venue, out var stats)) continue;
                // The bound is exclusive, so an interval of 10 takes HoursAgo up to 9, newest hour
                // first.
                foreach (var h in stats.Where(s => s.HoursAgo < interval).OrderBy(s => s.HoursAgo))
                {
                    var start = hourStart.AddHours(-h.HoursAgo);
                    hours.Add(new JsonObject
                    {
                        ["locationId"] = venue,
                        ["startTimestamp"] = Wire.Date(start),
                        ["lastGameTimestamp"] = Wire.Date(start.AddMinutes(40)),
                        ["topPlayers"] = new JsonArray(h.TopPlayers.OrderByDescending(p => p.Score).Take(top)
                            .Select(p => (JsonNode)new JsonObject { ["playerId"] = p.PlayerId, ["playerName"] = p.PlayerName, ["score"] = p.Score }).ToArray()),
                    });
                }
            }
            var o = Wire.Ok();
            o["channel"] = channel;
            o["type"] = type;
            o["topPlayersForLocations"] = hours;
            return PeerResponse.Json(o);
        }
    }
}
