namespace QueltServices.Models;

/// <summary>
/// Connection settings of the signed-in player, one object for the process. Every wallet
/// operation reads them when it starts, so a new wallet entry object changes them for all.
/// </summary>
public sealed class ServerConfig
{
    /// <summary>
    /// Default mobile-server base address. The host is a placeholder that never resolves, so a
    /// wallet nobody configured cannot send a session token anywhere; the application always
    /// passes its own base address.
    /// </summary>
    public const string API_URL_BASE = "https://mobile.quelt.invalid/mobileserver/mobile/";

    private static ServerConfig? s_instance;

    private int? PlayerId;
    private string? Authentication;
    private string BaseURL = API_URL_BASE;
    private bool Testing;

    // Tests build their own instances; the application uses Instance only.
    internal ServerConfig()
    {
    }

    public static ServerConfig Instance => s_instance ??= new ServerConfig();

    public void SetAuthentication(int playerId, string? authentication)
    {
        PlayerId = playerId;
        Authentication = authentication;
    }

    public void ClearAuthentication()
    {
        PlayerId = null;
        Authentication = null;
    }

    /// <summary>True when a token (the empty one included) and a player id are both set.</summary>
    public bool HasAuthenticationCredentials() => Authentication != null && PlayerId.HasValue;

    public string? GetAuthentication() => Authentication;

    public int? GetPlayerId() => PlayerId;

    public string GetBaseUrl() => BaseURL;

    public bool IsTesting() => Testing;

    /// <summary>Stores the address unchanged; an absent one puts the default back.</summary>
    public void SetBaseURL(string? url) => BaseURL = url ?? API_URL_BASE;

    public void SetTesting(bool testing) => Testing = testing;
}
