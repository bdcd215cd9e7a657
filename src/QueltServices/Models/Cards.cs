using Newtonsoft.Json.Linq;

namespace QueltServices.Models;

/// <summary>The reply to listing the vaulted cards.</summary>
public class Cards : Model
{
    public List<Card>? cards { get; set; }

    public override void SetParams(JObject json)
    {
        cards = ReadList<Card>(json, "cards");
    }
}
