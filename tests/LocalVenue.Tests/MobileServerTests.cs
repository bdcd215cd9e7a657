using System.Text.Json.Nodes;
using LocalVenue.Operator;

namespace LocalVenue.Tests;

public sealed class MobileServerTests : IClassFixture<OperatorFixture>
{
    private readonly OperatorFixture _f;

    public MobileServerTests(OperatorFixture f) => _f = f;

    private static Dictionary<string, object> Body(params (string Key, object Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    // Offsets from the server's clock; "salt" / "text" use a wrong fixed text.
    [Theory]
    [InlineData(0, "", 0)]
    [InlineData(-4 * 60, "", 0)] // four minutes old
    [InlineData(30, "", 0)] // a little ahead of the server's clock
    [InlineData(-6 * 60, "", 9)] // stale
    [InlineData(5 * 60, "", 9)] // too far ahead
    [InlineData(0, "salt", 9)] // digest made with another salt
    [InlineData(0, "text", 9)] // digest made with another fixed text
    [InlineData(0, "tampered", 9)] // time text changed after the digest was made
    [InlineData(0, "garbage", 9)]
    [InlineData(0, "empty", 9)]
    public async Task The_service_directory_recomputes_the_app_token_from_its_time(int seconds, string spoil, int expected)
    {
        var at = OperatorFixture.Now.AddSeconds(seconds);
        var token = spoil switch
        {
            "salt" => AppTokens.Build(at, salt: "X" + OperatorOptions.DevelopmentSalt[1..]),
            "text" => AppTokens.Build(at, text: OperatorOptions.DevelopmentText[..^1] + "X"),
            "tampered" => Tamper(AppTokens.Build(at)),
            "garbage" => "not base64 at all!",
            "empty" => "",
            _ => AppTokens.Build(at),
        };
        foreach (var path in new[] { "config/getServices", "config/listServices" })
        {
            var reply = await _f.PostJson(_f.Mobile(path), Body(("authentication", token)));
            Assert.Equal(expected, (int)reply["result"]!);
            if (expected != 0) Assert.Single(reply); // a refusal carries nothing else
        }
    }

    private static string Tamper(string token)
    {
        var raw = Convert.FromBase64String(token);
        raw[^1] = (byte)(raw[^1] == (byte)'0' ? '1' : '0'); // last millisecond digit
        return Convert.ToBase64String(raw);
    }

    [Fact]
    public async Task The_service_directory_names_the_local_servers()
    {
        var token = AppTokens.Build(OperatorFixture.Now);
        var services = await _f.PostJson(_f.Mobile("config/getServices"), new Dictionary<string, object>
        {
            ["authentication"] = token,
            ["services"] = new[] { ServiceDirectory.TournamentKey, ServiceDirectory.GameStatsKey, ServiceDirectory.ContentKey },
        });
        Assert.Equal(_f.Peers.Tournament.ServiceAddress, (string)services[ServiceDirectory.TournamentKey]!);
        Assert.Equal(_f.Peers.GameStats.ServiceAddress, (string)services[ServiceDirectory.GameStatsKey]!);
        Assert.Equal(_f.Peers.Content.ServiceAddress, (string)services[ServiceDirectory.ContentKey]!);
        Assert.EndsWith("/", _f.Peers.Content.ServiceAddress);
        Assert.False(_f.Peers.Tournament.ServiceAddress.EndsWith('/'));

        var list = await _f.PostJson(_f.Mobile("config/listServices"), Body(("authentication", token)));
        var entry = Assert.IsType<JsonObject>(Assert.Single(list["channelsConfig"]!.AsArray()));
        // The app takes the first text value that names the channel, so every value before it must be a text.
        Assert.Equal(new[] { "channel", "tvPelluxServer", "tvContentServer" }, entry.Select(p => p.Key));
        Assert.Equal("trivia", (string)entry["channel"]!);
        Assert.Matches(@"^127\.0\.0\.1:\d+/false$", (string)entry["tvPelluxServer"]!);
        Assert.Equal(_f.Peers.Content.ServiceAddress, (string)list["tvContentServer"]!);
    }

    [Theory]
    [InlineData("localplayer", OperatorWorld.LocalPlayerPassword, 0)]
    [InlineData("LocalPlayer", OperatorWorld.LocalPlayerPassword, 0)] // names are not case-sensitive
    [InlineData("localplayer", "wrong", 8)]
    [InlineData("localplayer", "TRIVIA4U", 8)] // passwords are
    [InlineData("localplayer", null, 8)]
    [InlineData("nobody", "whatever", 17)]
    [InlineData(null, "whatever", 17)]
    [InlineData("QuizWhiz", "anything", 8)] // a standings-only player cannot sign in
    public async Task Login_answers_the_result_code_of_the_credentials(string? user, string? password, int expected)
    {
        var body = new Dictionary<string, object> { ["app"] = "Zevra" };
        if (user is not null) body["id"] = user;
        if (password is not null) body["password"] = password;
        var reply = await _f.PostJson(_f.Mobile("user/login"), body);
        Assert.Equal(expected, (int)reply["result"]!);
        Assert.Equal(expected == 0, reply.ContainsKey("authentication"));
    }

    [Fact]
    public async Task A_session_reads_the_profile_until_a_newer_sign_in_or_sign_out_ends_it()
    {
        var (id, first) = await _f.Login(OperatorWorld.ManagerName, OperatorWorld.ManagerPassword);
        var profile = await _f.PostJson(_f.Mobile("user/get"), Body(("playerId", id), ("authentication", first)));
        Assert.Equal(0, (int)profile["result"]!);
        Assert.Equal(OperatorWorld.ManagerId, (int)profile["id"]!);
        Assert.Equal(OperatorWorld.ManagerName, (string)profile["username"]!);
        foreach (var key in new[] { "guid", "displayName", "email", "cannotAddFunds", "accountValidated", "question", "country", "agreeToTerms", "balance", "birthDate" })
            Assert.True(profile.ContainsKey(key), key);
        Assert.Equal(new[] { OperatorWorld.TriviaVenueId }, profile["locationsManaged"]!.AsArray().Select(n => (int)n!));

        var (_, second) = await _f.Login(OperatorWorld.ManagerName, OperatorWorld.ManagerPassword);
        Assert.NotEqual(first, second);
        // Signed in elsewhere: the older token is refused with InvalidAuthentication.
        Assert.Equal(9, (int)(await _f.PostJson(_f.Mobile("user/get"), Body(("playerId", id), ("authentication", first))))["result"]!);
        Assert.Equal(0, (int)(await _f.PostJson(_f.Mobile("user/logout"), Body(("playerId", id), ("authentication", second))))["result"]!);
        Assert.Equal(9, (int)(await _f.PostJson(_f.Mobile("user/get"), Body(("playerId", id), ("authentication", second))))["result"]!);
    }

    [Fact]
    public async Task Requests_without_a_player_or_a_readable_body_are_refused()
    {
        Assert.Equal(19, (int)(await _f.PostJson(_f.Mobile("user/get"), Body(("authentication", "x"))))["result"]!);
        Assert.Equal(9, (int)(await _f.PostJson(_f.Mobile("user/get"), Body(("playerId", OperatorWorld.LocalPlayerId), ("authentication", ""))))["result"]!);
    }

    [Theory]
    [InlineData("user/get", "{not json")]
    [InlineData("user/get", "[1, 2]")]
    [InlineData("user/get", "{\"playerId\": 4001, \"playerId\": 4002}")]
    [InlineData("user/login", "{\"id\": \"localplayer\", \"password\": \"trivia4u\", \"id\": \"newcomer\"}")]
    [InlineData("user/login", "{\"id\": \"\\ud800\", \"password\": \"trivia4u\"}")] // a lone surrogate is no text
    [InlineData("user/create", "{\"username\": \"ab\\udc00cd\", \"password\": \"fresh123\", \"email\": \"x@example.com\"}")]
    [InlineData("user/create", "{\"username\": \"abcd\", \"\\ud800\": 1}")]
    public async Task A_body_that_is_not_one_JSON_object_is_refused_as_an_invalid_argument(string path, string body)
    {
        var (status, json) = await _f.Send(HttpMethod.Post, _f.Mobile(path), body);
        Assert.Equal(400, status);
        Assert.Equal(2, (int)json!["result"]!);
    }

    [Theory]
    [InlineData("fresh1", "fresh1@example.com", "pass1234", 0)]
    [InlineData("", "a@example.com", "pass1234", 3)]
    [InlineData("fourteenchars1", "b@example.com", "pass1234", 3)]
    [InlineData("bad.name", "c@example.com", "pass1234", 3)]
    [InlineData("localplayer", "d@example.com", "pass1234", 4)]
    [InlineData("LOCALPLAYER", "d@example.com", "pass1234", 4)]
    [InlineData("fresh2", "not-an-address", "pass1234", 5)]
    [InlineData("fresh3", "LocalPlayer@Example.com", "pass1234", 6)]
    [InlineData("fresh4", "e@example.com", "abc", 7)]
    [InlineData("fresh5", "f@example.com", "has space", 7)]
    [InlineData("fresh6", "g@example.com", "semi;colon", 7)]
    [InlineData("admin", "h@example.com", "pass1234", 40)]
    public async Task Sign_up_checks_name_address_and_password(string user, string email, string password, int expected)
    {
        var body = new Dictionary<string, object> { ["password"] = password, ["email"] = email, ["app"] = "Zevra" };
        if (user.Length > 0) body["username"] = user;
        var reply = await _f.PostJson(_f.Mobile("user/create"), body);
        Assert.Equal(expected, (int)reply["result"]!);
        if (expected != 0) return;
        var id = (int)reply["playerId"]!;
        var profile = await _f.PostJson(_f.Mobile("user/get"), Body(("playerId", id), ("authentication", (string)reply["authentication"]!)));
        Assert.False((bool)profile["accountValidated"]!);
        Assert.False(profile.ContainsKey("birthDate"));
        Assert.Equal(id, (await _f.Login(user, password)).Id);
    }

    [Fact]
    public async Task An_update_changes_the_account_only_when_every_field_is_acceptable()
    {
        var create = await _f.PostJson(_f.Mobile("user/create"), Body(("username", "editor1"), ("password", "first123"), ("email", "editor1@example.com")));
        var id = (int)create["playerId"]!;
        var token = (string)create["authentication"]!;

        // A taken address refuses the whole update: the new password does not take effect either.
        var refused = await _f.PostJson(_f.Mobile("user/update"), Body(("playerId", id), ("authentication", token), ("newPassword", "second123"), ("email", "manager@example.com")));
        Assert.Equal(6, (int)refused["result"]!);
        var loginOld = await _f.PostJson(_f.Mobile("user/login"), Body(("id", "editor1"), ("password", "first123")));
        Assert.Equal(0, (int)loginOld["result"]!);
        token = (string)loginOld["authentication"]!;

        var ok = await _f.PostJson(_f.Mobile("user/update"), Body(("playerId", id), ("username", "editor1"), ("authentication", token), ("newPassword", "second123"),
            ("firstName", "Ed"), ("birthDate", "1991-2-3"), ("state", "IL"), ("zipcode", "60601")));
        Assert.Equal(0, (int)ok["result"]!);
        Assert.Equal(token, (string)ok["authentication"]!);
        var profile = await _f.PostJson(_f.Mobile("user/get"), Body(("playerId", id), ("authentication", token)));
        Assert.Equal("1991-2-3", (string)profile["birthDate"]!);
        Assert.Equal("Ed", (string)profile["firstName"]!);
        Assert.Equal(8, (int)(await _f.PostJson(_f.Mobile("user/login"), Body(("id", "editor1"), ("password", "first123"))))["result"]!);
        token = (await _f.Login("editor1", "second123")).Token;

        Assert.Equal(2, (int)(await _f.PostJson(_f.Mobile("user/update"), Body(("playerId", id), ("authentication", token), ("birthDate", "1991-2-30"))))["result"]!);
    }

    [Fact]
    public async Task Password_reset_answers_alike_for_known_and_unknown_addresses()
    {
        var known = await _f.PostJson(_f.Mobile("password/v2/reset"), Body(("email", "localplayer@example.com")));
        var unknown = await _f.PostJson(_f.Mobile("password/v2/reset"), Body(("email", "nobody@example.com")));
        Assert.Equal(known.ToJsonString(), unknown.ToJsonString());
        lock (_f.Peers.World.Sync) Assert.Contains("nobody@example.com", _f.Peers.World.PasswordResetRequests);
    }

    [Theory]
    [InlineData("6.4.4000", null, null, 0, 0)]
    [InlineData("6.4.4000", "6.0", "6.5", 0, 1)]
    [InlineData("6.4.4000", "6.4.4000", "6.4.4000", 0, 0)]
    [InlineData("5.9", "6.0", null, 0, 2)]
    [InlineData("six", null, null, 2, -1)]
    public async Task The_version_check_asks_for_updates_by_version(string version, string? minimum, string? latest, int result, int action)
    {
        await using var peers = new OperatorPeers(new OperatorOptions { MinimumAppVersion = minimum ?? "0.0.0", LatestAppVersion = latest });
        await peers.StartAsync();
        var reply = await _f.GetJson(peers.Mobile.MobileBaseAddress + "version/check/" + version);
        Assert.Equal(result, (int)reply["result"]!);
        if (action >= 0) Assert.Equal(action, (int)reply["action"]!);
    }

    [Theory]
    [InlineData(OperatorWorld.HomeLatitude, OperatorWorld.HomeLongitude, "true", new[] { 1001, 1002, 1004, 1005 })]
    [InlineData(OperatorWorld.HomeLatitude, OperatorWorld.HomeLongitude, "false", new[] { 1003, 1001, 1002, 1004, 1005 })]
    [InlineData(43.0731, -89.4012, "true", new int[0])] // Madison: nothing within reach
    public async Task Venues_near_a_position_come_nearest_first(double lat, double lng, string gameOnly, int[] expected)
    {
        var reply = await _f.GetJson(FormattableString.Invariant($"{_f.Mobile("location/nearGeo")}?lat={lat}&lng={lng}&deviceTypes=4&gameChannelOnly={gameOnly}"));
        Assert.Equal(0, (int)reply["result"]!);
        var venues = reply["locations"]!.AsArray().Select(n => n!.AsObject()).ToList();
        Assert.Equal(expected, venues.Select(v => (int)v["id"]!));
        var distances = venues.Select(v => (double)v["distance"]!).ToList();
        Assert.Equal(distances.OrderBy(d => d), distances);
        foreach (var v in venues)
            foreach (var key in new[] { "name", "address1", "city", "state", "zipcode", "distance", "id", "attributes" })
                Assert.True(v[key] is not null, key);
        // Venues with an open tournament carry the attribute 201.
        Assert.Equal(expected.Where(i => i is 1001 or 1005), venues.Where(v => v["attributes"]!.AsArray().Any(a => (int)a! == 201)).Select(v => (int)v["id"]!));
    }

    [Fact]
    public async Task A_venue_lists_its_devices_channels_and_open_tournaments()
    {
        var reply = await _f.GetJson(_f.Mobile("location/id/1001"));
        var channels = reply["devices"]!.AsArray().SelectMany(d => d!["channels"]!.AsArray()).Select(c => c!.AsObject()).ToList();
        var trivia = channels.Where(c => (bool)c["gameChannel"]!).ToList();
        Assert.All(trivia, c => Assert.Equal("trivia", ((string)c["channelIdentifier"]!).ToLowerInvariant()));
        Assert.Contains(trivia, c => (string)c["channelVersion"]! == "6.4.4000");
        Assert.All(channels, c => Assert.Equal(new[] { 501, 502, 503 }, c["runningTournamentIds"]!.AsArray().Select(n => (int)n!)));
        Assert.Equal(501, (int)channels[0]["runningTournamentId"]!);

        Assert.Equal(24, (int)(await _f.GetJson(_f.Mobile("location/id/999")))["result"]!);
        Assert.Equal(24, (int)(await _f.GetJson(_f.Mobile("location/id/abc")))["result"]!);
        Assert.Equal(2, (int)(await _f.GetJson(_f.Mobile("location/nearGeo") + "?lat=north&lng=1"))["result"]!);
    }
}
