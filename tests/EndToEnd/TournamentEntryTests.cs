using LocalVenue.Operator;
using QueltServices.Models;
using QueltServices.WalletService;
using Vizovudive.AppMenu;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;
using WalletEntry = QueltServices.WalletService.WalletService;

namespace EndToEnd;

/// <summary>
/// A free tournament entry as the tournament details screen takes it: through the wallet, with the signed-in
/// player's session, against the venue's mobile server; the tournament server then shows the player as joined.
/// </summary>
[Collection(VenueCollection.Name)]
public sealed class TournamentEntryTests
{
    // "Lunchtime Lightning" at venue 1001: starting soon, free, not yet joined by the local player.
    private const int Tournament = 503;
    private const int TournamentEntryItemType = 11;
    private const int PhoneDeviceType = 7;

    private readonly VenueFixture _venue;

    public TournamentEntryTests(VenueFixture venue) => _venue = venue;

    [Fact]
    public void A_free_entry_through_the_wallet_makes_the_player_joined_on_the_tournament_server()
    {
        // A guest whose phone writes "8,25": nothing on the road may depend on it.
        using var format = new RegionalFormat("de-DE");
        using var app = new AppStage(_venue);
        app.SignIn(OperatorWorld.LocalPlayerPassword);
        var tournaments = app.GetServices().tvtournamenturl!;
        var player = app.Menu.PlayerProfile!.id;
        Assert.False(Details(app, tournaments).playerStatus.joined);

        var fix = app.DeviceFix();
        var wallet = new WalletEntry(player, app.Menu.m_sAuthenticationTkn, new WalletEngineBridge(app.MenuRoot), app.MobileServer, false, false)
            .GetWallet(Country.UnitedStates);
        var entry = new MakePurchaseParameters(Tournament, TournamentEntryItemType, 0, PhoneDeviceType)
        {
            destinationLocationId = OperatorWorld.TriviaVenueId,
            lat = fix.Latitude,
            lng = fix.Longitude,
        };
        var answers = new List<Result<Receipt>>();
        try
        {
            wallet.MakePurchaseAndPayment(entry, new Card(), answers.Add);
            Assert.True(app.Host.StepUntil(() => answers.Count > 0, AppStage.ReplyDeadline), "the wallet never answered");
            app.Host.StepFrames(3);
        }
        finally
        {
            ServerConfig.Instance.ClearAuthentication();
        }
        var answer = Assert.Single(answers);
        Assert.Equal(ResultCode.Success, answer.resultCode);

        var details = Details(app, tournaments);
        Assert.True(details.playerStatus.joined);
        Assert.Equal(player, details.playerStatus.playerId);
        lock (_venue.Venue.Operator.World.Sync)
        {
            var joined = Assert.Single(_venue.Venue.Operator.World.Tournaments.Single(t => t.Id == Tournament).Players, p => p.PlayerId == player);
            Assert.Equal(OperatorWorld.TriviaVenueId, joined.LocationId);
        }
        app.AssertLogHoldsNoSecret(OperatorWorld.LocalPlayerPassword);
    }

    /// <summary>The tournament's details for the signed-in player, as the tournament client fetches them.</summary>
    private static TournamentDetails Details(AppStage app, string tournaments)
    {
        var details = new TournamentDetails();
        details.InitFromString(app.Request(app.Submitter.GetWithAuthHeader(tournaments + $"/tournamentplayer/details/getwithplayerrevenue/{Tournament}/",
            ["playerId", app.Menu.PelluxPlayerID, "includeLegalTermsSummary", "True"], "RecievedTournamentDetails"), "RecievedTournamentDetails"));
        Assert.Equal((0, Tournament), (details.result, details.tournamentId));
        return details;
    }
}
