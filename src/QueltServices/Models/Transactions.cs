using Newtonsoft.Json.Linq;

namespace QueltServices.Models;

/// <summary>The reply to reading the transaction history.</summary>
public class Transactions : Model
{
    public List<Transaction>? transactions { get; set; }

    public override void SetParams(JObject json)
    {
        transactions = ReadList<Transaction>(json, "transactions");
    }
}
