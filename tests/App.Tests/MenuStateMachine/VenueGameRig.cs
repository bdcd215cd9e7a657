using App.Tests.AppMenu;
using LocalVenue.Operator;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Settings;
using Vizovudive.MenuStateMachine;
using Vizovudive.MenuStateMachine.States;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;

namespace App.Tests.MenuStateMachine;

/// <summary>
/// The tests' own game controller: a root "DefaultController" with the children the hand-off screen looks for.
/// It keeps every start record it gets and says when it hears "LeaveGame" and when it goes.
/// </summary>
public sealed class ControllerStandIn : NodeComponent
{
    /// <summary>The events of every stand-in of one stage, in order: "init RECORD", "leave", "gone".</summary>
    public static readonly Dictionary<Stage, List<string>> Logs = new();

    public List<string> Log
    {
        get
        {
            lock (Logs)
            {
                if (!Logs.TryGetValue(Stage, out var log))
                    Logs[Stage] = log = new List<string>();
                return log;
            }
        }
    }

    protected override void OnCreated()
    {
        NotificationCenter.DefaultCenter.AddObserver(Node, "ReceiveInitData");
        NotificationCenter.DefaultCenter.AddObserver(Node, "LeaveGame");
        Log.Add("loaded");
    }

    public void ReceiveInitData(Notification n)
    {
        if (n.sender?.Stage == Stage)
            Log.Add("init " + n.data);
    }

    public void LeaveGame(Notification n)
    {
        if (n.sender?.Stage == Stage)
            Log.Add("leave");
    }

    protected override void OnRemoved() => Log.Add("gone");
}

/// <summary>
/// A venue screen of the tests that carries the two panels as the venue screen does: the trivia bar's three toggles,
/// the panels' presses handed to the schedule tab, and the panels' replies relayed to them.
/// </summary>
public sealed class TestVenuePanels : MenuBaseState
{
    public override void OnPrefabLoaded(string sName)
    {
        base.OnPrefabLoaded(sName);
        foreach (var name in new[] { "HUDButtonPressed", "ScheduleResponse" })
            Bus.AddObserver(Node, name);
    }

    private VenueScheduleTab? ScheduleTab => Node.FindChild("ListSchedule")?.GetComponent<VenueScheduleTab>();

    public override bool HUDButtonPressed(Notification Note)
    {
        if (!base.HUDButtonPressed(Note))
            return false;
        var sender = Note.sender!;
        switch (sender.Name)
        {
            case "ButtonAvailableChannels":
                Show("ListAvailableChannels", "Trivia/ButtonAvailableChannels");
                break;
            case "ButtonPlayerOfTheHour":
                Show("ListPOH", "Trivia/ButtonPlayerOfTheHour");
                break;
            default:
                if (VenueScheduleTab.Handles(sender.Name))
                    ScheduleTab?.ButtonPressed(sender);
                break;
        }
        return true;
    }

    private void Show(string panel, string toggle)
    {
        foreach (var (p, t) in new[] { ("ListAvailableChannels", "Trivia/ButtonAvailableChannels"), ("ListPOH", "Trivia/ButtonPlayerOfTheHour"), ("ListSchedule", "Trivia/ButtonSchedule") })
        {
            Node.FindChild(p)?.SetActive(p == panel);
            Node.FindChild(t)?.GetComponent<ButtonScript3D>()?.SetToggleState(t == toggle);
        }
    }

    public void ScheduleResponse(Notification n) => ScheduleTab?.ScheduleResponse(n);

    public void ReceivePlayerOfTheHourData(Notification n) =>
        Node.FindChild("ListPOH")?.GetComponent<PlayersOfTheHourTab>()?.ReceivePlayerOfTheHourData(n);
}

