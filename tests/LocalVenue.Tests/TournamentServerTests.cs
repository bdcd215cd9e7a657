using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using LocalVenue.Operator;

namespace LocalVenue.Tests;

public sealed class TournamentServerTests : IClassFixture<OperatorFixture>, IAsyncLifetime
{
    private readonly OperatorFixture _f;
    private AuthenticationHeaderValue _auth = null!;

    public TournamentServerTests(OperatorFixture f) => _f = f;

    public async Task InitializeAsync()
    {
        var (id, token) = await _f.Login(OperatorWorld.LocalPlayerName, OperatorWorld.LocalPlayerPassword);
        _auth = OperatorFixture.PlayerHeader(id, token);
    }

    public Task DisposeAsync() => Task.CompletedTask;

    private string T(string path) => _f.Peers.Tournament.ServiceAddress + path;

    private static string Range(DateTimeOffset start, DateTimeOffset end) => $"{{\"start\": \"{start:yyyy-MM-dd'T'HH:mm:ss}+0000\", \"end\": \"{end:yyyy-MM-dd'T'HH:mm:ss}+0000\"}}";

    [Theory]
    [InlineData("none")]
    [InlineData("wrong token")]
    [InlineData("other player")]
    [InlineData("bad prefix")]
    [InlineData("not base64")]
    [InlineData("bearer")]
    public async Task Every_authorised_endpoint_refuses_a_bad_player_header(string kind)
    {
        var id = OperatorWorld.LocalPlayerId;
        var token = Encoding.UTF8.GetString(Convert.FromBase64String(_auth.Parameter!)).Split(':')[1];
        AuthenticationHeaderValue? header = kind switch
        {
            "none" => null,
            "wrong token" => OperatorFixture.PlayerHeader(id, token + "x"),
            "other player" => OperatorFixture.PlayerHeader(OperatorWorld.ManagerId, token),
            "bad prefix" => new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes($"player_{id}:{token}"))),
            "not base64" => new AuthenticationHeaderValue("Basic", "%%%"),
            _ => new AuthenticationHeaderValue("Bearer", token),
        };
        var stats = _f.Peers.GameStats.ServiceAddress + "/secure/onDemand/latestLocationStats";
        var schedule = _f.Peers.Content.ServiceAddress + "triviaScheduleExt/getForLocations/trivia";
        var calls = new (HttpMethod, string, object?)[]
        {
            (HttpMethod.Get, T("/tournamentplayer/details/getwithplayerrevenue/501/?playerId=4001&includeLegalTermsSummary=True"), null),
            (HttpMethod.Post, T("/tournamentplayer/summary/getlist"), new { playerId = id }),
            (HttpMethod.Post, T("/tournamentplayer/details/getscores/501/"), new { playerId = id }),
            (HttpMethod.Get, T("/tournament/details/getstandings/501/?rankIntervalStart=1&rankIntervalEnd=15&onlyWinners=False&resultsPerPage=15&page=0"), null),
            (HttpMethod.Post, T("/tournamentplayer/purchase/join/502/"), new { playerId = id, locationId = 1001, amount = 0, transactionID = 1 }),
            (HttpMethod.Post, stats, new { channel = "trivia", type = "HOURLY", top = 5, interval = 10, locationIDs = new[] { 1001 } }),
            (HttpMethod.Post, schedule, new { locationIds = new[] { 1001 }, includeInfo = true, includeDetails = true }),
            (HttpMethod.Post, _f.Mobile("user/resendValidation"), new { playerId = id, authentication = token }),
        };
        foreach (var (method, url, body) in calls)
        {
            var (status, json) = await _f.Send(method, url, body, header);
            Assert.True(status == 401, $"{url} answered {status}");
            Assert.Equal(9, (int)json!["result"]!);
        }
        // Nobody was joined by a refused request.
        lock (_f.Peers.World.Sync) Assert.DoesNotContain(_f.Peers.World.FindTournament(502)!.Players, p => p.PlayerId == id);
    }

    [Fact]
    public async Task Details_carry_prizes_contact_player_status_and_terms_on_request()
    {
        var d = await _f.GetJson(T("/tournamentplayer/details/getwithplayerrevenue/501/?playerId=4001&includeLegalTermsSummary=True"), _auth);
        Assert.Equal(0, (int)d["result"]!);
        Assert.Equal(3, (int)d["status"]!);
        Assert.Equal(new[] { 1, 1, 2, 3, 4, 10 }, d["prizes"]!.AsArray().SelectMany(p => new[] { (int)p!["startRank"]!, (int)p["endRank"]! }));
        Assert.Equal(8, d["contactInfo"]!.AsObject().Count);
        var status = d["playerStatus"]!.AsObject();
        Assert.True((bool)status["joined"]!);
        Assert.Equal(4, (int)status["currentRank"]!);
        Assert.False(string.IsNullOrEmpty((string?)d["legalTermsSummary"]));
        foreach (var key in new[] { "tournamentId", "companyId", "scoreType", "minAge", "startTime", "endTime", "entryType", "entryFee" })
            Assert.True(d.ContainsKey(key), key);
        Assert.True(Wire.ParseDate((string)d["startTime"]!) < OperatorFixture.Now);

        var noTerms = await _f.GetJson(T("/tournamentplayer/details/getwithplayerrevenue/502/?playerId=4001&includeLegalTermsSummary=False"), _auth);
        Assert.False(noTerms.ContainsKey("legalTermsSummary"));
        Assert.False((bool)noTerms["playerStatus"]!["joined"]!);
        Assert.Equal(201, (int)(await _f.GetJson(T("/tournamentplayer/details/getwithplayerrevenue/999/?playerId=4001"), _auth))["result"]!);
        Assert.Equal(26, (int)(await _f.GetJson(T("/tournamentplayer/details/getwithplayerrevenue/501/?playerId=4002"), _auth))["result"]!);
    }

    public static TheoryData<string, int[]> SummaryQueries => new()
    {
        // Ended since the last sign-in, awarding: the one with a prize.
        { "\"endedBetween\": " + Range(OperatorFixture.Now.AddDays(-3), OperatorFixture.Now) + ", \"tournamentStatus\": [4]", new[] { 504 } },
        // History: running at any time since 2014, every status.
        { "\"runningBetween\": " + Range(new DateTimeOffset(2014, 6, 1, 1, 0, 0, TimeSpan.Zero), OperatorFixture.Now) + ", \"tournamentStatus\": [1, 2, 3, 4, 5]", new[] { 505, 504, 501 } },
        // The last year and the next day, starting to complete.
        { "\"runningBetween\": " + Range(OperatorFixture.Now.AddYears(-1), OperatorFixture.Now.AddDays(1)) + ", \"tournamentStatus\": [2, 3, 4, 5]", new[] { 505, 504, 501 } },
        { "\"onlyWon\": true", new[] { 504 } },
        { "\"tournamentStatus\": [1]", new int[0] },
        { "\"resultsPerPage\": 2, \"page\": 2", new[] { 501 } },
        // A page far past the end is empty (its first row is beyond every count, not wrapped around).
        { "\"resultsPerPage\": 2, \"page\": 2147483647", new int[0] },
    };

    [Theory]
    [MemberData(nameof(SummaryQueries))]
    public async Task The_summary_list_filters_the_players_tournaments(string members, int[] expected)
    {
        var reply = await _f.PostJson(T("/tournamentplayer/summary/getlist"), $"{{\"playerId\": {OperatorWorld.LocalPlayerId}, {members}}}", _auth);
        Assert.Equal(0, (int)reply["result"]!);
        var rows = reply["tournaments"]!.AsArray().Select(n => n!.AsObject()).ToList();
        Assert.Equal(expected, rows.Select(r => (int)r["tournamentId"]!));
        foreach (var r in rows)
        {
            Assert.True((bool)r["playerStatus"]!["joined"]!);
            Assert.NotNull(Wire.ParseDate((string)r["endTime"]!));
        }
        if (expected.Contains(504))
            Assert.Equal("$25 gift card", (string)rows.Single(r => (int)r["tournamentId"]! == 504)["playerStatus"]!["prizeWon"]!);
    }

    [Theory]
    [InlineData(501, "1", "15", "False", new[] { 1, 2, 3, 4, 5, 6, 7, 7, 9, 10, 11, 12, 13, 14, 15 })]
    [InlineData(504, "1", "15", "True", new[] { 1, 2, 3, 4, 5, 6, 7, 7, 9, 10 })] // winners only: ranks with a prize
    [InlineData(506, "1", "25", "True", new[] { 1, 2, 3, 4, 5, 6, 7, 7, 9, 10, 11, 12, 13, 14, 15 })] // a band to 25, fifteen a page
    [InlineData(501, "5", "8", "False", new[] { 5, 6, 7, 7 })]
    public async Task Standings_follow_rank_interval_winners_and_page_size(int id, string from, string to, string winners, int[] ranks)
    {
        var reply = await _f.GetJson(T($"/tournament/details/getstandings/{id}/?rankIntervalStart={from}&rankIntervalEnd={to}&onlyWinners={winners}&resultsPerPage=15&page=0"), _auth);
        Assert.Equal(0, (int)reply["result"]!);
        Assert.Equal(id, (int)reply["tournamentId"]!);
        var rows = reply["standings"]!.AsArray().Select(n => n!.AsObject()).ToList();
        Assert.Equal(ranks, rows.Select(r => (int)r["currentRank"]!));
        var scores = rows.Select(r => (int)r["currentScore"]!).ToList();
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        Assert.All(rows, r => Assert.False(string.IsNullOrEmpty((string?)r["playerName"])));
    }

    [Fact]
    public async Task Own_scores_come_best_first_within_the_played_window()
    {
        var body = $"{{\"playerId\": {OperatorWorld.LocalPlayerId}, \"playedBetween\": {Range(OperatorFixture.Now.AddDays(-3), OperatorFixture.Now.AddDays(4))}, \"onlyBestScores\": true, \"resultsPerPage\": 5, \"page\": 1}}";
        var reply = await _f.PostJson(T("/tournamentplayer/details/getscores/501/"), body, _auth);
        Assert.Equal(0, (int)reply["result"]!);
        var scores = reply["scores"]!.AsArray().Select(n => (int)n!["score"]!).ToList();
        Assert.Equal(5, scores.Count);
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        Assert.All(reply["scores"]!.AsArray(), s => Assert.Equal("The Quiz Tavern", (string)s!["location"]!));

        var outside = $"{{\"playerId\": {OperatorWorld.LocalPlayerId}, \"playedBetween\": {Range(OperatorFixture.Now.AddDays(-90), OperatorFixture.Now.AddDays(-80))}}}";
        Assert.Empty((await _f.PostJson(T("/tournamentplayer/details/getscores/501/"), outside, _auth))["scores"]!.AsArray());
    }

    [Fact]
    public async Task Joining_checks_the_tournament_the_fee_and_the_players_age()
    {
        // The manager joins, so the local player's tournaments stay as seeded for the other tests of this class.
        var (managerId, managerToken) = await _f.Login(OperatorWorld.ManagerName, OperatorWorld.ManagerPassword);
        var manager = OperatorFixture.PlayerHeader(managerId, managerToken);
        object Join(int location = 1001, int amount = 0) => new { playerId = managerId, locationId = location, amount, transactionID = 77 };
        async Task<int> Post(int tournament, object body, AuthenticationHeaderValue? auth = null) =>
            (int)(await _f.PostJson(T($"/tournamentplayer/purchase/join/{tournament}/"), body, auth ?? manager))["result"]!;

        Assert.Equal(201, await Post(999, Join()));
        Assert.Equal(202, await Post(504, Join())); // awarding: no longer open
        Assert.Equal(203, await Post(503, Join(amount: 5)));
        Assert.Equal(24, await Post(503, Join(location: 1002)));
        Assert.Equal(0, await Post(503, Join()));
        Assert.Equal(204, await Post(503, Join()));
        var d = await _f.GetJson(T($"/tournamentplayer/details/getwithplayerrevenue/503/?playerId={managerId}"), manager);
        Assert.True((bool)d["playerStatus"]!["joined"]!);

        // An account without a birth date cannot prove its age.
        var (newId, newToken) = await _f.Login(OperatorWorld.NewcomerName, OperatorWorld.NewcomerPassword);
        Assert.Equal(205, await Post(503, new { playerId = newId, locationId = 1001, amount = 0, transactionID = 78 }, OperatorFixture.PlayerHeader(newId, newToken)));
    }

    [Fact]
    public async Task The_rules_page_is_html_for_the_browser_without_a_player_header()
    {
        using var response = await _f.Client.GetAsync(T("/tournament/getlegalterms/html/501"));
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains("Winter Trivia Classic", html);
        Assert.Contains("$100 bar tab", html);
        using var missing = await _f.Client.GetAsync(T("/tournament/getlegalterms/html/999"));
        Assert.Equal(404, (int)missing.StatusCode);
    }
}

public sealed class AgeRuleTests
{
    private static readonly DateTimeOffset Today = new(new DateTime(2026, 12, 29, 12, 0, 0, DateTimeKind.Local));

    [Theory]
    [InlineData("2005-12-29", 21, true)] // exactly 21 years before today
    [InlineData("2005-12-30", 21, false)] // one day short
    [InlineData("1990-5-7", 21, true)]
    [InlineData(null, 21, false)] // no birth date: age unknown
    [InlineData(null, 0, true)]
    [InlineData("1990-2-30", 18, false)]
    [InlineData("garbage", 18, false)]
    public void A_tournament_takes_players_of_its_minimum_age(string? birthDate, int minAge, bool allowed) =>
        Assert.Equal(allowed, LocalVenue.Operator.OperatorWorld.OldEnough(birthDate, minAge, Today));
}
