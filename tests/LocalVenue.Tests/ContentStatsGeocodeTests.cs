using System.Net.Http.Headers;
using LocalVenue.Operator;

namespace LocalVenue.Tests;

public sealed class ContentStatsGeocodeTests : IClassFixture<OperatorFixture>, IAsyncLifetime
{
    private readonly OperatorFixture _f;
    private AuthenticationHeaderValue _auth = null!;

    public ContentStatsGeocodeTests(OperatorFixture f) => _f = f;

    public async Task InitializeAsync()
    {
        var (id, token) = await _f.Login(OperatorWorld.LocalPlayerName, OperatorWorld.LocalPlayerPassword);
        _auth = OperatorFixture.PlayerHeader(id, token);
    }

    public Task DisposeAsync() => Task.CompletedTask;

    [Fact]
    public async Task The_weekly_schedule_dates_each_game_on_its_day_of_this_week()
    {
        var reply = await _f.PostJson(_f.Peers.Content.ServiceAddress + "triviaScheduleExt/getForLocations/trivia",
            new { locationIds = new[] { OperatorWorld.TriviaVenueId, 1003 }, includeInfo = true, includeDetails = true }, _auth);
        var schedule = Assert.Single(reply["locationSchedules"]!.AsArray())!.AsObject(); // the pub has no schedule
        Assert.Equal(OperatorWorld.TriviaVenueId, (int)schedule["locationId"]!);
        var days = schedule["days"]!.AsArray().Select(d => d!.AsObject()).ToList();
        Assert.Equal(new[] { "Su", "Mo", "Tu", "We", "Th", "Fr", "Sa" }, days.Select(d => (string)d["day"]!));
        var localToday = TimeZoneInfo.ConvertTime(OperatorFixture.Now, TimeZoneInfo.Local).Date;
        for (var i = 0; i < days.Count; i++)
        {
            var events = days[i]["events"]!.AsArray().Select(e => e!.AsObject()).ToList();
            Assert.NotEmpty(events);
            foreach (var e in events)
            {
                var start = Wire.ParseDate((string)e["startTime"]!)!.Value;
                var local = TimeZoneInfo.ConvertTime(start, TimeZoneInfo.Local);
                Assert.Equal((DayOfWeek)i, local.DayOfWeek);
                Assert.InRange((local.Date - localToday).TotalDays, -6, 6);
                Assert.Equal((local.Hour, local.Minute), ((int)e["startTimeHours"]!, (int)e["startTimeMinutes"]!));
                Assert.False(string.IsNullOrEmpty((string?)e["event"]));
            }
        }
    }

    [Fact]
    public async Task Players_of_the_hour_come_most_recent_hour_first_with_the_best_scores()
    {
        var reply = await _f.PostJson(_f.Peers.GameStats.ServiceAddress + "/secure/onDemand/latestLocationStats",
            new { channel = "trivia", type = "HOURLY", top = 5, interval = 10, locationIDs = new[] { OperatorWorld.TriviaVenueId } }, _auth);
        Assert.Equal(0, (int)reply["result"]!);
        Assert.Equal(("trivia", "HOURLY"), ((string)reply["channel"]!, (string)reply["type"]!));
        var hours = reply["topPlayersForLocations"]!.AsArray().Select(h => h!.AsObject()).ToList();
        Assert.Equal(4, hours.Count);
        var starts = hours.Select(h => Wire.ParseDate((string)h["startTimestamp"]!)!.Value).ToList();
        Assert.Equal(starts.OrderByDescending(s => s), starts);
        Assert.Equal(new DateTimeOffset(2026, 12, 29, 15, 0, 0, TimeSpan.Zero), starts[0]);
        Assert.Equal(new[] { 940, 940, 880, 700, 700 }, hours[0]["topPlayers"]!.AsArray().Select(p => (int)p!["score"]!));

        var fewer = await _f.PostJson(_f.Peers.GameStats.ServiceAddress + "/secure/onDemand/latestLocationStats",
            new { channel = "trivia", type = "HOURLY", top = 2, interval = 2, locationIDs = new[] { OperatorWorld.TriviaVenueId } }, _auth);
        var limited = fewer["topPlayersForLocations"]!.AsArray();
        Assert.Equal(2, limited.Count);
        Assert.All(limited, h => Assert.Equal(2, h!["topPlayers"]!.AsArray().Count));
    }

