using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using log4net;

namespace Vizovudive.AppMenu;

/// <summary>
/// Builds the app token that tells the mobile server a request comes from this application:
/// Base64 of SHA-256(static salt, fixed text, time text) followed by the time text, so the server
/// reads the time back from the last 23 bytes and recomputes the digest.
/// </summary>
public static class MobileServerAuthenticationProviderImpl
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(MobileServerAuthenticationProviderImpl));

    /// <summary>The UTC time layout carried in the token (23 characters).</summary>
    public const string TimeTextFormat = "yyyy-MM-dd HH:mm:ss.fff";

    /// <summary>A new app token for this moment; the empty text when it cannot be built.</summary>
    public static string generateAuthenticationstring() =>
        generateAuthenticationstring(TimeProvider.System, null);

    /// <summary>A new app token from the given clock and settings (the run's settings when null).</summary>
    public static string generateAuthenticationstring(TimeProvider clock, AppTokenSettings? settings)
    {
        try
        {
            settings ??= AppTokenSettings.Current;
            var time = TimeText(clock.GetUtcNow().UtcDateTime);
            return getSaltyHash(settings, Encoding.UTF8.GetString(settings.FixedTextBytes()), GetBytes(time));
        }
        catch (Exception e)
        {
            // The server's refusal of an empty token arrives through the request's normal reply.
            Log.Error("generateAuthenticationstring failed", e);
            return "";
        }
    }

    /// <summary>Base64 of SHA-256(static salt, plain text, dynamic salt) followed by the dynamic salt.</summary>
    public static string getSaltyHash(string plainText, byte[] dynamicSalt) =>
        getSaltyHash(AppTokenSettings.Current, plainText, dynamicSalt);

    public static string getSaltyHash(AppTokenSettings settings, string plainText, byte[] dynamicSalt)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(settings);
            ArgumentNullException.ThrowIfNull(plainText);
            ArgumentNullException.ThrowIfNull(dynamicSalt);
            var salt = settings.StaticSaltBytes();
            var plain = GetBytes(plainText);
            var input = new byte[salt.Length + plain.Length + dynamicSalt.Length];
            salt.CopyTo(input, 0);
            plain.CopyTo(input, salt.Length);
            dynamicSalt.CopyTo(input, salt.Length + plain.Length);
            var digest = SHA256.HashData(input);
            var token = new byte[digest.Length + dynamicSalt.Length];
            digest.CopyTo(token, 0);
            dynamicSalt.CopyTo(token, digest.Length);
            return Convert.ToBase64String(token);
        }
        catch (Exception e)
        {
            Log.Error("getSaltyHash failed", e);
            throw;
        }
    }

    /// <summary>The static salt's bytes of this run's settings.</summary>
    public static byte[] getStaticSalt() => AppTokenSettings.Current.StaticSaltBytes();

    public static byte[] GetBytes(string str) => Encoding.UTF8.GetBytes(str);

    /// <summary>The token's time text for a UTC instant.</summary>
    public static string TimeText(DateTime utc) =>
        (utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc).ToString(TimeTextFormat, CultureInfo.InvariantCulture);
}
