using System.Globalization;
using log4net;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;

namespace Vizovudive.TriviaController;

/// <summary>
/// Root of the game controller scene, on "StateManager": keeps the launch's init record, starts the game link, and
/// once the link is ready loads the timeline's states and timings and sends the join request.
/// </summary>
public sealed class TriviaGameController : NodeComponent
{
    public const string ObjectName = "StateManager";
    public const string NetworkingObjectName = "PelluxNetworking";
    public const string TopBarPath = "DefaultController/TriviaController/VerticalInGame/TopBlack";
    public const string PropertiesResource = "Trivia/ControllerGameProperties";
    public const string TimingsResource = "Trivia/ControllerGameplayTimings";
    public const string TimingsV61Resource = "Trivia/ControllerGameplayTimingsV6.1";
    public const string JoinMessageType = "PlayerConnectToGameServer";
    public const string FailedToConnectNotification = "ReceiveFailedToConnectToServer";
    public const string StartFailedMessage = "The game could not be started. Please try again.";
    public const string StartFailedResponse = "GameStartFailedOK";

    private static readonly ILog Log = LogManager.GetLogger(typeof(TriviaGameController));

    private static TriviaGameController? m_Instance;

    private readonly ControllerInitData m_InitData = new();

    public List<KeyValuePair<string, float>> m_StateTimings = new();
    public List<string> m_StateNamesInOrder = new();

    private TriviaControllerData? _data;
    private bool _loaded;

    /// <summary>The game data of this launch; the run's one object unless a test gives its own.</summary>
    public TriviaControllerData GameData
    {
        get => _data ??= TriviaControllerData.GetInstance();
        set => _data = value;
    }

    /// <summary>The init record as read.</summary>
    public ControllerInitData InitData => m_InitData;

    public int LocationID => m_InitData.LocationID;
    public string LocationName => m_InitData.LocationName;
    public int LocationMajorVersionNum => m_InitData.LocationMajorVersionNum;
    public bool DemoMode => m_InitData.DemoMode;
    public string LocationAddress => m_InitData.LocationAddress;
    public string LocationCityState => m_InitData.LocationCityState;

    public bool IsTournamentGame
    {
        get => m_InitData.IsTournamentGame;
        set => m_InitData.IsTournamentGame = value;
    }

    public int PlayerID => m_InitData.PlayerID;
    public string PlayerDisplayName => m_InitData.PlayerDisplayName;
    public string PelluxServer => m_InitData.PelluxServer;
    public bool LocalDev => m_InitData.LocalDev;
    public string LocalDevName => m_InitData.LocalDevName;

    public string PlayingChannelName
    {
        get => m_InitData.PlayingChannelName;
        set => m_InitData.PlayingChannelName = value;
    }

    /// <summary>"android" on Android, otherwise "ios" (the game server knows only these two).</summary>
    public static string Platform => OperatingSystem.IsAndroid() ? "android" : "ios";

    /// <summary>The controller on "StateManager" of the running stage, found again after the scene was loaded anew.</summary>
    public static TriviaGameController? GetInstance() => Stage.Current is { } stage ? GetInstance(stage) : m_Instance;

    public static TriviaGameController? GetInstance(Stage stage)
    {
        if (m_Instance is { IsAlive: true } held && held.Stage == stage)
            return held;
        m_Instance = stage.Find(ObjectName, includeInactive: true)?.GetComponent<TriviaGameController>();
        if (m_Instance is null)
            Log.Error("Please add the TriviaGameController component to the \"" + ObjectName + "\" object.");
        return m_Instance;
    }

    private static NotificationCenter Bus => NotificationCenter.DefaultCenter;

    private SceneNode? Networking => Stage.Find(NetworkingObjectName, includeInactive: true);

    protected override void OnCreated()
    {
        Bus.AddObserver(Node, "ReceiveInitData");
        Bus.AddObserver(Node, "InitMessageManagerSuccess");
    }

