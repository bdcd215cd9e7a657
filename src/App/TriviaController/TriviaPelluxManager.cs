using System.Collections;
using System.Globalization;
using log4net;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.ClientWrapper;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.UI;

namespace Vizovudive.TriviaController;

/// <summary>
/// The game's link to the message router, on "PelluxNetworking": one client of type "GameChannel" that connects
/// and registers the player's names on a connect thread, sends the phone's typed messages to the venue's game
/// server, pings it every 30 s to warn of a slow link, and says goodbye on "LeaveGame".
/// Leaving never waits on the engine thread without a limit.
/// </summary>
public class TriviaPelluxManager : NodeComponent
{
    public const string ClientType = "GameChannel";
    public const string PingBarPath = "TriviaController/VerticalInGame/BottomBar";

    /// <summary>How long the ping reply may take before the slow-link warning shows, seconds.</summary>
    public const float PingTimeout = 5f;

    private static readonly ILog Log = LogManager.GetLogger(typeof(TriviaPelluxManager));

    public PelluxClient? m_PelluxClient;
    private long m_nTvID = 1;
    private string m_sChannelId = "trivia";
    private long m_nLocationId = -1;
    private int m_nPelluxReconnectInterval = 1000;
    private float m_fPingTimer;
    private float m_fMaxPingTime = 30f;
    private float m_fPingResponseTime;
    private bool m_bWaitingForPingResponse;
    private float m_fNormalPingResponseTime = 3f;
    private bool m_bPingWarningOn;
    private float m_fLastPingTime;
    private string m_sRegisterGameServerName_Product = "tv";
    private string m_sRegisterGameServerName_TvId = "server";
    private string m_sPlayingChannelName = string.Empty;
    private int m_nLocationMajorVersionNum;
    private string m_sOurPelluxSenderName = string.Empty;
    public bool LocalDevelopment;
    public string LocalDevelopmentName = string.Empty;
    private int m_iPelluxPlayerID = -1;
    private volatile bool m_bConnected;
    public bool m_bPelluxConnectionResult;
    private TriviaLinkThread? myThread;
    private volatile bool m_bSendReconnectNotificaiton;

    // Closes the client off the engine thread; engine thread only.
    private readonly PelluxLinkCloser m_Closer = new(Log, "Unable to call PelluxClient.Close()");

    public long TvId { get => m_nTvID; set => m_nTvID = value; }

    public long LocationId { get => m_nLocationId; set => m_nLocationId = value; }

    public string ChannelId => m_sChannelId;

    public float LastPingTime => m_fLastPingTime;

    public string RegisterGameServerName_Product => m_sRegisterGameServerName_Product;

    public string RegisterGameServerName_TvId => m_sRegisterGameServerName_TvId;

    public string PlayingChannelName { get => m_sPlayingChannelName; internal set => m_sPlayingChannelName = value ?? string.Empty; }

    public int LocationMajorVersionNum { set => m_nLocationMajorVersionNum = value; }

    public string OurPelluxSenderName => m_sOurPelluxSenderName;

    public int PelluxPlayerID { set => m_iPelluxPlayerID = value; }

    public bool Connected { get => m_bConnected; set => m_bConnected = value; }

    /// <summary>The game server's name without the local-development suffix.</summary>
    public string RegisterGameServerName =>
        m_sRegisterGameServerName_Product + "." + m_sRegisterGameServerName_TvId + "." + m_sPlayingChannelName + Version;

    // ---------- Seams for the controller and for tests ----------

    /// <summary>
    /// Where the playing channel name comes from at start: the running game controller's init record.
    /// Set by whoever starts the link; null keeps the name already held.
    /// </summary>
    public Func<string?>? PlayingChannelSource { get; set; }

    /// <summary>Options of the client's session engine (periods, trust anchors); the defaults when null.</summary>
    public PelluxOptions? ClientOptions { get; set; }

