/*
 * Drives the wallet through whole operations on a local venue and checks the text they leave
 * behind. CapturedWalletLog collects two streams: the standard output, which depends on the
 * logging switch, and the engine log, which is written either way. The capture must be opened
 * before the wallet runs. RunEverything supplies the shared scenario, with two replies lost on
 * purpose so that the recovery steps are logged as well.
 */
using QueltServices.Models;
using QueltServices.RestClient.Clients;
using QueltServices.WalletService;

namespace QueltServices.Tests.Operations;

/// <summary>What the wallet writes while it works: its steps, and never a secret, card data or a body.</summary>
[Collection(WalletLogCollection.Name)]
public sealed class WalletLogTests : IAsyncLifetime
{
    /// <summary>
    /// The number and the code below are typed into the wallet and then searched for in everything
    /// it wrote.
    /// </summary>
    private const string Number = "4242424242424242";
    private const string Cvc = "739";
    private WalletVenue _venue = null!;

    public async Task InitializeAsync() => _venue = await WalletVenue.StartAsync(TimeSpan.FromMilliseconds(400));

    public async Task DisposeAsync()
    {
        // ServerConfig.Instance is shared by the whole process, so its authentication is cleared
        // here to keep one test's session out of the next.
        ServerConfig.Instance.ClearAuthentication();
        await _venue.DisposeAsync();
    }

    /// <summary>Card creation, storage with a lost reply, a payment with a lost reply and a purchase.</summary>
    private (Card Token, Card Vaulted) RunEverything(bool logging)
    {
        Wallet wallet = _venue.Service(logging: logging).GetWallet(Country.UnitedStates);
        // The expiry year is counted from today, so the card is never out of date when the test
        // runs.
        var typed = new CreateCardParams(Number, "08", (DateTime.Now.Year + 2).ToString(), Cvc, "Zed Q", "60601");
        Card token = _venue.Answer<Result<Card>>(cb => wallet.CreateCard(typed, cb)).resultObject!;
        // Set after the token exists and just before StoreCard: the server stores the card, but
        // the wallet gets no reply and has to find the card by itself. The card returned here
        // therefore comes from recovery.
        _venue.Endpoints.LoseReplyAfterCommit(LocalVenue.Wallet.TransactionEndpoints.CardVaultCreate);
        Card vaulted = _venue.Answer<Result<Card>>(cb => wallet.StoreCard(token, cb)).resultObject!;
        // The same for the payment: it is executed on the server, and the wallet must learn the
        // outcome from the transaction it initialized earlier.
        _venue.Endpoints.LoseReplyAfterCommit(LocalVenue.Wallet.TransactionEndpoints.PaymentExecute);
        _venue.Answer<Result<Transaction>>(cb => wallet.MakePayment(new MakePaymentParameters(500, 1, 7), vaulted, cb));
        _venue.Answer<Result<Receipt>>(cb => wallet.MakePurchaseAndPayment(new MakePurchaseParameters(5, 2, 300, 7), token, cb));
        return (token, vaulted);
    }

    [Fact]
    public void No_line_carries_a_key_a_token_card_data_or_a_body()
    {
        using var log = new CapturedWalletLog(enabled: true);
        (Card token, _) = RunEverything(logging: true);

        string key;
        lock (_venue.Ledger.Sync) key = _venue.Ledger.KeyFor(2);
        string everything = log.StandardOutput + "\n" + string.Join("\n", log.EngineTexts);
        // Guards the searches below: if nothing had been logged, every one of them would pass
        // without proving anything.
        Assert.NotEmpty(log.OutputLines);
        // Besides the secrets themselves, the list holds fragments that give away their carriers:
        // "card[" and "cvc=" for the token call's query, an opening brace with a quote for a JSON
        // body. The first twelve digits catch a number of which only the last four were masked.
        foreach (string secret in new[] { key, token.id!, _venue.Token, Number, Number[..12], "card[", "cvc=", "{\"", "authentication\"" })
            Assert.DoesNotContain(secret, everything);
        // Three digits can stand inside a port number: only the code on its own counts.
        Assert.DoesNotMatch($"(?<![0-9]){Cvc}(?![0-9])", everything);
        // The token call's line shows method, host and path only.
        Assert.Contains(log.EngineTexts, t => t.EndsWith("POST 127.0.0.1:" + _venue.Peers.CardTokens.Port + "/v1/tokens"));
    }

    [Fact]
    public void A_failed_exchange_is_logged_by_the_type_of_its_error()
    {
        using var log = new CapturedWalletLog(enabled: true);
        // Hanging for five seconds outlasts the venue's 400 ms time-out, so the wallet's own
        // time-out ends the exchange and its exception type is what gets logged.
        _venue.Mobile.Faults.Set(_venue.PathOf(LocalVenue.Wallet.TransactionEndpoints.CardVaultGet), LocalVenue.Http.Fault.Hang(TimeSpan.FromSeconds(5)), 1);
        Wallet wallet = _venue.Service(logging: true).GetWallet(Country.UnitedStates);
        _venue.Answer<Results<Card>>(cb => wallet.GetCards(new GetCardsParameters(), cb));

        Assert.Contains("Error Exception: WalletTimeoutException", log.OutputLines);
        Assert.Contains(log.EngineTexts, t => t.EndsWith("/transaction/cardvault/get failed: WalletTimeoutException"));
    }

