using QueltServices.Models;
using Vizovudive.Engine.Settings;

namespace Vizovudive.AppMenu;

// Server addresses: the production ones are built in, and a stored setting of the same name replaces each, so
// local play and tests point the app elsewhere without touching code.
public sealed partial class MenuManager
{
    public const string MobileServerBaseAddressSetting = "MobileServerBaseAddress";
    public const string PelluxTVServerSetting = "PelluxTVServer";
    public const string ContentServerSetting = "ContentServer";
    public const string CardTokenServerSetting = "CardTokenServer";
    public const string WebSiteSetting = "ZevraTonightPath";

    public const string DefaultMobileServer = "https://mobile.zevra.invalid/mobileserver/mobile/";
    /// <summary>One router on port 1235, not secure; the flag is part of the entry, else the list reads empty.</summary>
    public const string DefaultPelluxTVServer = "tv.zevra.invalid:1235/false";
    public const string DefaultContentServer = "https://content.zevra.invalid/";
    public const string DefaultWebSite = "https://www.zevra.invalid";

    private PrefStore? Prefs => Node?.Stage.Services.Get<PrefStore>();

    private string StoredAddress(string key, string fallback)
    {
        var prefs = Prefs;
        if (prefs == null || !prefs.HasKey(key))
            return fallback;
        var value = prefs.GetString(key).Trim();
        return value.Length > 0 ? value : fallback;
    }

    /// <summary>The mobile server's production base address; the sign-in screen and the session reset return to it.</summary>
    public string ProductionMobileServer => StoredAddress(MobileServerBaseAddressSetting, DefaultMobileServer);

    /// <summary>The product web site's base address, without a trailing "/".</summary>
    public string ZevraTonightPath => StoredAddress(WebSiteSetting, DefaultWebSite).TrimEnd('/');

    /// <summary>True when the mobile server in use is a QA one.</summary>
    public bool IsQA => m_sMobileServer.ToLowerInvariant().Contains("qa", StringComparison.Ordinal);

    /// <summary>The router list and content server kept from the last game, and the card-token service.</summary>
    private void ReadStoredServers()
    {
        PelluxTVServer = StoredAddress(PelluxTVServerSetting, DefaultPelluxTVServer);
        ContentServer = StoredAddress(ContentServerSetting, DefaultContentServer);
        var cardTokens = StoredAddress(CardTokenServerSetting, "");
        if (cardTokens.Length > 0)
            WalletSettings.CardTokenApiBase = cardTokens;
        if (string.IsNullOrWhiteSpace(m_sMobileServer))
            m_sMobileServer = ProductionMobileServer;
    }
}