/// <summary>
/// The menu scene on the headless host against LocalVenue peers of its own (so a test may change their world and
/// clock), signed in as the local player at "The Quiz Tavern", with the tests' controller scene in place of the game's.
/// </summary>
public sealed class VenueGameRig : IAsyncDisposable
{
    /// <summary>The tests' venue screen: a status bar, the trivia bar and the two panels from their templates.</summary>
    public const string PanelsScreen = """
    {
      "name": "TestVenuePanels",
      "components": [ { "type": "StatePrefabManager", "fields": { "m_bIsPopupState": true } } ],
      "children": [
        { "template": "Prefabs/UI/StatusBar", "position": [0, 432, 0], "set": { "Title": { "TextMesh": { "Text": "The Quiz Tavern" } } } },
        { "name": "Trivia", "position": [0, 264, 0], "children": [
          { "name": "ButtonAvailableChannels", "template": "Prefabs/UI/Toggle", "position": [-166, 0, 0],
            "set": { ".": { "ButtonScript3D": { "m_sNormalObjectEventName": "HUDButtonPressed", "m_bStartToggledOn": true } }, "*/Label": { "TextMesh": { "Text": "Channels" } } } },
          { "name": "ButtonSchedule", "template": "Prefabs/UI/Toggle", "position": [0, 0, 0],
            "set": { ".": { "ButtonScript3D": { "m_sNormalObjectEventName": "HUDButtonPressed" } }, "*/Label": { "TextMesh": { "Text": "Schedule" } } } },
          { "name": "ButtonPlayerOfTheHour", "template": "Prefabs/UI/Toggle", "position": [166, 0, 0],
            "set": { ".": { "ButtonScript3D": { "m_sNormalObjectEventName": "HUDButtonPressed" } }, "*/Label": { "TextMesh": { "Text": "Top players" } } } } ] },
        { "name": "ListAvailableChannels" },
        { "name": "ListSchedule", "template": "Prefabs/MenuPrefabs/StateLocationChannels/ScheduleTab", "active": false, "position": [0, -124, 0] },
        { "name": "ListPOH", "template": "Prefabs/MenuPrefabs/StateLocationChannels/PlayersOfTheHour", "active": false, "position": [0, -76, 0] }
      ]
    }
    """;

    public const string StandInScene = """
    {
      "scene": "triviaDefaultController",
      "nodes": [
        { "name": "DefaultController", "components": [ { "type": "ControllerStandIn" } ],
          "children": [
            { "name": "TriviaController", "children": [ { "name": "VerticalInGame" }, { "name": "LockOverlayMessages" } ] },
            { "name": "PelluxNetworking" }
          ] }
      ]
    }
    """;

    private VenueGameRig(OperatorPeersFixture peers, MenuRig menu)
    {
        Peers = peers;
        Menu = menu;
    }

    public OperatorPeersFixture Peers { get; }
    public MenuRig Menu { get; }
    public MenuManager Hub => Menu.Hub;
    public Stage Stage => Menu.Stage;

    public List<string> ControllerLog
    {
        get
        {
            lock (ControllerStandIn.Logs)
                return ControllerStandIn.Logs.TryGetValue(Stage, out var log) ? log : [];
        }
    }

    public SceneNode? Controller => Stage.Find("DefaultController") is { Parent: null } c ? c : null;

    /// <summary>
    /// Starts the peers (their clock at <paramref name="clock"/> when given), builds the menu and signs in; the hub is
    /// set up and its first version check has answered.
    /// </summary>
    public static async Task<VenueGameRig> Start(DateTimeOffset? clock = null, Action<OperatorWorld>? world = null, bool realController = false)
    {
        var peers = new OperatorPeersFixture();
        if (clock is { } at)
            peers.Peers.Options.Clock = () => at;
        world?.Invoke(peers.Peers.World);
        await peers.InitializeAsync();
        var menu = new MenuRig(peers, store =>
        {
            store.Register("Prefabs/MenuPrefabs/TestVenuePanels.json", PanelsScreen);
            if (!realController)
                store.Register("Scenes/triviaDefaultController.json", StandInScene);
        });
        var rig = new VenueGameRig(peers, menu);
        SignIn(rig.Stage, menu.Prefs, peers);
        rig.Settle(() => !rig.Hub.m_bBusyCircleManager!.Node.ActiveSelf);
        Assert.True(rig.Hub.m_bPassedVersionCheck, "the version check did not pass");
        return rig;
    }