    [Fact]
    public void The_steps_of_a_recovered_store_are_logged_in_order()
    {
        using var log = new CapturedWalletLog(enabled: true);
        RunEverything(logging: true);
        // Filters by the operation's prefix and cuts it off, keeping the order of writing. The
        // first line is checked apart because it holds details of the card; the rest must match
        // exactly.
        string[] store = log.OutputLines.Where(l => l.StartsWith("[Wallet StoreCard]")).Select(l => l["[Wallet StoreCard] ".Length..]).ToArray();
        Assert.StartsWith("Card: [id: ****", store[0]); // the token is masked
        Assert.Equal(
            ["Store Card Timed Out, Starting Recovery Attempt. Getting Last Card.", "Recovery - Card Found", "Recovery - Card Matches Newly Added Card, Success"],
            store[1..]);
        string[] pay = log.OutputLines.Where(l => l.StartsWith("[Wallet MakePayment]")).Select(l => l["[Wallet MakePayment] ".Length..]).ToArray();
        Assert.Equal(
            ["Initialize Payment", "Initialization Complete, Starting Payment", "Payment Timed Out, Starting Recovery Attempt. Getting Initialized Transaction.",
                "Recovery - Transaction Found", "Recovery - Transaction Verified", "Recovery - Transaction Succeeded"],
            pay[1..]);
        // The doubled and trailing spaces belong to the logged prefix. With any other spelling the
        // filter finds nothing and the slice below throws.
        string[] purchase = log.OutputLines.Where(l => l.StartsWith("[Wallet  MakePaymentAndPurchase ]")).Select(l => l["[Wallet  MakePaymentAndPurchase ] ".Length..]).ToArray();
        Assert.Equal(["Initialize Payment", "Retrieving Last Transaction", "Transaction Found", "Starting Purchase", "Purchase Complete"], purchase[1..]);
    }

    [Theory]
    [InlineData(null, "VALID RESPONSE MAKE PURCHASE ", "Success")]
    [InlineData("{\"result\": 31}", "FAILED MAKE PURCHASE ", "InvalidPromoCode")]
    public void The_purchase_and_history_requests_write_labels_with_their_address_and_code(string? reply, string verdict, string code)
    {
        using var log = new CapturedWalletLog(enabled: true);
        // With no scripted reply the venue's endpoint handles the purchase and succeeds; otherwise
        // result 31 comes back and is reported as InvalidPromoCode.
        if (reply != null) _venue.Mobile.Faults.Set(_venue.PathOf(LocalVenue.Wallet.TransactionEndpoints.Purchase), LocalVenue.Http.Fault.Status(200, reply), 1);
        _venue.Answer<Result<Receipt>>(cb => _venue.Service(logging: true).MakePurchase(new MakePurchaseParameters(42, 3, 0, 7), cb));

        // A label with a value: the standard output shows the label alone, the engine log both.
        string address = "127.0.0.1:" + _venue.Mobile.Port + WalletVenue.Prefix;
        string[] labels = ["request url: ", "POSTING MAKE PURCHASE ", "WE HAVE A RESPONSE MAKE PURCHASE ", verdict];
        // Filtering the output by the labels keeps order and repeats, so this also proves that
        // each label is written once.
        Assert.Equal(labels, log.OutputLines.Where(l => labels.Contains(l)));
        Assert.Equal(
            ["request url: " + address + "transaction/v2/get", "POSTING MAKE PURCHASE " + address + "transaction/v2/purchase",
                "WE HAVE A RESPONSE MAKE PURCHASE " + code, verdict + code],
            log.EngineTexts.Where(t => labels.Any(t.StartsWith)));
        // The history's code comes on its own line after its label.
        int at = Array.IndexOf(log.OutputLines, " POST  TRANSACTION_GET_URL Result Code:");
        Assert.Equal("Success", log.OutputLines[at + 1]);
    }

    [Fact]
    public void With_logging_off_only_the_engine_log_sees_the_exchanges()
    {
        using var log = new CapturedWalletLog(enabled: false);
        RunEverything(logging: false);
        Assert.Equal("", log.StandardOutput);
        // The pattern lists every line the engine log may hold: a request being sent, its status
        // or error type, and the key fetch. Any other line fails the test.
        Assert.All(log.EngineTexts, t => Assert.Matches(@"^(Sending POST \S+|POST \S+ (answered \d+|failed: \w+)| FETCH KEY Stripe)$", t));
    }
}
