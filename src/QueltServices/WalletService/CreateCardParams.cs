using System.Globalization;
using QueltServices.Models;

namespace QueltServices.WalletService;

/// <summary>
/// A card to create, as typed by the player, with the local checks that run before anything is
/// sent. Its log text leaves out the number, the security code, the token and the customer id.
/// </summary>
public class CreateCardParams
{
    public string? number { get; set; }
    public string? expirationMonth { get; set; }
    public string? expirationYear { get; set; }
    public string? cvc { get; set; }
    public string? name { get; set; }
    public string? addressLine1 { get; set; }
    public string? addressLine2 { get; set; }
    public string? addressZip { get; set; }
    public string? addressCity { get; set; }
    public string? addressState { get; set; }
    public string? addressCountry { get; set; }
    public string? tokenId { get; set; }
    public string? customerId { get; set; }

    /// <summary>Source of today's date for the expiry check; tests set a fixed one.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    public CreateCardParams(string? aNumber, string? aExpirationMonth, string? aExpirationYear, string? aCvc,
        string? aName, string? aAddressZip)
    {
        number = aNumber;
        expirationMonth = aExpirationMonth;
        expirationYear = aExpirationYear;
        cvc = aCvc;
        name = aName;
        addressZip = aAddressZip;
    }

    /// <summary>Digits only, 10 to 19 of them, passing the Luhn test.</summary>
    public bool validateNumber() =>
        number != null
        && isNumericOnlyString(number)
        && number.Length >= 10 && number.Length <= 19
        && isLuhnValidString(number);

    /// <summary>Digits only: 4 of them for an American Express number, 3 for any other brand.</summary>
    public bool validateCvc()
    {
        if (cvc == null || number == null) return false;
        if (!isNumericOnlyString(cvc) || !isNumericOnlyString(number)) return false;
        int expected = cardBrandFromNumber(number) == CardBrands.AmericanExpress ? 4 : 3;
        return cvc.Length == expected;
    }

    /// <summary>A month 1 to 12 and a full year 1 to 9999 that have not run out yet.</summary>
    public bool validateExpDate()
    {
        if (expirationMonth == null || expirationYear == null) return false;
        if (!isNumericOnlyString(expirationMonth) || !isNumericOnlyString(expirationYear)) return false;
        if (!int.TryParse(expirationMonth, NumberStyles.None, CultureInfo.InvariantCulture, out int month)) return false;
        if (!int.TryParse(expirationYear, NumberStyles.None, CultureInfo.InvariantCulture, out int year)) return false;
        if (month < 1 || month > 12 || year < 1 || year > 9999) return false;
        return !isExpiredMonthAndYear(month, year, Clock.GetLocalNow().DateTime);
    }

    public StripeTokenOptions RequestOptions() => new()
    {
        CardNumber = number,
        CardExpirationMonth = expirationMonth,
        CardExpirationYear = expirationYear,
        CardCvc = cvc,
        CardName = name,
        CardAddressLine1 = addressLine1,
        CardAddressLine2 = addressLine2,
        CardAddressZip = addressZip,
        CardAddressCity = addressCity,
        CardAddressState = addressState,
        CardAddressCountry = addressCountry,
        TokenId = tokenId,
        CustomerId = customerId,
    };

    public string LogString() =>
        "CreateCardParams: ["
        + $"expirationMonth: {LogText.Of(expirationMonth)}, expirationYear: {LogText.Of(expirationYear)}, "
        + $"name: {LogText.Of(name)}, addressLine1: {LogText.Of(addressLine1)}, addressLine2: {LogText.Of(addressLine2)}, "
        + $"addressZip: {LogText.Of(addressZip)}, addressCity: {LogText.Of(addressCity)}, "
        + $"addressState: {LogText.Of(addressState)}, addressCountry: {LogText.Of(addressCountry)}]";

    // Only the ASCII digits count: other scripts' digits are no card number.
    private static bool isNumericOnlyString(string text)
    {
        foreach (char c in text)
        {
            if (c < '0' || c > '9') return false;
        }
        return true;
    }

    private static bool isLuhnValidString(string text)
    {
        int sum = 0;
        bool doubled = false;
        for (int i = text.Length - 1; i >= 0; i--)
        {
            int digit = text[i] - '0';
            if (doubled)
            {
                digit *= 2;
                if (digit > 9) digit -= 9;
            }
            sum += digit;
            doubled = !doubled;
        }
        return sum % 10 == 0;
    }

    private static string cardBrandFromNumber(string text) => CardBrands.FromNumber(text);

    /// <summary>
    /// Expired once the first day of the month after the expiry month has come: a card that runs
    /// out in March is good through 31 March.
    /// </summary>
    private static bool isExpiredMonthAndYear(int month, int year, DateTime today)
    {
        // Months counted from January of year 0; the month after the expiry month, December
        // rolling over into the next year, against the month that today falls in.
        long monthAfter = (long)year * 12 + month;
        long thisMonth = (long)today.Year * 12 + today.Month - 1;
        return monthAfter <= thisMonth;
    }
}
