using Newtonsoft.Json.Linq;

namespace QueltServices.Models;

/// <summary>The payment provider's key, the credential of the card-token call. Never logged.</summary>
public class ProviderKey : Model
{
    public string? publishableKey { get; set; }

    public override void SetParams(JObject json)
    {
        if (ReadText(json, "publishableKey", out string text)) publishableKey = text;
    }
}
