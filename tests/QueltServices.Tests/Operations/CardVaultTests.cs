/*
 * Runs the wallet client against a local venue with a mobile server, its ledger and a card token
 * server. A typed card becomes a token through CreateCard, then a vault card through StoreCard,
 * and either kind can pay through MakePayment, which initialises a transaction and then executes
 * it. The tests check both the answer given to the callback and the requests the servers recorded.
 * Other tests script a lost or unreadable reply and check how the client settles the outcome by
 * reading back from the server. The sign-in lives in ServerConfig.Instance, outside the venue, and
 * is cleared after each test.
 */
using System.Text;
using LocalVenue.Http;
using LocalVenue.Wallet;
using QueltServices.Models;
using QueltServices.RestClient.Clients;
using QueltServices.WalletService;

namespace QueltServices.Tests.Operations;

/// <summary>Card creation through both peers, the vault, and two-step card payments with their recovery.</summary>
[Collection(WalletLogCollection.Name)]
public sealed class CardVaultTests : IAsyncLifetime
{
    /// <summary>
    /// Passes the Luhn test and ends in 4242, the last4 the tests expect back.
    /// </summary>
    private const string Visa = "4242424242424242";
    /// <summary>
    /// xUnit creates a new instance of the class for each test and awaits InitializeAsync first, so
    /// a test body finds its own venue here, with a vault and request records that no other test
    /// has touched.
    /// </summary>
    private WalletVenue _venue = null!;

    public async Task InitializeAsync() => _venue = await WalletVenue.StartAsync(TimeSpan.FromMilliseconds(400));

    public async Task DisposeAsync()
    {
        // ServerConfig.Instance outlives the test, so without this a later test could start out
        // signed in.
        ServerConfig.Instance.ClearAuthentication();
        await _venue.DisposeAsync();
    }

    private Wallet NewWallet(Country country = Country.UnitedStates) => _venue.Service().GetWallet(country);

    /// <summary>
    /// The year is three ahead of today so that the card does not expire as the tests age. The name
    /// holds spaces and an ampersand to exercise the escaping in the token call.
    /// </summary>
    private static CreateCardParams Typed(string number = Visa, string cvc = "987") =>
        new(number, "11", (DateTime.Now.Year + 3).ToString(), cvc, "Ann & Bo Lee", "60601");

    /// <summary>
    /// Turns a callback into a return value: start receives the callback to hand to the wallet, and
    /// what arrives there is returned.
    /// </summary>
    private T Answer<T>(Action<Action<T>> start) => _venue.Answer(start);

    /// <summary>
    /// Set-up step for tests that need a token. It asserts success itself, so a failure in
    /// tokenising shows here and not as a null card further on.
    /// </summary>
    private Card Create(Wallet wallet, CreateCardParams? typed = null)
    {
        Result<Card> created = Answer<Result<Card>>(cb => wallet.CreateCard(typed ?? Typed(), cb));
        Assert.Equal(ResultCode.Success, created.resultCode);
        return created.resultObject!;
    }