    /// <summary>Longest wait for each registration, ms (the client's own default is 10000).</summary>
    public int RegistrationTimeout { get; set; } = PelluxClient.DefaultRegistrationTimeout;

    /// <summary>Longest wait on the engine thread for the connect thread to end when leaving, ms.</summary>
    public int ConnectThreadJoinTimeout { get; set; } = 2000;

    /// <summary>
    /// Longest wait on the engine thread for the client's close, ms. A close waits for the router to answer the
    /// deregistrations (seconds on a dead link); past this it finishes on its own thread.
    /// </summary>
    public int CloseWaitTimeout { get; set; } = 250;

    /// <summary>Whether the ping warning is shown.</summary>
    public bool PingWarningOn => m_bPingWarningOn;

    public bool WaitingForPingResponse => m_bWaitingForPingResponse;

    public float PingTimer => m_fPingTimer;

    /// <summary>The connect thread of the last start, if any.</summary>
    public TriviaLinkThread? ConnectThread => myThread;

    /// <summary>The schedule players' name and whether its registration succeeded; set on the engine thread.</summary>
    public (string Name, bool Succeeded)? ScheduleRegistration { get; private set; }

    private string Version => m_nLocationMajorVersionNum.ToString(CultureInfo.InvariantCulture);

    private string Suffix => LocalDevelopment ? LocalDevelopmentName ?? string.Empty : string.Empty;

    private string Tail => m_sPlayingChannelName + Version + Suffix;

    // ---------- Router names ----------

    public string PlayerRegistrationName =>
        m_sRegisterGameServerName_Product + ".player." + m_iPelluxPlayerID.ToString(CultureInfo.InvariantCulture) + "." + Tail;

    public string AllPlayersRegistrationName => m_sRegisterGameServerName_Product + ".player.all." + Tail;

    /// <summary>The venue players' name; the venue id is narrowed to 32 bits first, which fails out of range.</summary>
    public string VenuePlayersRegistrationName =>
        m_sRegisterGameServerName_Product + ".loc." + checked((int)m_nLocationId).ToString(CultureInfo.InvariantCulture) + ".player.all." + Tail;

    public string ScheduleRegistrationName(int scheduleId) =>
        m_sRegisterGameServerName_Product + ".schedule." + scheduleId.ToString(CultureInfo.InvariantCulture) + ".player.all." + Tail;

    /// <summary>The game server's name with the local-development suffix: where every game message goes.</summary>
    public string GameServerDestination => RegisterGameServerName + Suffix;

    // ---------- Lifecycle ----------

    protected override void OnCreated()
    {
        NotificationCenter.DefaultCenter.AddObserver(Node, "PlayerPingGameServerResponse");
        NotificationCenter.DefaultCenter.AddObserver(Node, "LeaveGame");
    }

    protected override void OnRemoved() => ShutPelluxDown();

    /// <summary>Starts the link on the engine thread. A malformed secure flag in the list throws <see cref="FormatException"/>.</summary>
    public void InitPelluxManager(string sURL, string sOurPelluxSenderName)
    {
        m_bPelluxConnectionResult = false;
        var servers = PelluxServerList.Parse(sURL, w => Log.Warn(w), i => Log.Info(i));
        try
        {
            if (m_PelluxClient is not null)
            {
                NotificationCenter.DefaultCenter.PostNotification(Node, "ReceiveFailedToConnectToServer");
                return;
            }
            if (PlayingChannelSource?.Invoke() is { } channel) m_sPlayingChannelName = channel;
            m_sOurPelluxSenderName = sOurPelluxSenderName ?? string.Empty;
            var client = new PelluxClient(servers.ToArray(), ClientType, m_sOurPelluxSenderName, string.Empty, ClientOptions)
            {
                ReconnectInterval = m_nPelluxReconnectInterval,
                RegistrationTimeout = RegistrationTimeout,
            };
            m_PelluxClient = client;
            Log.Info("_______ Calling AttemptConnect()...");
            var stage = Stage;
            myThread = new TriviaLinkThread("TriviaPelluxConnect", thread => AttemptConnect(thread, client, stage));
            myThread.Start();
            client.OnReconnectedEvent += OnPelluxReconnect;
        }
        catch (Exception e)
        {
            Log.Error("Exception caught when trying to connect to Pellux servers. Message: " + e.Message + ", StackTrace: " + e.StackTrace);
        }
    }

