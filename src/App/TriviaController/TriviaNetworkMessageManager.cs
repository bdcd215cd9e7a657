using System.Globalization;
using log4net;
using Quelt.Pellux.ClientWrapper;
using Vizovudive.Engine.Core;
using Vizovudive.UI;

namespace Vizovudive.TriviaController;

/// <summary>
/// The receiving half of the game link, on "PelluxNetworking" beside <see cref="TriviaPelluxManager"/>. The
/// client's worker thread turns each game-server message into a typed event in a queue; every frame the engine
/// thread takes the queues out under their lock and dispatches the events: game data, game notifications, venue
/// ads, the latency echo and the ping answers.
/// </summary>
public partial class TriviaNetworkMessageManager : NodeComponent
{
    /// <summary>One received message: its type (or the derived name of a response) and its typed values in order.</summary>
    public class TriviaPelluxEvent
    {
        public string m_sEventName = string.Empty;
        public List<object?> m_lParameters = new();

        public override string ToString() => m_sEventName + "(" + m_lParameters.Count.ToString(CultureInfo.InvariantCulture) + ")";
    }

    public const string TickerPath = "DefaultController/TriviaController/VerticalInGame/TopBlack";

    private static readonly ILog Log = LogManager.GetLogger(typeof(TriviaNetworkMessageManager));

    private TriviaPelluxManager? m_PelluxManager;
    private readonly List<TriviaPelluxEvent> m_lPelluxEventsToProcess = new();
    private readonly List<TriviaPelluxEvent> m_lPelluxResponseEventsToProcess = new();
    private readonly List<TriviaPelluxEvent> m_lBatch = new();
    private readonly List<string> m_lPelluxErrorMessages = new();
    private volatile bool m_bIgnorePelluxMessages;
    private bool m_bIgnoreGameMessages = true;

    private readonly object m_QueueLock = new();

    // The client the receive handlers are attached to; engine thread only.
    private PelluxClient? m_AttachedClient;

    public bool IgnorePelluxMessagesSet => m_bIgnorePelluxMessages;

    public bool IgnoreGameMessagesSet => m_bIgnoreGameMessages;

    /// <summary>The game data the dispatch fills; the run's one object unless a test hands it another.</summary>
    public TriviaControllerData GameData { get; set; } = TriviaControllerData.GetInstance();

    /// <summary>The phone's time zone for the coming games' start times; the machine's own when null.</summary>
    public TimeZoneInfo? LocalZone { get; set; }

    /// <summary>A copy of what waits in the two queues, data events first (tests look before the dispatch).</summary>
    internal TriviaPelluxEvent[] Queued()
    {
        lock (m_QueueLock) return [.. m_lPelluxEventsToProcess, .. m_lPelluxResponseEventsToProcess];
    }

    protected override void OnCreated()
    {
        NotificationCenter.DefaultCenter.AddObserver(Node, "IgnorePelluxMessages");
        NotificationCenter.DefaultCenter.AddObserver(Node, "IgnoreGameMessages");
    }

    protected override void OnRemoved() => DetachHandlers();

    protected override void OnPause(bool paused)
    {
        if (paused) return;
        lock (m_QueueLock)
        {
            m_lPelluxEventsToProcess.Clear();
            m_lPelluxResponseEventsToProcess.Clear();
        }
    }

    // ---------- Start ----------

    /// <summary>
    /// Starts the game side from the launch's init record: the join time-out, then the link with the record's
    /// player, venue, local-development data and version. A malformed secure flag in the server list throws
    /// <see cref="FormatException"/>; a missing link component <see cref="InvalidOperationException"/>.
    /// </summary>
    public void InitMessageManager(ControllerInitData init)
    {
        ArgumentNullException.ThrowIfNull(init);
        Log.Info("InitMessageManager() - BEGIN");
        NotificationCenter.DefaultCenter.AddObserver(Node, "InitMessageManagerSuccess");
        NotificationCenter.DefaultCenter.PostNotification(Node, "StartJoinServerTimeout");

        var link = m_PelluxManager = GetComponent<TriviaPelluxManager>()
            ?? throw new InvalidOperationException("No TriviaPelluxManager on \"" + Node.Name + "\".");
        link.PelluxPlayerID = init.PlayerID;
        link.LocationId = init.LocationID;
        link.LocalDevelopment = init.LocalDev;
        link.LocalDevelopmentName = init.LocalDevName;
        link.LocationMajorVersionNum = init.LocationMajorVersionNum;
        link.PlayingChannelSource ??= () => init.PlayingChannelName;
        link.InitPelluxManager(init.PelluxServer, init.PlayerID.ToString(CultureInfo.InvariantCulture));

        // Listening from the moment the client exists: a fast join reply can never slip past (anything before
        // the join reply is dropped at dispatch anyway).
        AttachHandlers();
        Log.Info("InitMessageManager() - END");
    }

