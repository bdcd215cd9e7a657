using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>
/// The side menu that slides in over the current screen: who is signed in, the chosen venue and the version, the
/// way to the main screens, the legal, help and problem-report pages, and sign-out. The screen state machine makes
/// and removes it; everything about the session is read from the hub on "MenuStateHolder".
/// </summary>
public sealed partial class OverflowMenuManger : NodeComponent
{
    public const string MenuRootName = "MenuStateHolder";
    public const string VenueButtonPath = "GroupTop/ButtonLocationPage";
    public const string NameTextPath = "BaseLayers/TextName";
    public const string VersionTextPath = "TextVersion";
    public const string BadgeName = "TournamentNotificationCircle";

    public const string TermsPath = "/legal/terms-of-service";
    public const string PrivacyPath = "/legal/privacy-policy";
    public const string HelpPath = "/help";

    public MenuManager? m_MenuManager;

    /// <summary>Entry presses are ignored: one press starts one action.</summary>
    public bool b_IgnoreInput;

    private bool _closing;
    private bool _cleanedUp;
    private bool _listsEnabled;

    private static readonly Dictionary<string, string> Pages = new(StringComparer.Ordinal)
    {
        ["ButtonTermsofService"] = TermsPath, ["ButtonPrivacyPolicy"] = PrivacyPath, ["ButtonHelpCenter"] = HelpPath,
    };

    /// <summary>The layer the side menu is drawn on, by the menu scene's "OverflowCamera" alone.</summary>
    public const int DrawLayer = 13;

    private static readonly string[] Observed = ["OverflowExitButtonPressed", "OverflowButtonPressed"];

    private static NotificationCenter Bus => NotificationCenter.DefaultCenter;

    private SceneNode? MenuRoot => m_MenuManager is { IsAlive: true } hub ? hub.Node : Stage.Find(MenuRootName);

    private SceneNode? RootBadge => MenuRoot?.FindChild(BadgeName);

    private SceneNode? OwnBadge => Node.FindChild(BadgeName);

    // ---- start ------------------------------------------------------------------------------------------------------

    protected override void OnActivated() => FindHub();

    protected override void OnFirstTick()
    {
        foreach (var name in Observed)
            Bus.AddObserver(Node, name);
        var hub = FindHub();

        var venueButton = Node.FindChild(VenueButtonPath)?.GetComponent<ButtonScript3D>();
        if (hub?.SelectedLocation is { } venue)
            venueButton?.SetText(venue.m_sName, setAll: true);
        else
            venueButton?.Disable();

        SetText(NameTextPath, hub?.m_sUsername ?? string.Empty);

        Post("DisableScrollingList");
        Post("UpdateOverFlowMenu");
        RootBadge?.SetActive(false);

        if (Node.FindChild(VersionTextPath) != null)
            SetText(VersionTextPath, "(version " + AppVersion + ")");
    }

    private MenuManager? FindHub()
    {
        if (m_MenuManager is not { IsAlive: true })
            m_MenuManager = Stage.Find(MenuRootName)?.GetComponent<MenuManager>();
        return m_MenuManager;
    }

    // One badge at a time: while the side menu shows its own, the menu root's stays hidden.
    protected override void OnTick()
    {
        if (OwnBadge is { ActiveSelf: true } && RootBadge is { ActiveSelf: true } root)
            root.SetActive(false);
    }

    // ---- presses ----------------------------------------------------------------------------------------------------

    public void OverflowExitButtonPressed(Notification n)
    {
        // Another side menu's button, or a second tap while this one already slides out.
        if (!IsOwn(n) || _closing)
            return;
        _closing = true;
        b_IgnoreInput = true;
        Post("TriggerOverflowMenu");
        EnableScrollingLists();
        Post("UpdateNotifications");
        OwnBadge?.SetActive(false);
    }

