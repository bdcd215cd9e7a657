/*
 * Answers one POST route with the trivia games of the requested venues, dated within the current
 * week. Schedule works under the lock of the OperatorWorld it is given, checks the caller's
 * credentials before the body, and turns each venue's weekday table into days and events. The
 * current time comes from the clock in OperatorOptions, while the week and the offsets follow the
 * machine's local time zone.
 */
using System.Text.Json.Nodes;
using LocalVenue.Http;

namespace LocalVenue.Operator;

/// <summary>The content server: the weekly trivia schedule of venues.</summary>
public sealed class ContentServer : HttpPeer
{
    /// <summary>
    /// Indexed by DayOfWeek cast to int, where Sunday is 0, so the order must not change.
    /// </summary>
    private static readonly string[] DayCodes = { "Su", "Mo", "Tu", "We", "Th", "Fr", "Sa" };
    private readonly OperatorWorld _world;
    private readonly OperatorOptions _options;

    public ContentServer(OperatorWorld world, OperatorOptions options, int port = 0) : base("content", port)
    {
        _world = world;
        _options = options;
        Map("POST", "/triviaScheduleExt/getForLocations/trivia", Schedule);
    }

    /// <summary>Base address ending in "/", as the service directory hands it out.</summary>
    public string ServiceAddress => BaseAddress.ToString();

    public override string Describe() => Port == 0 ? base.Describe() : $"{Name,-10} {ServiceAddress}";

    private PeerResponse Schedule(PeerRequest r)
    {
        lock (_world.Sync)
        {
            if (_world.AuthorizePlayer(r.BasicCredentials()) is null) return Wire.Unauthorized();
            if (r.JsonBody() is not { } body || Wire.IntList(body, "locationIds") is not { } venues) return Wire.BadBody();
            // The week that holds today in local time (Sunday first); each game is dated on its day of that week.
            var today = TimeZoneInfo.ConvertTime(_options.Clock(), TimeZoneInfo.Local);
            // On a Wednesday (3) this goes back three days, to midnight at the start of Sunday.
            var sunday = today.Date.AddDays(-(int)today.DayOfWeek);
            // Looked up for each game, because a daylight-saving change can give days of one week
            // different offsets.
            var offsetOf = (DateTime local) => TimeZoneInfo.Local.GetUtcOffset(local);
            var list = new JsonArray();
            foreach (var id in venues)
            {
                var v = _world.FindVenue(id);
                // Unknown venues and those without a schedule are left out of the reply; they do
                // not fail the request.
                if (v is null || v.Schedule.Count == 0) continue;
                var days = new JsonArray();
                for (var d = DayOfWeek.Sunday; d <= DayOfWeek.Saturday; d++)
                {
                    if (!v.Schedule.TryGetValue(d, out var games)) continue;
                    var date = sunday.AddDays((int)d);
                    days.Add(new JsonObject
                    {
                        ["day"] = DayCodes[(int)d],
                        ["events"] = new JsonArray(games.Select(g =>
                        {
                            var local = date.AddHours(g.Hour).AddMinutes(g.Minute);
                            return (JsonNode)new JsonObject
                            {
                                // The local time has no kind set, so DateTimeOffset accepts the
                                // offset given with it.
                                ["startTime"] = Wire.Date(new DateTimeOffset(local, offsetOf(local))),
                                ["startTimeHours"] = g.Hour,
                                ["startTimeMinutes"] = g.Minute,
                                ["event"] = g.Game,
                            };
                        }).ToArray()),
                    });
                }
                // The remainder is taken first, so venue 1234 gets schedule id 834.
                list.Add(new JsonObject { ["locationId"] = v.Id, ["scheduleId"] = 800 + v.Id % 100, ["scheduleName"] = v.ScheduleName, ["days"] = days });
            }
            var o = Wire.Ok();
            o["locationSchedules"] = list;
            return PeerResponse.Json(o);
        }
    }
}
