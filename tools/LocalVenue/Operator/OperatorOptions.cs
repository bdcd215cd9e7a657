namespace LocalVenue.Operator;

/// <summary>Settings of the operator peers. Secrets come from the environment, with development defaults.</summary>
public sealed class OperatorOptions
{
    /// <summary>Environment variable holding the 30-character static salt of the app token.</summary>
    public const string SaltVariable = "VIZOVUDIVE_APP_TOKEN_SALT";

    /// <summary>Environment variable holding the 26-character fixed text of the app token.</summary>
    public const string TextVariable = "VIZOVUDIVE_APP_TOKEN_TEXT";

    /// <summary>Development default of the static salt (30 ASCII characters); real deployments set the variable.</summary>
    public const string DevelopmentSalt = "LocalVenue-dev-salt-0123456789";

    /// <summary>Development default of the fixed text (26 ASCII characters).</summary>
    public const string DevelopmentText = "VizovudiveLocalVenueMobile";

    public string AppTokenSalt { get; set; } = DevelopmentSalt;
    public string AppTokenText { get; set; } = DevelopmentText;

    /// <summary>How old the time inside an app token may be.</summary>
    public TimeSpan AppTokenMaxAge { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How far ahead of this clock the time inside an app token may be (clock skew).</summary>
    public TimeSpan AppTokenMaxAhead { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The peers' clock; tests replace it.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>App versions below this are told to update ("action" 2).</summary>
    public string MinimumAppVersion { get; set; } = "0.0.0";

    /// <summary>App versions below this are offered an update ("action" 1); null offers none.</summary>
    public string? LatestAppVersion { get; set; }

    /// <summary>The geocoding key written into the app's settings when no <see cref="GeocodingKey"/> is set.</summary>
    public const string DevelopmentGeocodingKey = "LocalVenue-dev-geocoding-key";

    /// <summary>Geocoding key the stand-in accepts; null accepts any non-empty key.</summary>
    public string? GeocodingKey { get; set; }

    /// <summary>Options with the two token texts taken from the environment where set.</summary>
    public static OperatorOptions FromEnvironment()
    {
        var o = new OperatorOptions();
        var salt = Environment.GetEnvironmentVariable(SaltVariable);
        var text = Environment.GetEnvironmentVariable(TextVariable);
        if (!string.IsNullOrEmpty(salt)) o.AppTokenSalt = salt;
        if (!string.IsNullOrEmpty(text)) o.AppTokenText = text;
        return o;
    }

    /// <summary>Warnings about token texts whose form differs from what the app expects (never the texts themselves).</summary>
    public IEnumerable<string> Warnings()
    {
        if (AppTokenSalt.Length != 30 || !AppTokenSalt.All(char.IsAscii))
            yield return $"{SaltVariable} should be 30 ASCII characters (it has {AppTokenSalt.Length})";
        if (AppTokenText.Length != 26 || !AppTokenText.All(char.IsAscii))
            yield return $"{TextVariable} should be 26 ASCII characters (it has {AppTokenText.Length})";
    }
}