    /// <summary>The connect thread's work: connect, register the three names, tell the engine thread. Stops early when asked.</summary>
    public bool AttemptConnect() =>
        myThread is { } t && m_PelluxClient is { } c && AttemptConnect(t, c, Stage);

    private bool AttemptConnect(TriviaLinkThread thread, PelluxClient client, Stage stage)
    {
        try
        {
            if (!client.Connect())
                Log.Warn("Failed to connect to the Pellux Server");
            var steps = new (Func<string> Name, GroupType Group, bool IsDefault)[]
            {
                (() => PlayerRegistrationName, GroupType.Single, true),
                (() => AllPlayersRegistrationName, GroupType.Broadcast, false),
                (() => VenuePlayersRegistrationName, GroupType.Broadcast, false),
            };
            foreach (var (name, group, isDefault) in steps)
            {
                if (thread.StopRequested) return false;
                var registration = name();
                Log.Info("PELLUX REGISTRATION: " + registration);
                client.AddRegistration(registration, group, isDefault);
            }
            m_bConnected = true;
            Log.Info("Successfully Connected to Pellux server");
            if (!thread.StopRequested)
                stage.Post(() => NotificationCenter.DefaultCenter.PostNotification(null, "InitMessageManagerSuccess"));
            return true;
        }
        catch (Exception e)
        {
            m_bConnected = false;
            if (thread.StopRequested)
                Log.Info("Connect ended by leaving: " + e.Message);
            else
                Log.Error("Exception Message: " + e.Message + ", Stack Trace: " + e.StackTrace);
            return false;
        }
    }

    /// <summary>On the client's worker thread, after a reconnection renewed every registration.</summary>
    public void OnPelluxReconnect()
    {
        Log.Info("Got re-register message");
        m_bConnected = true;
        Log.Info("m_bConnected is: " + (m_bConnected ? "True" : "False"));
        m_bSendReconnectNotificaiton = true;
    }

    protected override void OnTick()
    {
        float dt = Clock.DeltaTime;
        if (m_bConnected)
        {
            m_fPingTimer += dt;
            if (m_fPingTimer >= m_fMaxPingTime)
            {
                m_fPingTimer = 0f;
                SendPelluxMessagePingGameServer();
            }
        }
        if (m_bWaitingForPingResponse)
        {
            m_fPingResponseTime += dt;
            if (m_fPingResponseTime >= PingTimeout)
                ForcePlayerPingFailure();
        }
        if (m_bSendReconnectNotificaiton)
        {
            NotificationCenter.DefaultCenter.PostNotification(Node, "PelluxReconnectSuccessful");
            m_bSendReconnectNotificaiton = false;
        }
    }

    // ---------- Ping ----------

    public void SendPelluxMessagePingGameServer()
    {
        Log.Info("SendPelluxMessagePingGameServer() ---> Destination: " + GameServerDestination);
        SendPelluxMessage("PlayerPingGameServer", GameServerDestination, new object[] { "PlayerId", m_iPelluxPlayerID }, false);
        m_bWaitingForPingResponse = true;
        m_fPingResponseTime = 0f;
    }

    public void ForcePlayerPingFailure()
    {
        m_fPingResponseTime = 0f;
        m_bWaitingForPingResponse = false;
        var bar = PingBar();
        if (bar is null || bar.IsPlayingAny || m_bPingWarningOn) return;
        m_bPingWarningOn = true;
        bar.Play("BottomBarIntro");
    }

