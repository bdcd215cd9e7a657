using System.Globalization;
using System.Text.RegularExpressions;

namespace Vizovudive.UI;

public static class RegexUtilities
{
    /// <summary>
    /// Local part (quoted, or letters, digits and the permitted marks without two dots in a row), "@", and a domain
    /// (an address in brackets, or labels with a last label of 2 to 24 characters).
    /// </summary>
    public const string EmailPattern =
        @"^(?("")("".+?(?<!\\)""@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$";

    /// <summary>A match that takes longer than this reads as an invalid address.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(250);

    // The pattern is written in lower case; guests type capitals ("Bob@Example.com") and those are valid addresses.
    private static readonly Regex Email = new(EmailPattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeout);

    public static bool IsValidEmail(string? strIn)
    {
        if (string.IsNullOrEmpty(strIn))
            return false;
        try
        {
            return Email.IsMatch(strIn);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>First group followed by the second group in its ASCII (IDNA) form; the second unchanged when it is no valid name.</summary>
    public static string DomainMapper(Match match)
    {
        var domainName = match.Groups[2].Value;
        try
        {
            domainName = new IdnMapping().GetAscii(domainName);
        }
        catch (ArgumentException)
        {
            // keep the text as typed
        }
        return match.Groups[1].Value + domainName;
    }
}
