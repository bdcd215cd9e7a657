using Newtonsoft.Json.Linq;

namespace QueltServices.Models;

/// <summary>The reply to storing a card in the vault.</summary>
public class AddCardReceipt : Model
{
    public string? cardId { get; set; }

    public override void SetParams(JObject json)
    {
        // The server spells the key with a capital D.
        if (ReadText(json, "cardID", out string text)) cardId = text;
    }
}
