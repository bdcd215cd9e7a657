using System.Collections;
using System.Numerics;
using App.Tests.Support;
using LocalVenue.Operator;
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
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;

namespace App.Tests.AppMenu;

/// <summary>Keeps the addresses the app asked the system browser to open.</summary>
internal sealed class RecordingLinks : ILinkOpener
{
    public readonly List<string> Opened = new();

    public bool Open(string address)
    {
        Opened.Add(address);
        return true;
    }
}

/// <summary>A credential store in memory that keeps what was asked of it.</summary>
internal sealed class MemoryVault : ICredentialVault
{
    public readonly Dictionary<string, string> Secrets = new();
    public readonly List<string> Removed = new();

    public bool IsAvailable => true;

    public bool Store(string key, string secret)
    {
        Secrets[key] = secret;
        return true;
    }

    public string? Load(string key) => Secrets.GetValueOrDefault(key);

    public void Remove(string key)
    {
        Removed.Add(key);
        Secrets.Remove(key);
    }
}

/// <summary>Catches what the session hub posts on its own stage, as "name data" lines ("name" alone without data).</summary>
internal sealed class HubPosts : NodeComponent
{
    public static readonly string[] Names =
    [
        "StartGameVersionCheckPassed", "StartGameVersionCheckFailed", "StateLoginVersionCheckFinished", "TransitionToRootState",
        "TransitionToLastRootState", "DetailsButtonPressed", "TriggerOverflowMenu", "HUDButtonPressed",
    ];

    public readonly List<string> Lines = new();
    public int VersionReplies;

    /// <summary>Counts the version replies the hub has handled (it registered first, so it has when this runs).</summary>
    public void GetAppVersionNumberResponse(Notification n)
    {
        if (n.sender?.Stage == Stage)
            VersionReplies++;
    }

    private void Catch(Notification n)
    {
        if (n.sender == null || n.sender.Stage != Stage)
            return;
        Lines.Add(n.data == null ? n.name + " " + n.sender.Name : n.name + " " + n.data);
    }

    public void StartGameVersionCheckPassed(Notification n) => Catch(n);
    public void StartGameVersionCheckFailed(Notification n) => Catch(n);
    public void StateLoginVersionCheckFinished(Notification n) => Catch(n);
    public void TransitionToRootState(Notification n) => Catch(n);
    public void TransitionToLastRootState(Notification n) => Catch(n);
    public void DetailsButtonPressed(Notification n) => Catch(n);
    public void TriggerOverflowMenu(Notification n) => Catch(n);
    public void HUDButtonPressed(Notification n) => Catch(n);
}

