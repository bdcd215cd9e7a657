using Newtonsoft.Json.Linq;
using QueltServices.Models;

namespace QueltServices.Tests;

public class StripeTokenOptionsTests
{
    private static readonly string[] s_keys =
    [
        "CardNumber", "CardExpirationMonth", "CardExpirationYear", "CardCvc", "CardName", "CardAddressLine1",
        "CardAddressLine2", "CardAddressZip", "CardAddressCity", "CardAddressState", "CardAddressCountry",
        "TokenId", "CustomerId",
    ];

    private static string?[] Fields(StripeTokenOptions o) =>
    [
        o.CardNumber, o.CardExpirationMonth, o.CardExpirationYear, o.CardCvc, o.CardName, o.CardAddressLine1,
        o.CardAddressLine2, o.CardAddressZip, o.CardAddressCity, o.CardAddressState, o.CardAddressCountry,
        o.TokenId, o.CustomerId,
    ];

    [Fact]
    public void Every_field_reads_the_key_of_its_own_name()
    {
        var json = new JObject();
        foreach (string key in s_keys) json[key] = "v-" + key;

        var options = new StripeTokenOptions();
        options.SetParams(json);

        Assert.Equal(s_keys.Select(k => "v-" + k), Fields(options));
    }

    [Fact]
    public void Absent_or_null_keys_make_the_fields_absent()
    {
        var options = new StripeTokenOptions { CardNumber = "4242424242424242", CardCvc = "123" };
        options.SetParams(JObject.Parse("{\"CardNumber\": null}"));
        Assert.All(Fields(options), Assert.Null);
    }

    [Fact]
    public void A_value_that_is_not_a_string_fails()
    {
        Assert.Throws<ModelReadException>(() =>
            new StripeTokenOptions().SetParams(JObject.Parse("{\"CardExpirationMonth\": 12}")));
    }
}
