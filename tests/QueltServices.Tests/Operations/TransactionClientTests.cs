/*
 * Runs TransactionClient against a local HTTP peer and checks both directions of each exchange.
 * For requests, the tests wait for what the peer recorded and compare path, headers and JSON body.
 * For replies, a fault is scripted on the peer first, then the call goes through the venue's
 * Answer, which pumps completions on the test thread until the callback has run. Testing mode is
 * covered apart, since there the callbacks run inside the call. The class shares an xUnit
 * collection with the wallet log tests, so the two don't run in parallel.
 */
using System.Globalization;
using LocalVenue.Http;
using LocalVenue.Wallet;
using Newtonsoft.Json.Linq;
using QueltServices.Models;
using QueltServices.RestClient;
using QueltServices.RestClient.Clients;

namespace QueltServices.Tests.Operations;

/// <summary>What the transaction client sends to the local mobile server and how it reads what comes back.</summary>
[Collection(WalletLogCollection.Name)]
public sealed class TransactionClientTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs. xUnit builds a new instance for each test
    /// and each theory row, so recorded requests, scripted faults and the ledger start fresh every
    /// time.
    /// </summary>
    private WalletVenue _venue = null!;

    /// <summary>
    /// The wallet's time-out is cut to 400 ms so that the hanging-peer cases end quickly. Any
    /// Fault.Hang used here must last longer than that, or the reply would arrive in time and the
    /// case would test something else.
    /// </summary>
    public async Task InitializeAsync() => _venue = await WalletVenue.StartAsync(TimeSpan.FromMilliseconds(400));

    public async Task DisposeAsync() => await _venue.DisposeAsync();

    /// <summary>
    /// Calls setParams before handing the client out, so each operation has its address, player and
    /// token. The default 4001 is also written literally in the expected bodies below; change both
    /// together.
    /// </summary>
    private TransactionClient NewClient(int? playerId = 4001, bool testing = false)
    {
        var client = new TransactionClient(_venue.Host);
        client.setParams(_venue.BaseUrl, testing, playerId, _venue.Token);
        return client;
    }

    /// <summary>
    /// TOKEN is a placeholder: these rows are static and built without a venue, while the session
    /// token exists only once a venue has been made. The test swaps in the real one before it
    /// parses the expected body.
    /// </summary>
    private const string Auth = "\"authentication\": \"TOKEN\"";

    /// <summary>
    /// Each row holds a label, the call, the endpoint and the exact body. An unset optional value
    /// leaves its key out, but some keys are sent even when unset, as null: price in the first row,
    /// sourceDeviceType in the bare payment init, cardId in the vault create. A geocode needs both
    /// coordinates, so 41.5 without a longitude sends none. TransactionStatus.Unknown counts as no
    /// filter, whereas IncompleteWaiting goes out as 101. An explicit false, as for priorityPlay,
    /// is still sent.
    /// </summary>
    public static TheoryData<string, Action<TransactionClient>, string, string> Bodies => new()
    {
        {
            "purchase with payment, price unset, nothing optional", c => c.PaymentAndPurchase(null, null, null, null, null, 77, 11, null, null, 7, null, null, null, _ => { }),
            TransactionClient.TRANSACTION_PURCHASE_PAYMENT_URL,
            "{\"playerId\": 4001, " + Auth + ", \"purchaseItemId\": 77, \"purchaseItemType\": 11, \"price\": null, \"sourceDeviceType\": 7}"
        },
        {
            "purchase with payment, every key", c => c.PaymentAndPurchase(41.5, -87.25, 3, 1, "card_x", 77, 11, 500, 9, 7, 1001, 70011, 4, _ => { }),
            TransactionClient.TRANSACTION_PURCHASE_PAYMENT_URL,
            "{\"playerId\": 4001, " + Auth + ", \"purchaseItemId\": 77, \"purchaseItemType\": 11, \"price\": 500, \"sourceDeviceType\": 7, "
            + "\"paymentProvider\": 3, \"paymentType\": 1, \"cardId\": \"card_x\", \"geocode\": {\"lng\": -87.25, \"lat\": 41.5}, \"sourceDeviceId\": 9, "
            + "\"destinationLocationId\": 1001, \"destinationDeviceId\": 70011, \"destinationDeviceType\": 4}"
        },
        {
            "purchase, lat without lng sends no geocode", c => c.Purchase(41.5, null, 5, 2, 100, null, null, 7, null, null, null, null, _ => { }),
            TransactionClient.TRANSACTION_PURCHASE_URL,
            "{\"playerId\": 4001, " + Auth + ", \"itemId\": 5, \"itemType\": 2, \"price\": 100, \"sourceDeviceType\": 7}"
        },
        {
            "purchase, every key", c => c.Purchase(1.25, 2.5, 5, 2, 100, false, 9, 7, 1001, 70011, 4, "PROMO", _ => { }),
            TransactionClient.TRANSACTION_PURCHASE_URL,
            "{\"playerId\": 4001, " + Auth + ", \"itemId\": 5, \"itemType\": 2, \"price\": 100, \"sourceDeviceType\": 7, \"geocode\": {\"lng\": 2.5, \"lat\": 1.25}, "
            + "\"priorityPlay\": false, \"sourceDeviceId\": 9, \"destinationLocationId\": 1001, \"destinationDeviceId\": 70011, \"destinationDeviceType\": 4, \"promoCode\": \"PROMO\"}"
        },
        {
            "payment init, nothing optional", c => c.InitializePayment(null, 3.0, 1000, 1, Provider.StripeCanada, null, null, null, _ => { }),
            TransactionClient.TRANSACTION_PAYMENT_INIT_URL,
            "{\"playerId\": 4001, " + Auth + ", \"amount\": 1000, \"type\": 1, \"provider\": 4, \"sourceDeviceType\": null}"
        },
        {
            "payment init, every key", c => c.InitializePayment(0.5, -0.5, 1000, 1, Provider.Stripe, 9, 7, "P", _ => { }),
            TransactionClient.TRANSACTION_PAYMENT_INIT_URL,
            "{\"playerId\": 4001, " + Auth + ", \"amount\": 1000, \"type\": 1, \"provider\": 2, \"sourceDeviceType\": 7, \"geocode\": {\"lng\": -0.5, \"lat\": 0.5}, "
            + "\"sourceDeviceId\": 9, \"promoCode\": \"P\"}"
        },
        {
            "history, no filter", c => c.List(null, null, null, TransactionStatus.Unknown, null, null, null, null, _ => { }),
            TransactionClient.TRANSACTION_GET_URL, "{\"playerId\": 4001, " + Auth + "}"
        },
        {
            "history, every filter", c => c.List([12], "2026-01-01", "2026-02-01", TransactionStatus.IncompleteWaiting, 9, 7, 2, 25, _ => { }),
            TransactionClient.TRANSACTION_GET_URL,
            "{\"playerId\": 4001, " + Auth + ", \"idList\": [12], \"startDate\": \"2026-01-01\", \"endDate\": \"2026-02-01\", \"status\": 101, "
            + "\"sourceDeviceId\": 9, \"sourceDeviceType\": 7, \"page\": 2, \"resultsPerPage\": 25}"
        },
        {
            "payment execute", c => c.ExecutePayment(31, "card_y", _ => { }),
            TransactionClient.TRANSACTION_PAYMENT_EXECUTE_URL, "{\"playerId\": 4001, " + Auth + ", \"transactionId\": 31, \"cardId\": \"card_y\"}"
        },
        {
            "provider key", c => c.FetchKey(Provider.StripeCanada, _ => { }),
            TransactionClient.TRANSACTION_PROVIDER_INFO_URL, "{\"playerId\": 4001, " + Auth + ", \"provider\": 4}"
        },
        {
            "vault create, no card id", c => c.AddCard(null, Provider.Stripe, _ => { }),
            TransactionClient.TRANSACTION_CARDVAULT_CREATE_URL, "{\"playerId\": 4001, " + Auth + ", \"cardId\": null, \"provider\": 2}"
        },
        {
            "vault delete", c => c.DeleteCard("card_z", Provider.StripeCanada, _ => { }),
            TransactionClient.TRANSACTION_CARDVAULT_DELETE_URL, "{\"playerId\": 4001, " + Auth + ", \"cardId\": \"card_z\", \"provider\": 4}"
        },
        {
            "vault list, page only", c => c.ListCards(Provider.Stripe, 3, null, _ => { }),
            TransactionClient.TRANSACTION_CARDVAULT_GET_URL, "{\"playerId\": 4001, " + Auth + ", \"provider\": 2, \"page\": 3}"
        },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Each_operation_sends_its_keys_with_invariant_numbers(string name, Action<TransactionClient> call, string endpoint, string expected)
    {
        // Under de-DE a culture-sensitive format turns 41.5 into "41,5", which would break the
        // JSON. The old culture comes back in the finally block, so a throwing call can't leave
        // the German one set for whatever runs next.
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE"); // decimal comma
        try
        {
            // The row's callback does nothing, and no one pumps the dispatcher here: only the
            // outgoing request matters, not its answer.
            call(NewClient());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        // The request leaves in the background, so the test blocks until the peer has recorded it,
        // for ten seconds at most. Any request will do as a match because the venue is new and
        // this call is its only traffic.
        RecordedRequest sent = _venue.Mobile.Requests.WaitForAsync(_ => true, TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();

        Assert.Equal(_venue.PathOf(endpoint), sent.Path);
        Assert.Equal("POST", sent.Method);
        Assert.StartsWith("application/json", sent.Header("Content-Type"));
        // Checked on the raw text before parsing, so a decimal comma fails here with a clear
        // message. The rows with fractions all include a .5 (41.5, 2.5, 0.5), which is what gives
        // this search something to catch.
        Assert.DoesNotContain(",5", sent.Body);
        var want = JObject.Parse(expected.Replace("TOKEN", _venue.Token));
        // DeepEquals ignores the order of keys but tells a missing key from one that is null, so
        // the rows pin down which unset values are omitted and which are sent as null.
        Assert.True(JToken.DeepEquals(want, JObject.Parse(sent.Body)), name + ": " + sent.Body);
    }

    [Fact]
    public void An_unset_player_id_is_sent_as_null()
    {
        NewClient(playerId: null).FetchKey(Provider.Stripe, _ => { });
        RecordedRequest sent = _venue.Mobile.Requests.WaitForAsync(_ => true, TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        // The key has to be present with a JSON null. If it were left out, the indexer would
        // return a C# null and reading Type would throw, failing the test as well.
        Assert.Equal(JTokenType.Null, JObject.Parse(sent.Body)["playerId"]!.Type);
    }

    /// <summary>
    /// The rows fix how a reply becomes a ResultCode. The HTTP status plays no part: result 0 with
    /// status 500 is still Success. A numeric result is cut toward zero and then looked up, so 2.7
    /// becomes 2, InvalidArgument. A number with no named code, or one beyond 32 bits, gives
    /// Failed. Unknown means that no number could be read at all: no reply, broken JSON, trailing
    /// content, or a result that is missing, null or text.
    /// </summary>
    public static TheoryData<string, Fault, ResultCode> Replies => new()
    {
        { "0 with status 500", Fault.Status(500, "{\"result\": 0}"), ResultCode.Success },
        { "0 as 0.0", Fault.Status(200, "{\"result\": 0.0}"), ResultCode.Success },
        { "52", Fault.Status(200, "{\"result\": 52}"), ResultCode.MissingVaultedInfo },
        { "2.7 truncates to 2", Fault.Status(200, "{\"result\": 2.7}"), ResultCode.InvalidArgument },
        { "-1.9 truncates to -1", Fault.Status(200, "{\"result\": -1.9}"), ResultCode.Failed },
        { "9999 has no name", Fault.Status(200, "{\"result\": 9999}"), ResultCode.Failed },
        { "too large for 32 bits", Fault.Status(200, "{\"result\": 1e300}"), ResultCode.Failed },
        { "refusal with status 401", Fault.Status(401, "{\"result\": 9}"), ResultCode.InvalidAuthentication },
        { "empty", Fault.Garbage(""), ResultCode.Unknown },
        { "HTML page", Fault.Garbage("<html><body>Bad gateway</body></html>"), ResultCode.Unknown },
        { "array", Fault.Garbage("[]"), ResultCode.Unknown },
        { "object without result", Fault.Garbage("{\"status\": 0}"), ResultCode.Unknown },
        { "result null", Fault.Garbage("{\"result\": null}"), ResultCode.Unknown },
        { "result as text", Fault.Garbage("{\"result\": \"0\"}"), ResultCode.Unknown },
        { "two objects", Fault.Garbage("{\"result\": 0}{\"result\": 1}"), ResultCode.Unknown },
        { "dropped before any reply", Fault.Drop(), ResultCode.Unknown },
        { "reply cut short", Fault.TruncatedBody(), ResultCode.Unknown },
        { "peer hangs past the time-out", Fault.Hang(TimeSpan.FromSeconds(5)), ResultCode.Unknown },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Only_the_result_number_decides_the_code(string name, Fault reply, ResultCode expected)
    {
        // The fault must be in place before the call starts. Its path carries the server prefix,
        // because the peer matches the full request path and not the bare endpoint name.
        _venue.Mobile.Faults.Set(_venue.PathOf(TransactionClient.TRANSACTION_CARDVAULT_DELETE_URL), reply);
        // DeleteCard suits this test because its answer has no record to read: the result object
        // stays null even on Success, and the code depends on the result number alone.
        Result<Model> answer = _venue.Answer<Result<Model>>(cb => NewClient().DeleteCard("card_1", Provider.Stripe, cb));
        Assert.True(expected == answer.resultCode, name + ": " + answer.resultCode);
        Assert.Null(answer.resultObject);
    }

    /// <summary>
    /// A count of -1 stands for a null list and 0 for an empty one. On result 0, a "transactions"
    /// value that is text, or an id that is text, turns the whole answer into Unknown with no list.
    /// A missing "transactions" key is fine and yields an empty list. Numbers are truncated here
    /// too, so id 7.9 reads as 7. On a refusal such as 26 the records are dropped even if the reply
    /// carries some.
    /// </summary>
    [Theory]
    [InlineData("{\"result\": 0, \"transactions\": \"none\"}", ResultCode.Unknown, -1)]
    [InlineData("{\"result\": 0, \"transactions\": [{\"id\": \"7\"}]}", ResultCode.Unknown, -1)]
    [InlineData("{\"result\": 0}", ResultCode.Success, 0)]
    [InlineData("{\"result\": 0, \"transactions\": [{\"id\": 7.9, \"status\": 102}]}", ResultCode.Success, 1)]
    [InlineData("{\"result\": 26, \"transactions\": [{\"id\": 7}]}", ResultCode.InvalidPlayerId, -1)]
    public void A_success_reply_needs_a_readable_record(string body, ResultCode expected, int count)
    {
        _venue.Mobile.Faults.Set(_venue.PathOf(TransactionClient.TRANSACTION_GET_URL), Fault.Status(200, body));
        Results<Transaction> answer = _venue.Answer<Results<Transaction>>(cb =>
            NewClient().List(null, null, null, TransactionStatus.Unknown, null, null, 1, 1, cb));
        Assert.Equal(expected, answer.resultCode);
        Assert.Equal(count, answer.resultObjects?.Count ?? -1);
        if (count == 1) Assert.Equal(7, answer.resultObjects![0].id);
    }

    [Fact]
    public void A_refused_session_passes_its_code_without_a_record()
    {
        var client = new TransactionClient(_venue.Host);
        // No fault is scripted here: the venue's own endpoint refuses the token, which no session
        // was opened with. This checks the path from the session check to the client, where the
        // Replies rows only feed in a ready-made 401.
        client.setParams(_venue.BaseUrl, false, _venue.PlayerId, "expired");
        Result<ProviderKey> answer = _venue.Answer<Result<ProviderKey>>(cb => client.FetchKey(Provider.Stripe, cb));
        Assert.Equal(ResultCode.InvalidAuthentication, answer.resultCode);
        Assert.Null(answer.resultObject);
    }

    [Fact]
    public void Every_operation_in_testing_mode_answers_at_once_and_sends_nothing()
    {
        // In testing mode each callback runs before its call returns. The answers therefore land
        // in the list in call order without any pumping, and the indexes below are simply the
        // positions of these nine calls; inserting a call shifts them.
        TransactionClient c = NewClient(testing: true);
        var answers = new List<object>();
        c.PaymentAndPurchase(null, null, null, null, null, 1, 11, 0, null, 7, null, null, null, answers.Add);
        c.Purchase(null, null, 1, 2, 0, null, null, 7, null, null, null, null, answers.Add);
        c.InitializePayment(null, null, 100, 1, Provider.Stripe, null, 7, null, answers.Add);
        c.List(null, null, null, TransactionStatus.Unknown, null, null, null, null, answers.Add);
        c.ExecutePayment(2, "card", answers.Add);
        c.FetchKey(Provider.Stripe, answers.Add);
        c.AddCard("tok", Provider.Stripe, answers.Add);
        c.DeleteCard("card", Provider.Stripe, answers.Add);
        c.ListCards(Provider.Stripe, null, null, answers.Add);

        Assert.Equal(9, answers.Count);
        // The answers are closed over different record types, so resultCode is read through
        // dynamic instead of nine separate casts.
        Assert.All(answers, a => Assert.Equal(ResultCode.Success, ((dynamic)a).resultCode));
        Assert.Equal(0, _venue.Mobile.Requests.Count);

        // From here on the built-in records are pinned value by value. Callers that run in testing
        // mode get exactly these ids, times and card digits, so changing one in the client means
        // changing it here.
        var receipt = ((Result<Receipt>)answers[0]).resultObject!;
        Assert.Equal((1, 2), (receipt.paymentTransactionId, receipt.purchaseTransactionId));
        Assert.Equal(1, ((Result<Receipt>)answers[1]).resultObject!.transactionId);
        Assert.Equal(2, ((Result<InitializePaymentReceipt>)answers[2]).resultObject!.transactionId);
        var history = ((Results<Transaction>)answers[3]).resultObjects!;
        Assert.Equal([1, 0, 0], history.Select(t => t.transactionType));
        Assert.Equal([0, 10, 11], history.Select(t => t.itemType));
        Assert.Equal(["09/11/2014 08:09:33", "09/11/2014 09:09:33", "09/11/2014 10:09:33"], history.Select(t => t.startTime));
        Assert.Null(((Result<Model>)answers[4]).resultObject);
        Assert.Equal(WalletSettings.TestProviderKey, ((Result<ProviderKey>)answers[5]).resultObject!.publishableKey);
        Assert.Equal(WalletSettings.TestVaultCardId, ((Result<AddCardReceipt>)answers[6]).resultObject!.cardId);
        var cards = ((Results<Card>)answers[8]).resultObjects!;
        Assert.Equal(["4141", "1111"], cards.Select(k => k.last4));
        Assert.Equal(WalletSettings.TestVaultCardId, cards[0].id);
        Assert.NotEqual(cards[0].id, cards[1].id);
        // The two card ids share everything but their last character; together with the NotEqual
        // above, this shows that the second is a variant of the test vault id.
        Assert.Equal(cards[0].id![..^1], cards[1].id![..^1]);
    }

    [Fact]
    public void A_lost_reply_answers_once_even_when_the_peer_answers_after_the_time_out()
    {
        // The peer holds its reply for one second, well past the 400 ms time-out, so the client
        // must answer from the time-out with Unknown and a null list. Answer itself asserts that
        // the callback ran a single time.
        _venue.Mobile.Faults.Set(_venue.PathOf(TransactionClient.TRANSACTION_CARDVAULT_GET_URL), Fault.Hang(TimeSpan.FromSeconds(1), answerAfter: true));
        Results<Card> answer = _venue.Answer<Results<Card>>(cb => NewClient().ListCards(Provider.Stripe, null, null, cb));
        Assert.Equal(ResultCode.Unknown, answer.resultCode);
        Assert.Null(answer.resultObjects);
    }

    [Fact]
    public void A_reply_cut_after_the_commit_is_a_transport_failure_while_the_work_is_done()
    {
        using var log = new CapturedWalletLog(enabled: true);
        // The ledger is also used by the peer while it serves requests, so it is touched only
        // under its Sync lock. Provider 2 is the number Provider.Stripe is sent as, and the player
        // must be the signed-in one for the delete to find the card.
        lock (_venue.Ledger.Sync)
            _venue.Ledger.Cards.Add(new VaultCard { Id = "card_gone", PlayerId = _venue.PlayerId, Provider = 2, Last4 = "0005", Brand = "Visa" });
        _venue.Endpoints.LoseReplyAfterCommit(TransactionEndpoints.CardVaultDelete);

        Result<Model> answer = _venue.Answer<Result<Model>>(cb => NewClient().DeleteCard("card_gone", Provider.Stripe, cb));

        // Unknown says only that no reply was read, not that nothing happened: the card is already
        // gone from the ledger. A caller has to look up the state before it repeats such a call.
        Assert.Equal(ResultCode.Unknown, answer.resultCode);
        lock (_venue.Ledger.Sync) Assert.Empty(_venue.Ledger.Cards);
        // Only the start of the line is compared, so any error type whose name begins with Http
        // satisfies it.
        Assert.Contains(log.OutputLines, l => l.StartsWith("Error Exception: Http"));
    }
}
