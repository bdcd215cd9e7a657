/*
 * Builds English ordinals from whole numbers, using invariant-culture digits.
 */
using System.Globalization;

namespace Vizovudive.UI;

public static class MathHelpers
{
    /// <summary>"1st", "12th", "22nd"; values below 1 get no suffix ("0", "-3").</summary>
    public static string toOrdinal(int value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        if (value < 1)
            return text;
        // Tested before the last digit, because 112 ends in 2 but needs "112th"; 122 leaves 22 and
        // goes on to "122nd".
        var lastTwo = value % 100;
        if (lastTwo is >= 11 and <= 13)
            return text + "th";
        return (value % 10) switch
        {
            1 => text + "st",
            2 => text + "nd",
            3 => text + "rd",
            _ => text + "th",
        };
    }
}
