/*
 * Connects one client to the venue servers on a separate thread and keeps it registered under a
 * name made from venue and player. InitPelluxManager builds the client and starts the thread;
 * AttemptConnect connects, registers and posts InitMenuMessageManagerSuccess through the stage.
 * Later reconnections arrive on the client's worker thread and only set a flag, which the next
 * tick turns into a notification. ShutPelluxDown undoes all this and must run before a second
 * start. The venue, player and local-development properties have to be set before
 * InitPelluxManager, since the connect thread reads them.
 */
using System.Collections;
using System.Globalization;
using log4net;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.ClientWrapper;
using Vizovudive.Engine.Core;
using Vizovudive.TriviaController;
using Vizovudive.UI;

namespace Vizovudive.AppMenu;

/// <summary>
/// The menu's listen-only venue link on "MenuStateHolder": one client of type "GameChannel" that registers the
/// broadcast name "tv.loc.{venue}.player.{player}" (with the local-development suffix) on a connect thread.
/// </summary>
public class MenuPelluxManager : NodeComponent
{
    public const string ClientType = "GameChannel";

    private static readonly ILog Log = LogManager.GetLogger(typeof(MenuPelluxManager));

    public static int m_nPelluxReconnectInterval = 1000;

    /// <summary>
    /// Non-null from InitPelluxManager until ShutPelluxDown; while it is set, another start is
    /// refused.
    /// </summary>
    public PelluxClient? m_PelluxClient;
    public bool LocalDevelopment;
    public string LocalDevelopmentName = string.Empty;
    private TriviaLinkThread? myThread;
    /// <summary>
    /// Volatile because the connect thread and the client's worker thread write it while the send
    /// methods read it.
    /// </summary>
    private volatile bool m_bConnected;
    /// <summary>
    /// Hands a reconnection from the worker thread, which sets it, to OnTick, which clears it.
    /// </summary>
    private volatile bool m_bSendReconnectNotificaiton;
    private readonly PelluxLinkCloser m_Closer = new(Log, "Unable to call PelluxClient.Close()");

    public long LocationId { get; set; } = -1;

    public string OurPelluxSenderName { get; set; } = string.Empty;

    public int PelluxPlayerID { get; set; } = -1;

    public bool Connected { get => m_bConnected; set => m_bConnected = value; }

    public bool ConnectionResult { get; set; }

    /// <summary>Options of the client's session engine; the defaults when null.</summary>
    public PelluxOptions? ClientOptions { get; set; }

    /// <summary>Longest wait for the registration, ms.</summary>
    public int RegistrationTimeout { get; set; } = PelluxClient.DefaultRegistrationTimeout;

    /// <summary>Longest waits on the engine thread when shutting down, ms: for the connect thread and for the close.</summary>
    public int ConnectThreadJoinTimeout { get; set; } = 2000;

    public int CloseWaitTimeout { get; set; } = 250;

    public TriviaLinkThread? ConnectThread => myThread;

    /// <summary>
    /// Added to both the registration name and the trivia server's destination, so a
    /// local-development run uses its own names on both sides. Empty when LocalDevelopment is off.
    /// </summary>
    private string Suffix => LocalDevelopment ? LocalDevelopmentName ?? string.Empty : string.Empty;

    /// <summary>The one broadcast name: venue and player narrowed to 32 bits (out of range throws).</summary>
    public string RegistrationName =>
        "tv.loc." + checked((int)LocationId).ToString(CultureInfo.InvariantCulture) + ".player."
        + PelluxPlayerID.ToString(CultureInfo.InvariantCulture) + Suffix;

    protected override void OnRemoved() => ShutPelluxDown();

    /// <summary>Starts the link. A malformed secure flag in the list throws <see cref="FormatException"/>.</summary>
    public void InitPelluxManager(string sURL, string sOurPelluxSenderName)
    {
        ConnectionResult = false;
        // Parsed outside the try so that a malformed list reaches the caller; inside, the
        // exception would only be logged.
        var servers = PelluxServerList.Parse(sURL, w => Log.Warn(w), i => Log.Info(i));
        try
        {
            // A second start leaves the running client alone and answers with a failure
            // notification.
            if (m_PelluxClient is not null)
            {
                NotificationCenter.DefaultCenter.PostNotification(Node, "ReceiveFailedToConnectToServer");
                return;
            }
            OurPelluxSenderName = sOurPelluxSenderName ?? string.Empty;
            var client = new PelluxClient(servers.ToArray(), ClientType, OurPelluxSenderName, string.Empty, ClientOptions)
            {
                ReconnectInterval = 1000,
                RegistrationTimeout = RegistrationTimeout,
            };
            // Stored before the thread starts, so the client can be found through this field when
            // success is announced.
            m_PelluxClient = client;
            Log.Info("_______ Calling AttemptConnect()...");
            // Client and stage are captured here and handed to the thread, so a shutdown that
            // clears the field does not take them away in the middle of a connect.
            var stage = Stage;
            myThread = new TriviaLinkThread("MenuPelluxConnect", thread => AttemptConnect(thread, client, stage));
            myThread.Start();
            client.OnReconnectedEvent += OnPelluxReconnect;
        }
        catch (Exception e)
        {
            Log.Error("Exception caught when trying to connect to Pellux servers");
            Log.Error(e);
        }
    }

