using QueltServices.Models;
using QueltServices.WalletService;

namespace QueltServices.Tests;

public class CardChecksTests
{
    private static CreateCardParams Card(string? number = "4242424242424242", string? cvc = "123",
        string? month = "12", string? year = "2030") =>
        new(number, month, year, cvc, "Ann Lee", "12345") { Clock = FixedClock.OnDay(2027, 3, 15) };

    [Theory]
    [InlineData("424242428", false)] // 9 digits, Luhn-valid: too short
    [InlineData("4242424242", true)] // 10
    [InlineData("4242424242424242428", true)] // 19
    [InlineData("42424242424242424242", false)] // 20, Luhn-valid: too long
    [InlineData("4242424242424242", true)]
    [InlineData("4242424242424241", false)] // Luhn check digit off by one
    [InlineData("378282246310005", true)]
    [InlineData("71234567890", true)] // unknown brand is still a valid number
    [InlineData("4242 4242 4242 4242", false)]
    [InlineData("4242-4242-4242-4242", false)]
    [InlineData("\u0664\u0662\u0664\u0662\u0664\u0662\u0664\u0662\u0664\u0662", false)] // digits of another script
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Number_needs_10_to_19_ascii_digits_passing_luhn(string? number, bool valid)
    {
        Assert.Equal(valid, Card(number: number).validateNumber());
    }

    [Theory]
    [InlineData("378282246310005", "1234", true)] // American Express: 4 digits
    [InlineData("371449635398431", "123", false)]
    [InlineData("340000000000009", "12345", false)]
    [InlineData("4242424242424242", "123", true)] // every other brand: 3 digits
    [InlineData("4242424242424242", "1234", false)]
    [InlineData("6011111111111117", "12", false)]
    [InlineData("71234567890", "123", true)] // Unknown brand needs 3 as well
    [InlineData("71234567890", "1234", false)]
    [InlineData("4242424242424241", "123", true)] // length and Luhn play no part here
    [InlineData("4242-4242-4242-4242", "123", false)] // a non-digit in the number fails whatever the code
    [InlineData("4242424242424242", "12a", false)]
    [InlineData("4242424242424242", " 123", false)]
    [InlineData("4242424242424242", null, false)]
    [InlineData(null, "123", false)]
    public void Security_code_length_follows_the_brand(string? number, string? cvc, bool valid)
    {
        Assert.Equal(valid, Card(number: number, cvc: cvc).validateCvc());
    }

    [Theory]
    [InlineData("340000000000009", "American Express")]
    [InlineData("378282246310005", "American Express")]
    [InlineData("6011111111111117", "Discover")]
    [InlineData("6200000000000005", "Discover")]
    [InlineData("6400000000000000", "Discover")]
    [InlineData("6500000000000002", "Discover")]
    [InlineData("3530111333300000", "JCB")] // 35 is JCB, not Diners Club
    [InlineData("30569309025904", "Diners Club")]
    [InlineData("3600000000000008", "Diners Club")]
    [InlineData("3800000000000006", "Diners Club")]
    [InlineData("3900000000000003", "Diners Club")]
    [InlineData("4242424242424242", "Visa")]
    [InlineData("5555555555554444", "MasterCard")]
    [InlineData("6100000000000000", "Unknown")]
    [InlineData("3300000000000000", "Unknown")]
    [InlineData("9000000000000000", "Unknown")]
    [InlineData("3", "Unknown")]
    [InlineData("", "Unknown")]
    public void Brand_is_decided_by_the_first_matching_prefix(string number, string brand)
    {
        Assert.Equal(brand, CardBrands.FromNumber(number));
    }