    /// <summary>The link is ready: the receive handlers listen to its client (once per client).</summary>
    public void InitMessageManagerSuccess(Notification notification)
    {
        if (notification?.sender is { } sender && sender.Stage != Stage) return;
        AttachHandlers();
    }

    private void AttachHandlers()
    {
        m_PelluxManager ??= GetComponent<TriviaPelluxManager>();
        var client = m_PelluxManager?.m_PelluxClient;
        if (client is null || ReferenceEquals(client, m_AttachedClient)) return;
        DetachHandlers();
        client.OnMessageEvent += OnPelluxMessageHandler;
        client.OnResponseMessageEvent += OnPelluxResponseMessageHandler;
        m_AttachedClient = client;
    }

    private void DetachHandlers()
    {
        if (m_AttachedClient is not { } client) return;
        client.OnMessageEvent -= OnPelluxMessageHandler;
        client.OnResponseMessageEvent -= OnPelluxResponseMessageHandler;
        m_AttachedClient = null;
    }

    /// <summary>Stops listening and shuts the link down.</summary>
    public void DestroyPellux()
    {
        DetachHandlers();
        (m_PelluxManager ?? GetComponent<TriviaPelluxManager>())?.ShutPelluxDown();
    }

    // ---------- The two flags ----------

    public void IgnorePelluxMessages()
    {
        Log.Info("Got IgnorePelluxMessages");
        m_bIgnorePelluxMessages = true;
    }

    public void IgnorePelluxMessages(Notification notification)
    {
        if (FlagOf(notification) is not { } flag)
        {
            Log.Warn("IgnorePelluxMessages without a flag: ignored");
            return;
        }
        Log.Info("Got IgnorePelluxMessages with data:  " + (flag ? "True" : "False"));
        m_bIgnorePelluxMessages = flag;
    }

    public void IgnoreGameMessages(Notification notification)
    {
        if (FlagOf(notification) is { } flag)
            m_bIgnoreGameMessages = flag;
    }

    private static bool? FlagOf(Notification? notification) => notification?.data switch
    {
        bool b => b,
        string s when bool.TryParse(s, out var b) => b,
        _ => null,
    };

    // ---------- Worker thread: receive ----------

    /// <summary>On the client's worker thread: one data message into the queue, its values typed by the table.</summary>
    public void OnPelluxMessageHandler(string clientName, PelluxMessage theMessage)
    {
        if (theMessage is null)
        {
            Log.Error("Null PelluxMessage!");
            return;
        }
        var type = theMessage.MessageType ?? string.Empty;
        var ev = new TriviaPelluxEvent { m_sEventName = type };
        Log.Info("----------> Incoming PelluxMessage! clientName: " + clientName + ", MessageType: " + type
            + ", MessageID: " + theMessage.MessageId + ", DestinationName: " + theMessage.DestinationName);
        if (type == "GameJoinedSuccessfully")
        {
            Log.Info("JOINED SUCCESSFUL, m_bIgnorePelluxMessages is: " + (m_bIgnorePelluxMessages ? "True" : "False") + " setting to false");
            m_bIgnorePelluxMessages = false;
        }
        try
        {
            ev.m_lParameters.AddRange(ReadParameters(type, theMessage));
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("Could not read the values of " + type + ", message dropped: " + e.Message);
            return;
        }
        lock (m_QueueLock) m_lPelluxEventsToProcess.Add(ev);
    }

    /// <summary>On the client's worker thread: a response becomes "{type without .re}_Response".</summary>
    public void OnPelluxResponseMessageHandler(string clientName, PelluxResponseMessage theMessage)
    {
        if (theMessage is null)
        {
            Log.Error("Null PelluxResponseMessage!");
            return;
        }
        lock (m_QueueLock) m_lPelluxResponseEventsToProcess.Add(ResponseEvent(theMessage.MessageType));
    }

    internal static TriviaPelluxEvent ResponseEvent(string? responseType)
    {
        var type = responseType ?? string.Empty;
        var name = (type.Length >= 3 ? type[..^3] : string.Empty) + "_Response";
        var ev = new TriviaPelluxEvent { m_sEventName = name };
        if (type == "PlayerPingGameServer.re") ev.m_lParameters.Add("Success");
        return ev;
    }

    private enum Kind
    {
        Text,
        Integer,
        Double,
        Flag,
    }

