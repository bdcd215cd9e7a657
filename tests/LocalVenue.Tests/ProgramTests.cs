using System.Text.Json.Nodes;
using LocalVenue.Operator;

namespace LocalVenue.Tests;

public sealed class ProgramTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("localvenue-").FullName;
    private readonly LocalVenueHost _host = new(new OperatorOptions());
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public ProgramTests() => _host.AddSetting("ExtraPeer", () => "http://127.0.0.1:1/");

    public Task InitializeAsync() => _host.StartAsync();

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _host.StopAsync();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public async Task The_settings_file_points_the_app_at_running_peers_and_keeps_other_keys()
    {
        var path = Path.Combine(_dir, "data", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"Username\": \"localplayer\", \"AppVibrate\": 1, \"MobileServer\": \"old\"}");

        _host.WriteSettings(path);

        var s = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        Assert.Equal("localplayer", (string)s["Username"]!);
        Assert.Equal(1, (int)s["AppVibrate"]!);
        Assert.Equal("old", (string)s["MobileServer"]!); // the typed server label is not the venue's to change
        var mobile = (string)s["MobileServerBaseAddress"]!;
        Assert.EndsWith("/mobileserver/mobile/", mobile);
        var version = JsonNode.Parse(await _client.GetStringAsync(mobile + "version/check/6.4.4000"))!;
        Assert.Equal(0, (int)version["result"]!);
        foreach (var key in new[] { "ContentServer", "zevraContent", "TournamentServer", "GameStatsServer", "GeocodingServer", "CardTokenServer" })
        {
            // Each address reaches a live server (which answers 404 at its root).
            using var r = await _client.GetAsync((string)s[key]!);
            Assert.Equal(404, (int)r.StatusCode);
        }
        // The router list names the running router, which registers a client.
        Assert.Equal(_host.Router.Address + "/false", (string)s["PelluxTVServer"]!);
        using (var phone = new LocalVenue.Router.RouterClient())
        {
            phone.Connect("127.0.0.1", _host.Router.Port);
            Assert.True(phone.Register("tv.test.settings", "MobileGameDevice") > 0);
        }
        Assert.Equal("41.8827,-87.6233", (string)s["DeviceLocation"]!);
        Assert.Equal("http://127.0.0.1:1/", (string)s["ExtraPeer"]!); // a key added by a later peer
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file left behind
    }

    [Fact]
    public void An_unreadable_settings_file_is_kept_aside_and_replaced()
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, "{broken");
        _host.WriteSettings(path);
        Assert.Equal("{broken", File.ReadAllText(path + ".bak"));
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(path))!["MobileServerBaseAddress"]);
    }

    [Fact]
    public void The_listing_names_every_peer_with_its_address()
    {
        var lines = _host.Describe().ToList();
        Assert.Equal(_host.Peers.Count, lines.Count);
        Assert.All(lines, l => Assert.Contains("127.0.0.1:", l));
        Assert.Contains(lines, l => l.StartsWith("router") && l.Contains("127.0.0.1:"));
        Assert.Contains(lines, l => l.StartsWith("game") && l.Contains("tv.server."));
        Assert.Contains(lines, l => l.StartsWith("mobile") && l.Contains("/mobileserver/mobile/"));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("help", "commands:")]
    [InlineData("menu 1001", "usage: menu")]
    [InlineData("menu x 42 ReceivedSwitchLocalPlay", "usage: menu")]
    [InlineData("menu 1001 42 Hello", "unknown menu message Hello")]
    [InlineData("menu 1001 42 ReceivedSwitchLocalPlay", "nobody holds tv.loc.1001.player.42")]
    [InlineData("dance", "unknown command dance")]
    public void Console_commands_answer_in_one_line(string line, string answer)
    {
        var game = _host.Peers.OfType<LocalVenue.Game.VenueGameServer>().Single();
        Assert.StartsWith(answer, VenueConsole.Execute(line, game).TrimStart());
    }

    [Fact]
    public void The_menu_command_reaches_a_menu_venue_link()
    {
        var game = _host.Peers.OfType<LocalVenue.Game.VenueGameServer>().Single();
        var received = new System.Collections.Concurrent.BlockingCollection<string>();
        using var phone = new LocalVenue.Router.RouterClient();
        phone.FrameReceived += f => received.Add(System.Text.Encoding.UTF8.GetString(f.Body));
        phone.Connect("127.0.0.1", _host.Router.Port);
        Assert.True(phone.Register("tv.loc.1001.player.42", "GameChannel", "Broadcast") > 0);

        Assert.Equal("sent ManageLocationQueryResponse to tv.loc.1001.player.42",
            VenueConsole.Execute("menu 1001 42 ManageLocationQueryResponse players at venue", game));
        Assert.True(received.TryTake(out var body, TimeSpan.FromSeconds(5)));
        var json = JsonNode.Parse(body)!;
        Assert.Equal(("ManageLocationQueryResponse", "players at venue"), ((string)json["message.type"]!, (string)json["LocationQuery"]!));
    }

    // Arguments as one text split at blanks.
    [Theory]
    [InlineData("--settings a.json --quiet", "a.json", true, false)]
    [InlineData("--help", null, false, true)]
    [InlineData("", null, false, false)]
    public void Options_parse(string args, string? settings, bool quiet, bool help) =>
        Assert.Equal(new VenueOptions(settings, quiet, help), VenueOptions.Parse(Split(args)));

    [Theory]
    [InlineData("bar.example:1235", "bar.example:1235/false")]
    [InlineData("10.0.0.7:1234/TRUE", "10.0.0.7:1234/true")]
    [InlineData("router-2:80/false", "router-2:80/false")]
    public void Another_router_is_taken_as_a_server_list_entry(string given, string entry) =>
        Assert.Equal(entry, VenueOptions.Parse(["--router", given]).Router);

    [Theory]
    [InlineData("--settings")]
    [InlineData("--port 80")]
    [InlineData("--router")]
    [InlineData("--router bar.example")]
    [InlineData("--router :1235")]
    [InlineData("--router bar.example:0")]
    [InlineData("--router bar.example:70000")]
    [InlineData("--router bar.example:1235/yes")]
    [InlineData("--router bar;rm:1235")]
    public void Bad_options_are_refused(string args) => Assert.Throws<ArgumentException>(() => VenueOptions.Parse(Split(args)));

    [Fact]
    public void A_blank_settings_path_is_refused() => Assert.Throws<ArgumentException>(() => VenueOptions.Parse(new[] { "--settings", " " }));

    [Fact]
    public async Task With_another_router_no_router_or_game_server_starts_and_the_service_list_names_it()
    {
        await using var venue = new LocalVenueHost(new OperatorOptions(), externalRouter: "bar.example:1235/false");
        await venue.StartAsync();
        Assert.DoesNotContain(venue.Peers, p => p is LocalVenue.Game.VenueGameServer);
        Assert.Throws<InvalidOperationException>(() => venue.Router);
        Assert.Equal("bar.example:1235/false", venue.Settings()["PelluxTVServer"]);
        Assert.Equal("bar.example:1235/false", venue.Operator.Directory.RouterServerList);
    }

    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
