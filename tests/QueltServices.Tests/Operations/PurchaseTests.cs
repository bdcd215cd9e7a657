/*
 * Checks the purchase protocol of the wallet end to end: read the newest transaction, send the
 * purchase, and read the newest transaction again only if the purchase reply was lost. Comparing
 * the two reads decides between success, failure and an open outcome. Each test starts its own
 * venue, scripts faults or commit hooks on it, runs a purchase through a callback, and then
 * compares the answer with the recorded calls, request bodies and ledger. Scripts must be in place
 * before the purchase starts, and ledger or world state is touched under its Sync lock.
 */
using LocalVenue.Http;
using LocalVenue.Operator;
using LocalVenue.Wallet;
using QueltServices.Models;
using QueltServices.RestClient.Clients;
using QueltServices.WalletService;

namespace QueltServices.Tests.Operations;

/// <summary>Purchases with and without payment against the local mobile server, and how a lost reply settles.</summary>
[Collection(WalletLogCollection.Name)]
public sealed class PurchaseTests : IAsyncLifetime
{
    private const int OpenTournament = 503; // starting soon at the trivia venue, free, the local player not in it
    /// <summary>
    /// These short names build the expected call lists, which fix order and count alike: a repeated
    /// purchase or a missing recovery read fails the comparison.
    /// </summary>
    private const string Get = TransactionEndpoints.History;
    private const string WithPayment = TransactionEndpoints.PurchaseWithPayment;
    private const string Plain = TransactionEndpoints.Purchase;

    private WalletVenue _venue = null!;

    public async Task InitializeAsync() => _venue = await WalletVenue.StartAsync(TimeSpan.FromMilliseconds(400));

    public async Task DisposeAsync()
    {
        // The credentials sit in a process-wide instance, so they would otherwise outlive this
        // test and still be there for the next one.
        ServerConfig.Instance.ClearAuthentication();
        await _venue.DisposeAsync();
    }

    /// <summary>
    /// Builds a new object per call, so a test may change a field, such as itemId, without touching
    /// the others.
    /// </summary>
    private static MakePurchaseParameters TournamentEntry() => new(OpenTournament, 11, 0, 7)
    {
        destinationLocationId = OperatorWorld.TriviaVenueId,
        lat = OperatorWorld.HomeLatitude,
        lng = OperatorWorld.HomeLongitude,
    };

    /// <summary>
    /// Null arguments are replaced by the free entry and an empty card, so null itself cannot be
    /// tested through here; the precondition test calls the wallet directly for that reason.
    /// </summary>
    private Result<Receipt> Enter(MakePurchaseParameters? parameters = null, Card? card = null) =>
        _venue.Answer<Result<Receipt>>(cb =>
            _venue.Service().GetWallet(Country.UnitedStates).MakePurchaseAndPayment(parameters ?? TournamentEntry(), card ?? new Card(), cb));