    // The typed values of each message type, in order; an absent key reads as the kind's default.
    private static readonly Dictionary<string, (string Key, Kind Kind)[]> ParameterTable = new(StringComparer.Ordinal)
    {
        ["GameJoinedSuccessfully"] =
        [
            ("GameName", Kind.Text), ("Content", Kind.Text), ("QuestionNumber", Kind.Integer), ("TimeStartOfNextGame", Kind.Text),
            ("ElapsedTime", Kind.Double), ("BeforeFirstEvent", Kind.Flag), ("PlayingGame", Kind.Flag), ("EventIndex", Kind.Integer),
            ("CorrectIndex", Kind.Text), ("ConnectedPlayers", Kind.Integer), ("SortedPlayers", Kind.Text), ("AnswersAndScores", Kind.Text),
        ],
        ["GameStarted"] =
        [
            ("GameName", Kind.Text), ("EventIndex", Kind.Integer), ("Content", Kind.Text), ("QuestionNumber", Kind.Integer),
            ("ElapsedTime", Kind.Double), ("CorrectIndex", Kind.Text),
        ],
        ["PlayersShowAnswers"] = [("GameName", Kind.Text), ("CorrectIndex", Kind.Integer), ("QuestionNumber", Kind.Integer), ("ElapsedTime", Kind.Double)],
        ["EndOfGame"] = [("EndOfDay", Kind.Flag), ("UpNextGameName", Kind.Text), ("TimeStartOfNextGame", Kind.Text), ("ElapsedTime", Kind.Double)],
        ["EndOfGameSchedule"] = [("EndOfDay", Kind.Flag), ("UpNextGames", Kind.Text), ("ElapsedTime", Kind.Double)],
        ["NetworkReceivePlayerAndLocationNationalData"] =
        [
            ("YourLocationScore", Kind.Integer), ("YourLocationNationalRank", Kind.Integer), ("NumNationalLocations", Kind.Integer),
            ("Score", Kind.Integer), ("NationalRank", Kind.Integer), ("NumNationalPlayers", Kind.Integer), ("POHData", Kind.Text),
            ("FailedToPostGameStats", Kind.Text),
        ],
        ["NetworkReceivePlayerRankings"] = [("SortedPlayers", Kind.Text)],
        ["FailedToJoinGame"] = [("Message", Kind.Text), ("NextGameStartTime", Kind.Text)],
        ["OnDemandAdBirthdayPhone"] = [("To", Kind.Text), ("From", Kind.Text)],
        ["OnDemandAdDrinkSpecialPhone"] = [("DrinkType", Kind.Text), ("Description", Kind.Text), ("SpecialName", Kind.Text), ("Cost", Kind.Text)],
        ["NetworkReceiveTVShowQuestion"] = [("Questions", Kind.Text), ("ElapsedTime", Kind.Double)],
    };

    /// <summary>The typed values of a message in the order of its type; none for a type not in the table.</summary>
    /// <exception cref="FormatException">A value's text does not convert to its kind.</exception>
    internal static List<object?> ReadParameters(string type, PelluxMessage message)
    {
        var values = new List<object?>();
        if (type == "testlatency")
        {
            var response = message.generateResponse();
            values.Add(response.MessageType);
            values.Add(response.DestinationId);
            values.Add(message.getString("data"));
            return values;
        }
        if (!ParameterTable.TryGetValue(type, out var keys)) return values;
        foreach (var (key, kind) in keys)
        {
            var text = message.getString(key);
            values.Add(kind switch
            {
                Kind.Integer => TriviaServerTexts.ReadInteger(text),
                Kind.Double => TriviaServerTexts.ReadDouble(text),
                Kind.Flag => TriviaServerTexts.ReadFlag(text),
                _ => text,
            });
        }
        if (type == "GameJoinedSuccessfully")
        {
            values.Add(message.getString("FailedToPostGameStats") ?? "false");
            var schedule = message.getString("ScheduleID");
            values.Add(schedule is null ? -1 : TriviaServerTexts.ReadInteger(schedule));
        }
        return values;
    }

    // ---------- Engine thread: dispatch ----------

    protected override void OnTick() => DispatchQueued();

    /// <summary>One dispatch pass: the queues taken out under their lock, then handled in arrival order, data events first.</summary>
    public void DispatchQueued()
    {
        if (m_bIgnorePelluxMessages)
        {
            lock (m_QueueLock)
            {
                m_lPelluxEventsToProcess.Clear();
                m_lPelluxResponseEventsToProcess.Clear();
            }
            return;
        }
        foreach (var error in m_lPelluxErrorMessages) Log.Error(error);
        m_lPelluxErrorMessages.Clear();

        // The batch list is kept between frames: a frame without events allocates nothing.
        var events = m_lBatch;
        events.Clear();
        lock (m_QueueLock)
        {
            events.AddRange(m_lPelluxEventsToProcess);
            events.AddRange(m_lPelluxResponseEventsToProcess);
            m_lPelluxEventsToProcess.Clear();
            m_lPelluxResponseEventsToProcess.Clear();
        }
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (m_bIgnoreGameMessages)
            {
                if (ev.m_sEventName != "GameJoinedSuccessfully") continue;
                m_bIgnoreGameMessages = false;
            }
            try
            {
                Handle(ev);
            }
            catch (Exception e)
            {
                Log.Error("Failed to handle " + ev.m_sEventName + ", event dropped: " + e.Message, e);
            }
        }
        events.Clear();
    }
}
