using Newtonsoft.Json.Linq;

namespace QueltServices.Models;

/// <summary>A card id of the payment service.</summary>
public class StripeCardId : Model
{
    public string? id { get; set; }

    public override void SetParams(JObject json)
    {
        if (ReadText(json, "id", out string text)) id = text;
    }
}