    public void PlayerPingGameServerResponse(Notification notification)
    {
        m_fLastPingTime = m_fPingResponseTime;
        m_fPingResponseTime = 0f;
        m_bWaitingForPingResponse = false;
        var bar = PingBar();
        if (bar is null || bar.IsPlayingAny) return;
        if (m_fLastPingTime > m_fNormalPingResponseTime && !m_bPingWarningOn)
        {
            m_bPingWarningOn = true;
            bar.Play("BottomBarIntro");
            Log.Info("INTRO!");
        }
        else if (m_fLastPingTime <= m_fNormalPingResponseTime && m_bPingWarningOn)
        {
            m_bPingWarningOn = false;
            bar.Play("BottomBarOutro");
            Log.Info("OUTRO!");
        }
    }

    private AnimationPlayer? PingBar()
    {
        var bar = Stage.Find(PingBarPath)?.GetComponent<AnimationPlayer>();
        if (bar is null)
            Log.Error("Unable to set m_PingBarAnim because there was no object with an Animation component at path in hierarchy: " + PingBarPath);
        return bar;
    }

    // ---------- Sends ----------

    public void SendPelluxMessageToGameServer(string sMessageType, IList? stateData, bool bBlocking)
    {
        var destination = GameServerDestination;
        Log.Info("SendPelluxMessageToGameServer() ---> Message: " + sMessageType + " Destination: " + destination);
        SendPelluxMessage(sMessageType, destination, stateData, bBlocking);
    }

    /// <summary>Sends by router name. The state data alternates keys and values; the blocking flag is not used.</summary>
    public void SendPelluxMessage(string sMessageType, string sDestinationName, IList? stateData, bool bBlocking)
    {
        if (!m_bConnected)
        {
            Log.Warn("Sending Pellux Message even though we aren't connected...canceling");
            return;
        }
        var message = BuildMessage(sMessageType, sDestinationName, stateData);
        if (message is null) return;
        try
        {
            m_PelluxClient!.SendMessage(sDestinationName, message);
        }
        catch (Exception e)
        {
            Log.Error("Exception sending Pellux message: " + e.Message + ". Attempting to re-connect in 15 seconds...");
        }
    }

    /// <summary>Sends by router client id (the latency echo goes back to its requester this way).</summary>
    public void SendPelluxMessage(string sMessageType, int nDestinationId, IList? stateData, bool bBlocking)
    {
        var destination = nDestinationId.ToString(CultureInfo.InvariantCulture);
        if (!m_bConnected)
        {
            Log.Error("Sending Pellux Message even though we aren't connected...canceling");
            return;
        }
        var message = BuildMessage(sMessageType, destination, stateData);
        if (message is null) return;
        try
        {
            Log.Info("PelluxClient.SendMessage() nDestinationId: " + destination + " message: " + message);
            m_PelluxClient!.SendMessage(nDestinationId, message);
        }
        catch (Exception e)
        {
            Log.Error("Exception sending Pellux message: " + e.Message);
        }
    }

