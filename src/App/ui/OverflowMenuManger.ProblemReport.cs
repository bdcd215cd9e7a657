using System.Globalization;
using System.Text;
using Vizovudive.AppMenu;

namespace Vizovudive.UI;

public sealed partial class OverflowMenuManger
{
    /// <summary>The web site's contact form, filled in with who, where and which build.</summary>
    internal static class ProblemReport
    {
        public const string ContactPath = "/help/contact";

        /// <summary>
        /// The contact form's address. Every value is percent-encoded as UTF-8, so a name with "&amp;", "#" or "="
        /// cannot break the query; the venue's name loses its blanks first, and "null" stands for no venue.
        /// </summary>
        public static string Address(string webSite, string userName, string platform, MenuManager.LocationDetails? venue,
            string version, DateTime utcNow, DateTime localNow, CultureInfo? culture = null)
        {
            culture ??= CultureInfo.CurrentCulture;
            var stamp = utcNow.ToString("d", culture) + "_" + localNow.ToString("HH:mm", culture);
            var address = new StringBuilder(webSite).Append(ContactPath)
                .Append("?un=").Append(Encode(userName))
                .Append("&pl=").Append(Encode(platform))
                .Append("&ln=").Append(venue == null ? "null" : Encode(venue.m_sName.Replace(" ", string.Empty, StringComparison.Ordinal)))
                .Append("&li=").Append(venue == null ? "null" : Encode(venue.m_sLocationID))
                .Append("&vi=").Append(Encode(version))
                .Append("&ts=").Append(Encode(stamp));
            return address.ToString();
        }

        // Unreserved characters stay; everything else, blanks included, becomes %XX of its UTF-8 bytes.
        private static string Encode(string? value) => Uri.EscapeDataString(value ?? string.Empty);
    }
}
