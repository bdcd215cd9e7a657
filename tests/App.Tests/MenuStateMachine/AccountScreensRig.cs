using App.Tests.AppMenu;
using App.Tests.Support;
using LocalVenue.Http;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Settings;
using Vizovudive.MenuStateMachine;
using Vizovudive.UI;

namespace App.Tests.MenuStateMachine;

/// <summary>Notes, when the sign-in screen moves on, how many profile requests the mobile server had received.</summary>
public sealed class ForwardWatch : NodeComponent
{
    public Func<int>? Count;
    public readonly List<int> ProfileRequestsAtMove = new();

    public void TransitionToForwardState(Notification n)
    {
        if (n.sender?.Stage == Stage && Count != null)
            ProfileRequestsAtMove.Add(Count());
    }
}

/// <summary>
/// The menu scene with the app's own templates on the headless host, as a guest meets it: the mouse taps the
/// screens' fields and buttons, keys go into the entry line, the mobile server is LocalVenue's. The credential
/// vault is an in-memory stand-in, links are recorded.
/// </summary>
internal sealed class AccountScreensRig : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("viz-account-").FullName;
    private readonly OperatorPeersFixture _peers;

    public AccountScreensRig(OperatorPeersFixture peers, Action<PrefStore, MemoryVault>? remembered = null, bool online = true)
    {
        _peers = peers;
        Host = new HeadlessHost(AppResources.Store());
        var layer = PresentationLayer.Install(Stage);
        layer.Application.Version = "6.4.4000";
        layer.Application.DataFolder = _folder;
        layer.Reachability.Override = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        layer.UseLinks(Links);
        layer.UseVault(Vault);
        SettingsPath = Path.Combine(_folder, "settings.json");
        Prefs = new PrefStore(SettingsPath);
        Prefs.SetString(MenuManager.MobileServerBaseAddressSetting, peers.Mobile(""));
        remembered?.Invoke(Prefs, Vault);
        Stage.Services.Set(Prefs);
        Assert.True(Stage.LoadScene("Menu"), "the menu scene did not load");
        // After the load, which removes what was made before it; the first scene keeps it across loads in the app.
        Stage.CreateNode("CrossPlatformUtils").AddComponent<MenuCrossPlatformInput>();
        Root = Stage.Find("MenuStateHolder")!;
        Transitioner = Root.GetComponent<MenuTransitioner>()!;
        Hub = Root.GetComponent<MenuManager>()!;
        Keyboard = Root.GetComponent<KeyboardManager>()!;
        Watch = Stage.CreateNode("ForwardWatch").AddComponent<ForwardWatch>();
        Watch.Count = () => Requests("user/get").Count;
        NotificationCenter.DefaultCenter.AddObserver(Watch.Node, "TransitionToForwardState");
        // The state machine starts in the first frame, the first screen in the second; then the version check.
        Host.StepFrames(2);
        Settle();
    }

    public HeadlessHost Host { get; }
    public Stage Stage => Host.Stage;
    public PrefStore Prefs { get; }
    public string SettingsPath { get; }
    public RecordingLinks Links { get; } = new();
    public MemoryVault Vault { get; } = new();
    public SceneNode Root { get; }
    public MenuTransitioner Transitioner { get; }
    public MenuManager Hub { get; }
    public KeyboardManager Keyboard { get; }
    public ForwardWatch Watch { get; }

    public SceneNode Screen => Transitioner.m_CurrentState!;

    public string ScreenName => Transitioner.CurrentStateName;

    public PopupMessageManager Popups => Root.FindChild("HUDCamera")!.GetComponent<PopupMessageManager>()!;

    /// <summary>The open popup's message with its line breaks and wrapping read as single blanks, or null.</summary>
    public string? PopupText => Popups.CurrentPopup is { IsAlive: true } p && p.FindChild("TextMessage")?.GetComponent<TextMesh>() is { } m
        ? Plain(m.Text)
        : null;

    public static string Plain(string text) => System.Text.RegularExpressions.Regex.Replace(text, @"\s+", " ");

    /// <summary>The requests of this rig's mobile server to a path below "mobileserver/mobile/".</summary>
    public IReadOnlyList<RecordedRequest> Requests(string path) =>
        _peers.Peers.Mobile.Requests.ForPath(LocalVenue.Operator.MobileServer.Prefix + path);

    public bool Enabled(string path) => Screen.FindChild(path)!.GetComponent<ButtonScript3D>()!.Enabled;

    public string Shown(string fieldPath) => Screen.FindChild(fieldPath + "/Text")!.GetComponent<TextMesh>()!.Text;

    /// <summary>A mouse click on a node of the current screen.</summary>
    public void Click(string path)
    {
        var node = Screen.FindChild(path) ?? throw new InvalidOperationException("no " + path + " on " + ScreenName);
        Assert.True(Host.TapNode(node), "no camera draws " + path);
        Host.StepFrames(2);
    }

    /// <summary>Clicks a field, types the text and presses Enter, as a guest does.</summary>
    public void TypeInto(string field, string text)
    {
        Click(field);
        Assert.NotNull(Stage.Keyboard().Current);
        Host.Type(text);
        Host.PressKey(Key.Enter);
        Host.StepFrames(3);
    }

    public void PressPopupOk()
    {
        var button = Popups.CurrentPopup!.FindChild(PopupMessageManager.ButtonOneName)!;
        Assert.True(Host.TapNode(button), "no camera draws the popup's button");
        Host.StepFrames(2);
    }

    public bool StepUntil(Func<bool> condition, double seconds = 10) => Host.StepUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Steps past a slide and until no request of the menu is waiting.</summary>
    public void Settle()
    {
        Host.StepSeconds(0.5);
        Assert.True(StepUntil(() => !Transitioner.IsLoading && Hub.m_bBusyCircleManager?.m_bBusyCircleActive != true), "the menu did not settle");
    }

    /// <summary>Reloads the current root screen by a root move to it (through the last-root move from a popup).</summary>
    public void ReloadSignIn()
    {
        NotificationCenter.DefaultCenter.PostNotification(Root, "TransitionToPopupState", "StateForgotPassword");
        Settle();
        NotificationCenter.DefaultCenter.PostNotification(Root, "TransitionToLastRootState");
        Settle();
        Assert.Equal("StateLogin", ScreenName);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