    /// <summary>
    /// Runs the connect again on the calling thread; false when no link has been started or it was
    /// shut down.
    /// </summary>
    public bool AttemptConnect() => myThread is { } t && m_PelluxClient is { } c && AttemptConnect(t, c, Stage);

    private bool AttemptConnect(TriviaLinkThread thread, PelluxClient client, Stage stage)
    {
        try
        {
            // A false result is only logged. The registration is still tried, and whether it
            // throws decides the outcome.
            if (!client.Connect())
                Log.Error("Failed to connect to the Pellux Server");
            // Built inside the try: a LocationId of 3000000000 does not fit 32 bits, so the
            // checked cast throws and the attempt ends as false.
            var name = RegistrationName;
            Log.Info("PELLUX REGISTRATION: " + name);
            client.AddRegistration(name, GroupType.Broadcast);
            // Set before the announcement, so observers of it can already send.
            m_bConnected = true;
            Log.Info("Successfully Connected to Pellux Server");
            // After a stop request the link is going away, so success is not announced.
            if (!thread.StopRequested)
                stage.Post(() => NotificationCenter.DefaultCenter.PostNotification(null, "InitMenuMessageManagerSuccess"));
            return true;
        }
        catch (Exception e)
        {
            m_bConnected = false;
            // Closing the client during a connect can make the call throw; after a stop request
            // that is the expected end, not an error.
            if (thread.StopRequested)
                Log.Info("Connect ended by shutting down: " + e.Message);
            else
                Log.Error(e);
            return false;
        }
    }

    /// <summary>On the client's worker thread, after a reconnection renewed the registration.</summary>
    public void OnPelluxReconnect()
    {
        Log.Info("Pellux reconnected");
        m_bConnected = true;
        m_bSendReconnectNotificaiton = true;
    }

    protected override void OnTick()
    {
        if (!m_bSendReconnectNotificaiton) return;
        // Cleared before posting, so a reconnection during the post is announced on the next tick.
        // Several between two ticks give one notification.
        m_bSendReconnectNotificaiton = false;
        NotificationCenter.DefaultCenter.PostNotification(Node, "PelluxReconnectSuccessful");
    }

    /// <summary>Stops the connect thread, closes the client and drops it. Never holds the engine thread for long.</summary>
    public void ShutPelluxDown()
    {
        Log.Info("SHUTTING PELLUX DOWN");
        var thread = myThread;
        // Requested before the close, so that an exception the close causes in the connect thread
        // counts as a normal end.
        thread?.RequestStop();
        if (Node is not null)
        {
            StopAllRoutines();
            CancelCall();
        }
        if (m_PelluxClient is { } client)
        {
            // Unsubscribed before the close, so a late reconnection does not mark the link as
            // connected again.
            client.OnReconnectedEvent -= OnPelluxReconnect;
            m_Closer.Close(client, dispose: true, CloseWaitTimeout);
            m_PelluxClient = null;
        }
        m_bConnected = false;
        // Joined after the close, which gives a pending connect the chance to fail and end. With
        // the default limits the two waits come to at most about 2000 + 250 = 2250 ms.
        if (thread is not null && !thread.Join(ConnectThreadJoinTimeout))
            Log.Warn("The connect thread did not end within " + ConnectThreadJoinTimeout.ToString(CultureInfo.InvariantCulture) + " ms; leaving it to finish on its own");
        myThread = null;
    }

    // ---------- Sends: nothing in the menu calls them ----------

    public void SendPelluxMessageToTriviaServer(string sMessageType, int nVersion, IList? stateData)
    {
        // Version 3 gives "tv.server.trivia3", or "tv.server.trivia3dev" when the
        // local-development name is "dev".
        var destination = "tv.server.trivia" + nVersion.ToString(CultureInfo.InvariantCulture) + Suffix;
        Log.Info("SendPelluxMessageToTriviaServer() -> Message: " + sMessageType + ", Destination: " + destination);
        SendPelluxMessage(sMessageType, destination, stateData);
    }

    public void SendPelluxMessage(string sMessageType, string sDestinationName, IList? stateData)
    {
        // Without a connection the message is dropped, not kept for later.
        if (!m_bConnected)
        {
            Log.Warn("Sending Pellux Message even though we aren't connected...canceling");
            return;
        }
        if (TriviaPelluxManager.BuildMessage(sMessageType, sDestinationName, stateData) is not { } message) return;
        // A failed send is logged and the message is gone; the caller gets no result to check.
        try
        {
            m_PelluxClient!.SendMessage(sDestinationName, message);
        }
        catch (Exception e)
        {
            Log.Error(e);
            Log.Error("Exception sending Pellux message. Attempting to re-connect in 15 seconds...");
        }
    }

    public void SendPelluxMessage(string sMessageType, int nDestinationId, IList? stateData)
    {
        // The message is built with the id as text, while the client is given the number itself.
        var destination = nDestinationId.ToString(CultureInfo.InvariantCulture);
        if (!m_bConnected)
        {
            Log.Error("Sending Pellux Message even though we aren't connected...canceling");
            return;
        }
        if (TriviaPelluxManager.BuildMessage(sMessageType, destination, stateData) is not { } message) return;
        try
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "PelluxClient.SendMessage() nDestinationId: {0}, message: {1}", nDestinationId, message));
            m_PelluxClient!.SendMessage(nDestinationId, message);
        }
        catch (Exception e)
        {
            Log.Error("Exception sending Pellux message");
            Log.Error(e);
        }
    }
}
