using LocalVenue.Http;
using LocalVenue.Operator;

namespace LocalVenue.Wallet;

/// <summary>
/// The wallet's peers: the transaction endpoints, mapped onto the operator's mobile server (the app reaches
/// them at the mobile server's base address), and the card-token stand-in on a port of its own. Both share
/// one ledger, so a token made by the stand-in can be stored in the vault.
/// </summary>
public sealed class WalletPeers
{
    public WalletPeers(OperatorPeers operatorPeers)
        : this(operatorPeers.World, operatorPeers.Mobile, MobileServer.Prefix, operatorPeers.Options.Clock, operatorPeers.Mobile.Log)
    {
    }

    public WalletPeers(OperatorWorld world, HttpPeer mobile, string prefix = MobileServer.Prefix, Func<DateTimeOffset>? clock = null, Action<string>? log = null)
    {
        Ledger = new WalletLedger();
        Transactions = new TransactionEndpoints(mobile, prefix, world, Ledger, clock);
        CardTokens = new CardTokenServer(Ledger, clock) { Log = log };
    }

    /// <summary>The app's setting that names the card-token API base (ending "/v1").</summary>
    public const string CardTokenSetting = "CardTokenServer";

    /// <summary>Puts the wallet's peers into the executable's list: routes on its mobile server, the stand-in, its setting.</summary>
    public static WalletPeers AddTo(LocalVenueHost host)
    {
        var peers = new WalletPeers(host.Operator);
        host.Add(peers.CardTokens);
        host.AddSetting(CardTokenSetting, () => peers.CardTokens.ApiBase);
        return peers;
    }

    public WalletLedger Ledger { get; }

    public TransactionEndpoints Transactions { get; }

    public CardTokenServer CardTokens { get; }
}
