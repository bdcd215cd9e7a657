using System.Collections.Concurrent;
using System.Numerics;
using App.Tests.Support;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Keyboard;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Settings;
using Vizovudive.Engine.Web;
using Vizovudive.UI;

namespace App.Tests.Keyboard;

/// <summary>The details screen's standings page, as the keyboard finds it: by the member's name.</summary>
public sealed class TournamentDetailsStub : NodeComponent
{
    public string m_sCurrentStandingsPage = "1";
}

/// <summary>The venue search screen's side of the lookup: the places it was asked to look up.</summary>
public sealed class GeoLookupProbe : NodeComponent
{
    public readonly List<string?> Places = new();

    public void PostLookupGeoCode(Notification n)
    {
        if (n.sender?.Stage == Stage)
            Places.Add(n.data as string);
    }
}

/// <summary>
/// A headless menu root "MenuStateHolder" with the session hub, the request layer, the keyboard, the dimming
/// overlay, a popup manager and an empty "StateHandler", stored settings in a temporary folder, and helpers that
/// build small screens of text fields and buttons under it. Keys go in through the headless keyboard; requests
/// go out on real sockets that no server answers.
/// </summary>
public sealed class KeyboardRig : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vz-keyboard-" + Guid.NewGuid().ToString("N"));

    public KeyboardRig()
    {
        Ui = new UiStage(AppResources.Store());
        Ui.AddCamera("MenuCamera");
        Bus = BusCatcher.On(Stage);
        Root = Stage.CreateNode("MenuStateHolder");
        Hub = Root.AddComponent<MenuManager>();
        Keyboard = Root.AddComponent<KeyboardManager>();
        Hub.m_KeyboardManager = Keyboard;
        Root.AddComponent<HttpSubmitter>();
        // Requests reach no server: each connection is refused at once, after noting the host and port it wanted.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = (context, _) =>
            {
                Connections.Enqueue(context.DnsEndPoint.Host + ":" + context.DnsEndPoint.Port);
                return ValueTask.FromException<Stream>(new IOException("no server in this test"));
            },
        };
        Stage.Services.Set(new WebSender(Stage, new HttpClient(handler)));
        Stage.Presentation().Reachability.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        var overlay = Stage.CreateNode("BlackOverlay", Root);
        overlay.LocalPosition = new Vector3(0f, 0f, 50f);
        overlay.AddComponent<QuadRenderer>().Size = new Vector2(2000f, 2000f);
        overlay.SetActive(false);
        Hub.m_BlackOverlay = overlay;
        Hub.m_pmmPopupManager = Stage.CreateNode("HUDCamera", Root).AddComponent<PopupMessageManager>();
        Stage.CreateNode("StateHandler", Root);
        Directory.CreateDirectory(_folder);
        Settings = new PrefStore(Path.Combine(_folder, PrefStore.DefaultFileName));
        Stage.Services.Set(Settings);
    }

    public UiStage Ui { get; }
    public Stage Stage => Ui.Stage;
    public BusCatcher Bus { get; }
    public SceneNode Root { get; }
    public MenuManager Hub { get; }
    public KeyboardManager Keyboard { get; }
    /// <summary>"host:port" of every connection a request tried.</summary>
    public ConcurrentQueue<string> Connections { get; } = new();
    public PrefStore Settings { get; }
    public SceneNode Overlay => Hub.m_BlackOverlay!;

    /// <summary>The keyboard's open entry line.</summary>
    public OnScreenKeyboard? Entry => Stage.Keyboard().Current;

    /// <summary>The node at a path under the menu root, made (empty) where missing.</summary>
    public SceneNode Ensure(string path)
    {
        var node = Root;
        foreach (var part in path.Split('/'))
            node = node.FindChild(part) ?? Stage.CreateNode(part, node);
        return node;
    }

    public TextFieldButton AddField(string buttonPath, float y = 0f)
    {
        var slash = buttonPath.LastIndexOf('/');
        var node = Stage.Instantiate("Prefabs/UI/TextField", Ensure(buttonPath[..slash]))!;
        node.Name = buttonPath[(slash + 1)..];
        node.LocalPosition = new Vector3(0f, y, 0f);
        return node.GetComponent<TextFieldButton>()!;
    }

    public ButtonScript3D AddButton(string path, float y = 0f)
    {
        var slash = path.LastIndexOf('/');
        var node = Stage.Instantiate("Prefabs/UI/Button3D", Ensure(path[..slash]))!;
        node.Name = path[(slash + 1)..];
        node.LocalPosition = new Vector3(0f, y, 0f);
        return node.GetComponent<ButtonScript3D>()!;
    }

    public TournamentDetailsStub AddStandingsScreen() => Ensure(KeyboardManager.StandingsScreenPath).AddComponent<TournamentDetailsStub>();

    public string Shown(string buttonPath) => Root.FindChild(buttonPath + "/Text")!.GetComponent<TextMesh>()!.Text;

    public void Type(string text) => Ui.Host.Type(text);

    public void Enter() => Ui.Host.PressKey(Key.Enter);

    public void Escape() => Ui.Host.PressKey(Key.Escape);

    public void Step(int frames = 1, float? delta = null) => Ui.Host.StepFrames(frames, delta);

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
