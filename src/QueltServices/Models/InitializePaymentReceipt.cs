using Newtonsoft.Json.Linq;

namespace QueltServices.Models;

/// <summary>The reply to starting a card payment.</summary>
public class InitializePaymentReceipt : Model
{
    public int transactionId { get; set; }

    public override void SetParams(JObject json)
    {
        if (ReadInt(json, "transactionId", out int number)) transactionId = number;
    }
}
