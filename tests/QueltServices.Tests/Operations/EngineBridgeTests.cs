/*
 * Drives a wallet purchase through WalletEngineBridge on a headless engine host and checks when,
 * on which thread and how often the answer arrives. Enter starts the purchase and then steps the
 * frames itself, because the answer is delivered inside a frame. One test expects plain success;
 * the other lets the purchase reply hang past the bridge's time limit. The requests recorded by
 * the venue then show whether a recovery read followed the purchase.
 */
using LocalVenue.Http;
using LocalVenue.Operator;
using LocalVenue.Wallet;
using QueltServices.Models;
using QueltServices.WalletService;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Hosting;
using WalletEntry = QueltServices.WalletService.WalletService;

namespace QueltServices.Tests.Operations;

/// <summary>The wallet on the app's engine bridge: callbacks come inside an engine frame, on the engine thread.</summary>
[Collection(WalletLogCollection.Name)]
public sealed class EngineBridgeTests : IAsyncLifetime
{
    private WalletVenue _venue = null!;
    private readonly HeadlessHost _host = new();

    public async Task InitializeAsync() => _venue = await WalletVenue.StartAsync();

    public async Task DisposeAsync()
    {
        ServerConfig.Instance.ClearAuthentication();
        await _venue.DisposeAsync();
    }

    private readonly int _testThread = Environment.CurrentManagedThreadId;

    /// <summary>The free tournament entry on the bridge; each answer with whether it came on the thread that steps the frames.</summary>
    private List<(Result<Receipt> Answer, bool OnEngineThread)> Enter(WalletEngineBridge bridge)
    {
        var wallet = new WalletEntry(_venue.PlayerId, _venue.Token, bridge, _venue.BaseUrl, false, false).GetWallet(Country.UnitedStates);
        var answers = new List<(Result<Receipt>, bool)>();
        var entry = new MakePurchaseParameters(503, 11, 0, 7) { destinationLocationId = OperatorWorld.TriviaVenueId };
        wallet.MakePurchaseAndPayment(entry, new Card(), r => answers.Add((r, Environment.CurrentManagedThreadId == _testThread)));
        // The call must return before it answers; an entry here would mean the callback ran
        // outside a stepped frame.
        Assert.Empty(answers);
        Assert.True(_host.StepUntil(() => answers.Count > 0, TimeSpan.FromSeconds(15)));
        // Three extra frames give a second callback the chance to land, which Assert.Single in
        // both tests would then catch.
        _host.StepFrames(3);
        return answers;
    }

    [Fact]
    public void The_free_tournament_entry_completes_inside_a_frame()
    {
        var (answer, onEngineThread) = Assert.Single(Enter(new WalletEngineBridge(_host.Stage.CreateNode("MenuRoot"))));
        Assert.Equal(ResultCode.Success, answer.resultCode);
        Assert.True(onEngineThread);
        Assert.Equal([TransactionEndpoints.History, TransactionEndpoints.PurchaseWithPayment], _venue.Calls());
    }

    [Fact]
    public void A_hang_ends_with_the_bridge_time_out_and_settles_like_a_lost_reply()
    {
        // The 5 s hang outlasts the 300 ms bridge limit set below, while the 15 s in Enter leave
        // room for the recovery read.
        _venue.Mobile.Faults.Set(_venue.PathOf(TransactionEndpoints.PurchaseWithPayment), Fault.Hang(TimeSpan.FromSeconds(5)), 1);
        var bridge = new WalletEngineBridge(_host.Stage.CreateNode("MenuRoot")) { Timeout = TimeSpan.FromMilliseconds(300) };
        // Nothing was committed and the history was empty before: the outcome stays open.
        Assert.Equal(ResultCode.Unknown, Assert.Single(Enter(bridge)).Answer.resultCode);
        Assert.Equal([TransactionEndpoints.History, TransactionEndpoints.PurchaseWithPayment, TransactionEndpoints.History], _venue.Calls());
    }
}