    public static TheoryData<string, string, string> VenueLists => new()
    {
        { "schedule", "content", "locationIds" },
        { "statistics", "gamestats", "locationIDs" },
    };

    [Theory]
    [MemberData(nameof(VenueLists))]
    public async Task A_venue_list_over_500_ids_is_refused_and_500_are_answered(string name, string peer, string member)
    {
        var url = peer == "content"
            ? _f.Peers.Content.ServiceAddress + "triviaScheduleExt/getForLocations/trivia"
            : _f.Peers.GameStats.ServiceAddress + "/secure/onDemand/latestLocationStats";
        var ids = Enumerable.Repeat(OperatorWorld.TriviaVenueId, Wire.MaxListItems + 1).ToArray();

        var (status, json) = await _f.Send(HttpMethod.Post, url, new Dictionary<string, object> { [member] = ids }, _auth);
        Assert.True((400, 2) == (status, (int?)json?["result"]), name + ": " + status);

        var (okStatus, ok) = await _f.Send(HttpMethod.Post, url, new Dictionary<string, object> { [member] = ids[1..] }, _auth);
        Assert.True((200, 0) == (okStatus, (int?)ok?["result"]), name + ": " + okStatus);
    }

    [Theory]
    [InlineData("Chicago++IL", "OK", OperatorWorld.HomeLatitude)] // typed "Chicago, IL" with blanks and commas as "+"
    [InlineData("chicago%2C%20il", "OK", OperatorWorld.HomeLatitude)]
    [InlineData("60201", "OK", 42.0451)]
    [InlineData("Atlantis", "ZERO_RESULTS", 0)]
    [InlineData("", "INVALID_REQUEST", 0)]
    public async Task The_geocoding_stand_in_resolves_a_few_places(string address, string status, double lat)
    {
        var reply = await _f.GetJson(_f.Peers.Geocoding.ServiceAddress + "/maps/api/geocode/json?address=" + address + "&sensor=false&key=AIzaLocalVenueDevelopmentKey00000000000");
        Assert.Equal(status, (string)reply["status"]!);
        if (status != "OK") return;
        var first = reply["results"]!.AsArray()[0]!;
        Assert.False(string.IsNullOrEmpty((string?)first["formatted_address"]));
        Assert.Equal(lat, (double)first["geometry"]!["location"]!["lat"]!);
    }

    [Fact]
    public async Task The_geocoding_stand_in_wants_a_key()
    {
        var reply = await _f.GetJson(_f.Peers.Geocoding.ServiceAddress + "/maps/api/geocode/json?address=Chicago&sensor=false");
        Assert.Equal("REQUEST_DENIED", (string)reply["status"]!);
    }

    [Fact]
    public async Task A_validation_mail_is_sent_only_to_an_unvalidated_account()
    {
        var (id, token) = await _f.Login(OperatorWorld.NewcomerName, OperatorWorld.NewcomerPassword);
        var url = _f.Mobile("user/resendValidation");
        var reply = await _f.PostJson(url, new { playerId = id, authentication = token }, OperatorFixture.PlayerHeader(id, token));
        Assert.Equal(0, (int)reply["result"]!);
        lock (_f.Peers.World.Sync) Assert.Equal(1, _f.Peers.World.FindAccount(id)!.ValidationMailsSent);
        var validated = await _f.PostJson(url, new { playerId = OperatorWorld.LocalPlayerId, authentication = "x" }, _auth);
        Assert.Equal(36, (int)validated["result"]!);
    }
}