    protected override void OnFirstTick()
    {
        // A second controller (a scene loaded twice) leaves the bar alone.
        if (Stage.FindComponents<TriviaGameController>(includeInactive: true).Count > 1)
            return;
        Stage.Find(TopBarPath, includeInactive: true)?.GetComponent<Renderer>()?.Material.SetColour(Material.ColourProperty, Colour.White);
    }

    // ---- the record -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Reads the record and starts the link. A bad record or a link that cannot start is logged and reported as a
    /// failed connection, which sends the guest back to the venue.
    /// </summary>
    public void ReceiveInitData(Notification notification)
    {
        if (notification?.sender is { } sender && sender.Stage != Stage)
            return;
        try
        {
            var read = m_InitData.Read(notification?.data as string);
            if (!read.Succeeded)
                throw new FormatException(read.Failure);
            var game = GameData;
            game.Context = new TriviaGameContext(this);
            var network = Networking?.GetComponent<TriviaNetworkMessageManager>()
                ?? throw new InvalidOperationException("No TriviaNetworkMessageManager on \"" + NetworkingObjectName + "\".");
            network.GameData = game;
            if (Stage.Find(TriviaContrBaseState.ViewObjectName, includeInactive: true)?.GetComponent<TriviaControllerScript>() is { } view)
                view.Data = game;
            if (Stage.Find(TriviaContrBaseState.ViewObjectName + "/TriviaControllerHorz", includeInactive: true)
                    ?.GetComponent<TriviaControllerHorzManager>() is { } card)
                card.Data = game;
            network.InitMessageManager(m_InitData);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            BackOut("Exception when launching controller. Message: " + e.Message);
            return;
        }
        Bus.PostNotification(Node, "SetInGameSocialMediaButtons");
    }

    // ---- the load -----------------------------------------------------------------------------------------------------

    /// <summary>The link is ready: the states and timings, the timeline, then the join request.</summary>
    public void InitMessageManagerSuccess(Notification notification)
    {
        if (notification?.sender is { } sender && sender.Stage != Stage)
            return;
        // A link that reports ready again (a reconnection) does not append the lists a second time.
        if (_loaded)
            return;
        _loaded = true;
        var properties = StartRoutine(LoadProperties());
        if (!properties.IsDone)
            Log.Warn("The state list did not load within the post.");
    }

    private System.Collections.IEnumerator LoadProperties()
    {
        var text = ReadText(PropertiesResource, PropertiesResource.Split('/')[1]);
        if (text is null)
        {
            BackOut("The stored setting \"ControllerGameProperties\" and its built-in text could not be read.");
            yield break;
        }
        foreach (var line in Lines(text))
            m_StateNamesInOrder.Add(line);
        var timings = LoadServerTimings();
        while (timings.MoveNext())
            yield return timings.Current;
    }

    /// <summary>Reads "name:seconds" lines of the version's timings; the first bad line ends the load without a join.</summary>
    public System.Collections.IEnumerator LoadServerTimings()
    {
        var resource = LocationMajorVersionNum > 5 ? TimingsV61Resource : TimingsResource;
        var setting = resource.Split('/')[1];
        var text = ReadText(resource, setting);
        if (text is null)
        {
            BackOut("Could not read stored setting \"" + setting + "\": it and its built-in text are missing.");
            yield break;
        }
        var read = new List<KeyValuePair<string, float>>();
        int number = 0;
        foreach (var line in Lines(text))
        {
            number++;
            var parts = line.Split(':');
            if (parts.Length < 2)
            {
                BackOut("Could not read stored setting \"" + setting + "\": line " + number.ToString(CultureInfo.InvariantCulture)
                    + " is not \"name:seconds\": \"" + line + "\"");
                yield break;
            }
            if (!float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !float.IsFinite(seconds))
            {
                BackOut("Could not read stored setting \"" + setting + "\": line " + number.ToString(CultureInfo.InvariantCulture)
                    + " has no number of seconds: \"" + line + "\"");
                yield break;
            }
            read.Add(new KeyValuePair<string, float>(parts[0], seconds));
        }
        m_StateTimings.AddRange(read);

        var timeline = GetComponent<TriviaStateManager>();
        if (timeline is null)
        {
            BackOut("No TriviaStateManager beside the controller on \"" + ObjectName + "\".");
            yield break;
        }
        timeline.InitStateManager(m_StateTimings, m_StateNamesInOrder);
        SendJoinRequest(withTournamentFlag: true);
    }

