using App.Tests.AppMenu;
using App.Tests.MenuStateMachine;
using MenuRig = App.Tests.MenuStateMachine.MenuRig;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.MenuStateMachine;
using Vizovudive.UI;

namespace App.Tests.SideMenu;

/// <summary>Records what the side menu and the hub post on one stage, as "name" or "name data".</summary>
public sealed class SideMenuPosts : NodeComponent
{
    public static readonly string[] Names =
    [
        "TransitionToRootState", "TransitionToPopupStateFromOverflow", "TriggerOverflowMenu", "UpdateNotifications",
        "UpdateOverFlowMenu", "DisableScrollingList", "EnableScrollingList", "DisableNotificationsOnSignOut", "EnableOverflowMenu",
    ];

    public readonly List<string> Lines = new();

    public IEnumerable<string> Of(string name) => Lines.Where(l => l == name || l.StartsWith(name + " ", StringComparison.Ordinal));

    private void Catch(Notification n)
    {
        if (n.sender == null || n.sender.Stage != Stage)
            return;
        Lines.Add(n.data is string s ? n.name + " " + s : n.name);
    }

    public void TransitionToRootState(Notification n) => Catch(n);
    public void TransitionToPopupStateFromOverflow(Notification n) => Catch(n);
    public void TriggerOverflowMenu(Notification n) => Catch(n);
    public void UpdateNotifications(Notification n) => Catch(n);
    public void UpdateOverFlowMenu(Notification n) => Catch(n);
    public void DisableScrollingList(Notification n) => Catch(n);
    public void EnableScrollingList(Notification n) => Catch(n);
    public void DisableNotificationsOnSignOut(Notification n) => Catch(n);
    public void EnableOverflowMenu(Notification n) => Catch(n);
}

/// <summary>
/// The menu scene with the app's own screens and side menu, signed in as the local player at a venue, the
/// profile checks and the sign-out answered by the local mobile server, web pages caught by a recording opener
/// and the mouse fed through the menu's touch input.
/// </summary>
internal sealed class SideMenuRig : IDisposable
{
    public const string WebSite = "https://www.zevra.test";

    public SideMenuRig(OperatorPeersFixture peers, string userName = "localplayer", MenuManager.LocationDetails? venue = null, bool withVenue = true)
    {
        Menu = new MenuRig(peers);
        Stage.CreateNode("CrossPlatformUtils").AddComponent<MenuCrossPlatformInput>();
        Host.Script();
        Stage.Presentation().UseLinks(Links);
        Stage.Presentation().Application.Version = "6.4.4321";
        Menu.Prefs.SetString(MenuManager.WebSiteSetting, WebSite);
        // The sign-in screen's set-up registers the hub for its replies; these screens stand in without it.
        NotificationCenter.DefaultCenter.AddObserver(Menu.Root, "PlayerSignoutResponse");
        Hub.m_sUsername = userName;
        // No ended tournaments asked for (their reply hides the busy indicators and may prompt) and the tavern's
        // tournaments seen: the venue screens' tournament replies stay out of the side menu's way.
        Hub.LastLoginDateInfo.start = DateTime.Now.AddDays(1);
        Menu.Prefs.SetString(Vizovudive.MenuStateMachine.States.StateLocationChannels.ViewedTournamentsSetting, "501,1001|502,1001|503,1001");
        if (withVenue)
            Hub.SelectedLocation = _venue = venue ?? new MenuManager.LocationDetails { m_sName = "The Quiz Tavern", m_sLocationID = "1001" };

        var postsNode = Stage.CreateNode("SideMenuPosts");
        Posts = postsNode.AddComponent<SideMenuPosts>();
        foreach (var name in SideMenuPosts.Names)
            NotificationCenter.DefaultCenter.AddObserver(postsNode, name);
    }

    private readonly MenuManager.LocationDetails? _venue;

    public MenuRig Menu { get; }
    public Vizovudive.Engine.Hosting.HeadlessHost Host => Menu.Host;
    public Stage Stage => Menu.Stage;
    public MenuManager Hub => Menu.Hub;
    public MenuTransitioner Transitioner => Menu.Transitioner;
    public RecordingLinks Links { get; } = new();
    public SideMenuPosts Posts { get; }

    /// <summary>The open side menu, or null.</summary>
    public SceneNode? SideMenu => Stage.Find(MenuTransitioner.OverflowMenuName);

    /// <summary>The side menu last opened by <see cref="OpenOn"/>, also once it is on its way out.</summary>
    public SceneNode? Opened { get; private set; }

    public OverflowMenuManger Manager => Opened!.GetComponent<OverflowMenuManger>()!;

    public SceneNode RootBadge => Menu.Root.FindChild("TournamentNotificationCircle")!;

    /// <summary>
    /// Shows <paramref name="screen"/>, opens the side menu from its side-menu button (tapped, or pressed as the button
    /// posts it: the touch input serves one stage at a time) and lets it slide in.
    /// </summary>
    public void OpenOn(string screen, bool byMouse = true)
    {
        GoTo(screen);
        if (byMouse)
            Assert.True(Host.TapNode(Menu.Screen.FindChild(MenuBaseState.OverflowButtonPath)!), "no camera draws the side-menu button");
        else
            Menu.Press(MenuBaseState.OverflowButtonPath);
        Menu.Settle();
        Opened = SideMenu;
        var button = Menu.Screen.FindChild(MenuBaseState.OverflowButtonPath)?.GetComponent<Vizovudive.UI.ButtonScript3D>();
        Assert.True(Opened != null, $"the side menu did not open on {Transitioner.CurrentStateName} (button {button?.Node.ActiveInHierarchy}/{button?.IsActiveAndEnabled}/{button?.Node.FindChild("Disabled")?.ActiveSelf}, popup flag {(Menu.Screen.GetComponent<Vizovudive.MenuStateMachine.States.StateLocationChannels>()?.m_bPopUpDisplayed)}, typing {Menu.Root.GetComponent<KeyboardManager>()?.IsTyping}, posts {string.Join(",", Posts.Lines)}); in front: " + string.Join(" | ",
            Stage.Find("HUDCamera/CurrentPopup")?.GetComponentsInChildren<Vizovudive.Engine.Rendering.TextMesh>().Select(t => t.Text) ?? ["no popup"]));
        Posts.Lines.Clear();
        Links.Opened.Clear();
    }

    /// <summary>
    /// Shows <paramref name="screen"/> with the rig's venue still chosen: the venue search forgets it as it loads, as
    /// when the guest chose it and came back.
    /// </summary>
    public void GoTo(string screen)
    {
        // Chosen before the move too: the venue's own screens ask for it as they load.
        if (_venue != null)
            Hub.SelectedLocation = _venue;
        Menu.GoTo(screen);
        if (_venue != null)
            Hub.SelectedLocation = _venue;
    }

    /// <summary>A tap on the side menu's entry (or any of its buttons) with the mouse.</summary>
    public void Tap(string entry)
    {
        var path = entry == "ButtonLocationPage" ? OverflowMenuManger.VenueButtonPath : entry;
        Assert.True(Host.TapNode(SideMenu!.FindChild(path)!), "no camera draws the side menu's " + entry);
    }

    /// <summary>A press as the entry's button posts it, without the mouse.</summary>
    public void Press(string entry)
    {
        var path = entry == "ButtonLocationPage" ? OverflowMenuManger.VenueButtonPath : entry;
        NotificationCenter.DefaultCenter.PostNotification(Opened!.FindChild(path)!, "OverflowButtonPressed");
    }

    public void Dispose() => Menu.Dispose();
}