    [Fact]
    public void The_free_tournament_entry_reads_the_newest_transaction_then_purchases()
    {
        Result<Receipt> answer = Enter();

        Assert.Equal(ResultCode.Success, answer.resultCode);
        Assert.True(answer.resultObject!.purchaseTransactionId > 0);
        // Price 0 creates no payment, so the payment id stays 0 while the purchase id is set.
        Assert.Equal(0, answer.resultObject.paymentTransactionId);
        Assert.Equal([Get, WithPayment], _venue.Calls());

        var first = _venue.BodyOf(Get);
        Assert.Equal(["playerId", "authentication", "page", "resultsPerPage"], first.Properties().Select(p => p.Name));
        Assert.Equal((1, 1), ((int)first["page"]!, (int)first["resultsPerPage"]!));

        var purchase = _venue.BodyOf(WithPayment);
        // The names are sorted first, so only the set is fixed here, whereas the history read
        // above must also keep its order. The empty card of a free entry adds no cardId,
        // paymentProvider or paymentType.
        Assert.Equal(
            ["authentication", "destinationLocationId", "geocode", "playerId", "price", "purchaseItemId", "purchaseItemType", "sourceDeviceType"],
            purchase.Properties().Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.Equal((OpenTournament, 11, 0, 7, OperatorWorld.TriviaVenueId),
            ((int)purchase["purchaseItemId"]!, (int)purchase["purchaseItemType"]!, (int)purchase["price"]!,
                (int)purchase["sourceDeviceType"]!, (int)purchase["destinationLocationId"]!));
        Assert.Equal(OperatorWorld.HomeLatitude, (double)purchase["geocode"]!["lat"]!);
        Assert.Equal(OperatorWorld.HomeLongitude, (double)purchase["geocode"]!["lng"]!);

        lock (_venue.World.Sync)
            Assert.Contains(_venue.World.FindTournament(OpenTournament)!.Players, p => p.PlayerId == _venue.PlayerId && p.Joined);
    }

    [Fact]
    public void A_paid_purchase_sends_the_card_and_the_provider_of_its_vault_state()
    {
        // The token must be in the ledger before the purchase, where the server side looks it up.
        string token = IssueToken("4242424242424242");
        Result<Receipt> answer = Enter(new MakePurchaseParameters(9, 2, 250, 7), new Card { id = token, vaulted = false, last4 = "4242" });

        Assert.Equal(ResultCode.Success, answer.resultCode);
        var body = _venue.BodyOf(WithPayment);
        // With vaulted = false the body names provider 2 and type 1, and cardId carries the issued
        // token.
        Assert.Equal((2, 1, token), ((int)body["paymentProvider"]!, (int)body["paymentType"]!, (string)body["cardId"]!));
        Assert.True(answer.resultObject!.paymentTransactionId > 0);
        // The payment is booked before the purchase it pays for and so has the lower id.
        Assert.True(answer.resultObject.purchaseTransactionId > answer.resultObject.paymentTransactionId);
    }

    [Theory]
    [InlineData(OpenTournament, 250)] // the free tournament at a price: wrong amount
    [InlineData(501, 0)] // already in the running tournament, and nothing to pay
    [InlineData(501, 250)]
    public void A_refused_entry_charges_nothing(int tournament, int price)
    {
        string token = IssueToken("4242424242424242");
        var parameters = new MakePurchaseParameters(tournament, 11, price, 7) { destinationLocationId = OperatorWorld.TriviaVenueId };
        Result<Receipt> answer = Enter(parameters, new Card { id = token, vaulted = false, last4 = "4242" });

        Assert.NotEqual(ResultCode.Success, answer.resultCode);
        // Unknown would mean the outcome was left open; a refusal has to be definite.
        Assert.NotEqual(ResultCode.Unknown, answer.resultCode);
        lock (_venue.Ledger.Sync)
        {
            // Status 0 is the value TransactionStatus.Success sends in the history filter, so an
            // entry with another status may exist without failing this.
            Assert.DoesNotContain(_venue.Ledger.Transactions, t => t.Status == 0);
            Assert.False(_venue.Ledger.Tokens[token].Used); // the card can still pay for something else
        }
    }

    public static TheoryData<string, MakePurchaseParameters?, Card?, bool, string> Refusals => new()
    {
        { "no parameters", null, new Card(), true, Client.EXCEPTION_NO_PARAMS },
        { "price 500 without a card", new MakePurchaseParameters(9, 2, 500, 7), null, true, Client.EXCEPTION_NO_PARAMS },
        { "free without a card is fine, but no credentials", new MakePurchaseParameters(9, 2, 0, 7), null, false, Client.EXCEPTION_NO_AUTH_CREDS },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_preconditions_answer_at_once_and_send_nothing(string name, MakePurchaseParameters? parameters, Card? card, bool signedIn, string description)
    {
        Wallet wallet = _venue.Service().GetWallet(Country.UnitedStates);
        // Cleared only after the wallet exists: the credentials are looked up when the purchase
        // starts, not kept from when the wallet was made. The third row also shows the order of
        // checks, as price 0 with a null card passes the parameter check and fails on credentials.
        if (!signedIn) ServerConfig.Instance.ClearAuthentication();
        var answers = new List<Result<Receipt>>();
        wallet.MakePurchaseAndPayment(parameters, card, answers.Add);

        // Nothing waits here, so the callback must have run before MakePurchaseAndPayment
        // returned.
        Result<Receipt> answer = Assert.Single(answers);
        Assert.Equal(ResultCode.Exception, answer.resultCode);
        Assert.True(description == answer.description, name);
        Assert.Null(answer.resultObject);
        Assert.Equal(0, _venue.Mobile.Requests.Count);
    }

    [Fact]
    public void An_expired_session_on_the_first_read_reaches_the_caller_as_itself()
    {
        Result<Receipt> answer = _venue.Answer<Result<Receipt>>(cb =>
            _venue.Service(token: "expired").GetWallet(Country.UnitedStates).MakePurchaseAndPayment(TournamentEntry(), new Card(), cb));

        Assert.Equal(ResultCode.InvalidAuthentication, answer.resultCode);
        // The rejected read ends the purchase: its code goes to the caller and no purchase request
        // follows.
        Assert.Equal([Get], _venue.Calls());
    }

    [Fact]
    public void A_lost_first_read_buys_nothing()
    {
        // Without the first read there is no remembered id to compare a later one with, so the
        // purchase must not be sent at all.
        _venue.Mobile.Faults.Set(_venue.PathOf(Get), Fault.Drop(), 1);
        Result<Receipt> answer = Enter();
        Assert.Equal(ResultCode.Unknown, answer.resultCode);
        Assert.Equal([Get], _venue.Calls());
    }

    [Fact]
    public void A_refused_purchase_passes_its_code_without_recovery()
    {
        // The local player is already in the running tournament.
        var parameters = TournamentEntry();
        parameters.itemId = 501;
        Result<Receipt> answer = Enter(parameters);
        // A readable refusal is a settled answer, so the second history read is skipped; only a
        // lost reply triggers it.
        Assert.Equal(ResultCode.PlayerAlreadyJoinedInTournament, answer.resultCode);
        Assert.Null(answer.resultObject);
        Assert.Equal([Get, WithPayment], _venue.Calls());
    }

    /// <summary>How the purchase reply is lost (or what else happens meanwhile), for either purchase form.</summary>
    public static TheoryData<string, Action<WalletVenue, string>, ResultCode, int?> LostReplies => new()
    {
        { "dropped before the commit", (v, e) => v.Mobile.Faults.Set(v.PathOf(e), Fault.Drop(), 1), ResultCode.Failed, null },
        { "peer hangs, nothing committed", (v, e) => v.Mobile.Faults.Set(v.PathOf(e), Fault.Hang(TimeSpan.FromSeconds(5)), 1), ResultCode.Failed, null },
        { "unreadable reply, nothing committed", (v, e) => v.Mobile.Faults.Set(v.PathOf(e), Fault.Garbage("<html>502</html>"), 1), ResultCode.Failed, null },
        { "committed, then dropped", (v, e) => v.Endpoints.LoseReplyAfterCommit(e), ResultCode.Success, 0 },
        {
            "committed as declined, then dropped", (v, e) =>
            {
                // The server books the transaction and only then loses the reply, so the recovery
                // read finds a new entry for the same item.
                v.Endpoints.LoseReplyAfterCommit(e);
                // The hook changes the booked entry before the recovery read sees it. Status 3
                // counts as a failure, yet the transaction is still handed to the caller.
                v.Endpoints.Committed = (_, t) => t.Status = 3;
            },
            ResultCode.Failed, 3
        },
        {
            "committed but still in progress, then dropped", (v, e) =>
            {
                v.Endpoints.LoseReplyAfterCommit(e);
                // Status 102 settles neither way: the answer is Unknown but carries the
                // transaction, so the caller can see what is pending.
                v.Endpoints.Committed = (_, t) => t.Status = 102;
            },
            ResultCode.Unknown, 102
        },
        {
            "another item bought meanwhile", (v, e) =>
            {
                v.Endpoints.LoseReplyAfterCommit(e);
                // This entry gets the newest id, and its item 1 of type 2 matches neither 503 of
                // type 11 nor 42 of type 3. The single entry read back therefore says nothing
                // about the purchase, and no transaction is returned.
                v.Endpoints.Committed = (_, t) => v.Ledger.Transactions.Add(new LedgerTransaction
                {
                    Id = v.Ledger.NextTransactionId(), PlayerId = t.PlayerId, TransactionType = 0, Start = t.Start, ItemId = 1, ItemType = 2,
                });
            },
            ResultCode.Unknown, null
        },
        {
            "recovery read lost too", (v, e) =>
            {
                v.Endpoints.LoseReplyAfterCommit(e);
                // Set from the commit hook because the first read uses the same path; a drop
                // scripted earlier would hit that read and stop the purchase before it was sent.
                v.Endpoints.Committed = (_, _) => v.Mobile.Faults.Set(v.PathOf(Get), Fault.Drop(), 1);
            },
            ResultCode.Unknown, null
        },
    };

    [Theory]
    [MemberData(nameof(LostReplies))]
    public void A_lost_purchase_with_payment_settles_from_the_newest_transaction(string name, Action<WalletVenue, string> script, ResultCode expected, int? status)
    {
        // The older entry gives the first read an id to remember. When nothing is committed, the
        // second read returns that same id, which proves the purchase did not happen and gives
        // Failed; with an empty history the same fault gives Unknown.
        SeedOlderTransaction();
        script(_venue, WithPayment);
        Result<Receipt> answer = Enter();
        Settled(name, answer, expected, status, OpenTournament, 11);
        Assert.Equal([Get, WithPayment, Get], _venue.Calls());
        // Index 1 is the second history request, the recovery read; it again asks for page 1 with
        // one result.
        Assert.Equal((1, 1), ((int)_venue.BodyOf(Get, 1)["page"]!, (int)_venue.BodyOf(Get, 1)["resultsPerPage"]!));
    }

    [Theory]
    [MemberData(nameof(LostReplies))]
    public void A_lost_plain_purchase_settles_from_the_newest_transaction(string name, Action<WalletVenue, string> script, ResultCode expected, int? status)
    {
        // Needed as in the test above: the rows expecting Failed rely on an unchanged newest id.
        SeedOlderTransaction();
        script(_venue, Plain);
        var parameters = new MakePurchaseParameters(42, 3, 0, 7) { priorityPlay = true, promoCode = "FREE" };
        Result<Receipt> answer = _venue.Answer<Result<Receipt>>(cb => _venue.Service().MakePurchase(parameters, cb));
        Settled(name, answer, expected, status, 42, 3);
        Assert.Equal([Get, Plain, Get], _venue.Calls());
        var remember = _venue.BodyOf(Get, 1);
        Assert.Equal(1, (int)remember["resultsPerPage"]!);
        // The recovery read of the plain form leaves page out and limits only the number of
        // results, unlike the form with payment, which sends page 1.
        Assert.Null(remember["page"]);
        var purchase = _venue.BodyOf(Plain);
        Assert.True((bool)purchase["priorityPlay"]!);
        Assert.Equal("FREE", (string)purchase["promoCode"]!);
    }

    private static void Settled(string name, Result<Receipt> answer, ResultCode expected, int? status, int itemId, int itemType)
    {
        Assert.True(expected == answer.resultCode, name + ": " + answer.resultCode);
        // A null status stands for the rows in which no matching transaction was found, so there
        // must be no receipt either, not even an empty one.
        if (status is null)
        {
            Assert.Null(answer.resultObject);
            return;
        }
        Transaction t = answer.resultObject!.transaction!;
        Assert.Equal((status.Value, itemId, itemType), (t.status, t.itemId, t.itemType));
        // The server's receipt was lost, so this one is built from the history: its transaction is
        // filled while purchaseTransactionId stays 0. Code that needs the id after a recovery has
        // to take it from the transaction.
        Assert.Equal(0, answer.resultObject.purchaseTransactionId);
    }

    [Theory]
    [InlineData(true, ResultCode.Success)] // the first transaction ever counts as new
    [InlineData(false, ResultCode.Unknown)] // an empty history settles nothing
    public void A_player_without_transactions_remembers_id_0(bool committed, ResultCode expected)
    {
        // No older entry is seeded here, so the remembered id is 0 and a committed purchase has a
        // greater one. If the request is dropped instead, the second read is as empty as the
        // first, which leaves the outcome open.
        if (committed) _venue.Endpoints.LoseReplyAfterCommit(WithPayment);
        else _venue.Mobile.Faults.Set(_venue.PathOf(WithPayment), Fault.Drop(), 1);
        Result<Receipt> answer = Enter();
        Assert.Equal(expected, answer.resultCode);
        Assert.Equal(committed, answer.resultObject?.transaction != null);
    }

    [Fact]
    public void A_plain_purchase_answers_the_server_receipt()
    {
        Result<Receipt> answer = _venue.Answer<Result<Receipt>>(cb => _venue.Service().MakePurchase(new MakePurchaseParameters(42, 3, 0, 7), cb));
        Assert.Equal(ResultCode.Success, answer.resultCode);
        // The plain form fills transactionId, where the form with payment fills
        // purchaseTransactionId and paymentTransactionId.
        Assert.True(answer.resultObject!.transactionId > 0);
        Assert.Equal([Get, Plain], _venue.Calls());
    }

    [Fact]
    public void The_history_is_listed_newest_first_with_the_given_filters()
    {
        SeedOlderTransaction();
        // Adds the newer entry and also uses up history request 0, so the listing under test is
        // request 1 below.
        Enter();
        var parameters = new GetTransactionsParameters { status = TransactionStatus.Success, page = 1, resultsPerPage = 10 };
        Results<Transaction> answer = _venue.Answer<Results<Transaction>>(cb => _venue.Service().GetTransactions(parameters, cb));

        Assert.Equal(ResultCode.Success, answer.resultCode);
        // Item 77 started a day earlier and has the lower id, so it comes second.
        Assert.Equal([OpenTournament, 77], answer.resultObjects!.Select(t => t.itemId));
        Assert.Equal("Lunchtime Lightning", answer.resultObjects![0].tournamentName);
        Assert.Equal(0, (int)_venue.BodyOf(Get, 1)["status"]!);
    }

    private string IssueToken(string number)
    {
        string id = "tok_" + WalletLedger.RandomText(24);
        // Registers the token as the card-token service would have; of the number only the last
        // four digits are kept, so 4242424242424242 becomes "4242".
        lock (_venue.Ledger.Sync)
            _venue.Ledger.Tokens[id] = new IssuedToken { Id = id, Last4 = number[^4..], Brand = "Visa", ExpMonth = 12, ExpYear = 2040 };
        return id;
    }

    private void SeedOlderTransaction()
    {
        lock (_venue.Ledger.Sync)
        {
            // The entry must belong to the signed-in player to appear in that player's history.
            // Taking its id from the ledger now keeps it below the id of any purchase booked
            // afterwards.
            _venue.Ledger.Transactions.Add(new LedgerTransaction
            {
                Id = _venue.Ledger.NextTransactionId(), PlayerId = _venue.PlayerId, TransactionType = 0, Start = DateTimeOffset.UtcNow.AddDays(-1),
                ItemId = 77, ItemType = 2,
            });
        }
    }
}
