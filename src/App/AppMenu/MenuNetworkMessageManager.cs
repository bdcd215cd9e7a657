/*
 * Turns messages from the venue link into menu notifications, crossing from the client's worker
 * thread to the engine thread. InitMessageManager copies the venue, player and server settings
 * from MenuManager into MenuPelluxManager and starts it. Once the link reports
 * InitMenuMessageManagerSuccess, the message handler is attached to its client. From then on the
 * worker thread adds events to a locked queue, and each tick drains it and posts what Table maps.
 * While the ignore flag is set, the tick throws queued events away instead.
 */
using System.Globalization;
using log4net;
using Quelt.Pellux.ClientWrapper;
using Vizovudive.Engine.Core;
using Vizovudive.UI;

namespace Vizovudive.AppMenu;

/// <summary>
/// The receiving half of the menu's venue link on "MenuStateHolder": what the client's worker thread receives
/// is queued under a lock and, each frame on the engine thread, turned into the menu's notifications.
/// </summary>
public class MenuNetworkMessageManager : NodeComponent
{
    /// <summary>One received message: its type and its values.</summary>
    public class MenuPelluxEvent
    {
        public string m_sEventName = string.Empty;
        /// <summary>
        /// Must hold as many values as the event's entry in Table states, or Handle drops the
        /// event.
        /// </summary>
        public List<object?> m_lParameters = new();
    }

    public const string MenuRootName = "MenuStateHolder";

    private static readonly ILog Log = LogManager.GetLogger(typeof(MenuNetworkMessageManager));

    // Message type, the parameters it must carry, and the notification it becomes.
    private static readonly Dictionary<string, (int Count, string Notification)> Table = new(StringComparer.Ordinal)
    {
        ["ChalkboardAdCreateSuccess"] = (0, "ChalkboardAdCreateSuccess"),
        ["ReceivedSwitchLocalPlay"] = (0, "ReceivedSwitchLocalPlaySuccess"),
        ["ReceivedSwitchNationalPlay"] = (0, "ReceivedSwitchNationalPlaySuccess"),
        ["ManageLocationQueryResponse"] = (1, "RecievedLocationQuery"),
        ["RemovePlayersFromLocSuccess"] = (0, "RemovePlayersFromLocSuccess"),
    };

    private MenuPelluxManager? m_PelluxManager;
    /// <summary>
    /// Guarded by m_QueueLock: the worker thread adds, the engine thread copies and clears.
    /// </summary>
    private readonly List<MenuPelluxEvent> m_lPelluxEventsToProcess = new();
    private readonly List<MenuPelluxEvent> m_lPelluxResponseEventsToProcess = new();
    private readonly List<string> m_lPelluxErrorMessages = new();
    private volatile bool m_bIgnorePelluxMessages;
    private readonly object m_QueueLock = new();
    /// <summary>
    /// The client that holds our handler now. It is kept apart from the link's own field so that
    /// Detach can still unsubscribe after the link has dropped or replaced its client.
    /// </summary>
    private PelluxClient? m_AttachedClient;

    public bool IgnorePelluxMessagesSet => m_bIgnorePelluxMessages;

    /// <summary>
    /// Looked up on first use and then kept; a failed lookup is tried again on the next read.
    /// </summary>
    public MenuPelluxManager? Link => m_PelluxManager ??= GetComponent<MenuPelluxManager>();

    /// <summary>
    /// Returns a copy taken under the lock; the queue itself stays as it was.
    /// </summary>
    internal MenuPelluxEvent[] Queued()
    {
        lock (m_QueueLock) return m_lPelluxEventsToProcess.ToArray();
    }

    protected override void OnCreated() => NotificationCenter.DefaultCenter.AddObserver(Node, "IgnorePelluxMessages");

    protected override void OnPause(bool paused)
    {
        if (paused) return;
        // On resume, whatever was queued before or during the pause is dropped, so stale events
        // never reach the screens.
        lock (m_QueueLock)
        {
            m_lPelluxEventsToProcess.Clear();
            m_lPelluxResponseEventsToProcess.Clear();
        }
    }

    /// <summary>
    /// Starts the link for the session's selected venue and player. Throws to the calling screen when no venue
    /// is selected, the venue id is not a 32-bit number, or the server list has a malformed secure flag.
    /// </summary>
    public void InitMessageManager()
    {
        Log.Info("InitMessageManager() - BEGIN");
        // Observing comes before the link starts, because its connect thread may announce success
        // at any moment afterwards.
        NotificationCenter.DefaultCenter.AddObserver(Node, "InitMenuMessageManagerSuccess");
        var link = Link ?? throw new InvalidOperationException("No MenuPelluxManager on \"" + Node.Name + "\".");
        var menu = GetComponent<MenuManager>() ?? throw new InvalidOperationException("No MenuManager on \"" + Node.Name + "\".");
        var venue = menu.SelectedLocation ?? throw new InvalidOperationException("No venue is selected: the venue link cannot start.");
        // These properties must be set before InitPelluxManager, whose thread builds the
        // registration name from them: venue "42" and player 7 give "tv.loc.42.player.7".
        link.PelluxPlayerID = menu.PelluxPlayerID;
        // Text such as "12a" throws FormatException and "3000000000" throws OverflowException,
        // both before any connection starts.
        link.LocationId = int.Parse(venue.m_sLocationID, NumberStyles.Integer, CultureInfo.InvariantCulture);
        link.LocalDevelopment = menu.LocalDevelopment;
        link.LocalDevelopmentName = menu.LocalDevelopmentName;
        link.InitPelluxManager(menu.PelluxTVServer, menu.PelluxPlayerID.ToString(CultureInfo.InvariantCulture));
        Log.Info("InitMessageManager() - END");
    }

