/*
 * Holds the transaction ids, session progress and bonus balance of a purchase reply, copied key by
 * key from its JSON object by SetParams, which Model.Extract calls on a new record.
 */
using Newtonsoft.Json.Linq;

namespace QueltServices.Models;

/// <summary>The reply to a purchase or a purchase with payment.</summary>
public class Receipt : Model
{
    public int transactionId { get; set; }
    public int paymentTransactionId { get; set; }
    public int purchaseTransactionId { get; set; }
    public int sessionProgress { get; set; }
    public int bonusBalance { get; set; }
    public Transaction? transaction { get; set; }

    public override void SetParams(JObject json)
    {
        if (ReadInt(json, "transactionId", out int number)) transactionId = number;
        if (ReadInt(json, "paymentTransactionId", out number)) paymentTransactionId = number;
        if (ReadInt(json, "purchaseTransactionId", out number)) purchaseTransactionId = number;
        if (ReadInt(json, "sessionProgress", out number)) sessionProgress = number;
        if (ReadInt(json, "bonusBalance", out number)) bonusBalance = number;
        // A nested entry becomes a new Transaction; a wrong type in any field it reads throws and
        // fails the entire receipt.
        if (ReadRecord(json, "transaction", out Transaction? record)) transaction = record;
    }
}