    /// <summary>"PlayerConnectToGameServer" with the record's values, in the order the game server reads them.</summary>
    internal void SendJoinRequest(bool withTournamentFlag)
    {
        if (withTournamentFlag)
        {
            Log.Info("Sending PlayerConnectToGameServer message ---> Name: " + PlayerDisplayName + " PlayerId: "
                + PlayerID.ToString(CultureInfo.InvariantCulture) + " LocationId: " + LocationID.ToString(CultureInfo.InvariantCulture)
                + " Platform: " + Platform + " ProductVersionMajor: " + LocationMajorVersionNum.ToString(CultureInfo.InvariantCulture)
                + " DemoMode: " + Flag(DemoMode) + " LocationName: " + LocationName + " CityName: " + LocationCityState
                + " IsTournamentEntry: " + Flag(IsTournamentGame));
        }
        var link = Networking?.GetComponent<TriviaPelluxManager>();
        if (link is null)
            return;
        var fields = new List<object>
        {
            "Name", PlayerDisplayName, "PlayerId", PlayerID, "LocationId", LocationID, "Platform", Platform,
            "ProductVersionMajor", LocationMajorVersionNum, "DemoMode", DemoMode, "LocationName", LocationName,
            "CityName", LocationCityState,
        };
        if (withTournamentFlag)
            fields.AddRange(["IsTournamentEntry", IsTournamentGame]);
        link.SendPelluxMessageToGameServer(JoinMessageType, fields, false);
    }

    public void ShutItDownOnPause()
    {
        Log.Info("Shutting it down before testing");
        StopAllRoutines();
        CancelCall();
    }

    // ---- helpers ------------------------------------------------------------------------------------------------------

    /// <summary>The stored setting of that name when there is one, else the built-in text.</summary>
    private string? ReadText(string resource, string setting)
    {
        var settings = Stage.Services.Get<PrefStore>();
        if (settings is not null && settings.HasKey(setting))
            return settings.GetString(setting);
        return Stage.Resources.LoadText(resource);
    }

    /// <summary>The lines of a text; a final line break adds no line.</summary>
    private static IEnumerable<string> Lines(string text)
    {
        var lines = text.Split('\n');
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        for (int i = 0; i < count; i++)
            yield return lines[i].TrimEnd('\r');
    }

    private void BackOut(string why)
    {
        Log.Error(why);
        // The game screen leaves on the failure without a word of its own, so the guest is told here.
        Stage.Find(TournamentUpdateAnimation.MenuRootName, includeInactive: true)?.GetComponent<AppMenu.MenuManager>()?.m_pmmPopupManager
            ?.ShowPopupOneButton(StartFailedMessage, "MenuPopupButtonPressed", "OK", StartFailedResponse);
        Bus.PostNotification(Node, FailedToConnectNotification);
    }

    private static string Flag(bool value) => value ? "True" : "False";
}

/// <summary>What the game data reads of the running controller scene, looked up on every read.</summary>
public sealed class TriviaGameContext(TriviaGameController controller) : ITriviaGameContext
{
    public long LocationID =>
        controller.IsAlive && controller.Stage.Find(TriviaGameController.NetworkingObjectName, includeInactive: true)
            ?.GetComponent<TriviaPelluxManager>() is { } link
            ? link.LocationId
            : controller.LocationID;

    public int LocationMajorVersionNum => controller.LocationMajorVersionNum;

    public int PlayerID => controller.PlayerID;

    public string PlayerDisplayName => controller.PlayerDisplayName;

    public string CurrentStateName =>
        controller.IsAlive ? controller.GetComponent<TriviaStateManager>()?.CurrentStateName ?? string.Empty : string.Empty;

    public bool DemoMode => controller.DemoMode;
}
