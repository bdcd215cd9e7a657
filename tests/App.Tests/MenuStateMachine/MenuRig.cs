using App.Tests.AppMenu;
using App.Tests.Support;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Scenes;
using Vizovudive.Engine.Settings;
using Vizovudive.MenuStateMachine;
using Vizovudive.UI;

namespace App.Tests.MenuStateMachine;

/// <summary>Records the state machine's and the screens' posts on one stage, in order ("name" or "name data").</summary>
public sealed class MenuPostRecorder : NodeComponent
{
    public static readonly string[] Names =
    [
        "DisableListCamera", "PlayForwardListCamera", "PlayBackwardListCamera", "UnlockStateMovement", "UpdateNotifications",
        "StateFinishedTransition", "EnableListCamera", "DisableOverflowMenu", "EnableOverflowMenu", "PlayOverflowListCameraIn",
        "PlayOverflowListCameraOut", "TriggerOverflowMenu", "TransitionToForwardState", "TransitionToBackwardState",
        "TransitionToLastRootState", "DestroyOverflowMenu",
    ];

    public readonly List<string> Lines = new();

    public IEnumerable<string> Of(string name) => Lines.Where(l => l == name || l.StartsWith(name + " ", StringComparison.Ordinal));

    /// <summary>What the moves caused: the lines without the move requests themselves.</summary>
    public IEnumerable<string> Effects => Lines.Where(l => !l.StartsWith("Transition", StringComparison.Ordinal));

    public void Clear() => Lines.Clear();

    private void Catch(Notification n)
    {
        if (n.sender == null || n.sender.Stage != Stage)
            return;
        Lines.Add(n.data is string s ? n.name + " " + s : n.name);
    }

    public void DisableListCamera(Notification n) => Catch(n);
    public void PlayForwardListCamera(Notification n) => Catch(n);
    public void PlayBackwardListCamera(Notification n) => Catch(n);
    public void UnlockStateMovement(Notification n) => Catch(n);
    public void UpdateNotifications(Notification n) => Catch(n);
    public void StateFinishedTransition(Notification n) => Catch(n);
    public void EnableListCamera(Notification n) => Catch(n);
    public void DisableOverflowMenu(Notification n) => Catch(n);
    public void EnableOverflowMenu(Notification n) => Catch(n);
    public void PlayOverflowListCameraIn(Notification n) => Catch(n);
    public void PlayOverflowListCameraOut(Notification n) => Catch(n);
    public void TriggerOverflowMenu(Notification n) => Catch(n);
    public void TransitionToForwardState(Notification n) => Catch(n);
    public void TransitionToBackwardState(Notification n) => Catch(n);
    public void TransitionToLastRootState(Notification n) => Catch(n);
    public void DestroyOverflowMenu(Notification n) => Catch(n);
}

/// <summary>A screen of the tests: keeps the names of the presses that reach its own button handling.</summary>
public sealed class TestRecordingState : MenuBaseState
{
    public readonly List<string> Reached = new();

    public override void OnPrefabLoaded(string sName)
    {
        base.OnPrefabLoaded(sName);
        Bus.AddObserver(Node, "HUDButtonPressed");
    }

    public override bool HUDButtonPressed(Notification Note)
    {
        if (!base.HUDButtonPressed(Note))
            return false;
        Reached.Add(Note.sender!.Name);
        return true;
    }
}

/// <summary>
/// The menu scene on the headless host with the app's real templates (and the tests' own small screens), the
/// profile check pointed at the local mobile server, and a recorder of the posts.
/// </summary>
public sealed class MenuRig : IDisposable
{
    /// <summary>A popup screen with a status bar and two buttons, driven by <see cref="TestRecordingState"/>.</summary>
    public const string RecordingScreen = """
    {
      "name": "TestRecordingState",
      "components": [ { "type": "StatePrefabManager", "fields": { "m_bIsPopupState": true } } ],
      "children": [
        { "name": "TopStatusBar", "children": [
          { "name": "ButtonOverFlow", "template": "Prefabs/UI/Button3D",
            "set": { ".": { "ButtonScript3D": { "m_sNormalObjectEventName": "HUDButtonPressed" } } } } ] },
        { "name": "ButtonOne", "template": "Prefabs/UI/Button3D",
          "set": { ".": { "ButtonScript3D": { "m_sNormalObjectEventName": "HUDButtonPressed" } } } },
        { "name": "ButtonTwo", "template": "Prefabs/UI/Button3D",
          "set": { ".": { "ButtonScript3D": { "m_sNormalObjectEventName": "HUDButtonPressed" } } } },
        { "name": "FieldName", "tag": "KeyboardButton" }
      ]
    }
    """;