    /// <summary>The message of a type from alternating keys and values; null (nothing is sent) when a value is missing.</summary>
    internal static PelluxMessage? BuildMessage(string sMessageType, string destination, IList? stateData)
    {
        if (stateData is null)
        {
            Log.Error("Unable to send Pellux Message because the stateData is null! Attempted sMessageType: " + sMessageType + ", DestinationName: " + destination);
            return null;
        }
        var message = new PelluxMessage(sMessageType);
        for (int i = 0; i < stateData.Count - 1; i += 2)
        {
            var key = Convert.ToString(stateData[i], CultureInfo.InvariantCulture) ?? string.Empty;
            var value = stateData[i + 1];
            switch (value)
            {
                case null:
                    Log.Error("Unable to send Pellux Message because the data is null! Attempted sMessageType: " + sMessageType + ", DestinationName: " + destination);
                    return null;
                case bool b:
                    message.put(key, b);
                    break;
                case double d:
                    message.put(key, d);
                    break;
                case int n:
                    message.put(key, n);
                    break;
                case long l:
                    message.put(key, l);
                    break;
                case string s:
                    message.put(key, s);
                    break;
                case IList list:
                    message.put(key, (IEnumerable)list);
                    break;
                default:
                    Log.Error("Unexpected type for data: " + Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
            }
        }
        return message;
    }

    // ---------- Schedule group ----------

    /// <summary>
    /// Registers the schedule players' name. The registration waits for the router, so it runs off the engine
    /// thread; its outcome comes back through the main-thread dispatch.
    /// </summary>
    public void AddRegistrationForScheduleID(int nScheduleID)
    {
        var name = ScheduleRegistrationName(nScheduleID);
        Log.Info("PELLUX REGISTRATION: " + name);
        var client = m_PelluxClient;
        var stage = Stage;
        if (client is null)
        {
            ScheduleFailed(name, new InvalidOperationException("Not connected"));
            return;
        }
        var thread = new Thread(() =>
        {
            Exception? failure = null;
            try
            {
                client.AddRegistration(name, GroupType.Broadcast);
            }
            catch (Exception e)
            {
                failure = e;
            }
            stage.Post(() =>
            {
                if (failure is null)
                    ScheduleRegistration = (name, true);
                else
                    ScheduleFailed(name, failure);
            });
        })
        { IsBackground = true, Name = "TriviaPelluxSchedule" };
        thread.Start();
    }

    private void ScheduleFailed(string name, Exception e)
    {
        ScheduleRegistration = (name, false);
        Log.Error("Failed to add registration for Schedule ID");
        Log.Error("Exception Message: " + e.Message + ", Stack Trace: " + e.StackTrace);
    }

    // ---------- Leave and stop ----------

    public void LeaveGame(Notification notification)
    {
        SendPelluxMessageToGameServer("PlayerDisconnectFromGameServer", new object[] { "PlayerId", m_iPelluxPlayerID }, false);
        var client = m_PelluxClient;
        if (client is null) return;
        try
        {
            Log.Info("Attempting to close PelluxClient connection. It's current ConnectionState is: " + client.State);
            StopConnectThread(client, dispose: false);
        }
        catch (Exception e)
        {
            Log.Error("Unable to call PelluxClient.Close() Exception Message: " + e.Message + ", Stack Trace: " + e.StackTrace);
        }
    }

    public void ShutPelluxDown()
    {
        Log.Info("SHUTTING PELLUX DOWN");
        var client = m_PelluxClient;
        if (client is null)
        {
            myThread?.RequestStop();
        }
        if (Node is not null)
        {
            StopAllRoutines();
            CancelCall();
        }
        if (client is null) return;
        client.OnReconnectedEvent -= OnPelluxReconnect;
        try
        {
            // Disposing after the close also releases the session engine's timers.
            StopConnectThread(client, dispose: true);
            m_PelluxClient = null;
        }
        catch (Exception e)
        {
            Log.Error("Unable to call PelluxClient.Close() Exception Message: " + e.Message + ", Stack Trace: " + e.StackTrace);
        }
    }

    /// <summary>
    /// Asks the connect thread to stop, closes the client (which wakes its waits) and then waits a bounded
    /// time for the thread: the engine thread never hangs on a slow router. The close runs on a thread of
    /// its own and is waited for only briefly, since it waits for the router's answers.
    /// </summary>
    private void StopConnectThread(PelluxClient client, bool dispose)
    {
        var thread = myThread;
        thread?.RequestStop();
        m_Closer.Close(client, dispose, CloseWaitTimeout);
        if (thread is not null && !thread.Join(ConnectThreadJoinTimeout))
            Log.Warn("The connect thread did not end within " + ConnectThreadJoinTimeout.ToString(CultureInfo.InvariantCulture) + " ms; leaving it to finish on its own");
    }
}