/// <summary>
/// The menu root as the Menu scene lays it out, built in code: "MenuStateHolder" with the request layer, the
/// session hub, keyboard, screen state machine and result-code handler; "StateHandler" for the screens;
/// "HUDCamera" with both popup managers and the two busy indicators; "BlackOverlay". The app's stored settings
/// live in a temporary folder and point the mobile server at the local one.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    private static int _nextRevision = 4000;

    /// <summary>
    /// The app version of this rig, "6.4.{revision}", one revision per rig: a request a finished test left in flight
    /// reaches the shared server under another path, so counts of this rig's version checks stay its own.
    /// </summary>
    public readonly int Revision = Interlocked.Increment(ref _nextRevision);

    public string Version => "6.4." + Revision;

    private readonly string _folder = Directory.CreateTempSubdirectory("viz-hub-").FullName;

    public MenuRig(OperatorPeersFixture peers, bool online = true, float requestTimeoutSeconds = 10f)
    {
        Peers = peers;
        // The state machine's first screen without its class: these tests run the sign-in load themselves.
        var store = AppResources.Store();
        store.Register("Prefabs/MenuPrefabs/StateLogin.json", """{ "name": "StateLogin" }""");
        Host = new HeadlessHost(store);
        Stage.CreateNode("CrossPlatformUtils").AddComponent<MenuCrossPlatformInput>();
        Input = Host.Script();
        var layer = PresentationLayer.Install(Stage);
        layer.Application.Version = Version;
        layer.Application.DataFolder = _folder;
        layer.Reachability.Override = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        layer.UseLinks(Links);
        layer.UseVault(Vault);
        Prefs = new PrefStore(Path.Combine(_folder, "settings.json"));
        Prefs.SetString(MenuManager.MobileServerBaseAddressSetting, peers.Peers.Mobile.MobileBaseAddress.ToString());
        Stage.Services.Set(Prefs);

        Root = Stage.CreateNode("MenuStateHolder");
        Submitter = Root.AddComponent<HttpSubmitter>();
        Submitter.m_fRequestTimeoutSeconds = requestTimeoutSeconds;
        Keyboard = Root.AddComponent<KeyboardManager>();
        Transitioner = Root.AddComponent<MenuTransitioner>();
        Results = Root.AddComponent<QueltServicesResultCodeHandler>();
        StateHandler = Stage.CreateNode("StateHandler", Root);
        var hud = Stage.CreateNode("HUDCamera", Root);
        hud.LocalPosition = new Vector3(0f, 0f, -100f);
        var camera = hud.AddComponent<Camera>();
        camera.Depth = 10;
        camera.CullingMask = 1 << 5;
        hud.AddComponent<CustomCameraProperties>();
        Popups = hud.AddComponent<PopupMessageManager>();
        TournamentPopups = hud.AddComponent<TournamentPopupMessageManager>();
        Stage.CreateNode("Loading", hud).SetActive(false);
        Busy = Stage.CreateNode("BusyCircle", hud).AddComponent<BusyCircleManager>();
        Searching = Stage.CreateNode("BusySearching", hud).AddComponent<BusyCircleManager>();
        Busy.HideBusyCircle();
        Searching.HideBusyCircle();
        Stage.CreateNode("BlackOverlay", Root).AddComponent<QuadRenderer>();
        // Added last, as the scene lists it: it finds its neighbours in the set-up.
        Menu = Root.AddComponent<MenuManager>();
        Menu.m_bBusyCircleManager = Busy;
        Menu.m_bBusySearchingManager = Searching;
        Caller = Stage.CreateNode("Caller").AddComponent<RequestCaller>();

        var postsNode = Stage.CreateNode("HubPosts");
        Posts = postsNode.AddComponent<HubPosts>();
        foreach (var name in HubPosts.Names)
            NotificationCenter.DefaultCenter.AddObserver(postsNode, name);
        Host.Step();
        // The hub registers its handlers in its set-up; this catcher comes after it on the version reply.
        NotificationCenter.DefaultCenter.AddObserver(Root, "GetAppVersionNumberResponse");
        NotificationCenter.DefaultCenter.AddObserver(postsNode, "GetAppVersionNumberResponse");
    }

    public OperatorPeersFixture Peers { get; }
    public HeadlessHost Host { get; }
    public Stage Stage => Host.Stage;
    public ScriptedInputSource Input { get; }
    public PrefStore Prefs { get; }
    public RecordingLinks Links { get; } = new();
    public MemoryVault Vault { get; } = new();
    public SceneNode Root { get; }
    public SceneNode StateHandler { get; }
    public HttpSubmitter Submitter { get; }
    public KeyboardManager Keyboard { get; }
    public MenuTransitioner Transitioner { get; }
    public QueltServicesResultCodeHandler Results { get; }
    public PopupMessageManager Popups { get; }
    public TournamentPopupMessageManager TournamentPopups { get; }
    public BusyCircleManager Busy { get; }
    public BusyCircleManager Searching { get; }
    public MenuManager Menu { get; }
    public RequestCaller Caller { get; }
    public HubPosts Posts { get; }

    public string VersionPath => MobilePath("version/check/" + Version);

    public static string MobilePath(string path) => MobileServer.Prefix + path;

    /// <summary>Puts a screen (a node named as its class) under "StateHandler" and makes it the current one.</summary>
    public SceneNode ShowScreen(string name)
    {
        if (Transitioner.m_CurrentState is { IsAlive: true } old)
            old.Remove(atOnce: true);
        var screen = Stage.CreateNode(name, StateHandler);
        Transitioner.m_CurrentState = screen;
        return screen;
    }

    /// <summary>The sign-in screen's load: the production mobile server, then the set-up.</summary>
    public void LoadSignIn()
    {
        if (StateHandler.FindChild("StateLogin") == null)
            ShowScreen("StateLogin");
        Menu.m_sMobileServer = Menu.ProductionMobileServer;
        Menu.InitMenuManager();
    }

    /// <summary>Steps until the hub has handled <paramref name="count"/> version replies in all, and two frames more.</summary>
    public void StepUntilVersionReplies(int count)
    {
        Assert.True(Host.StepUntil(() => Posts.VersionReplies >= count, TimeSpan.FromSeconds(10)), "no version reply arrived");
        Host.StepFrames(2);
    }

    public bool StepUntil(Func<bool> condition, double seconds = 10) => Host.StepUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Runs a routine to its end on the caller, as the tournament client runs the discovery.</summary>
    public void RunToEnd(IEnumerator routine)
    {
        var r = Caller.StartRoutine(routine);
        Assert.True(StepUntil(() => r.IsDone), "the routine did not end");
    }

    /// <summary>The open popup's message, its line breaks read as blanks.</summary>
    public string? PopupText => Popups.CurrentPopup?.FindChild("TextMessage")?.GetComponent<TextMesh>()?.Text.Replace('\n', ' ');

    public void PressPopupButton(string button = PopupMessageManager.ButtonOneName)
    {
        Assert.True(Host.TapNode(Popups.CurrentPopup!.FindChild(button)!), "no camera draws the popup's " + button);
    }

    /// <summary>A signed-in session of the local player with every field group filled.</summary>
    public void FillSession()
    {
        int id;
        string token;
        lock (Peers.Peers.World.Sync)
            (id, token) = (OperatorWorld.LocalPlayerId, Peers.Peers.World.OpenSession(OperatorWorld.LocalPlayerId));
        var m = Menu;
        m.m_sUsername = OperatorWorld.LocalPlayerName;
        m.m_sPassword = OperatorWorld.LocalPlayerPassword;
        m.DisplayName = "Local Player";
        m.m_sEMail = "local@example.com";
        m.m_sSecQuestion = m.m_sAvailableSecQuestions[1];
        m.PelluxPlayerID = id;
        m.m_sAuthenticationTkn = token;
        m.PlayerProfile = new PlayerProfile { id = id, email = m.m_sEMail };
        m.setLastLoginDate(DateTime.Now.AddDays(-1));
        m.m_bIsLocationManagerAccount = true;
        m.m_lLocationsManaged.Add(OperatorWorld.TriviaVenueId);
        m.m_sAddressOne = "1 Main St";
        m.m_sAddressTwo = "Apt 2";
        m.m_sBirthdayDay = "3";
        m.m_sBirthdayMonth = "4";
        m.m_sBirthdayYear = "1990";
        m.m_sCity = "Chicago";
        m.m_sCountry = "US";
        m.m_sFirstName = "Lo";
        m.m_sLastName = "Cal";
        m.m_sPhone = "555";
        m.m_sState = "IL";
        m.m_sZipcode = "60601";
        m.m_bHasPersonalInfo = true;
        m.m_aiCreateAccount.m_sEMail = "new@example.com";
        m.m_aiModifyAccount.m_sUsername = "renamed";
        m.SelectedLocation = new MenuManager.LocationDetails { m_sLocationID = "1001", m_sName = "The Quiz Tavern" };
        m.m_sLocationSearch = "Chicago";
        m.m_nLastNotificationSent = new Notification(Root, "HUDButtonPressed");
        m.m_iCurrentTournamentID = 501;
        m.AddTournamentId(501);
        m.m_sTournamentReturnState = "StateMyTournaments";
        m.JoinTournamentPopUpEnabled = true;
        Keyboard.m_bOverrideKeyboardExit = true;
        Keyboard.m_ktsKeyboardState = KeyboardManager.KeyboardTypingState.KS_LOGIN_PASSWORD;
        Prefs.SetString("Username", OperatorWorld.LocalPlayerName);
        Prefs.SetString("ViewedTournaments", "501");
        Vault.Store("Password", OperatorWorld.LocalPlayerPassword);
        // What outlives the session.
        m.TournamentServer = Peers.Peers.Tournament.ServiceAddress;
        m.m_sPersonalInfoReturnState = "StateTournamentDetails";
        m.ShowCompletedTournaments = true;
        m.m_sForgotPasswordEmail = "forgot@example.com";
        m.m_bCurrentlyInGame = false;
    }

    public void Dispose()
    {
        Host.Step();
        foreach (var root in Stage.Roots().ToList())
            root.Remove(atOnce: true);
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