    /// <summary>
    /// Follows one card through its whole life, each step using the card that the step before
    /// returned: a tok_ id from CreateCard, a card_ id from StoreCard, then the listing and the
    /// deletion.
    /// </summary>
    [Fact]
    public void A_card_is_tokenised_with_the_fetched_key_then_stored_listed_and_deleted()
    {
        Wallet wallet = NewWallet();
        Card token = Create(wallet);

        Assert.StartsWith("tok_", token.id);
        Assert.Equal(("4242", "Visa", 11, DateTime.Now.Year + 3, "Ann & Bo Lee", "60601", false),
            (token.last4, token.type, token.expMonth, token.expYear, token.name, token.zipcode, token.vaulted));

        string key;
        // The server's handlers use the ledger too, so it is read under its lock. The 2 is the
        // provider number for the United States, the default country of NewWallet.
        lock (_venue.Ledger.Sync) key = _venue.Ledger.KeyFor(2);
        Assert.Equal(2, (int)_venue.BodyOf(TransactionEndpoints.ProviderInfo)["provider"]!);
        RecordedRequest tokenCall = Assert.Single(_venue.Peers.CardTokens.Requests.Snapshot());
        Assert.Equal(("POST", "/v1/tokens"), (tokenCall.Method, tokenCall.Path));
        // Basic authentication carries user name and password joined by a colon. The key is the
        // user name and the password is empty, hence the trailing colon before encoding.
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(key + ":")), tokenCall.Header("Authorization"));
        // The card travels in the query string and the body stays empty. An unescaped ampersand
        // would end card[name] after Ann and make a separate parameter of the rest, so it has to
        // arrive as %26, with the spaces as %20.
        Assert.Equal("", tokenCall.Body);
        Assert.Contains("card[number]=" + Visa, tokenCall.QueryString);
        Assert.Contains("card[name]=Ann%20%26%20Bo%20Lee", tokenCall.QueryString);
        // The typed card sets no customerId, and an unset one leaves the key out instead of
        // sending it empty.
        Assert.DoesNotContain("card[customer]", tokenCall.QueryString);

        // Storing trades the token for a vault card: the id changes and vaulted turns true, while
        // last4, type, month and name carry over.
        Result<Card> stored = Answer<Result<Card>>(cb => wallet.StoreCard(token, cb));
        Assert.Equal(ResultCode.Success, stored.resultCode);
        Card vaulted = stored.resultObject!;
        Assert.True(vaulted.vaulted);
        Assert.StartsWith("card_", vaulted.id);
        Assert.Equal((token.last4, token.type, token.expMonth, token.name), (vaulted.last4, vaulted.type, vaulted.expMonth, vaulted.name));
        // The request's cardId is the token's id; the vault id exists only once the server has
        // answered.
        Assert.Equal(token.id, (string)_venue.BodyOf(TransactionEndpoints.CardVaultCreate)["cardId"]!);

        Results<Card> listed = Answer<Results<Card>>(cb => wallet.GetCards(new GetCardsParameters(), cb));
        Assert.Equal([vaulted.id], listed.resultObjects!.Select(c => c.id));

        Result<Model> deleted = Answer<Result<Model>>(cb => wallet.DeleteCard(vaulted, cb));
        Assert.Equal(ResultCode.Success, deleted.resultCode);
        Assert.Null(deleted.resultObject);
        // Lists again because the success code alone would not show that the card has left the
        // vault.
        Assert.Empty(Answer<Results<Card>>(cb => wallet.GetCards(new GetCardsParameters(), cb)).resultObjects!);
    }

    /// <summary>
    /// The key request, the store and the listing all send the country's plain number, 2 or 4.
    /// Paying with a vaulted card uses another number, 3 or 5, as the payment theory below shows.
    /// </summary>
    [Theory]
    [InlineData(Country.UnitedStates, 2)]
    [InlineData(Country.Canada, 4)]
    public void Vault_operations_use_the_countrys_plain_provider(Country country, int provider)
    {
        Wallet wallet = NewWallet(country);
        Card token = Create(wallet);
        Answer<Result<Card>>(cb => wallet.StoreCard(token, cb));
        Answer<Results<Card>>(cb => wallet.GetCards(new GetCardsParameters { page = 1 }, cb));
        foreach (string endpoint in new[] { TransactionEndpoints.ProviderInfo, TransactionEndpoints.CardVaultCreate, TransactionEndpoints.CardVaultGet })
            Assert.Equal(provider, (int)_venue.BodyOf(endpoint)["provider"]!);
    }

    /// <summary>
    /// Each row is built around one failing check, and the description tells which one answered.
    /// Ending the test number in 1 instead of 2 brings its Luhn sum from 80 to 79, which is no
    /// multiple of ten. The American Express number itself passes, so that row reaches the check of
    /// the code.
    /// </summary>
    public static TheoryData<string, CreateCardParams?, bool, string> CreateRefusals => new()
    {
        { "no parameters", null, true, Client.EXCEPTION_NO_PARAMS },
        { "not signed in", Typed(), false, Client.EXCEPTION_NO_AUTH_CREDS },
        { "number fails the Luhn test", Typed("4242424242424241"), true, Client.EXCEPTION_CARD_INVALID_NUMBER },
        { "two-digit code on an American Express card", Typed("378282246310005", "12"), true, Client.EXCEPTION_CARD_INVALID_CVC },
        { "expired", new CreateCardParams(Visa, "01", "2001", "987", null, null), true, Client.EXCEPTION_CARD_INVALID_EXP_DATE },
    };

    [Theory]
    [MemberData(nameof(CreateRefusals))]
    public void Card_checks_refuse_at_once_and_nothing_is_fetched(string name, CreateCardParams? typed, bool signedIn, string description)
    {
        Wallet wallet = NewWallet();
        // The sign-in is looked up when CreateCard is called: clearing it after the wallet was
        // made still leads to the refusal for missing credentials.
        if (!signedIn) ServerConfig.Instance.ClearAuthentication();
        var answers = new List<Result<Card>>();
        // A refusal reaches the callback before CreateCard returns, so a plain list is enough and
        // nothing has to wait.
        wallet.CreateCard(typed, answers.Add);

        Result<Card> answer = Assert.Single(answers);
        Assert.True(answer.resultCode == ResultCode.Exception && answer.description == description, name);
        // The sum of the two counts is zero only if neither server was contacted, not even for the
        // key.
        Assert.Equal(0, _venue.Mobile.Requests.Count + _venue.Peers.CardTokens.Requests.Count);
    }

    /// <summary>
    /// Unlike the local checks, this refusal comes from the token server: the number passes the
    /// client's tests and exactly one token request goes out.
    /// </summary>
    [Fact]
    public void A_declined_test_number_answers_failed_without_a_card()
    {
        Result<Card> answer = Answer<Result<Card>>(cb => NewWallet().CreateCard(Typed(CardTokenServer.DeclinedNumber), cb));
        Assert.Equal(ResultCode.Failed, answer.resultCode);
        Assert.Null(answer.resultObject);
        Assert.Single(_venue.Peers.CardTokens.Requests.Snapshot());
    }

    [Theory]
    [InlineData("{\"object\": \"token\"}", 200)] // no id
    [InlineData("{\"id\": 5}", 200)] // id not a text
    [InlineData("{\"id\": \"tok_x\"}", 201)] // only 200 counts
    [InlineData("<html>", 200)]
    public void A_token_reply_without_a_text_id_on_200_answers_failed(string body, int status)
    {
        // Only the token path is scripted. The key request before it works as usual, so the
        // failure comes from the token reply alone.
        _venue.Peers.CardTokens.Faults.Set("/v1/tokens", Fault.Status(status, body));
        Result<Card> answer = Answer<Result<Card>>(cb => NewWallet().CreateCard(Typed(), cb));
        Assert.Equal(ResultCode.Failed, answer.resultCode);
        Assert.Null(answer.resultObject);
    }

    /// <summary>
    /// The key is fetched first, and a refusal there ends the chain. The server's own code is
    /// passed on, where a bad token reply would give Failed.
    /// </summary>
    [Fact]
    public void A_refused_key_request_passes_its_code_and_no_token_is_asked()
    {
        Result<Card> answer = Answer<Result<Card>>(cb => _venue.Service(token: "expired").GetWallet(Country.UnitedStates).CreateCard(Typed(), cb));
        Assert.Equal(ResultCode.InvalidAuthentication, answer.resultCode);
        Assert.Equal(0, _venue.Peers.CardTokens.Requests.Count);
    }

    /// <summary>
    /// Uses StripeClient directly, which skips the key request and lets the test choose the key.
    /// </summary>
    [Fact]
    public void A_token_call_with_a_key_the_server_never_handed_out_is_refused()
    {
        var client = new StripeClient(_venue.Host, false);
        Result<Card> answer = Answer<Result<Card>>(cb => client.GetToken("sk_test_guessed", Typed().RequestOptions(), cb));
        Assert.Equal(ResultCode.Failed, answer.resultCode);
    }

    /// <summary>How the store reply is lost, and what the vault already held.</summary>
    public static TheoryData<string, Action<WalletVenue>, ResultCode, bool> StoreLosses => new()
    {
        { "committed, then dropped: newest card matches", v => v.Endpoints.LoseReplyAfterCommit(TransactionEndpoints.CardVaultCreate), ResultCode.Success, true },
        { "dropped before the commit, vault empty", v => v.Mobile.Faults.Set(v.PathOf(TransactionEndpoints.CardVaultCreate), Fault.Drop(), 1), ResultCode.Unknown, false },
        {
            "dropped before the commit, another card newest", v =>
            {
                // The fault strikes before the commit, so the card being stored never reaches the
                // vault.
                v.Mobile.Faults.Set(v.PathOf(TransactionEndpoints.CardVaultCreate), Fault.Drop(), 1);
                // The planted card ends in 1881 and the token in 4242. The newest card is
                // therefore a different one, and the client answers Failed, where an empty vault
                // would leave the outcome Unknown.
                lock (v.Ledger.Sync)
                    v.Ledger.Cards.Add(new VaultCard { Id = "card_older", PlayerId = v.PlayerId, Provider = 2, Last4 = "1881", Brand = "Visa" });
            },
            ResultCode.Failed, false
        },
        { "peer hangs", v => v.Mobile.Faults.Set(v.PathOf(TransactionEndpoints.CardVaultCreate), Fault.Hang(TimeSpan.FromSeconds(5)), 1), ResultCode.Unknown, false },
        { "unreadable reply", v => v.Mobile.Faults.Set(v.PathOf(TransactionEndpoints.CardVaultCreate), Fault.Garbage("[]"), 1), ResultCode.Unknown, false },
        { "reply past the cap", v => v.Mobile.Faults.Set(v.PathOf(TransactionEndpoints.CardVaultCreate), Fault.LargeBody(16 * 1024 * 1024 + 1), 1), ResultCode.Unknown, false },
        { "endless reply", v => v.Mobile.Faults.Set(v.PathOf(TransactionEndpoints.CardVaultCreate), Fault.EndlessBody(), 1), ResultCode.Unknown, false },
        {
            "success reply without a readable record", v => v.Mobile.Faults.Set(v.PathOf(TransactionEndpoints.CardVaultCreate), Fault.Status(200, "{\"result\": 0, \"cardID\": 7}"), 1),
            ResultCode.Unknown, false
        },
    };

    /// <summary>
    /// When the reply to a store is lost, the client asks the vault for its newest card. If it
    /// matches the token, the answer is Success with that card; if it is another card, Failed; if
    /// there is none, Unknown. Only the first row commits before the loss, so only that one expects
    /// a card.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreLosses))]
    public void A_lost_store_reply_settles_from_the_newest_card(string name, Action<WalletVenue> script, ResultCode expected, bool withCard)
    {
        Wallet wallet = NewWallet();
        Card token = Create(wallet);
        // Scripted once the token exists, so StoreCard is the call that meets the fault.
        script(_venue);
        Result<Card> answer = Answer<Result<Card>>(cb => wallet.StoreCard(token, cb));

        Assert.True(expected == answer.resultCode, name + ": " + answer.resultCode);
        Assert.Equal(withCard, answer.resultObject != null);
        if (withCard)
        {
            // The recovered card is the vault's record and not the token that was passed in, hence
            // the card_ id.
            Assert.True(answer.resultObject!.vaulted);
            Assert.StartsWith("card_", answer.resultObject.id);
        }
        // Checked for every row, also those ending in Unknown: recovery must ask for one card on
        // the first page.
        var listing = _venue.BodyOf(TransactionEndpoints.CardVaultGet);
        Assert.Equal((1, 1), ((int)listing["page"]!, (int)listing["resultsPerPage"]!));
    }

    /// <summary>
    /// A refusal that arrives is an answer, so nothing has to be looked up. The first store uses up
    /// the token, the second is refused as a duplicate, and the vault is not listed.
    /// </summary>
    [Fact]
    public void A_refused_store_passes_its_code_without_recovery()
    {
        Wallet wallet = NewWallet();
        Card token = Create(wallet);
        Answer<Result<Card>>(cb => wallet.StoreCard(token, cb));
        Result<Card> again = Answer<Result<Card>>(cb => wallet.StoreCard(token, cb)); // a token is stored once

        Assert.Equal(ResultCode.DuplicateCard, again.resultCode);
        Assert.Null(again.resultObject);
        Assert.Empty(_venue.Mobile.Requests.ForPath(_venue.PathOf(TransactionEndpoints.CardVaultGet)));
    }

    /// <summary>
    /// Tokenises and stores in one step. It also serves numbers that are accepted here and declined
    /// only when charged.
    /// </summary>
    private Card StoredCard(Wallet wallet, string number = Visa)
    {
        Card token = Create(wallet, Typed(number));
        return Answer<Result<Card>>(cb => wallet.StoreCard(token, cb)).resultObject!;
    }

    /// <summary>
    /// The provider depends on the country and on the card's vaulted flag: 2 and 3 for the United
    /// States, 4 and 5 for Canada, where the higher number of each pair stands for a vaulted card.
    /// </summary>
    [Theory]
    [InlineData(Country.UnitedStates, false, 2)]
    [InlineData(Country.UnitedStates, true, 3)]
    [InlineData(Country.Canada, false, 4)]
    [InlineData(Country.Canada, true, 5)]
    public void A_payment_initialises_with_the_provider_of_the_card_then_executes(Country country, bool vaulted, int provider)
    {
        Wallet wallet = NewWallet(country);
        Card card = vaulted ? StoredCard(wallet) : Create(wallet);
        var parameters = new MakePaymentParameters(1000, 1, 7) { lat = 41.5, lng = -87.5, promoCode = "P" };
        Result<Transaction> answer = Answer<Result<Transaction>>(cb => wallet.MakePayment(parameters, card, cb));

        Assert.Equal(ResultCode.Success, answer.resultCode);
        // A payment whose replies arrive gives only the code. A transaction comes with the answer
        // when the client had to read it back after a loss.
        Assert.Null(answer.resultObject);
        var init = _venue.BodyOf(TransactionEndpoints.PaymentInit);
        Assert.Equal((1000, 1, provider, 7), ((int)init["amount"]!, (int)init["type"]!, (int)init["provider"]!, (int)init["sourceDeviceType"]!));
        var execute = _venue.BodyOf(TransactionEndpoints.PaymentExecute);
        Assert.Equal(card.id, (string)execute["cardId"]!);
        // Looks at the server's own record, so the test does not rest on the client's word: the id
        // sent for execution must belong to exactly one transaction, and that one must have
        // reached status 0.
        lock (_venue.Ledger.Sync)
            Assert.Equal(0, _venue.Ledger.Transactions.Single(t => t.Id == (int)execute["transactionId"]!).Status);
    }

    /// <summary>
    /// The decline arrives as a reply, so its code is passed on as it is. If the same decline is
    /// lost on the way, the answer is Failed, together with the transaction read back.
    /// </summary>
    [Fact]
    public void A_declined_charge_passes_its_code()
    {
        Wallet wallet = NewWallet();
        Card card = StoredCard(wallet, CardTokenServer.ChargeDeclinedNumber);
        Result<Transaction> answer = Answer<Result<Transaction>>(cb => wallet.MakePayment(new MakePaymentParameters(500, 1, 7), card, cb));
        Assert.Equal(ResultCode.CardAuthDeclined, answer.resultCode);
        Assert.Null(answer.resultObject);
    }

    /// <summary>
    /// Two refusals at different stages. A missing card is refused inside the call and nothing is
    /// sent. A zero amount is refused by the server, and no execution follows.
    /// </summary>
    [Fact]
    public void Payment_refusals_answer_at_once_or_pass_the_servers_code()
    {
        Wallet wallet = NewWallet();
        var answers = new List<Result<Transaction>>();
        wallet.MakePayment(new MakePaymentParameters(500, 1, 7), null, answers.Add);
        Assert.Equal(Client.EXCEPTION_NO_PARAMS, Assert.Single(answers).description);
        Assert.Equal(0, _venue.Mobile.Requests.Count);

        Result<Transaction> zero = Answer<Result<Transaction>>(cb => wallet.MakePayment(new MakePaymentParameters(0, 1, 7), new Card { id = "card_x" }, cb));
        Assert.Equal(ResultCode.InvalidArgument, zero.resultCode);
        Assert.Empty(_venue.Mobile.Requests.ForPath(_venue.PathOf(TransactionEndpoints.PaymentExecute)));
    }

    /// <summary>How the execution reply is lost, and what the initialised transaction then shows.</summary>
    public static TheoryData<string, string, Action<WalletVenue>, ResultCode, int?> ExecuteLosses => new()
    {
        { "committed, then dropped", Visa, v => v.Endpoints.LoseReplyAfterCommit(TransactionEndpoints.PaymentExecute), ResultCode.Success, 0 },
        { "declined, then dropped", CardTokenServer.ChargeDeclinedNumber, v => v.Endpoints.LoseReplyAfterCommit(TransactionEndpoints.PaymentExecute), ResultCode.Failed, 3 },
        {
            "still in progress, then dropped", Visa, v =>
            {
                v.Endpoints.LoseReplyAfterCommit(TransactionEndpoints.PaymentExecute);
                // Moves the transaction to 102 once the server has committed it, so the read that
                // follows finds a payment that is neither done nor refused, and the client can
                // claim neither.
                v.Endpoints.Committed = (_, t) => t.Status = 102;
            },
            ResultCode.Unknown, 102
        },
        // Never executed: the transaction stays initialised, which may yet be charged.
        { "dropped before the commit", Visa, v => v.Mobile.Faults.Set(v.PathOf(TransactionEndpoints.PaymentExecute), Fault.Drop(), 1), ResultCode.Unknown, 100 },
        { "peer hangs", Visa, v => v.Mobile.Faults.Set(v.PathOf(TransactionEndpoints.PaymentExecute), Fault.Hang(TimeSpan.FromSeconds(5)), 1), ResultCode.Unknown, 100 },
        { "unreadable reply", Visa, v => v.Mobile.Faults.Set(v.PathOf(TransactionEndpoints.PaymentExecute), Fault.Garbage(""), 1), ResultCode.Unknown, 100 },
        {
            "recovery read lost too", Visa, v =>
            {
                v.Endpoints.LoseReplyAfterCommit(TransactionEndpoints.PaymentExecute);
                // Spoils the recovery read as well: its result is a text where a number is
                // required. With no transaction to judge by, the outcome stays Unknown, and the
                // row's null status means that no transaction is returned.
                v.Mobile.Faults.Set(v.PathOf(TransactionEndpoints.History), Fault.Garbage("{\"result\": \"0\"}"), 1);
            },
            ResultCode.Unknown, null
        },
    };

    /// <summary>
    /// The client reads back the transaction it initialised and judges by its status: 0 gives
    /// Success, 3 gives Failed, and 100 or 102 gives Unknown because the charge may still go
    /// through. Reporting those two as failed could lead a caller to pay twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExecuteLosses))]
    public void A_lost_execution_reply_settles_from_the_initialised_transaction(string name, string number, Action<WalletVenue> script, ResultCode expected, int? status)
    {
        Wallet wallet = NewWallet();
        Card card = StoredCard(wallet, number);
        script(_venue);
        Result<Transaction> answer = Answer<Result<Transaction>>(cb => wallet.MakePayment(new MakePaymentParameters(500, 1, 7), card, cb));

        Assert.True(expected == answer.resultCode, name + ": " + answer.resultCode);
        int initialised = (int)_venue.BodyOf(TransactionEndpoints.PaymentExecute)["transactionId"]!;
        var listing = _venue.BodyOf(TransactionEndpoints.History);
        // Exactly these three keys are allowed. The read asks by id alone, since a date, status or
        // page filter could hide the very transaction it looks for.
        Assert.Equal(["authentication", "idList", "playerId"], listing.Properties().Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.Equal([initialised], listing["idList"]!.Select(i => (int)i));
        if (status is null)
        {
            Assert.Null(answer.resultObject);
            return;
        }
        Assert.Equal((initialised, status.Value), (answer.resultObject!.id, answer.resultObject.status));
    }

    /// <summary>
    /// The server has opened the transaction, but the client never learned its id and so has
    /// nothing to execute. The answer is Unknown and the card is not charged.
    /// </summary>
    [Fact]
    public void A_lost_initialisation_reply_is_not_executed()
    {
        _venue.Endpoints.LoseReplyAfterCommit(TransactionEndpoints.PaymentInit);
        Wallet wallet = NewWallet();
        Card card = StoredCard(wallet);
        Result<Transaction> answer = Answer<Result<Transaction>>(cb => wallet.MakePayment(new MakePaymentParameters(500, 1, 7), card, cb));
        Assert.Equal(ResultCode.Unknown, answer.resultCode);
        Assert.Empty(_venue.Mobile.Requests.ForPath(_venue.PathOf(TransactionEndpoints.PaymentExecute)));
    }

    /// <summary>
    /// Relies on the callbacks running before each call returns: the token set inside CreateCard's
    /// callback is passed to StoreCard right after, and the vaulted card goes the same way to
    /// DeleteCard and MakePayment.
    /// </summary>
    [Fact]
    public void In_testing_mode_every_wallet_operation_answers_at_once_and_sends_nothing()
    {
        Wallet wallet = _venue.Service(testing: true).GetWallet(Country.UnitedStates);
        var service = _venue.Service(testing: true);
        var codes = new List<ResultCode>();
        wallet.MakePurchaseAndPayment(new MakePurchaseParameters(1, 11, 0, 7), new Card(), r => codes.Add(r.resultCode));
        service.MakePurchase(new MakePurchaseParameters(1, 2, 0, 7), r => codes.Add(r.resultCode));
        service.GetTransactions(new GetTransactionsParameters(), r => codes.Add(r.resultCode));
        wallet.GetCards(new GetCardsParameters(), r => codes.Add(r.resultCode));
        Card? token = null;
        wallet.CreateCard(Typed(), r =>
        {
            codes.Add(r.resultCode);
            token = r.resultObject;
        });
        Card? vaulted = null;
        wallet.StoreCard(token, r =>
        {
            codes.Add(r.resultCode);
            vaulted = r.resultObject;
        });
        wallet.DeleteCard(vaulted, r => codes.Add(r.resultCode));
        wallet.MakePayment(new MakePaymentParameters(500, 1, 7), vaulted, r => codes.Add(r.resultCode));

        // Eight calls must give eight codes, so a callback that is skipped or runs twice fails
        // here too.
        Assert.Equal(Enumerable.Repeat(ResultCode.Success, 8), codes);
        // The cards are fixed ones: both end in 4141, although the typed number ends in 4242.
        Assert.Equal((WalletSettings.TestCardToken, "4141", "Visa", false), (token!.id, token.last4, token.type, token.vaulted));
        Assert.Equal((WalletSettings.TestVaultCardId, "4141", true), (vaulted!.id, vaulted.last4, vaulted.vaulted));
        Assert.Equal(0, _venue.Mobile.Requests.Count + _venue.Peers.CardTokens.Requests.Count);
    }
}
