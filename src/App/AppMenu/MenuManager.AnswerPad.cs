namespace Vizovudive.AppMenu;

// The session hub's web-site address, which the answer pad's "visit us" button opens. Until the session hub
// defines it, it is read from the stored setting of the same name.
public sealed partial class MenuManager
{
    public const string DefaultZevraTonightPath = "https://www.zevratonight.com";

    /// <summary>The product web site's base address, without a trailing "/".</summary>
    public string ZevraTonightPath
    {
        get
        {
            var stored = Stage.Services.Get<Vizovudive.Engine.Settings.PrefStore>()?.GetString("ZevraTonightPath", string.Empty);
            return string.IsNullOrEmpty(stored) ? DefaultZevraTonightPath : stored.TrimEnd('/');
        }
    }
}
