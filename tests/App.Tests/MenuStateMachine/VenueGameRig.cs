using App.Tests.AppMenu;
using LocalVenue.Operator;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Settings;
using Vizovudive.MenuStateMachine;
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
/// The menu scene on the headless host against LocalVenue peers of its own (so a test may change their world and
/// clock), signed in as the local player at "The Quiz Tavern", with the tests' controller scene in place of the game's.
/// </summary>
public sealed class VenueGameRig : IAsyncDisposable
{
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

    /// <summary>The venue screen, its venue reply answered.</summary>
    public SceneNode OpenVenue()
    {
        Menu.GoTo("StateLocationChannels");
        Settle(() => !Hub.m_bBusyCircleManager!.Node.ActiveSelf);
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
