/*
 * Builds JSON requests for purchases, two-step payments, transaction history and vaulted cards,
 * and hands typed results to callbacks. An operation first checks the testing flag and answers
 * with canned data if it is set; otherwise it starts a body with the player's identity, adds its
 * own fields and passes it to the private Post, which sends it through the base client and reads
 * the reply into a code and a record. The base address, testing flag, player and authentication
 * are shared state set by setParams, so that call has to come before the operations. Required
 * fields go out even when null, while optional ones are left out.
 */
using Newtonsoft.Json.Linq;
using QueltServices.Models;

namespace QueltServices.RestClient.Clients;

/// <summary>
/// The mobile server's transaction endpoints. Each operation answers its callback exactly once: at once in
/// testing mode (nothing is sent), otherwise when the reply has been read, on the wallet's thread.
/// </summary>
public class TransactionClient : Client
{
    /// <summary>
    /// These paths are appended to BaseURL by plain concatenation in Post, with no separator added
    /// there, and they don't start with a slash. A slash put in front of one of them would change
    /// the address that is sent.
    /// </summary>
    public const string TRANSACTION_PURCHASE_PAYMENT_URL = "transaction/purchasewithpayment";
    public const string TRANSACTION_PURCHASE_URL = "transaction/v2/purchase";
    public const string TRANSACTION_GET_URL = "transaction/v2/get";
    public const string TRANSACTION_PAYMENT_INIT_URL = "transaction/payment/init";
    public const string TRANSACTION_PAYMENT_EXECUTE_URL = "transaction/payment/execute";
    public const string TRANSACTION_CARDVAULT_CREATE_URL = "transaction/cardvault/create";
    public const string TRANSACTION_CARDVAULT_DELETE_URL = "transaction/cardvault/delete";
    public const string TRANSACTION_CARDVAULT_GET_URL = "transaction/cardvault/get";
    public const string TRANSACTION_PROVIDER_INFO_URL = "transaction/provider/info";

    internal const string TestTournamentName = "Test Tournament";
    internal const string TestCardHolder = "Test Card Holder";
    internal const string TestCardZip = "60601";

    public TransactionClient(IWalletHost host)
        : base(host)
    {
    }

    /// <summary>
    /// Replaces all four values together, so passing null clears the earlier one. Bodies copy the
    /// player and authentication when an operation starts, so a request already handed to Post
    /// keeps the old identity after a later call.
    /// </summary>
    public void setParams(string? url, bool testing, int? playerId, string? authentication)
    {
        BaseURL = url;
        Testing = testing;
        PlayerId = playerId;
        Authentication = authentication;
    }

    /// <summary>
    /// Pays and buys in one request. Item id, item type, price and source device type are always
    /// present in the body, as JSON null when the caller has none; the payment, card and
    /// destination fields appear only when given.
    /// </summary>
    public void PaymentAndPurchase(double? lat, double? lng, int? paymentProvider, int? paymentType, string? cardID,
        int? purchaseItemId, int? purchaseItemType, int? price, int? sourceDeviceId, int? sourceDeviceType,
        int? destinationLocationId, int? destinationDeviceId, int? destinationDeviceType, Action<Result<Receipt>> callback)
    {
        if (Testing)
        {
            // The callback runs here, before the method returns, so a caller must have its own
            // state ready before calling. The real path may answer later; code tried only in
            // testing mode won't show a mistake in that order.
            callback(new Result<Receipt>(ResultCode.Success, new Receipt { paymentTransactionId = 1, purchaseTransactionId = 2 }));
            return;
        }
        JObject body = StartBody();
        Always(body, "purchaseItemId", purchaseItemId);
        Always(body, "purchaseItemType", purchaseItemType);
        Always(body, "price", price);
        Always(body, "sourceDeviceType", sourceDeviceType);
        Optional(body, "paymentProvider", paymentProvider);
        Optional(body, "paymentType", paymentType);
        Optional(body, "cardId", cardID);
        Geocode(body, lat, lng);
        Optional(body, "sourceDeviceId", sourceDeviceId);
        Optional(body, "destinationLocationId", destinationLocationId);
        Optional(body, "destinationDeviceId", destinationDeviceId);
        Optional(body, "destinationDeviceType", destinationDeviceType);
        Post<Receipt>(TRANSACTION_PURCHASE_PAYMENT_URL, body, (code, receipt) => callback(new Result<Receipt>(code, receipt)));
    }