    // Today is fixed at 2027-03-15 unless the row gives another day.
    [Theory]
    [InlineData("3", "2027", 2027, 3, 31, true)]
    [InlineData("03", "2027", 2027, 3, 31, true)] // a leading zero names the same month
    [InlineData("3", "2027", 2027, 4, 1, false)] // expired from the first day of the month after
    [InlineData("3", "2027", 2027, 4, 2, false)]
    [InlineData("12", "2027", 2027, 12, 31, true)]
    [InlineData("12", "2027", 2028, 1, 1, false)] // December rolls over into the next year
    [InlineData("1", "2028", 2027, 12, 31, true)]
    [InlineData("2", "2026", 2027, 3, 15, false)]
    [InlineData("12", "9999", 2027, 3, 15, true)] // the last possible month does not overflow
    public void Expiry_is_checked_against_today(string month, string year, int ty, int tm, int td, bool valid)
    {
        var card = Card(month: month, year: year);
        card.Clock = FixedClock.OnDay(ty, tm, td);
        Assert.Equal(valid, card.validateExpDate());
    }

    [Theory]
    [InlineData("0", "2030")]
    [InlineData("13", "2030")]
    [InlineData("-1", "2030")]
    [InlineData("+3", "2030")]
    [InlineData(" 3", "2030")]
    [InlineData("", "2030")]
    [InlineData(null, "2030")]
    [InlineData("3", "30")] // a two-digit year names the year 30 and has long run out
    [InlineData("3", "0")]
    [InlineData("3", "10000")]
    [InlineData("3", "99999999999")] // too long for a 32-bit number
    [InlineData("3", "")]
    [InlineData("3", null)]
    [InlineData("3", "2O30")]
    public void Malformed_or_out_of_range_dates_are_refused(string? month, string? year)
    {
        Assert.False(Card(month: month, year: year).validateExpDate());
    }

    [Fact]
    public void Expiry_uses_the_local_date_not_utc()
    {
        // 20:00 UTC on 31 March is already 1 April ten hours east.
        var east = TimeZoneInfo.CreateCustomTimeZone("east+10", TimeSpan.FromHours(10), "east+10", "east+10");
        var card = Card(month: "3", year: "2027");
        card.Clock = new FixedClock(new DateTimeOffset(2027, 3, 31, 20, 0, 0, TimeSpan.Zero), east);
        Assert.False(card.validateExpDate());

        card.Clock = new FixedClock(new DateTimeOffset(2027, 3, 31, 20, 0, 0, TimeSpan.Zero));
        Assert.True(card.validateExpDate());
    }

    [Fact]
    public void The_constructor_sets_its_six_fields_and_leaves_the_rest_absent()
    {
        var card = new CreateCardParams("4242424242424242", "12", "2030", "123", "Ann Lee", "12345");
        Assert.Equal<IEnumerable<string?>>(["4242424242424242", "12", "2030", "123", "Ann Lee", "12345"],
            [card.number, card.expirationMonth, card.expirationYear, card.cvc, card.name, card.addressZip]);
        Assert.All(new[] { card.addressLine1, card.addressLine2, card.addressCity, card.addressState,
            card.addressCountry, card.tokenId, card.customerId }, Assert.Null);
    }

    [Fact]
    public void Request_options_copy_each_field_to_its_own_option()
    {
        var card = new CreateCardParams("n", "m", "y", "c", "nm", "zip")
        {
            addressLine1 = "l1", addressLine2 = "l2", addressCity = "city", addressState = "st",
            addressCountry = "co", tokenId = "tok", customerId = "cus",
        };
        StripeTokenOptions o = card.RequestOptions();
        Assert.Equal<IEnumerable<string?>>(["n", "m", "y", "c", "nm", "l1", "l2", "zip", "city", "st", "co", "tok", "cus"],
            [o.CardNumber, o.CardExpirationMonth, o.CardExpirationYear, o.CardCvc, o.CardName, o.CardAddressLine1,
                o.CardAddressLine2, o.CardAddressZip, o.CardAddressCity, o.CardAddressState, o.CardAddressCountry,
                o.TokenId, o.CustomerId]);
    }
}
