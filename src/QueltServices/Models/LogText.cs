using System.Globalization;

namespace QueltServices.Models;

/// <summary>The text of a value in a log line: numbers in invariant form, absent as empty.</summary>
internal static class LogText
{
    public static string Of(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
