/*
 * Serves card vault, payment, purchase and history requests from an in-memory ledger and the
 * operator's accounts. The constructor registers each operation through Map, so a request first
 * enters Handle, which parses the body, checks the player's session and runs the operation under
 * the world lock and the ledger lock. Operations therefore change balances, cards, tokens and
 * transactions without locking for themselves, and report refusals as result codes. Payments pass
 * through Charge, tournament entries through Enter and finished purchases through Record. A
 * scripted reply loss is applied only after the operation has returned, so its changes stay in the
 * ledger.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using LocalVenue.Http;
using LocalVenue.Operator;

namespace LocalVenue.Wallet;

/// <summary>
/// The mobile server's transaction endpoints over a <see cref="WalletLedger"/>, mapped onto an HTTP peer under
/// a prefix ("/mobileserver/mobile/"). Every body must carry a "playerId" and "authentication" of a session of
/// the operator's world. Beside the peer's own fault scripts, an endpoint can be scripted to commit and then
/// lose its reply (<see cref="LoseReplyAfterCommit"/>).
/// </summary>
public sealed class TransactionEndpoints
{
    /// <summary>
    /// These paths also serve as keys: LoseReplyAfterCommit and Committed identify an endpoint by
    /// the same text, without the prefix.
    /// </summary>
    public const string ProviderInfo = "transaction/provider/info";
    public const string CardVaultCreate = "transaction/cardvault/create";
    public const string CardVaultDelete = "transaction/cardvault/delete";
    public const string CardVaultGet = "transaction/cardvault/get";
    public const string PaymentInit = "transaction/payment/init";
    public const string PaymentExecute = "transaction/payment/execute";
    public const string Purchase = "transaction/v2/purchase";
    public const string PurchaseWithPayment = "transaction/purchasewithpayment";
    public const string History = "transaction/v2/get";

    // Result codes of the transaction replies beyond the operator's shared ones.
    public const int InsufficientMoney = 10;
    /// <summary>
    /// Given when a token to be stored has already been used, whether by an earlier store or by a
    /// charge.
    /// </summary>
    public const int DuplicateCard = 14;
    /// <summary>
    /// Covers a card the player does not hold, an unknown token and, when charging, a token that is
    /// already used.
    /// </summary>
    public const int MissingCard = 16;
    /// <summary>
    /// Given when a payment is executed whose status is no longer 100.
    /// </summary>
    public const int UnableToModifyPurchase = 23;
    public const int CardAuthDeclined = 27;
    public const int InvalidTransactionId = 33;
    public const int IncompletePurchase = 47;

    /// <summary>Item types that enter the player into a tournament.</summary>
    public static readonly int[] TournamentEntryTypes = [10, 11];

    private readonly OperatorWorld _world;
    private readonly WalletLedger _ledger;
    private readonly Func<DateTimeOffset> _clock;
    /// <summary>
    /// Replies still to be lost, by endpoint. It is read and written outside both locks, hence the
    /// concurrent dictionary; an endpoint with no losses left has no entry.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _loseAfterCommit = new(StringComparer.Ordinal);

    public TransactionEndpoints(HttpPeer peer, string prefix, OperatorWorld world, WalletLedger ledger, Func<DateTimeOffset>? clock = null)
    {
        _world = world;
        _ledger = ledger;
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        // "/mobile" and "/mobile/" end up as the same prefix. Prefix and Peer must both be set
        // before the Map calls below, which read them.
        Prefix = prefix.EndsWith('/') ? prefix : prefix + "/";
        Peer = peer;
        Map(ProviderInfo, FetchKey);
        Map(CardVaultCreate, CreateCard);
        Map(CardVaultDelete, DeleteCard);
        Map(CardVaultGet, ListCards);
        Map(PaymentInit, InitPayment);
        Map(PaymentExecute, ExecutePayment);
        Map(Purchase, MakePurchase);
        Map(PurchaseWithPayment, MakePurchaseWithPayment);
        Map(History, ListTransactions);
    }

    public HttpPeer Peer { get; }

    /// <summary>
    /// Called (ledger held) with the endpoint and each transaction it has just committed; a test may change
    /// the transaction's status here or add another, as a second device would.
    /// </summary>
    public Action<string, LedgerTransaction>? Committed { get; set; }

    public string Prefix { get; }

    /// <summary>The request path of an endpoint ("/mobileserver/mobile/transaction/v2/get").</summary>
    public string PathOf(string endpoint) => Prefix + endpoint;

    /// <summary>
    /// The next <paramref name="times"/> requests of the endpoint do their work and then get no reply: the
    /// connection is cut with the reply unfinished, as when a network drops after the server committed.
    /// </summary>
    public void LoseReplyAfterCommit(string endpoint, int times = 1)
    {
        // Zero has to be refused here, because TakeLoss treats any stored count of 1 or less as
        // one last loss.
        if (times <= 0) throw new ArgumentOutOfRangeException(nameof(times));
        // A new count replaces what was left of an earlier one; the two do not add up.
        _loseAfterCommit[endpoint] = times;
    }

    private void Map(string endpoint, Func<JsonObject, int, PeerResponse> operation) =>
        Peer.Map("POST", Prefix + endpoint, r => Handle(r, endpoint, operation));

    /// <summary>
    /// Runs the steps shared by all endpoints: parse, authenticate, operate, then possibly spoil
    /// the reply. Requests turned away before the operation runs do not use up a scripted loss.
    /// </summary>
    private PeerResponse Handle(PeerRequest request, string endpoint, Func<JsonObject, int, PeerResponse> operation)
    {
        if (request.JsonBody() is not { } body) return Wire.BadBody();
        int playerId;
        lock (_world.Sync)
        {
            // The checks go from cheap to specific: an absent id, then a session that does not
            // match it, then an id without an account. Operations can thus take the player id as
            // already authenticated.
            var id = Wire.Int(body, "playerId");
            if (id is null) return Wire.Result(Wire.MissingPlayerId);
            if (!_world.IsSessionValid(id.Value, Wire.Text(body, "authentication"))) return Wire.Result(Wire.InvalidAuthentication);
            if (_world.FindAccount(id.Value) is null) return Wire.Result(Wire.InvalidPlayerId);
            playerId = id.Value;
        }
        PeerResponse response;
        // The world lock is taken before the ledger lock, and code that needs both must keep that
        // order or two threads could block each other. Both are still held when Committed is
        // called, so a handler must not wait for another thread that needs either.
        lock (_world.Sync)
        lock (_ledger.Sync)
            response = operation(body, playerId);
        // The loss is taken after the operation whatever its result, so a refusal such as
        // MissingCard also consumes one.
        return TakeLoss(endpoint) ? CutReply(response) : response;
    }

    /// <summary>
    /// Uses up one scripted loss if there is one. With a count of 2, the first call stores 1 and
    /// returns true, the second removes the entry and returns true, and the third finds nothing and
    /// returns false.
    /// </summary>
    private bool TakeLoss(string endpoint)
    {
        while (_loseAfterCommit.TryGetValue(endpoint, out var left))
        {
            // Both calls succeed only if the count is still the one just read. If another request
            // changed it in between, the loop reads again, so two requests cannot take the same
            // loss.
            if (left <= 1 ? _loseAfterCommit.TryRemove(new KeyValuePair<string, int>(endpoint, left)) : _loseAfterCommit.TryUpdate(endpoint, left - 1, left))
                return true;
        }
        return false;
    }

    /// <summary>
    /// A reply the client cannot take: it announces a chunked body whose first chunk size is no number, and
    /// the connection closes after it. The client is left with no reply, only a broken exchange.
    /// </summary>
    private static PeerResponse CutReply(PeerResponse response) =>
        response with
        {
            Headers = new Dictionary<string, string> { ["Transfer-Encoding"] = "chunked", ["Connection"] = "close" },
            Body = "cut\r\n\r\n",
        };

    /// <summary>
    /// The key belongs to the provider, not the player, so players asking for the same provider get
    /// the same one. Asking also makes the key known to the ledger, which the card-token server
    /// checks before it issues a token.
    /// </summary>
    private PeerResponse FetchKey(JsonObject body, int playerId)
    {
        if (ProviderOf(body) is not { } provider) return Wire.Result(Wire.InvalidArgument);
        var o = Wire.Ok();
        o["publishableKey"] = _ledger.KeyFor(provider);
        return PeerResponse.Json(o);
    }

    /// <summary>
    /// Turns an unused token into a vaulted card of this player, copying the card details from the
    /// token. The "cardId" in the request is the token's id; the reply carries the new card's own
    /// id, which later charges and deletions must use.
    /// </summary>
    private PeerResponse CreateCard(JsonObject body, int playerId)
    {
        if (ProviderOf(body) is not { } provider) return Wire.Result(Wire.InvalidArgument);
        var token = Wire.Text(body, "cardId");
        if (string.IsNullOrEmpty(token)) return Wire.Result(Wire.MissingArgument);
        if (!_ledger.Tokens.TryGetValue(token, out var issued)) return Wire.Result(MissingCard);
        if (issued.Used) return Wire.Result(DuplicateCard);
        // Set under the same ledger lock as the check above, so one token cannot become two cards.
        // From here on Charge refuses the token as well.
        issued.Used = true;
        var card = new VaultCard
        {
            Id = "card_" + WalletLedger.RandomText(24), PlayerId = playerId, Provider = provider, Last4 = issued.Last4, Brand = issued.Brand,
            ExpMonth = issued.ExpMonth, ExpYear = issued.ExpYear, Name = issued.Name, Zipcode = issued.Zipcode, DeclinesCharges = issued.DeclinesCharges,
        };
        _ledger.Cards.Add(card);
        var o = Wire.Ok();
        o["cardID"] = card.Id;
        return PeerResponse.Json(o);
    }

    private PeerResponse DeleteCard(JsonObject body, int playerId)
    {
        if (ProviderOf(body) is null) return Wire.Result(Wire.InvalidArgument);
        var id = Wire.Text(body, "cardId");
        // The player id is part of the match, so another player's card is reported as missing,
        // just like an id that does not exist.
        var card = _ledger.Cards.FirstOrDefault(c => c.PlayerId == playerId && c.Id == id);
        if (card is null) return Wire.Result(MissingCard);
        _ledger.Cards.Remove(card);
        return PeerResponse.Json(Wire.Ok());
    }

    private PeerResponse ListCards(JsonObject body, int playerId)
    {
        if (ProviderOf(body) is null) return Wire.Result(Wire.InvalidArgument);
        // The provider was only checked for range; cards of all the player's providers are listed.
        // CardsOf gives the newest first, so page 1 holds the latest cards.
        var cards = Page(_ledger.CardsOf(playerId), body).Select(c => (JsonNode)new JsonObject
        {
            ["id"] = c.Id, ["last4"] = c.Last4, ["expMonth"] = c.ExpMonth, ["expYear"] = c.ExpYear, ["type"] = c.Brand,
            ["name"] = c.Name, ["zipcode"] = c.Zipcode,
        }).ToArray();
        var o = Wire.Ok();
        o["cards"] = new JsonArray(cards);
        return PeerResponse.Json(o);
    }

    /// <summary>
    /// Opens a payment without charging anything. The entry stays at status 100 until
    /// ExecutePayment is called with the returned transaction id.
    /// </summary>
    private PeerResponse InitPayment(JsonObject body, int playerId)
    {
        var amount = Wire.Int(body, "amount");
        var type = Wire.Int(body, "type");
        if (amount is null || type is null || Wire.Int(body, "sourceDeviceType") is null) return Wire.Result(Wire.MissingArgument);
        // A payment must be above zero, whereas the two purchase operations also accept a price of
        // 0.
        if (amount <= 0 || ProviderOf(body) is not { } provider) return Wire.Result(Wire.InvalidArgument);
        var t = new LedgerTransaction
        {
            Id = _ledger.NextTransactionId(), PlayerId = playerId, TransactionType = 1, Start = _clock(), Status = 100,
            Amount = amount.Value, PaymentType = type.Value, Provider = provider,
            SourceDeviceId = Wire.Int(body, "sourceDeviceId") ?? 0, SourceDeviceType = Wire.Int(body, "sourceDeviceType") ?? 0,
            PromoCode = Wire.Text(body, "promoCode"),
        };
        _ledger.Transactions.Add(t);
        var o = Wire.Ok();
        o["transactionId"] = t.Id;
        return PeerResponse.Json(o);
    }

    /// <summary>
    /// Second step of a payment begun by InitPayment. A paid or declined payment has left status
    /// 100 and cannot be executed again; after MissingCard the status is untouched, so the client
    /// may retry with another card.
    /// </summary>
    private PeerResponse ExecutePayment(JsonObject body, int playerId)
    {
        var id = Wire.Int(body, "transactionId");
        // Type 1 limits the search to payments, so the id of a purchase, or of another player's
        // payment, counts as invalid.
        var t = id is null ? null : _ledger.Transactions.FirstOrDefault(x => x.Id == id && x.PlayerId == playerId && x.TransactionType == 1);
        if (t is null) return Wire.Result(InvalidTransactionId);
        if (t.Status != 100) return Wire.Result(UnableToModifyPurchase);
        var refusal = Charge(playerId, Wire.Text(body, "cardId"), t);
        // Called for refused charges too. A status set by the handler reaches the reply through
        // Outcome only if Charge gave no refusal, since a refusal code takes precedence.
        Committed?.Invoke(PaymentExecute, t);
        return Wire.Result(refusal ?? Outcome(t.Status));
    }

    /// <summary>Charges a vaulted card of the player or an unused token; a refusal code, or null when paid.</summary>
    private int? Charge(int playerId, string? cardId, LedgerTransaction t)
    {
        string last4, brand;
        bool declines;
        // Vaulted cards are tried before tokens. A vaulted card can be charged repeatedly, a token
        // only once.
        var card = _ledger.Cards.FirstOrDefault(c => c.PlayerId == playerId && c.Id == cardId);
        if (card is not null)
        {
            (last4, brand, declines) = (card.Last4, card.Brand, card.DeclinesCharges);
        }
        else if (cardId is not null && _ledger.Tokens.TryGetValue(cardId, out var token) && !token.Used)
        {
            // The token is spent before the outcome is known, so a declined charge uses it up as
            // well.
            token.Used = true;
            (last4, brand, declines) = (token.Last4, token.Brand, token.DeclinesCharges);
        }
        else
        {
            // Returns before the transaction is touched, so it keeps its status and has no
            // completion time.
            return MissingCard;
        }
        t.AccNumber = last4;
        t.CardType = brand;
        t.Completion = _clock();
        // Status 3 marks a declined charge and 0 a paid one. Card digits, brand and completion
        // time are recorded in both cases, so a declined payment shows them in the history.
        t.Status = declines ? 3 : 0;
        return declines ? CardAuthDeclined : null;
    }

    /// <summary>
    /// Pays for an item from the account balance, with no card and no payment entry; only the
    /// purchase itself is recorded.
    /// </summary>
    private PeerResponse MakePurchase(JsonObject body, int playerId)
    {
        var itemId = Wire.Int(body, "itemId");
        var itemType = Wire.Int(body, "itemType");
        var price = Wire.Int(body, "price");
        if (itemId is null || itemType is null || price is null || Wire.Int(body, "sourceDeviceType") is null) return Wire.Result(Wire.MissingArgument);
        if (price < 0) return Wire.Result(Wire.InvalidArgument);
        var account = _world.FindAccount(playerId)!;
        // A price equal to the balance passes and leaves 0.
        if (price > account.Balance) return Wire.Result(InsufficientMoney);
        // Joining comes before the debit, so a refused tournament entry leaves the balance as it
        // was and records no purchase.
        if (Enter(playerId, body, itemId.Value, itemType.Value, price.Value) is { } refusal) return Wire.Result(refusal);
        account.Balance -= price.Value;
        var t = Record(Purchase, playerId, body, itemId.Value, itemType.Value, price.Value);
        // Record sets status 0, so another value comes from a Committed handler. Status 100, for
        // example, makes the reply 47.
        if (t.Status != 0) return Wire.Result(Outcome(t.Status));
        var o = Wire.Ok();
        o["transactionId"] = t.Id;
        o["sessionProgress"] = 0;
        o["bonusBalance"] = account.Balance;
        return PeerResponse.Json(o);
    }

    /// <summary>
    /// Charges a card and buys the item in one request, leaving the account balance alone. It can
    /// add two ledger entries, the payment first and then the purchase; Committed is called only
    /// for the purchase.
    /// </summary>
    private PeerResponse MakePurchaseWithPayment(JsonObject body, int playerId)
    {
        var itemId = Wire.Int(body, "purchaseItemId");
        var itemType = Wire.Int(body, "purchaseItemType");
        var price = Wire.Int(body, "price");
        if (itemId is null || itemType is null || price is null || Wire.Int(body, "sourceDeviceType") is null) return Wire.Result(Wire.MissingArgument);
        if (price < 0) return Wire.Result(Wire.InvalidArgument);
        LedgerTransaction? payment = null;
        var cardId = Wire.Text(body, "cardId");
        // A free item needs no card details: no payment entry is made, and the reply gives 0 as
        // the payment's id.
        if (price > 0)
        {
            var provider = Wire.Int(body, "paymentProvider");
            if (provider is null || Wire.Int(body, "paymentType") is null || cardId is null) return Wire.Result(Wire.MissingArgument);
            payment = new LedgerTransaction
            {
                Id = _ledger.NextTransactionId(), PlayerId = playerId, TransactionType = 1, Start = _clock(), Status = 100,
                Amount = price.Value, PaymentType = Wire.Int(body, "paymentType")!.Value, Provider = provider.Value,
                SourceDeviceId = Wire.Int(body, "sourceDeviceId") ?? 0, SourceDeviceType = Wire.Int(body, "sourceDeviceType") ?? 0,
            };
            // Added before the charge, so a refused payment still appears in the player's history:
            // status 3 when declined, 100 when the card was not found.
            _ledger.Transactions.Add(payment);
            if (Charge(playerId, cardId, payment) is { } declined) return Wire.Result(declined);
        }
        if (Enter(playerId, body, itemId.Value, itemType.Value, price.Value) is { } refusal)
        {
            // The entry was refused after the charge: nothing was bought, so nothing stays paid.
            if (payment is not null) Void(payment, cardId);
            return Wire.Result(refusal);
        }
        var purchase = Record(PurchaseWithPayment, playerId, body, itemId.Value, itemType.Value, price.Value);
        if (purchase.Status != 0) return Wire.Result(Outcome(purchase.Status));
        var o = Wire.Ok();
        o["paymentTransactionId"] = payment?.Id ?? 0;
        o["purchaseTransactionId"] = purchase.Id;
        return PeerResponse.Json(o);
    }

    /// <summary>Cancels a charged payment; a token it used can pay again.</summary>
    private void Void(LedgerTransaction payment, string? cardId)
    {
        // The entry stays in the history with status 2, keeping the card digits and completion
        // time that Charge wrote.
        payment.Status = 2;
        // Mirrors the lookup order in Charge: if the id belongs to a vaulted card, that card was
        // charged and there is no token to release.
        if (cardId is not null && _ledger.Cards.All(c => c.Id != cardId) && _ledger.Tokens.TryGetValue(cardId, out var token)) token.Used = false;
    }

    /// <summary>A tournament entry joins the player; other items need nothing. A refusal code, or null.</summary>
    private int? Enter(int playerId, JsonObject body, int itemId, int itemType, int price)
    {
        // For types 10 and 11 the item id is the tournament's id. Any other type returns at once,
        // and the caller carries on as after a successful join.
        if (!TournamentEntryTypes.Contains(itemType)) return null;
        var code = _world.JoinTournament(playerId, itemId, Wire.Int(body, "destinationLocationId") ?? 0, price, _clock());
        return code == Wire.Success ? null : code;
    }

    /// <summary>The reply code of a transaction's status: 0 paid, 47 still open, 1 otherwise.</summary>
    private static int Outcome(int status) => status switch
    {
        0 => Wire.Success,
        >= 100 and <= 102 => IncompletePurchase,
        _ => Wire.Failed,
    };

    /// <summary>
    /// Adds a finished purchase with status 0 and returns the entry itself, not just its id,
    /// because a Committed handler may change the status and callers must read it afterwards.
    /// </summary>
    private LedgerTransaction Record(string endpoint, int playerId, JsonObject body, int itemId, int itemType, int price)
    {
        var location = Wire.Int(body, "destinationLocationId") ?? 0;
        var t = new LedgerTransaction
        {
            Id = _ledger.NextTransactionId(), PlayerId = playerId, TransactionType = 0, Start = _clock(), Completion = _clock(), Status = 0,
            ItemId = itemId, ItemType = itemType, Amount = price,
            SourceDeviceId = Wire.Int(body, "sourceDeviceId") ?? 0, SourceDeviceType = Wire.Int(body, "sourceDeviceType") ?? 0,
            DestinationLocationId = location, DestinationDeviceId = Wire.Int(body, "destinationDeviceId") ?? 0,
            DestinationDeviceType = Wire.Int(body, "destinationDeviceType") ?? 0, PromoCode = Wire.Text(body, "promoCode"),
            TournamentName = TournamentEntryTypes.Contains(itemType) ? _world.FindTournament(itemId)?.Name : null,
            LocationName = _world.FindVenue(location)?.Name,
        };
        // The entry joins the ledger before the handler runs, so the handler sees it among the
        // transactions and an entry it adds itself comes later in the list.
        _ledger.Transactions.Add(t);
        Committed?.Invoke(endpoint, t);
        return t;
    }

    /// <summary>
    /// Starts from the player's own history, newest first, and narrows it by each filter present;
    /// an entry must meet all of them. The filters are lazy and run only when the page is turned
    /// into an array below, still under the locks.
    /// </summary>
    private PeerResponse ListTransactions(JsonObject body, int playerId)
    {
        IEnumerable<LedgerTransaction> list = _ledger.HistoryOf(playerId);
        // An "idList" that is absent or not an array is ignored, while an array that cannot be
        // read as integers rejects the request. An empty list that reads correctly matches
        // nothing.
        if (body["idList"] is JsonArray)
        {
            if (Wire.IntList(body, "idList") is not { } ids) return Wire.BadBody();
            list = list.Where(t => ids.Contains(t.Id));
        }
        if (Wire.Int(body, "status") is { } status) list = list.Where(t => t.Status == status);
        if (Wire.Int(body, "sourceDeviceId") is { } device) list = list.Where(t => t.SourceDeviceId == device);
        if (Wire.Int(body, "sourceDeviceType") is { } deviceType) list = list.Where(t => t.SourceDeviceType == deviceType);
        // Both dates are compared with the start time, not the completion time, and both bounds
        // are inclusive. A date that parses to null leaves its side open.
        if (Wire.ParseDate(Wire.Text(body, "startDate")) is { } from) list = list.Where(t => t.Start >= from);
        if (Wire.ParseDate(Wire.Text(body, "endDate")) is { } to) list = list.Where(t => t.Start <= to);
        var o = Wire.Ok();
        o["transactions"] = new JsonArray(Page(list, body).Select(Json).ToArray());
        return PeerResponse.Json(o);
    }

    /// <summary>Pages count from 1; without a page size every entry is one page.</summary>
    private static IEnumerable<T> Page<T>(IEnumerable<T> items, JsonObject body)
    {
        // With a size of 10, page 3 skips 20 entries and returns the next 10. A missing, zero or
        // negative page counts as page 1, and a page past the end is empty.
        var size = Wire.Int(body, "resultsPerPage");
        if (size is null or <= 0) return items;
        var page = Math.Max(1, Wire.Int(body, "page") ?? 1);
        return items.Skip((page - 1) * size.Value).Take(size.Value);
    }

    /// <summary>
    /// An absent completion time is written as an explicit null, while the card, tournament and
    /// location fields below are left out entirely when they have no value.
    /// </summary>
    private static JsonNode Json(LedgerTransaction t)
    {
        var o = new JsonObject
        {
            ["id"] = t.Id, ["transactionType"] = t.TransactionType, ["itemId"] = t.ItemId, ["itemType"] = t.ItemType, ["itemStatus"] = 0,
            ["amount"] = t.Amount, ["startTime"] = Time(t.Start), ["completionTime"] = t.Completion is { } c ? Time(c) : null,
            ["sourceDeviceId"] = t.SourceDeviceId, ["sourceDeviceType"] = t.SourceDeviceType,
            ["destinationLocationId"] = t.DestinationLocationId, ["destinationDeviceId"] = t.DestinationDeviceId,
            ["destinationDeviceType"] = t.DestinationDeviceType, ["status"] = t.Status, ["paymentType"] = t.PaymentType,
            ["currency"] = "USD",
        };
        if (t.AccNumber is not null) o["accNumber"] = t.AccNumber;
        if (t.CardType is not null) o["cardType"] = t.CardType;
        if (t.TournamentName is not null)
        {
            o["tournamentName"] = t.TournamentName;
            o["nrTournamentPlays"] = 0;
        }
        if (t.LocationName is not null) o["locationName"] = t.LocationName;
        return o;
    }

    /// <summary>
    /// Gives the time in the zone of the machine running the server, with no offset in the text.
    /// The invariant culture keeps "/" and ":" as separators whatever the system's locale.
    /// </summary>
    private static string Time(DateTimeOffset d) =>
        TimeZoneInfo.ConvertTime(d, TimeZoneInfo.Local).ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Null stands for both a missing provider and one outside 1 to 5, so 0 and 6 are refused just
    /// like an absent field.
    /// </summary>
    private static int? ProviderOf(JsonObject body) => Wire.Int(body, "provider") is { } p and >= 1 and <= 5 ? p : null;
}
