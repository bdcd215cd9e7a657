using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using LocalVenue.Operator;
using QueltServices.Models;
using QueltServices.WalletService;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.TriviaController;
using WalletEntry = QueltServices.WalletService.WalletService;

namespace EndToEnd;

/// <summary>
/// A sign-in, a game joined and answered, a card added to the wallet and a tournament entry paid with it; then
/// every log this process can read (the app's log file, the venue's output, the engine log of every thread) is
/// searched for the secrets actually used: password, session token, authorization header, card number and
/// security code, the card-token key and the app token's salt.
/// </summary>
[Collection(VenueCollection.Name)]
public sealed class SecretsScanTests
{
    private const string CardNumber = "4242424242424242";
    private const string CardCvc = "737";

    // "Lunchtime Lightning" at venue 1001: free, so the card's token is taken without a charge.
    private const int Tournament = 503;

    private readonly VenueFixture _venue;

    public SecretsScanTests(VenueFixture venue) => _venue = venue;

    [Fact]
    public void No_log_holds_a_password_token_header_card_number_or_key_after_a_sign_in_a_game_and_a_wallet_entry()
    {
        var engineLog = new ConcurrentQueue<string>();
        void Keep(LogEntry e) => engineLog.Enqueue(e.Message + "\n" + e.StackTrace);
        EngineLog.MessageLogged += Keep;
        string header, token;
        int playerId;
        try
        {
            using var app = new AppStage(_venue);
            // Another guest than the other roads', so neither its answer report nor its entry is theirs.
            app.Prefs.SetString("Username", OperatorWorld.ManagerName);
            try
            {
                app.SignIn(OperatorWorld.ManagerPassword);
            }
            finally
            {
                app.Prefs.SetString("Username", VenueFixture.RememberedUser);
            }
            token = app.Menu.m_sAuthenticationTkn;
            playerId = app.Menu.PelluxPlayerID;
            header = app.Menu.GenerateAuthorizationHeader()!;
            PlayOneAnswer(app);
            EnterWithANewCard(app);
        }
        finally
        {
            EngineLog.MessageLogged -= Keep;
            ServerConfig.Instance.ClearAuthentication();
        }

        var encoded = header["Basic ".Length..];
        string[] secrets =
        [
            OperatorWorld.ManagerPassword, token, header, encoded, Encoding.UTF8.GetString(Convert.FromBase64String(encoded)),
            CardNumber, "card[cvc]=" + CardCvc, Encoding.UTF8.GetString(AppTokenSettings.Current.StaticSaltBytes()),
        ];
        var logs = new (string Name, string Text)[]
        {
            ("the app's log file", AppStage.ReadLog()),
            ("the venue's output", string.Join("\n", _venue.Output)),
            ("the engine log", string.Join("\n", engineLog)),
        };
        // Each log saw the run: the sign-in, the answer report, the wallet's card.
        Assert.Contains("user/login", logs[0].Text);
        Assert.Contains("answers of player " + playerId.ToString(CultureInfo.InvariantCulture), logs[1].Text);
        Assert.NotEmpty(logs[2].Text);
        foreach (var (name, text) in logs)
        {
            foreach (var secret in secrets)
                Assert.False(text.Contains(secret, StringComparison.Ordinal), name + " holds a secret: " + Regex.Replace(secret, ".", "*"));
            Assert.DoesNotMatch(new Regex("Authorization:|Basic [A-Za-z0-9+/=]{8,}"), text);
            // The card-token keys the venue issues, and an app token (76 Base64 characters).
            Assert.DoesNotMatch(new Regex("sk_test_[A-Za-z0-9]{8,}"), text);
            Assert.DoesNotMatch(new Regex("[A-Za-z0-9+/]{75}="), text);
        }
    }

    /// <summary>Joins the venue's game in the first question's answer window and sends one answer report.</summary>
    private void PlayOneAnswer(AppStage app)
    {
        var (routerList, content) = app.ListServices("trivia");
        var venue = JsonRules.ParseObject(app.Request(
            app.Submitter.Get(app.MobileServer + "location/id/" + OperatorWorld.TriviaVenueId, null, "RequestLocationChannelsAndActivitiesResponce"),
            "RequestLocationChannelsAndActivitiesResponce"));
        var (channel, major, _) = GameRoadTests.TriviaChannelOf(venue);
        var init = new ControllerInitData();
        var record = string.Join("|", OperatorWorld.TriviaVenueId.ToString(CultureInfo.InvariantCulture), "The Quiz Tavern",
            major.ToString(CultureInfo.InvariantCulture), "False", "1 Main St", "Chicago, IL", content,
            app.Menu.PelluxPlayerID.ToString(CultureInfo.InvariantCulture), app.Menu.PlayerProfile!.displayName ?? "", routerList, "False", "",
            channel, "False");
        Assert.True(init.Read(record).Succeeded);
        _venue.Clock.SetSecondsSinceStart(_venue.GameServer.Timings.StartOf("StateAnswer")!.Value + 3);
        _venue.GameServer.Pump();
        var (link, _, joined) = GameRoadTests.Launch(app, init);
        var data = GameRoadTests.Restore(new TriviaControllerData(new InitRecordContext(init, link)), joined);
        data.StorePress(3f);
        data.CheckForCorrect(data.GetCorrectIndex());
        link.SendPelluxMessageToGameServer(TriviaControllerData.AnswerSubmittedMessageType, data.AnswerSubmittedStateData(), false);
        int eventIndex = joined.getInt("EventIndex");
        Assert.True(_venue.GameServer.WaitFor(s => s.ReportOf(app.Menu.PelluxPlayerID, eventIndex) is not null), "no answer report arrived");
        // The guest leaves, so the other roads' venue ranking is theirs alone.
        link.LeaveGame(null!);
        Assert.True(_venue.GameServer.WaitFor(s => s.Players.All(p => p.PlayerId != app.Menu.PelluxPlayerID)), "the guest did not leave the game");
        link.ShutPelluxDown();
    }

    /// <summary>Adds a typed card to the wallet (the card-token service makes its token) and pays a tournament entry with it.</summary>
    private static void EnterWithANewCard(AppStage app)
    {
        var fix = app.DeviceFix();
        var wallet = new WalletEntry(app.Menu.PlayerProfile!.id, app.Menu.m_sAuthenticationTkn, new WalletEngineBridge(app.MenuRoot), app.MobileServer,
            false, false).GetWallet(Country.UnitedStates);
        var cards = new List<Result<Card>>();
        wallet.CreateCard(new CreateCardParams(CardNumber, "7", "2041", CardCvc, "Casey Player", "60601"), cards.Add);
        Assert.True(app.Host.StepUntil(() => cards.Count > 0, AppStage.ReplyDeadline), "the card was not added");
        var card = Assert.Single(cards);
        Assert.Equal(ResultCode.Success, card.resultCode);

        var entry = new MakePurchaseParameters(Tournament, 11, 0, 7)
        {
            destinationLocationId = OperatorWorld.TriviaVenueId,
            lat = fix.Latitude,
            lng = fix.Longitude,
        };
        var answers = new List<Result<Receipt>>();
        wallet.MakePurchaseAndPayment(entry, card.resultObject, answers.Add);
        Assert.True(app.Host.StepUntil(() => answers.Count > 0, AppStage.ReplyDeadline), "the wallet never answered");
        app.Host.StepFrames(3);
    }
}
