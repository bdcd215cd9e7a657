using System.Text;

namespace Vizovudive.AppMenu;

/// <summary>
/// The two deployment secrets of the app token: the static salt and the fixed text, which must equal
/// the mobile server's. Production values come from the environment; the defaults are those of the
/// local development peers. Neither value is ever logged or kept in the stored settings.
/// </summary>
public sealed class AppTokenSettings
{
    public const string SaltVariable = "VIZOVUDIVE_APP_TOKEN_SALT";
    public const string FixedTextVariable = "VIZOVUDIVE_APP_TOKEN_TEXT";
    public const int SaltLength = 30;
    public const int FixedTextLength = 26;

    // The local development peers' values; the only place they are written down in the app.
    public const string DevelopmentSalt = "LocalVenue-dev-salt-0123456789";
    public const string DevelopmentFixedText = "VizovudiveLocalVenueMobile";

    private static readonly Lazy<AppTokenSettings> FromEnvironment =
        new(() => FromValues(Environment.GetEnvironmentVariable(SaltVariable),
            Environment.GetEnvironmentVariable(FixedTextVariable)));

    private readonly byte[] _salt;
    private readonly byte[] _fixedText;

    public AppTokenSettings(string staticSalt, string fixedText)
    {
        _salt = Check(staticSalt, SaltLength, "static salt", SaltVariable);
        _fixedText = Check(fixedText, FixedTextLength, "fixed text", FixedTextVariable);
    }

    /// <summary>The settings of this run: the environment's values, else the development defaults.</summary>
    public static AppTokenSettings Current => FromEnvironment.Value;

    public static AppTokenSettings Development { get; } = new(DevelopmentSalt, DevelopmentFixedText);

    /// <summary>Settings from given values, each falling back to its development default when unset.</summary>
    public static AppTokenSettings FromValues(string? staticSalt, string? fixedText) =>
        new(string.IsNullOrEmpty(staticSalt) ? DevelopmentSalt : staticSalt,
            string.IsNullOrEmpty(fixedText) ? DevelopmentFixedText : fixedText);

    public byte[] StaticSaltBytes() => (byte[])_salt.Clone();

    public byte[] FixedTextBytes() => (byte[])_fixedText.Clone();

    // Keeps the values out of any log line that prints the object.
    public override string ToString() => nameof(AppTokenSettings) + " (values hidden)";

    private static byte[] Check(string value, int length, string what, string variable)
    {
        ArgumentNullException.ThrowIfNull(value);
        // The message names the setting, never its value.
        if (value.Length != length || value.Any(c => c > 0x7E || c < 0x20))
            throw new ArgumentException(
                $"The app token's {what} must be {length} printable ASCII characters (setting {variable})");
        return Encoding.UTF8.GetBytes(value);
    }
}