    private readonly string _folder = Directory.CreateTempSubdirectory("viz-menu-").FullName;

    public MenuRig(OperatorPeersFixture? peers = null, Action<ResourceStore>? templates = null, string? mobileServer = null)
    {
        var store = AppResources.Store();
        store.Register("Prefabs/MenuPrefabs/TestRecordingState.json", RecordingScreen);
        store.Register("Prefabs/MenuPrefabs/StateAccountCreation.json",
            """{ "name": "StateAccountCreation", "components": [ { "type": "StatePrefabManager", "fields": { "m_bIsPopupState": true } } ] }""");
        store.Register("Prefabs/MenuPrefabs/TestNoTargets.json", """{ "name": "TestNoTargets", "components": [ { "type": "StatePrefabManager" } ] }""");
        templates?.Invoke(store);
        Host = new HeadlessHost(store);
        PresentationLayer.Install(Stage);
        Prefs = new PrefStore(Path.Combine(_folder, "settings.json"));
        // The sign-in screen puts the production address back on every load; here that is the local server.
        if ((peers?.Mobile("") ?? mobileServer) is { } mobile)
            Prefs.SetString(MenuManager.MobileServerBaseAddressSetting, mobile);
        Stage.Services.Set(Prefs);
        Assert.True(Stage.LoadScene("Menu"), "the menu scene did not load");
        // After the load: a single scene load removes what was made before it.
        var recorderNode = Stage.CreateNode("MenuPostRecorder");
        Posts = recorderNode.AddComponent<MenuPostRecorder>();
        foreach (var name in MenuPostRecorder.Names)
            NotificationCenter.DefaultCenter.AddObserver(recorderNode, name);
        Root = Stage.Find("MenuStateHolder")!;
        Transitioner = Root.GetComponent<MenuTransitioner>()!;
        Hub = Root.GetComponent<MenuManager>()!;
        Keyboard = Root.GetComponent<KeyboardManager>()!;
        if (peers != null)
        {
            var (id, token) = peers.LocalSession();
            Hub.m_sMobileServer = peers.Mobile("");
            Hub.PelluxPlayerID = id;
            Hub.m_sAuthenticationTkn = token;
        }
        // The state machine starts in the first frame, the first screen in the second.
        Host.StepFrames(2);
    }

    public HeadlessHost Host { get; }
    public Stage Stage => Host.Stage;
    public PrefStore Prefs { get; }
    public SceneNode Root { get; }
    public MenuTransitioner Transitioner { get; }
    public MenuManager Hub { get; }
    public KeyboardManager Keyboard { get; }
    public MenuPostRecorder Posts { get; }

    public AnimationPlayer Clips => Root.GetComponent<AnimationPlayer>()!;

    public SceneNode Screen => Transitioner.m_CurrentState!;

    /// <summary>The live screens under the screen holder.</summary>
    public List<string> LiveScreens => Root.FindChild("StateHandler")!.Children.Where(c => c.IsAlive).Select(c => c.Name).ToList();

    public void Post(string name, object? data = null) => NotificationCenter.DefaultCenter.PostNotification(Root, name, data);

    /// <summary>A press of the current screen's button at <paramref name="path"/>, as the button posts it.</summary>
    public void Press(string path, SceneNode? screen = null) =>
        NotificationCenter.DefaultCenter.PostNotification((screen ?? Screen).FindChild(path)!, "HUDButtonPressed");

    /// <summary>Steps past the longest slide (and lets a profile check that runs end).</summary>
    public void Settle()
    {
        Host.StepSeconds(0.5);
        Assert.True(Host.StepUntil(() => !Transitioner.IsLoading, TimeSpan.FromSeconds(10)), "the profile check did not end");
    }

    /// <summary>Makes <paramref name="name"/> the current screen by a root move and forgets the posts so far.</summary>
    public void GoTo(string name)
    {
        if (Transitioner.CurrentStateName != name)
            Post("TransitionToRootState", name);
        Settle();
        Assert.Equal(name, Transitioner.CurrentStateName);
        Posts.Clear();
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