    public void Purchase(double? lat, double? lng, int? itemId, int? itemType, int? price, bool? priorityPlay,
        int? sourceDeviceId, int? sourceDeviceType, int? destinationLocationId, int? destinationDeviceId,
        int? destinationDeviceType, string? promoCode, Action<Result<Receipt>> callback)
    {
        if (Testing)
        {
            callback(new Result<Receipt>(ResultCode.Success, new Receipt { transactionId = 1, sessionProgress = 0, bonusBalance = 0 }));
            return;
        }
        JObject body = StartBody();
        Always(body, "itemId", itemId);
        Always(body, "itemType", itemType);
        Always(body, "price", price);
        Always(body, "sourceDeviceType", sourceDeviceType);
        Geocode(body, lat, lng);
        // Written out because the Optional helpers take only int and string. An explicit false is
        // sent; only null leaves the key out.
        if (priorityPlay.HasValue) body["priorityPlay"] = priorityPlay.Value;
        Optional(body, "sourceDeviceId", sourceDeviceId);
        Optional(body, "destinationLocationId", destinationLocationId);
        Optional(body, "destinationDeviceId", destinationDeviceId);
        Optional(body, "destinationDeviceType", destinationDeviceType);
        Optional(body, "promoCode", promoCode);
        // Built only for the log line; Post joins the same two parts again for the request itself.
        // ForLog reduces it to host and path, so a query in the base address doesn't reach the
        // log.
        string address = BaseURL + TRANSACTION_PURCHASE_URL;
        // Labels with a value: the standard output shows the label, the engine log the label and the value.
        Logging.WriteLine("POSTING MAKE PURCHASE ", (object)WalletRequest.ForLog(address));
        Post<Receipt>(TRANSACTION_PURCHASE_URL, body, (code, receipt) =>
        {
            Logging.WriteLine("WE HAVE A RESPONSE MAKE PURCHASE ", (object)code);
            Logging.WriteLine(ValidResponse(code) ? "VALID RESPONSE MAKE PURCHASE " : "FAILED MAKE PURCHASE ", (object)code);
            callback(new Result<Receipt>(code, receipt));
        });
    }

    /// <summary>
    /// Opens a payment without naming a card. The receipt carries a transactionId, and
    /// ExecutePayment takes a transactionId together with a card id.
    /// </summary>
    public void InitializePayment(double? lat, double? lng, int? amount, int? type, Provider provider,
        int? sourceDeviceId, int? sourceDeviceType, string? promoCode, Action<Result<InitializePaymentReceipt>> callback)
    {
        if (Testing)
        {
            callback(new Result<InitializePaymentReceipt>(ResultCode.Success, new InitializePaymentReceipt { transactionId = 2 }));
            return;
        }
        JObject body = StartBody();
        Always(body, "amount", amount);
        Always(body, "type", type);
        // The enum is cast so that its number travels, not its name: Provider.Stripe goes out as
        // 2. Renumbering the enum would therefore change the requests.
        body["provider"] = (int)provider;
        Always(body, "sourceDeviceType", sourceDeviceType);
        Geocode(body, lat, lng);
        Optional(body, "sourceDeviceId", sourceDeviceId);
        Optional(body, "promoCode", promoCode);
        Post<InitializePaymentReceipt>(TRANSACTION_PAYMENT_INIT_URL, body,
            (code, receipt) => callback(new Result<InitializePaymentReceipt>(code, receipt)));
    }

