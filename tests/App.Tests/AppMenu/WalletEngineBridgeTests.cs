using LocalVenue.Http;
using LocalVenue.Operator;
using LocalVenue.Wallet;
using QueltServices.Models;
using QueltServices.WalletService;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Hosting;
using WalletEntry = QueltServices.WalletService.WalletService;

namespace App.Tests.AppMenu;

/// <summary>
/// The wallet on the app's engine bridge against the wallet's local peers: callbacks come inside an engine frame,
/// on the engine thread. The wallet's settings and log switch are process-wide, as the logging set-up's are.
/// </summary>
[Collection(nameof(ProcessWideLogging))]
public sealed class WalletEngineBridgeTests : IAsyncLifetime
{
    private const string Prefix = "/mobileserver/mobile/";
    private readonly OperatorWorld _world = WorldSeed.Create(DateTimeOffset.UtcNow);
    private readonly HttpPeer _mobile = new("mobile");
    private readonly HeadlessHost _host = new();
    private readonly int _testThread = Environment.CurrentManagedThreadId;
    private WalletPeers _peers = null!;
    private string _token = "";

    public async Task InitializeAsync()
    {
        _peers = new WalletPeers(_world, _mobile, Prefix);
        await _mobile.StartAsync();
        lock (_world.Sync) _token = _world.OpenSession(OperatorWorld.LocalPlayerId);
    }

    public async Task DisposeAsync()
    {
        ServerConfig.Instance.ClearAuthentication();
        await _mobile.StopAsync();
    }

    private string BaseUrl => new Uri(_mobile.BaseAddress, Prefix).ToString();

    private string[] Calls() => _mobile.Requests.Snapshot().Select(r => r.Path[Prefix.Length..]).ToArray();

    /// <summary>The free tournament entry on the bridge; each answer with whether it came on the thread that steps the frames.</summary>
    private List<(Result<Receipt> Answer, bool OnEngineThread)> Enter(WalletEngineBridge bridge)
    {
        var wallet = new WalletEntry(OperatorWorld.LocalPlayerId, _token, bridge, BaseUrl, false, false).GetWallet(Country.UnitedStates);
        var answers = new List<(Result<Receipt>, bool)>();
        var entry = new MakePurchaseParameters(503, 11, 0, 7) { destinationLocationId = OperatorWorld.TriviaVenueId };
        wallet.MakePurchaseAndPayment(entry, new Card(), r => answers.Add((r, Environment.CurrentManagedThreadId == _testThread)));
        Assert.Empty(answers);
        Assert.True(_host.StepUntil(() => answers.Count > 0, TimeSpan.FromSeconds(15)));
        _host.StepFrames(3);
        return answers;
    }

    [Fact]
    public void The_free_tournament_entry_completes_inside_a_frame()
    {
        var (answer, onEngineThread) = Assert.Single(Enter(new WalletEngineBridge(_host.Stage.CreateNode("MenuRoot"))));
        Assert.Equal(ResultCode.Success, answer.resultCode);
        Assert.True(onEngineThread);
        Assert.Equal([TransactionEndpoints.History, TransactionEndpoints.PurchaseWithPayment], Calls());
    }

    [Fact]
    public void A_hang_ends_with_the_bridge_time_out_and_settles_like_a_lost_reply()
    {
        // Longer than the wait below: only the bridge's own time-out can end it in time.
        _mobile.Faults.Set(Prefix + TransactionEndpoints.PurchaseWithPayment, Fault.Hang(TimeSpan.FromSeconds(60)), 1);
        var bridge = new WalletEngineBridge(_host.Stage.CreateNode("MenuRoot")) { Timeout = TimeSpan.FromMilliseconds(300) };
        // Nothing was committed and the history was empty before: the outcome stays open.
        Assert.Equal(ResultCode.Unknown, Assert.Single(Enter(bridge)).Answer.resultCode);
        Assert.Equal([TransactionEndpoints.History, TransactionEndpoints.PurchaseWithPayment, TransactionEndpoints.History], Calls());
    }
}
