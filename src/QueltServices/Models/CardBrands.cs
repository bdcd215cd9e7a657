/*
 * Guesses a card's brand by comparing the start of its number with a fixed table, without checking
 * length, digits or checksum.
 */
namespace QueltServices.Models;

/// <summary>Card brand by number prefix; the first matching row decides.</summary>
internal static class CardBrands
{
    public const string AmericanExpress = "American Express";
    public const string Unknown = "Unknown";

    /// <summary>
    /// No prefix here starts another; a longer one added later, such as "45", must stand above "4"
    /// to be reached.
    /// </summary>
    private static readonly (string[] Prefixes, string Brand)[] s_table =
    [
        (["34", "37"], AmericanExpress),
        (["60", "62", "64", "65"], "Discover"),
        (["35"], "JCB"),
        (["30", "36", "38", "39"], "Diners Club"),
        (["4"], "Visa"),
        (["5"], "MasterCard"),
    ];

    public static string FromNumber(string? number)
    {
        if (number == null) return Unknown;
        foreach (var (prefixes, brand) in s_table)
        {
            foreach (string prefix in prefixes)
            {
                if (number.StartsWith(prefix, StringComparison.Ordinal)) return brand;
            }
        }
        return Unknown;
    }
}