    /// <summary>
    /// Every filter is optional here, including sourceDeviceType, which the purchase calls always
    /// send. In testing mode the filters and paging are ignored and the same three entries come
    /// back.
    /// </summary>
    public void List(List<int>? idList, string? startDate, string? endDate, TransactionStatus status, int? sourceDeviceId,
        int? sourceDeviceType, int? page, int? resultsPerPage, Action<Results<Transaction>> callback)
    {
        if (Testing)
        {
            callback(new Results<Transaction>(ResultCode.Success, TestTransactions()));
            return;
        }
        JObject body = StartBody();
        // The cast to object makes each id its own array element, so ids 4 and 7 become [4,7]. A
        // null list leaves the key out, while an empty list is sent as [].
        if (idList != null) body["idList"] = new JArray(idList.Cast<object>().ToArray());
        Optional(body, "startDate", startDate);
        Optional(body, "endDate", endDate);
        // Unknown stands for no status filter and is never sent as a number.
        if (status != TransactionStatus.Unknown) body["status"] = (int)status;
        Optional(body, "sourceDeviceId", sourceDeviceId);
        Optional(body, "sourceDeviceType", sourceDeviceType);
        Optional(body, "page", page);
        Optional(body, "resultsPerPage", resultsPerPage);
        Logging.WriteLine("request url: ", (object)WalletRequest.ForLog(BaseURL + TRANSACTION_GET_URL));
        Post<Transactions>(TRANSACTION_GET_URL, body, (code, record) =>
        {
            // A missing record gives a null list, whereas a record without transactions gives an
            // empty one, so callers can tell "no reply data" from "nothing found". The callback
            // runs before the two log lines, which are skipped if it throws.
            callback(new Results<Transaction>(code, record == null ? null : record.transactions ?? new List<Transaction>()));
            Logging.WriteLine(" POST  TRANSACTION_GET_URL Result Code:");
            Logging.WriteLine(code.ToString());
        });
    }

    /// <summary>
    /// Only the result code matters to the caller: the record is dropped and the result's value is
    /// null even on success.
    /// </summary>
    public void ExecutePayment(int transactionId, string? cardId, Action<Result<Model>> callback)
    {
        if (Testing)
        {
            callback(new Result<Model>(ResultCode.Success, null));
            return;
        }
        JObject body = StartBody();
        body["transactionId"] = transactionId;
        Always(body, "cardId", cardId);
        Post<Model>(TRANSACTION_PAYMENT_EXECUTE_URL, body, (code, _) => callback(new Result<Model>(code, null)));
    }

    public void FetchKey(Provider provider, Action<Result<ProviderKey>> callback)
    {
        if (Testing)
        {
            callback(new Result<ProviderKey>(ResultCode.Success, new ProviderKey { publishableKey = WalletSettings.TestProviderKey }));
            return;
        }
        Logging.WriteEngineLine(" FETCH KEY " + provider);
        JObject body = StartBody();
        body["provider"] = (int)provider;
        Post<ProviderKey>(TRANSACTION_PROVIDER_INFO_URL, body, (code, key) =>
        {
            // A failure is only logged here; the callback below still runs with the failing code
            // and whatever record was read, so the caller has to check the code before using the
            // key.
            if (!ValidResponse(code)) Logging.WriteEngineLine(" TRANSACTION_PROVIDER_INFO_URL FAILED!!!!! ");
            callback(new Result<ProviderKey>(code, key));
        });
    }

    /// <summary>
    /// cardId is always written, as null if absent. The receipt returns a cardId of its own, read
    /// from the reply's "cardID" key, which need not equal the one passed in.
    /// </summary>
    public void AddCard(string? cardId, Provider provider, Action<Result<AddCardReceipt>> callback)
    {
        if (Testing)
        {
            callback(new Result<AddCardReceipt>(ResultCode.Success, new AddCardReceipt { cardId = WalletSettings.TestVaultCardId }));
            return;
        }
        JObject body = StartBody();
        Always(body, "cardId", cardId);
        body["provider"] = (int)provider;
        Post<AddCardReceipt>(TRANSACTION_CARDVAULT_CREATE_URL, body, (code, receipt) => callback(new Result<AddCardReceipt>(code, receipt)));
    }

    /// <summary>
    /// As with ExecutePayment, the callback gets a null value in every case, so success shows in
    /// the code alone.
    /// </summary>
    public void DeleteCard(string? cardId, Provider provider, Action<Result<Model>> callback)
    {
        if (Testing)
        {
            callback(new Result<Model>(ResultCode.Success, null));
            return;
        }
        JObject body = StartBody();
        Always(body, "cardId", cardId);
        body["provider"] = (int)provider;
        Post<Model>(TRANSACTION_CARDVAULT_DELETE_URL, body, (code, _) => callback(new Result<Model>(code, null)));
    }

    public void ListCards(Provider provider, int? page, int? resultsPerPage, Action<Results<Card>> callback)
    {
        if (Testing)
        {
            callback(new Results<Card>(ResultCode.Success, TestCards()));
            return;
        }
        JObject body = StartBody();
        body["provider"] = (int)provider;
        Optional(body, "page", page);
        Optional(body, "resultsPerPage", resultsPerPage);
        // Same rule as in List: null without a record, an empty list when the record holds no
        // cards.
        Post<Cards>(TRANSACTION_CARDVAULT_GET_URL, body,
            (code, record) => callback(new Results<Card>(code, record == null ? null : record.cards ?? new List<Card>())));
    }