    public void OverflowButtonPressed(Notification Note)
    {
        if (!IsOwn(Note) || b_IgnoreInput)
            return;
        b_IgnoreInput = true;
        var entry = Note.sender!.Name;
        EngineLog.Info("Side menu button pressed: " + entry);
        Post("UpdateNotifications");

        switch (entry)
        {
            case "ButtonLocationPage":
                Post("TransitionToRootState", "StateLocationChannels");
                break;
            case "ButtonLocationSearch":
                Post("TransitionToRootState", "StateLocationSearch");
                break;
            case "ButtonMyAccount":
                Post("TransitionToPopupStateFromOverflow", "StateMyAccount");
                break;
            case "ButtonMyTournaments":
                Post("TransitionToPopupStateFromOverflow", "StateMyTournaments");
                break;
            case "ButtonTermsofService" or "ButtonPrivacyPolicy" or "ButtonHelpCenter":
                // The menu stays open behind the browser.
                b_IgnoreInput = false;
                OpenPage(WebSite + Pages[entry]);
                break;
            case "ButtonReportaProblem":
                b_IgnoreInput = false;
                var address = ProblemReport.Address(WebSite, m_MenuManager?.m_sUsername ?? string.Empty, Platform,
                    m_MenuManager?.SelectedLocation, AppVersion, DateTime.UtcNow, DateTime.Now);
                EngineLog.Info("Reporting problem to: " + address);
                OpenPage(address);
                break;
            case "ButtonSignOut":
                PlayerSignOut();
                break;
        }
    }

    /// <summary>
    /// Signs the guest out through the hub, so the reset and the move to the sign-in screen follow the reply even
    /// when this menu is gone by then. Entries stay blocked.
    /// </summary>
    public void PlayerSignOut()
    {
        Post("DisableNotificationsOnSignOut");
        var hub = FindHub();
        if (hub == null)
        {
            EngineLog.Error("PlayerSignOut: no session hub on " + MenuRootName);
            return;
        }
        hub.PlayerSignOut();
    }

    // ---- closing ----------------------------------------------------------------------------------------------------

    /// <summary>The screens' side-menu button works again and the side menu goes at the end of the frame.</summary>
    public void CleanupMenu()
    {
        if (_cleanedUp)
            return;
        _cleanedUp = true;
        Post("EnableOverflowMenu");
        Node.Remove();
    }

    /// <summary>For the end of the closing slide: the screens' side-menu button works again.</summary>
    public void EnableOverflowMenu() => Post("EnableOverflowMenu");

    protected override void OnRemoved()
    {
        foreach (var name in Observed)
            Bus.RemoveObserver(Node, name);
        // Closed by the back key or a same-screen entry, the lists have not been told yet.
        EnableScrollingLists();
        Post("UpdateNotifications");
    }

    private void EnableScrollingLists()
    {
        if (_listsEnabled)
            return;
        _listsEnabled = true;
        Post("EnableScrollingList");
    }

    // ---- helpers ----------------------------------------------------------------------------------------------------

    // The bus is process-wide; only this menu's own buttons count.
    private bool IsOwn(Notification? n)
    {
        for (var node = n?.sender; node != null; node = node.Parent)
        {
            if (node == Node)
                return true;
        }
        return false;
    }

    private void Post(string name, object? data = null) => Bus.PostNotification(Node, name, data);

    private void SetText(string path, string text)
    {
        if (Node.FindChild(path)?.GetComponent<TextMesh>() is { } mesh)
            mesh.Text = text;
    }

    private string WebSite => FindHub()?.ZevraTonightPath ?? string.Empty;

    private string AppVersion => Stage.Presentation().Application.Version ?? string.Empty;

    private string Platform => Stage.Presentation().Application.Platform ?? string.Empty;

    /// <summary>Opens a web page in the browser; anything but an absolute http or https address is refused.</summary>
    private void OpenPage(string address)
    {
        if (!DesktopLinkOpener.IsWebAddress(address))
        {
            EngineLog.Warning("The side menu refused to open an address that is not an http or https page.");
            return;
        }
        Stage.Presentation().Links.Open(address);
    }
}
