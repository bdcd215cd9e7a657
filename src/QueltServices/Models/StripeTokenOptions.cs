using Newtonsoft.Json.Linq;

namespace QueltServices.Models;

/// <summary>
/// Input of the card-token call: the typed card data. It has no log text on purpose; its
/// default text is the type name alone.
/// </summary>
public class StripeTokenOptions
{
    public string? CardNumber { get; set; }
    public string? CardExpirationMonth { get; set; }
    public string? CardExpirationYear { get; set; }
    public string? CardCvc { get; set; }
    public string? CardName { get; set; }
    public string? CardAddressLine1 { get; set; }
    public string? CardAddressLine2 { get; set; }
    public string? CardAddressZip { get; set; }
    public string? CardAddressCity { get; set; }
    public string? CardAddressState { get; set; }
    public string? CardAddressCountry { get; set; }
    public string? TokenId { get; set; }
    public string? CustomerId { get; set; }

    /// <summary>Each field from the key of its own name; absent or null makes it absent.</summary>
    public void SetParams(JObject json)
    {
        CardNumber = Text(json, nameof(CardNumber));
        CardExpirationMonth = Text(json, nameof(CardExpirationMonth));
        CardExpirationYear = Text(json, nameof(CardExpirationYear));
        CardCvc = Text(json, nameof(CardCvc));
        CardName = Text(json, nameof(CardName));
        CardAddressLine1 = Text(json, nameof(CardAddressLine1));
        CardAddressLine2 = Text(json, nameof(CardAddressLine2));
        CardAddressZip = Text(json, nameof(CardAddressZip));
        CardAddressCity = Text(json, nameof(CardAddressCity));
        CardAddressState = Text(json, nameof(CardAddressState));
        CardAddressCountry = Text(json, nameof(CardAddressCountry));
        TokenId = Text(json, nameof(TokenId));
        CustomerId = Text(json, nameof(CustomerId));
    }

    private static string? Text(JObject json, string key) =>
        Model.ReadText(json, key, out string value) ? value : null;
}
