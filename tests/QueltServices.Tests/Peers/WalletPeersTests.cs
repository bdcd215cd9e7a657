using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using LocalVenue;
using LocalVenue.Http;
using LocalVenue.Operator;
using LocalVenue.Wallet;

namespace QueltServices.Tests.Peers;

/// <summary>The wallet's local peers as any client meets them: session checks, the token stand-in's rules, the log.</summary>
public sealed class WalletPeersTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly OperatorWorld _world = WorldSeed.Create(DateTimeOffset.UtcNow);
    private readonly HttpPeer _mobile = new("mobile");
    /// <summary>
    /// The peers write to this list from their own threads while requests are served, so each
    /// access takes the lock on the list.
    /// </summary>
    private readonly List<string> _log = [];
    private WalletPeers _peers = null!;
    private string _token = "";

    public async Task InitializeAsync()
    {
        // Built on the mobile peer before that peer starts. Both peers log into the same list, so
        // a check on the list covers the two of them.
        _peers = new WalletPeers(_world, _mobile, log: line => { lock (_log) _log.Add(line); });
        _mobile.Log = line => { lock (_log) _log.Add(line); };
        await _mobile.StartAsync();
        await _peers.CardTokens.StartAsync();
        lock (_world.Sync) _token = _world.OpenSession(OperatorWorld.LocalPlayerId);
    }

    public async Task DisposeAsync()
    {
        await _peers.CardTokens.StopAsync();
        await _mobile.StopAsync();
    }

    /// <summary>
    /// Body is null when the reply is valid JSON but not an object; text that isn't JSON makes the
    /// parse throw.
    /// </summary>
    private async Task<(int Status, JsonObject? Body)> PostAsync(string endpoint, string body)
    {
        using var reply = await Http.PostAsync(new Uri(_mobile.BaseAddress, MobileServer.Prefix + endpoint),
            new StringContent(body, Encoding.UTF8, "application/json"));
        return ((int)reply.StatusCode, JsonNode.Parse(await reply.Content.ReadAsStringAsync()) as JsonObject);
    }

    /// <summary>
    /// Only an unreadable body changes the HTTP status; other refusals come as 200 with a result
    /// number. Missing or null credentials give 19, and a wrong token or another player's gives 9.
    /// The unknown provider 9 yields 2 only once the session is valid, and several rows with a good
    /// provider are still refused for their credentials.
    /// </summary>
    [Theory]
    [InlineData("not json", 400, 2)]
    [InlineData("{\"provider\": 2}", 200, 19)]
    [InlineData("{\"playerId\": null, \"authentication\": null, \"provider\": 2}", 200, 19)]
    [InlineData("{\"playerId\": 4001, \"authentication\": \"guess\", \"provider\": 2}", 200, 9)]
    [InlineData("{\"playerId\": 4002, \"authentication\": \"TOKEN\", \"provider\": 2}", 200, 9)] // another player's session
    [InlineData("{\"playerId\": 4001, \"authentication\": \"TOKEN\", \"provider\": 9}", 200, 2)]
    [InlineData("{\"playerId\": 4001, \"authentication\": \"TOKEN\", \"provider\": 2}", 200, 0)]
    public async Task Every_endpoint_checks_the_players_session_first(string body, int status, int result)
    {
        var (code, reply) = await PostAsync(TransactionEndpoints.ProviderInfo, body.Replace("TOKEN", _token));
        Assert.Equal((status, result), (code, (int)reply!["result"]!));
        if (result == 0) Assert.StartsWith("sk_test_", (string)reply!["publishableKey"]!);
    }

    private async Task<(int Status, JsonObject Body)> TokenAsync(string? key, string query)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _peers.CardTokens.ApiBase + "/tokens" + query);
        // Basic authentication with the key as user name and an empty password, hence the colon
        // after it. A null key sends no header at all.
        if (key != null) request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(key + ":")));
        using var reply = await Http.SendAsync(request);
        return ((int)reply.StatusCode, (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!);
    }

    [Fact]
    public async Task The_token_stand_in_takes_only_a_handed_out_key_and_declines_its_test_number()
    {
        string year = (DateTime.UtcNow.Year + 1).ToString();
        string card = "?card[number]=4242424242424242&card[exp_month]=12&card[exp_year]=" + year + "&card[cvc]=123";
        // The card is valid in both calls, so the 401 can come only from the missing or unknown
        // key.
        Assert.Equal(401, (await TokenAsync(null, card)).Status);
        Assert.Equal(401, (await TokenAsync("sk_test_guessed", card)).Status);

        var (_, keyReply) = await PostAsync(TransactionEndpoints.ProviderInfo, $"{{\"playerId\": 4001, \"authentication\": \"{_token}\", \"provider\": 2}}");
        string key = (string)keyReply!["publishableKey"]!;

        var (status, token) = await TokenAsync(key, card);
        Assert.Equal(200, status);
        Assert.StartsWith("tok_", (string)token["id"]!);

        var (declined, error) = await TokenAsync(key, "?card[number]=" + CardTokenServer.DeclinedNumber + "&card[exp_month]=12&card[exp_year]=" + year);
        Assert.Equal(402, declined);
        Assert.Equal("card_declined", (string)error["error"]!["code"]!);

        // Same key and same number as the accepted card; only the expiry date lies in the past,
        // and that is answered with 400 rather than 402.
        var (expired, _) = await TokenAsync(key, "?card[number]=4242424242424242&card[exp_month]=1&card[exp_year]=2001");
        Assert.Equal(400, expired);

        lock (_log)
        {
            // Shows that the token calls were logged at all, which gives the two absence checks
            // below their meaning.
            Assert.Contains(_log, l => l.Contains("/v1/tokens -> 402"));
            Assert.All(_log, l => Assert.DoesNotContain("4242", l));
            Assert.All(_log, l => Assert.DoesNotContain(key, l));
        }
    }

    [Fact]
    public async Task The_executable_serves_the_wallet_at_the_mobile_servers_address()
    {
        // This host has a world of its own, so the session opened in InitializeAsync doesn't count
        // here and a new one is opened in the host's world.
        await using var venue = new LocalVenueHost(new OperatorOptions());
        await venue.StartAsync();
        Assert.Contains(venue.Describe(), line => line.StartsWith("cardtoken") && line.TrimEnd().EndsWith("/v1"));
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/v1$", venue.Settings()[WalletPeers.CardTokenSetting]);

        string token;
        lock (venue.Operator.World.Sync) token = venue.Operator.World.OpenSession(OperatorWorld.LocalPlayerId);
        using var reply = await Http.PostAsync(new Uri(venue.Operator.Mobile.MobileBaseAddress, TransactionEndpoints.History),
            new StringContent($"{{\"playerId\": 4001, \"authentication\": \"{token}\"}}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var body = (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        Assert.Equal(0, (int)body["result"]!);
        // A fresh world has no transactions, and the endpoint returns an empty array for that
        // instead of leaving the key out.
        Assert.Empty((JsonArray)body["transactions"]!);
    }
}