    /// <summary>Stops listening and shuts the link down; harmless when it never started.</summary>
    public void DestroyPellux()
    {
        // Unsubscribing first keeps messages that arrive during the close out of the queue.
        Detach();
        Link?.ShutPelluxDown();
    }

    /// <summary>The link is ready: listen to its client, and stop ignoring.</summary>
    public void InitMenuMessageManagerSuccess(Notification notification)
    {
        // The link posts this with a null sender, which passes; only a sender on another stage is
        // turned away.
        if (notification?.sender is { } sender && sender.Stage != Stage) return;
        // The link may have been shut down between the post and this call; then nothing is
        // attached and the ignore flag keeps its value.
        if (Link?.m_PelluxClient is not { } client) return;
        // A repeated notification for the same client must not subscribe again, or each message
        // would be queued twice.
        if (!ReferenceEquals(client, m_AttachedClient))
        {
            Detach();
            client.OnMessageEvent += OnPelluxMessageHandler;
            m_AttachedClient = client;
        }
        m_bIgnorePelluxMessages = false;
    }

    private void Detach()
    {
        if (m_AttachedClient is not { } client) return;
        client.OnMessageEvent -= OnPelluxMessageHandler;
        m_AttachedClient = null;
    }

    public void IgnorePelluxMessages()
    {
        Log.Info("Got IgnorePelluxMessages");
        m_bIgnorePelluxMessages = true;
    }

    public void IgnorePelluxMessages(Notification notification)
    {
        // Accepts a bool or text that bool.TryParse reads, such as "true"; null, 1 or "yes" gives
        // no flag, and the current setting stays.
        bool? flag = notification?.data switch
        {
            bool b => b,
            string s when bool.TryParse(s, out var b) => b,
            _ => null,
        };
        if (flag is not { } value)
        {
            Log.Warn("IgnorePelluxMessages without a flag: ignored");
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Got IgnorePelluxMessages with data: {0}", value ? "True" : "False"));
        m_bIgnorePelluxMessages = value;
    }

    public void IgnoreGameMessages(Notification notification)
    {
    }

    /// <summary>On the client's worker thread: one message into the queue.</summary>
    public void OnPelluxMessageHandler(string clientName, PelluxMessage theMessage)
    {
        if (theMessage is null)
        {
            Log.Error("Null PelluxMessage!");
            return;
        }
        // A missing type becomes empty text, which has no entry in Table, so Handle drops it.
        var ev = new MenuPelluxEvent { m_sEventName = theMessage.MessageType ?? string.Empty };
        Log.Info("----------> Incoming PelluxMessage! clientName: " + clientName + ", MessageType: " + ev.m_sEventName
            + ", MessageID: " + theMessage.MessageId + ", DestinationName: " + theMessage.DestinationName);
        // The one type whose value is read. Another type with a value needs both a read here and a
        // matching count in Table.
        if (ev.m_sEventName == "ManageLocationQueryResponse")
            ev.m_lParameters.Add(theMessage.getString("LocationQuery"));
        lock (m_QueueLock) m_lPelluxEventsToProcess.Add(ev);
    }

    protected override void OnTick() => DispatchQueued();

    public void DispatchQueued()
    {
        if (m_bIgnorePelluxMessages)
        {
            // Cleared rather than kept, so that messages received while ignoring are not delivered
            // once the flag is lifted.
            lock (m_QueueLock) m_lPelluxEventsToProcess.Clear();
            return;
        }
        foreach (var error in m_lPelluxErrorMessages) Log.Error(error);
        m_lPelluxErrorMessages.Clear();

        MenuPelluxEvent[] events;
        // Copying and clearing under one lock loses no message in between. Handling runs outside
        // it, so slow observers do not block the worker thread, and later arrivals wait for the
        // next call.
        lock (m_QueueLock)
        {
            events = m_lPelluxEventsToProcess.ToArray();
            m_lPelluxEventsToProcess.Clear();
        }
        foreach (var ev in events)
        {
            // Caught per event, so one failing observer does not cost the events behind it.
            try
            {
                Handle(ev);
            }
            catch (Exception e)
            {
                Log.Error("Failed to handle " + ev.m_sEventName + ", event dropped: " + e.Message, e);
            }
        }
    }

    private void Handle(MenuPelluxEvent ev)
    {
        // Types without an entry are dropped without a log line.
        if (!Table.TryGetValue(ev.m_sEventName, out var entry)) return;
        if (ev.m_lParameters.Count != entry.Count)
        {
            Log.Warn(string.Format(CultureInfo.InvariantCulture,
                ev.m_sEventName + " had the wrong number of params. Expecting " + entry.Count.ToString(CultureInfo.InvariantCulture) + " it had: {0}",
                ev.m_lParameters.Count));
            return;
        }
        // Posts in the name of the menu root, or of this node when the stage has no such root.
        var sender = Stage.Find(MenuRootName) ?? Node;
        NotificationCenter.DefaultCenter.PostNotification(sender, entry.Notification, entry.Count == 1 ? ev.m_lParameters[0] : null);
    }
}