    /// <summary>
    /// The common exit for real requests. ReadReply turns the response into a code and a possibly
    /// null record of type T, and both are passed on whatever the code is, so failures reach the
    /// callback too.
    /// </summary>
    private void Post<T>(string path, JObject body, Action<ResultCode, T?> reply) where T : Model, new()
    {
        var request = new WalletRequest("POST", BaseURL + path);
        POST(request, Json(body), response =>
        {
            var (code, record) = ReadReply<T>(response);
            reply(code, record);
        });
    }

    /// <summary>
    /// Both identity keys are present in every body, as JSON null when unset. A fresh object is
    /// made per call, so operations can add fields without affecting one another.
    /// </summary>
    private JObject StartBody() => new()
    {
        ["playerId"] = PlayerId.HasValue ? new JValue(PlayerId.Value) : JValue.CreateNull(),
        ["authentication"] = Authentication == null ? JValue.CreateNull() : new JValue(Authentication),
    };

    /// <summary>
    /// Keeps the key in the body with a JSON null when there is no value: a null price gives
    /// "price":null, where Optional would give no key at all.
    /// </summary>
    private static void Always(JObject body, string key, int? value) =>
        body[key] = value.HasValue ? new JValue(value.Value) : JValue.CreateNull();

    private static void Always(JObject body, string key, string? value) =>
        body[key] = value == null ? JValue.CreateNull() : new JValue(value);

    /// <summary>
    /// Tests for presence, not for zero: 0 is sent, and only null omits the key. The string form
    /// likewise sends an empty string.
    /// </summary>
    private static void Optional(JObject body, string key, int? value)
    {
        if (value.HasValue) body[key] = value.Value;
    }

    private static void Optional(JObject body, string key, string? value)
    {
        if (value != null) body[key] = value;
    }

    /// <summary>
    /// Coordinates go out as a pair or not at all; a latitude without a longitude adds nothing.
    /// </summary>
    private static void Geocode(JObject body, double? lat, double? lng)
    {
        if (lat.HasValue && lng.HasValue) body["geocode"] = new JObject { ["lng"] = lng.Value, ["lat"] = lat.Value };
    }

    private static List<Transaction> TestTransactions() =>
    [
        new Transaction
        {
            id = 1, transactionType = 1, paymentType = 1, amount = 1000, currency = "USD", accNumber = "4242",
            cardType = "Visa", sourceDeviceType = 6, status = 0,
            startTime = "09/11/2014 08:09:33", completionTime = "09/11/2014 08:09:34",
        },
        TestEntry(2, 10, "09/11/2014 09:09:33", "09/11/2014 09:09:34"),
        TestEntry(3, 11, "09/11/2014 10:09:33", "09/11/2014 10:09:34"),
    ];

    /// <summary>
    /// Builds the item entries of the test history, which differ only in id, item type and times.
    /// </summary>
    private static Transaction TestEntry(int id, int itemType, string start, string completion) => new()
    {
        id = id, transactionType = 0, itemId = 100, itemType = itemType, amount = 500, currency = "USD", itemStatus = 0,
        nrTournamentPlays = 2, sourceDeviceType = 6, destinationLocationId = 300, status = 0,
        tournamentName = TestTournamentName, startTime = start, completionTime = completion,
    };

    private static List<Card> TestCards()
    {
        string first = WalletSettings.TestVaultCardId;
        // Derives a second id that always differs from the first by swapping the last character:
        // "card1" gives "cardA", and "cardA" gives "cardB". An empty first id gives "A", and the
        // length checks keep the indexing from throwing.
        char last = first.Length > 0 && first[^1] == 'A' ? 'B' : 'A';
        string second = first.Length > 0 ? first[..^1] + last : "A";
        return
        [
            new Card { id = first, type = "Visa", last4 = "4141", expMonth = 12, expYear = 2015, name = TestCardHolder, zipcode = TestCardZip },
            new Card { id = second, type = "Visa", last4 = "1111", expMonth = 11, expYear = 2015, name = TestCardHolder, zipcode = TestCardZip },
        ];
    }
}
