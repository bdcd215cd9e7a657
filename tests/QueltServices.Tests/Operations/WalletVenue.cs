using LocalVenue.Http;
using LocalVenue.Operator;
using LocalVenue.Wallet;
using Newtonsoft.Json.Linq;
using QueltServices.Models;
using QueltServices.RestClient;
using WalletEntry = QueltServices.WalletService.WalletService;

namespace QueltServices.Tests.Operations;

/// <summary>
/// The wallet's local peers on 127.0.0.1 (the transaction endpoints on a mobile-server peer, the card-token
/// stand-in) over the operator's seeded world, with a signed-in local player, and a wallet host whose
/// completions run on the test thread when it pumps them.
/// </summary>
public sealed class WalletVenue : IAsyncDisposable
{
    public const string Prefix = "/mobileserver/mobile/";
    private static readonly TimeSpan AnswerDeadline = TimeSpan.FromSeconds(15);

    private WalletVenue(TimeSpan timeout)
    {
        World = WorldSeed.Create(DateTimeOffset.UtcNow);
        Mobile = new HttpPeer("mobile");
        Peers = new WalletPeers(World, Mobile, Prefix);
        Host = new HttpClientWalletHost(Dispatcher) { Timeout = timeout };
        lock (World.Sync) Token = World.OpenSession(PlayerId);
    }

    public OperatorWorld World { get; }
    public HttpPeer Mobile { get; }
    public WalletPeers Peers { get; }
    public TransactionEndpoints Endpoints => Peers.Transactions;
    public WalletLedger Ledger => Peers.Ledger;
    public ManualDispatcher Dispatcher { get; } = new();
    public HttpClientWalletHost Host { get; }
    public int PlayerId => OperatorWorld.LocalPlayerId;
    public string Token { get; }

    public string BaseUrl => new Uri(Mobile.BaseAddress, Prefix).ToString();

    public static async Task<WalletVenue> StartAsync(TimeSpan? timeout = null)
    {
        var venue = new WalletVenue(timeout ?? TimeSpan.FromSeconds(10));
        await venue.Mobile.StartAsync();
        await venue.Peers.CardTokens.StartAsync();
        return venue;
    }

    /// <summary>A wallet entry object on this venue, as the app makes it; the card-token base points here too.</summary>
    public WalletEntry Service(bool testing = false, bool logging = false, string? token = null)
    {
        WalletSettings.CardTokenApiBase = Peers.CardTokens.ApiBase;
        return new WalletEntry(PlayerId, token ?? Token, Host, BaseUrl, testing, logging);
    }

    public string PathOf(string endpoint) => Prefix + endpoint;

    /// <summary>The endpoints the wallet called, in order, without the prefix.</summary>
    public string[] Calls() => Mobile.Requests.Snapshot().Select(r => r.Path[Prefix.Length..]).ToArray();

    public JObject BodyOf(string endpoint, int index = 0) =>
        JObject.Parse(Mobile.Requests.ForPath(PathOf(endpoint))[index].Body);

    /// <summary>
    /// Starts an operation and pumps completions until it has answered; asserts a single answer that came
    /// after the operation returned.
    /// </summary>
    public T Answer<T>(Action<Action<T>> start, bool expectAtOnce = false)
    {
        var answers = new List<T>();
        start(answers.Add);
        Assert.Equal(expectAtOnce ? 1 : 0, answers.Count);
        Assert.True(Dispatcher.RunUntil(() => answers.Count > 0, AnswerDeadline), "the operation never answered");
        Dispatcher.RunPending();
        return Assert.Single(answers);
    }

    public async ValueTask DisposeAsync()
    {
        await Peers.CardTokens.StopAsync();
        await Mobile.StopAsync();
    }
}
