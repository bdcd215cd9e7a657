using System.Globalization;
using System.Text.Json.Nodes;
using LocalVenue.Http;

namespace LocalVenue.Wallet;

/// <summary>
/// Stand-in of the payment service's card-token API: "POST {base}/tokens" under a base ending "/v1", card
/// fields as query parameters, HTTP Basic authorization with a provider key that the mobile server handed
/// out. Answers {"id": token, ...} or an error object: 401 for a wrong key, 400 for unusable card data,
/// 402 for a declined test number. Its log lines never carry the query, so no card data.
/// </summary>
public sealed class CardTokenServer : HttpPeer
{
    public const string ApiPath = "/v1";

    /// <summary>A test number the service declines outright.</summary>
    public const string DeclinedNumber = "4000000000000002";

    /// <summary>A test number that tokenises and stores, but whose charges are declined.</summary>
    public const string ChargeDeclinedNumber = "4000000000000341";

    private readonly WalletLedger _ledger;
    private readonly Func<DateTimeOffset> _clock;

    public CardTokenServer(WalletLedger ledger, Func<DateTimeOffset>? clock = null, int port = 0) : base("cardtoken", port)
    {
        _ledger = ledger;
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        Map("POST", ApiPath + "/tokens", Tokens);
    }

    /// <summary>"http://127.0.0.1:PORT/v1": the address the wallet appends "/tokens" to.</summary>
    public string ApiBase => new Uri(BaseAddress, ApiPath).ToString();

    public override string Describe() => $"{Name,-10} {ApiBase}";

    private PeerResponse Tokens(PeerRequest r)
    {
        var key = r.BasicCredentials()?.User;
        lock (_ledger.Sync)
        {
            if (!_ledger.IsIssuedKey(key))
                return Error(401, "invalid_request_error", null, "Invalid API key provided.");
        }
        var number = r.QueryValue("card[number]");
        var month = ParseNumber(r.QueryValue("card[exp_month]"));
        var year = ParseNumber(r.QueryValue("card[exp_year]"));
        if (string.IsNullOrEmpty(number) || number.Length < 4 || !number.All(char.IsAsciiDigit))
            return Error(400, "card_error", "invalid_number", "The card number is not a valid credit card number.");
        if (month is null or < 1 or > 12)
            return Error(400, "card_error", "invalid_expiry_month", "The card's expiration month is invalid.");
        var now = _clock();
        if (year is null || year < now.Year || (year == now.Year && month < now.Month))
            return Error(400, "card_error", "invalid_expiry_year", "The card's expiration year is invalid.");
        if (number == DeclinedNumber)
            return Error(402, "card_error", "card_declined", "Your card was declined.");
        var token = new IssuedToken
        {
            Id = "tok_" + WalletLedger.RandomText(24), Last4 = number[^4..], Brand = Brand(number), ExpMonth = month.Value, ExpYear = year.Value,
            Name = r.QueryValue("card[name]"), Zipcode = r.QueryValue("card[address_zip]"), DeclinesCharges = number == ChargeDeclinedNumber,
        };
        lock (_ledger.Sync) _ledger.Tokens[token.Id] = token;
        return PeerResponse.Json(new JsonObject
        {
            ["id"] = token.Id,
            ["object"] = "token",
            ["type"] = "card",
            ["used"] = false,
            ["card"] = new JsonObject
            {
                ["last4"] = token.Last4, ["brand"] = token.Brand, ["exp_month"] = token.ExpMonth, ["exp_year"] = token.ExpYear,
            },
        });
    }

    private static PeerResponse Error(int status, string type, string? code, string message)
    {
        var error = new JsonObject { ["type"] = type, ["message"] = message };
        if (code is not null) error["code"] = code;
        return PeerResponse.Json(new JsonObject { ["error"] = error }, status);
    }

    private static int? ParseNumber(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static string Brand(string number) => number switch
    {
        _ when number.StartsWith("34") || number.StartsWith("37") => "American Express",
        _ when number.StartsWith('4') => "Visa",
        _ when number.StartsWith('5') => "MasterCard",
        _ => "Unknown",
    };
}
