using Newtonsoft.Json.Linq;

namespace QueltServices.Models;

/// <summary>
/// One payment card, as the vault lists it or as the payment service tokenised it. A card that is
/// not vaulted carries the service's card token as its id.
/// </summary>
public class Card : Model
{
    public string? id { get; set; }
    public string? last4 { get; set; }
    public int expMonth { get; set; }
    public int expYear { get; set; }
    public string? type { get; set; }
    public string? name { get; set; }
    public string? zipcode { get; set; }

    /// <summary>True for a card kept in the vault; the card-token client clears it for a fresh token card.</summary>
    public bool vaulted = true;

    public override void SetParams(JObject json)
    {
        if (ReadText(json, "id", out string text)) id = text;
        if (ReadText(json, "last4", out text)) last4 = text;
        if (ReadInt(json, "expMonth", out int number)) expMonth = number;
        if (ReadInt(json, "expYear", out number)) expYear = number;
        if (ReadText(json, "type", out text)) type = text;
        if (ReadText(json, "name", out text)) name = text;
        if (ReadText(json, "zipcode", out text)) zipcode = text;
    }

    /// <summary>The card for the log; a token id is masked, since a token can be charged.</summary>
    public string LogString() =>
        string.Format(
            "Card: [id: {0}, last4: {1}, expMonth: {2}, expYear: {3}, type: {4}, name: {5}, zipcode: {6}, vaulted: {7}]",
            vaulted || string.IsNullOrEmpty(id) ? LogText.Of(id) : MaskedId,
            LogText.Of(last4), LogText.Of(expMonth), LogText.Of(expYear), LogText.Of(type),
            LogText.Of(name), LogText.Of(zipcode), LogText.Of(vaulted));

    internal const string MaskedId = "****";
}
