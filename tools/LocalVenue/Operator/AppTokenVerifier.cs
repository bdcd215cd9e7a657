using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace LocalVenue.Operator;

public enum AppTokenCheck
{
    Valid,
    /// <summary>Missing, not Base64, or not 32 digest bytes followed by a 23-character time text.</summary>
    Malformed,
    /// <summary>The time text is too old or too far ahead of the server's clock.</summary>
    Stale,
    /// <summary>The digest does not match the one recomputed from the time text.</summary>
    BadDigest,
}

/// <summary>
/// Checks the app token: Base64 of SHA-256(salt + text + time) followed by the time text
/// ("yyyy-MM-dd HH:mm:ss.fff", UTC). The time is read back from the token and the digest recomputed.
/// </summary>
public sealed class AppTokenVerifier
{
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
    private const int DigestLength = 32;
    private const int TimeLength = 23;
    private readonly OperatorOptions _options;

    public AppTokenVerifier(OperatorOptions options) => _options = options;

    public AppTokenCheck Check(string? token)
    {
        if (string.IsNullOrEmpty(token)) return AppTokenCheck.Malformed;
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(token);
        }
        catch (FormatException)
        {
            return AppTokenCheck.Malformed;
        }
        if (raw.Length != DigestLength + TimeLength) return AppTokenCheck.Malformed;
        var timeBytes = raw.AsSpan(DigestLength);
        string timeText;
        try
        {
            timeText = new UTF8Encoding(false, true).GetString(timeBytes);
        }
        catch (DecoderFallbackException)
        {
            return AppTokenCheck.Malformed;
        }
        if (!DateTime.TryParseExact(timeText, TimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time))
            return AppTokenCheck.Malformed;

        var expected = SHA256.HashData(Concat(Encoding.UTF8.GetBytes(_options.AppTokenSalt), Encoding.UTF8.GetBytes(_options.AppTokenText), timeBytes));
        if (!CryptographicOperations.FixedTimeEquals(expected, raw.AsSpan(0, DigestLength))) return AppTokenCheck.BadDigest;

        var now = _options.Clock().UtcDateTime;
        var age = now - DateTime.SpecifyKind(time, DateTimeKind.Utc);
        if (age > _options.AppTokenMaxAge || -age > _options.AppTokenMaxAhead) return AppTokenCheck.Stale;
        return AppTokenCheck.Valid;
    }

    private static byte[] Concat(byte[] a, byte[] b, ReadOnlySpan<byte> c)
    {
        var all = new byte[a.Length + b.Length + c.Length];
        a.CopyTo(all, 0);
        b.CopyTo(all, a.Length);
        c.CopyTo(all.AsSpan(a.Length + b.Length));
        return all;
    }
}
