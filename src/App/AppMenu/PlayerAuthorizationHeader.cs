using System.Globalization;
using System.Text;

namespace Vizovudive.AppMenu;

/// <summary>
/// The player's Basic authorization header: "Basic " and the Base64 of "mobilePlayer_{id}:{token}".
/// The session hub builds it for the signed-in player; neither the raw text nor the header may be logged.
/// </summary>
public static class PlayerAuthorizationHeader
{
    public static string Build(int profileId, string? sessionToken)
    {
        var raw = string.Format(CultureInfo.InvariantCulture, "mobilePlayer_{0}:{1}", profileId, sessionToken ?? "");
        return "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(raw));
    }
}