    /// <summary>
    /// Signs the local player in on a stage with the menu scene loaded: the session filled, the hub set up against
    /// the peers (its first version check is then on its way) and the venue chosen.
    /// </summary>
    public static void SignIn(Stage stage, PrefStore prefs, OperatorPeersFixture peers)
    {
        stage.CreateNode("CrossPlatformUtils").AddComponent<MenuCrossPlatformInput>();
        stage.Presentation().Application.Version = "6.4.4000";
        var hub = stage.Find("MenuStateHolder")!.GetComponent<MenuManager>()!;
        var (id, token) = peers.LocalSession();
        hub.PlayerProfile = new PlayerProfile { id = id };
        hub.DisplayName = OperatorWorld.LocalPlayerName;
        hub.GameStatsServer = peers.Peers.GameStats.ServiceAddress;
        hub.ZevraContentServer = peers.Peers.Content.ServiceAddress;
        hub.SelectedLocation = TheQuizTavern();
        prefs.SetString(MenuManager.MobileServerBaseAddressSetting, peers.Mobile(""));
        // Every seeded tournament already seen here: no promotion popup holds the venue screen's presses back.
        prefs.SetString("ViewedTournaments", string.Join("|", new[] { 501, 502, 503, 504, 505 }.Select(t => t + "," + OperatorWorld.TriviaVenueId)));
        // The sign-in screen may have set the hub up already, against the built-in server.
        hub.m_sMobileServer = peers.Mobile("");
        hub.InitMenuManager();
        hub.PelluxPlayerID = id;
        hub.m_sAuthenticationTkn = token;
    }

    public static MenuManager.LocationDetails TheQuizTavern() => new()
    {
        m_sName = "The Quiz Tavern",
        m_sAddress = "233 N Michigan Ave",
        m_sCityStateZip = "Chicago, IL 60601",
        m_sDistanceAway = "0.3 mi",
        m_sLocationID = OperatorWorld.TriviaVenueId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        m_lLocationChannels =
        {
            ["trivia"] = new MenuManager.ChannelInfo { m_sChannelName = "trivia", m_iChannelMajorVersionNum = 6, m_iChannelSortID = 1 },
        },
    };

    /// <summary>Steps frames of 1/60 s until the condition holds (a wall-clock deadline of 10 s).</summary>
    public void Settle(Func<bool> condition) =>
        Assert.True(Menu.Host.StepUntil(condition, TimeSpan.FromSeconds(10), 1f / 60f), "the condition did not come true in time");

    /// <summary>The venue screen (a root screen, the one the hand-off returns to).</summary>
    public SceneNode OpenVenue()
    {
        Menu.GoTo("StateLocationChannels");
        return Menu.Screen;
    }

    /// <summary>
    /// The tests' screen with the two panels. The venue screen carries the same panels, but its own requests (servers
    /// looked up again, ended tournaments) share the request layer's one reply slot with the panels' and race them.
    /// </summary>
    public SceneNode OpenPanels()
    {
        Menu.GoTo("TestVenuePanels");
        return Menu.Screen;
    }

    /// <summary>Opens the hand-off screen from the current one and steps until the stand-in has its record.</summary>
    public void PlayTrivia()
    {
        Menu.Post("TransitionToPopupState", "StatePlayingGame");
        Menu.Host.StepSeconds(0.5);
        Assert.Equal("StatePlayingGame", Menu.Transitioner.CurrentStateName);
        Settle(() => ControllerLog.Any(l => l.StartsWith("init ", StringComparison.Ordinal)));
    }

    public async ValueTask DisposeAsync()
    {
        lock (ControllerStandIn.Logs)
            ControllerStandIn.Logs.Remove(Stage);
        Menu.Dispose();
        await Peers.DisposeAsync();
    }
}
