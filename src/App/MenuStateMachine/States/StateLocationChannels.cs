/*
 * Shows a venue's details and builds the list of channel slots a player can press. On load it
 * fills in the stored venue details, registers for notifications and requests the venue by HTTP;
 * the reply is parsed into the selected venue held by the MenuManager, and the slots are then
 * built from that stored data, so a failed or skipped request can still show channels known from
 * before. Building the slots may start a request for tournament details, whose reply arrives as a
 * separate notification and can raise a promotion popup. Presses are dispatched by the name of the
 * pressed node, so the names given to slots when they are built must match the cases of the button
 * handler. The selected tab decides which list camera the camera and scrolling notifications act
 * on.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;
using static Vizovudive.MenuStateMachine.States.VenueScreens;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The venue's screen: its name, address and distance, the game channels its devices run (the trivia channel and,
/// while the venue runs a tournament, a tournament slot), a manager tab for an account that manages the venue, and
/// a promotion of each tournament that is new at the venue.
/// </summary>
public sealed class StateLocationChannels : MenuBaseState
{
    public enum LocationTabState
    {
        LTS_CHANNELS = 0,
        LTS_LOCMANAGER = 1,
    }

    public const string FailureText = "We were unable to retrieve data for your location. Please try again in a few minutes.";
    public const string FailureResponse = "RequestLocationChannelsFailureOK";
    public const string ViewedTournamentsSetting = "ViewedTournaments";
    public const string MapServerSetting = "MapServer";
    public const string DefaultMapServer = "https://maps.google.com";
    /// <summary>
    /// Used when the MenuManager names no slot prefab of its own.
    /// </summary>
    public const string DefaultChannelSlot = "Prefabs/MenuPrefabs/StateLocationChannels/LocationChannelSelect";
    public const string ManagerSlotTemplate = "Prefabs/MenuPrefabs/StateLocationChannels/LocationChannelsManageLocationSlotButton";
    public const string RankText = "Continue playing to improve";
    public const string RankTextTwo = "your tournament rank.";
    public const float PopupBlockSeconds = 1f;
    /// <summary>
    /// The lowest major version of the trivia channel for which tournament details are requested;
    /// below it no details are asked for from here.
    /// </summary>
    public const int TournamentDetailsMinVersion = 5;
    public static readonly string[] ManagerOptions = ["Chalkboard Ads"];

    private const string ChannelsCamera = "ListAvailableChannels/Camera";
    private const string ManagerCamera = "ListManageLocation/Camera";
    /// <summary>
    /// Names the slot when it is built, selects its case in HUDButtonPressed and finds it again
    /// when the rank text is written, so all three must keep using this constant.
    /// </summary>
    private const string TournamentSlot = "tournament_ChannelSelect";
    private const string TriviaKey = "trivia";

    /// <summary>
    /// Each entry matches, letter for letter, a method below that takes the Notification, and the
    /// venue request passes its entry on as the reply's name. The spelling is therefore part of the
    /// contract: change the method, the entry and the poster together.
    /// </summary>
    private static readonly string[] Observed =
    [
        "HUDButtonPressed", "RequestLocationChannelsAndActivitiesResponce", "EnableListCamera", "DisableListCamera",
        "DisableScrollingList", "EnableScrollingList", "RecievedTournamentDetails", "ScheduleResponse", "MenuPopupButtonPressed",
    ];

    /// <summary>Which tab of the category bar is shown.</summary>
    public LocationTabState m_LocationTabState = LocationTabState.LTS_CHANNELS;
    /// <summary>The manager tab's option slots.</summary>
    public List<SceneNode> m_lManagerObjects = new();
    /// <summary>Set from the promotion popup until a second after any popup answer: presses are ignored.</summary>
    public bool m_bPopUpDisplayed;
    /// <summary>
    /// The popup last raised by RecievedTournamentDetails, kept so that HUDButtonPressed can tell
    /// whether it is still alive; null until a promotion has been shown.
    /// </summary>
    private SceneNode? _promotion;
    /// <summary>The tournament that the promotion's "Info" answer opens.</summary>
    public int m_iCurrentLocationTournamentID;

    private MenuManager? Hub => m_MenuManager;

    /// <summary>
    /// Read from the MenuManager on each use, so it can be null and can change between two calls;
    /// methods that need one stable venue copy it to a local first.
    /// </summary>
    private MenuManager.LocationDetails? Venue => Hub?.SelectedLocation;

    private BusyCircleManager? Busy => Hub?.m_bBusyCircleManager;

    private TournamentRequestManager? Tournaments => Hub?.GetComponent<TournamentRequestManager>();

    private HttpSubmitter? Submitter => Hub?.HttpSubmitter ?? Hub?.GetComponent<HttpSubmitter>();

    /// <summary>The menu venue link on the menu root (the parent of the screen holder).</summary>
    private MenuNetworkMessageManager? VenueLink =>
        Node.Parent?.Parent?.GetComponent<MenuNetworkMessageManager>() ?? Hub?.GetComponent<MenuNetworkMessageManager>();

    /// <summary>
    /// Follows m_LocationTabState, so code that changes the tab must set that field before it calls
    /// EnableListCamera or DisableListCamera.
    /// </summary>
    private string ShownListCamera => m_LocationTabState == LocationTabState.LTS_LOCMANAGER ? ManagerCamera : ChannelsCamera;

    /// <summary>
    /// A notification without a sender counts as meant for this screen; one whose sender is on
    /// another stage is ignored.
    /// </summary>
    private bool Mine(Notification? n) => n?.sender == null || n.sender.Stage == Stage;

    protected override IEnumerable<string> ListCameraPaths(bool overflow) => [ShownListCamera];

    // ---- load ------------------------------------------------------------------------------------------------------

    public override void OnPrefabLoaded(string sName)
    {
        base.OnPrefabLoaded(sName);
        Busy?.ShowBusyCircle();
        // Registered before the requests below, so that their replies find an observer.
        foreach (var name in Observed)
            Bus.AddObserver(Node, name);

        var venue = Venue;
        SetText(Node, "TopStatusBar/LocationMapButton/LocationStats/TextName", venue?.m_sName ?? string.Empty);
        SetText(Node, "ListAvailableChannels/TextAddress", venue?.m_sAddress ?? string.Empty);
        SetText(Node, "ListAvailableChannels/TextCityStateZip", venue?.m_sCityStateZip ?? string.Empty);
        SetText(Node, "ListAvailableChannels/TextDistance", venue?.m_sDistanceAway ?? string.Empty);
        // Hidden until ReadChannel accepts a trivia channel from this visit's reply; slots built
        // from stored channels alone do not bring it back.
        Node.FindChild("Trivia")?.SetActive(false);

        if (Hub?.IsSelectedLocationManagerForLoc() == true)
        {
            RestartVenueLink();
            Node.FindChild("CategoryBar")?.SetActive(true);
            EnableButton(Node, "CategoryBar/ButtonManageLocation");
            Toggle(Node, "CategoryBar/ButtonManageLocation", false);
        }

        RequestLocationChannelsAndActivities();
        // RecievedTournamentDetails works on whatever details the manager holds, so those left
        // from before this screen are dropped here.
        Tournaments?.ClearTournamentDetails();
        RequestTournamentData();
    }

    public override void OnPrefabDestroying() => base.OnPrefabDestroying();

    /// <summary>The menu's venue link is started again for this venue.</summary>
    private void RestartVenueLink()
    {
        // The running link is ended before a new one is started on the same component.
        VenueLink?.DestroyPellux();
        StartVenueLink(VenueLink, nameof(StateLocationChannels));
    }

    // ---- the venue's channels --------------------------------------------------------------------------------------------

    public void RequestLocationChannelsAndActivities()
    {
        // With no ReachabilityService registered the device counts as online. When the request
        // can't be made, the slots are built at once from the channels already stored on the
        // venue, and the failure popup appears if there are none.
        var online = Stage.Services.Get<ReachabilityService>()?.IsOnline ?? true;
        var submitter = Submitter;
        if (!online || submitter == null || Venue == null || Hub == null)
        {
            RecieveLocationChannelsAndActivities();
            return;
        }
        Busy?.ShowBusyCircle();
        // The id comes from a reply: escaped, it can only ever name a venue.
        StartRoutine(submitter.Get(Hub.m_sMobileServer + "location/id/" + Uri.EscapeDataString(Venue.m_sLocationID), null,
            "RequestLocationChannelsAndActivitiesResponce"));
    }

    public void RequestLocationChannelsAndActivitiesResponce(Notification n)
    {
        if (Mine(n))
            RequestLocationChannelsAndActivitiesResponce();
    }

    public void RequestLocationChannelsAndActivitiesResponce()
    {
        // The notification only signals that a reply is there; its text is taken from the
        // submitter.
        var reply = Submitter?.GetReturnString ?? string.Empty;
        EngineLog.Info("in RequestLocationChannelsAndActivitiesResponce");
        EngineLog.Info(reply);
        try
        {
            var o = ParseObject(reply);
            // Only "0" means success; any other result shows the failure popup without reading the
            // devices.
            if (Text(o["result"]) != "0")
            {
                Busy?.HideBusyCircle();
                ShowFailure();
            }
            else
            {
                ReadDevices(o);
            }
        }
        catch (Exception e)
        {
            // Malformed JSON and the exceptions thrown by ReadDevices and ReadChannel end up here.
            // Nothing is rolled back: channels and tournament ids read before the fault stay
            // stored.
            EngineLog.Warning("RequestLocationChannelsAndActivitiesResponce: the venue reply could not be read (" + e.GetType().Name + ": " + e.Message + ")");
            Busy?.HideBusyCircle();
            ShowFailure();
        }
        // Runs after success and failure alike, so a venue whose channels are already stored still
        // gets its slots when this reply is unusable.
        RecieveLocationChannelsAndActivities();
    }

    /// <summary>
    /// The channels of the venue's devices: the trivia channel (its highest major version), the demo flag and the
    /// running tournaments of every channel entry. A versioned channel of a kind this app does not know is skipped.
    /// </summary>
    private void ReadDevices(JObject reply)
    {
        // Throwing is the way to reject a reply here: the caller catches it and shows the failure
        // popup.
        var venue = Venue ?? throw new InvalidOperationException("No venue is selected.");
        var hub = Hub!;
        // Does two jobs: its keys are the channel kinds the app accepts, and its values the
        // highest major version seen in this reply, starting at 1. Devices with "5.2" and then
        // "3.0" give Max(1, 5) = 5 and Max(5, 3) = 5.
        var versions = new Dictionary<string, int>(StringComparer.Ordinal) { [TriviaKey] = 1 };
        var devices = reply["devices"] as JArray ?? throw new FormatException("\"devices\" is not an array.");
        // Cleared only once "devices" has proved to be an array, so a reply without one leaves the
        // earlier ids in place.
        hub.ClearTournamentIds();
        foreach (var element in devices)
        {
            var device = element as JObject ?? throw new FormatException("A device is not an object.");
            // A device may leave "channels" out, but a JSON null there is still a token: it enters
            // this branch and is rejected as not being an array.
            if (device["channels"] is { } channelsToken)
            {
                var channels = channelsToken as JArray ?? throw new FormatException("\"channels\" is not an array.");
                foreach (var channelToken in channels)
                {
                    var channel = channelToken as JObject ?? throw new FormatException("A channel is not an object.");
                    ReadChannel(channel, venue, versions);
                }
            }
            // The last device that carries the flag decides for the whole venue; a device without
            // it changes nothing.
            if (device["isDemo"] is { } demo)
                venue.m_bDemoMode = demo.Value<bool>();
        }
    }

    private void ReadChannel(JObject channel, MenuManager.LocationDetails venue, Dictionary<string, int> versions)
    {
        var hub = Hub!;
        var gameChannel = channel["gameChannel"];
        var identifier = channel["channelIdentifier"];
        var version = channel["channelVersion"];
        var running = channel["runningTournamentId"];

        // Tournament ids are gathered before the checks on the channel, so a channel that is
        // skipped further down still contributes its own. A missing or null id is passed on as 0.
        hub.AddTournamentId(running == null || running.Type == JTokenType.Null ? 0 : running.Value<int>());
        try
        {
            // A missing list makes the loop throw a NullReferenceException and a JSON null fails
            // the cast; the filter below catches both, so neither rejects the reply.
            foreach (var id in (JArray)channel["runningTournamentIds"]!)
                hub.AddTournamentId(id.Value<int>());
        }
        catch (Exception e) when (e is InvalidCastException or NullReferenceException or FormatException or OverflowException or ArgumentException)
        {
            // The list is optional; what it held up to the fault is kept.
        }

        // Needs a JSON true: the text "true" is not a Boolean token and the channel is skipped.
        if (gameChannel is not { Type: JTokenType.Boolean } || !gameChannel.Value<bool>() || identifier == null)
            return;
        // Lower-cased because the lookup in versions is ordinal: "Trivia" becomes "trivia" and
        // matches the key.
        var name = Text(identifier).ToLowerInvariant();
        // A channel without a usable version is passed over quietly, whereas a version of another
        // JSON type, such as the number 5 instead of "5", throws and ends the reading of the whole
        // reply.
        if (version == null || version.Type == JTokenType.Null || Text(version) == "N/A")
            return;
        if (version.Type != JTokenType.String)
            throw new FormatException("\"channelVersion\" is not a text.");
        var text = version.Value<string>() ?? string.Empty;
        if (text.Length == 0)
        {
            EngineLog.Warning("No channelVersion was a part of this device... using built-for-version instead: " + AppVersion);
            text = hub.m_nBuiltMajorVersionNum.ToString(CultureInfo.InvariantCulture);
        }
        // Only the part before the first dot counts: "5.12.3" has its dot at index 1 and gives 5,
        // while "7" has none and is parsed whole. Text that is no integer, such as "v5", throws
        // and fails the reply.
        var dot = text.IndexOf('.');
        var major = int.Parse(dot < 0 ? text : text[..dot], NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (!versions.TryGetValue(name, out var known))
        {
            EngineLog.Warning("Skipping the game channel \"" + name + "\": this app does not play it.");
            return;
        }
        versions[name] = Math.Max(known, major);
        if (!name.Contains(TriviaKey, StringComparison.Ordinal))
            return;
        // An entry from an earlier device or visit keeps its activities and only has its version
        // replaced. As versions starts afresh with each reply, the stored version can also go
        // down.
        if (venue.m_lLocationChannels.TryGetValue(TriviaKey, out var trivia))
        {
            trivia.m_iChannelMajorVersionNum = versions[name];
        }
        else
        {
            var activities = new List<string> { "Play Trivia", "View Game Schedule" };
            if (venue.m_bIsRunningTournament)
                activities.AddRange(["Play Tournament", "Tournament Details"]);
            venue.m_lLocationChannels[TriviaKey] = new MenuManager.ChannelInfo
            {
                m_sChannelName = name, m_iChannelMajorVersionNum = versions[name], m_lChannelActivities = activities, m_iChannelSortID = 1,
            };
        }
        Node.FindChild("Trivia")?.SetActive(true);
    }

    /// <summary>
    /// Used for the log text only; the version number that replaces an empty channelVersion is the
    /// built major version.
    /// </summary>
    private string AppVersion =>
        Stage.Services.Get<ApplicationService>()?.Version is { Length: > 0 } v
            ? v
            : string.Join('.', Hub!.m_nBuiltMajorVersionNum, Hub.m_nBuiltMinorVersionNum, Hub.m_nBuiltRevisionVersionNum);

    /// <summary>Builds the channel slots from the venue's channels (also those stored from an earlier visit).</summary>
    public void RecieveLocationChannelsAndActivities()
    {
        Toggle(Node, "Trivia/ButtonAvailableChannels", true);
        Toggle(Node, "Trivia/ButtonPlayerOfTheHour", false);
        Toggle(Node, "Trivia/ButtonSchedule", false);
        var venue = Venue;
        var hub = Hub;
        // Slots an earlier screen left in the list went with that screen.
        hub?.CleanUpChannelSelectPrefabs();
        if (venue == null || hub == null || venue.m_lLocationChannels.Count == 0)
        {
            Busy?.HideBusyCircle();
            ShowFailure();
            return;
        }

        var template = string.IsNullOrEmpty(hub.m_LocationChannelSelectionPrefab) ? DefaultChannelSlot : hub.m_LocationChannelSelectionPrefab;
        if (Node.FindChild("ListAvailableChannels/LocationChannelsStartingPos") is { } start)
        {
            var at = start.WorldPosition;
            var y = at.Y;
            // Slots go downwards in order of m_iChannelSortID. AddChannelSlot lowers y after each
            // slot it makes: starting at 10 with a step of 2, the tournament slot sits at 10 and
            // the trivia slot at 8.
            foreach (var (key, _) in venue.m_lLocationChannels.OrderBy(p => p.Value.m_iChannelSortID))
            {
                if (venue.m_bIsRunningTournament && key == TriviaKey)
                    AddChannelSlot(template, TournamentSlot, "tournaments", start, new Vector3(at.X, y, at.Z), ref y);
                // For the trivia key this yields "trivia_ChannelSelect", the name HUDButtonPressed
                // waits for.
                AddChannelSlot(template, key + "_ChannelSelect", key, start, new Vector3(at.X, y, at.Z), ref y);
            }
        }

        if (hub.IsSelectedLocationManagerForLoc() && Node.FindChild("ListManageLocation/LocationChannelsStartingPos") is { } managerStart)
        {
            // The slots can be built more than once on the same screen, so the previous manager
            // slots are removed before new ones are added.
            foreach (var slot in m_lManagerObjects)
                slot.Remove();
            m_lManagerObjects.Clear();
            var at = managerStart.WorldPosition;
            for (var i = 0; i < ManagerOptions.Length; i++)
            {
                // Placed by index, so an option whose slot can't be made leaves its gap, unlike
                // the channel list, which closes up.
                var slot = MakeSlot(Stage, ManagerSlotTemplate, ManagerOptions[i] + "_OptionSelect", managerStart,
                    new Vector3(at.X, at.Y - i * hub.m_YBetweenChannelSelection, at.Z));
                if (slot == null)
                    continue;
                SetText(slot, "TextName", ManagerOptions[i]);
                m_lManagerObjects.Add(slot);
            }
        }

        // Details are requested only when the venue runs a tournament, at least one id was
        // collected and the trivia channel is recent enough: version 5 passes, 4 does not. The
        // answer comes back through RecievedTournamentDetails.
        if (venue.m_bIsRunningTournament && hub.TournamentIDs.Count > 0
            && venue.m_lLocationChannels.TryGetValue(TriviaKey, out var trivia) && trivia.m_iChannelMajorVersionNum >= TournamentDetailsMinVersion)
            Tournaments?.StartRequestTournamentDetails();

        // The drag box is given the list after all slots are in it, since the slots are added
        // directly to the hub's list.
        Node.FindChild(ChannelsCamera)?.GetComponent<DragBox>()?.UpdatePrefabList(hub.m_lLocationChannelsSelection, true);
        EnableListCamera();
        Busy?.HideBusyCircle();
    }

    /// <summary>
    /// Makes one slot, switches on the child named by look, and adds it to the hub's list, from
    /// where CleanUpChannelSelectPrefabs can clear it. When no slot is made, y stays put and the
    /// next slot takes the place.
    /// </summary>
    private void AddChannelSlot(string template, string name, string look, SceneNode start, Vector3 at, ref float y)
    {
        var slot = MakeSlot(Stage, template, name, start, at);
        if (slot == null)
            return;
        slot.FindChild(look)?.SetActive(true);
        y -= Hub!.m_YBetweenChannelSelection;
        Hub.m_lLocationChannelsSelection.Add(slot);
    }

    // ---- tabs and lists -----------------------------------------------------------------------------------------------

    public void ToggleTabState(LocationTabState tab)
    {
        // Pressing the tab that is already shown changes nothing here, including the toggles and
        // the drag box.
        if (tab == m_LocationTabState)
            return;
        var manager = tab == LocationTabState.LTS_LOCMANAGER;
        Toggle(Node, "CategoryBar/ButtonAvailableChannels", !manager);
        Toggle(Node, "CategoryBar/ButtonManageLocation", manager);
        Node.FindChild("ListAvailableChannels")?.SetActive(!manager);
        Node.FindChild("ListManageLocation")?.SetActive(manager);
        var slots = manager ? m_lManagerObjects : Hub?.m_lLocationChannelsSelection ?? [];
        Node.FindChild(manager ? ManagerCamera : ChannelsCamera)?.GetComponent<DragBox>()?.UpdatePrefabList(slots, true);
        // Must precede EnableListCamera, which finds its camera through this field; the other way
        // round it would switch on the camera of the tab being left.
        m_LocationTabState = tab;
        EnableListCamera();
        Busy?.HideBusyCircle();
    }

    public void EnableListCamera(Notification n)
    {
        if (Mine(n))
            EnableListCamera();
    }

    /// <summary>
    /// The back button goes with the list camera: both are switched on here and both off in
    /// DisableListCamera.
    /// </summary>
    public void EnableListCamera()
    {
        SwitchCamera(Node.FindChild(ShownListCamera), true);
        Node.FindChild("TopStatusBar/ButtonBack")?.SetActive(true);
    }

    public void DisableListCamera(Notification n)
    {
        if (Mine(n))
            DisableListCamera();
    }

    public void DisableListCamera()
    {
        SwitchCamera(Node.FindChild(ShownListCamera), false);
        Node.FindChild("TopStatusBar/ButtonBack")?.SetActive(false);
    }

    public void EnableScrollingList(Notification n)
    {
        // Affects scrolling only; the camera and the back button stay as they are.
        if (Mine(n))
            SwitchScrolling(Node.FindChild(ShownListCamera), true);
    }

    public void DisableScrollingList(Notification n)
    {
        if (Mine(n))
            SwitchScrolling(Node.FindChild(ShownListCamera), false);
    }

    // ---- buttons ----------------------------------------------------------------------------------------------------

    public override bool HUDButtonPressed(Notification Note)
    {
        // A promotion that another popup replaced never answers: its block must not keep the screen dead.
        if (m_bPopUpDisplayed && _promotion is not { IsAlive: true } && !IsCallPending(nameof(EnableMenu)))
            m_bPopUpDisplayed = false;
        // Returns true for blocked and refused presses too, so the result does not tell a caller
        // whether a button did anything.
        if (m_bPopUpDisplayed || !base.HUDButtonPressed(Note))
            return true;
        var sender = Note.sender!;
        Utilities.AdjustCameraForKeyboard(sender, Hub?.MainMenuCam, Keyboard?.GetTouchScreenKeyboard());
        // Presses on nodes outside this screen also arrive as notifications; they get the keyboard
        // adjustment above but no action.
        if (!IsUnder(sender, Node))
            return true;
        switch (sender.Name)
        {
            // Playing takes over from the menu: the slots and the venue link go, and the back
            // button is disabled before the transition is posted.
            case "trivia_ChannelSelect":
                Hub?.CleanUpChannelSelectPrefabs();
                VenueLink?.DestroyPellux();
                Node.FindChild("TopStatusBar/ButtonBack")?.GetComponent<ButtonScript3D>()?.Disable();
                if (Hub != null)
                    Hub.m_gtCurrentGameType = MenuManager.GameType.GT_TRIVIA;
                Bus.PostNotification(Node, "TransitionToPopupState", "StatePlayingGame");
                Bus.PostNotification(Node, "DisableAndroidBackButton");
                break;
            case TournamentSlot:
                Hub?.CleanUpChannelSelectPrefabs();
                // The tournament slot is no channel of its own in the venue's data, so the trivia
                // key is stored as the selected channel.
                if (Hub != null)
                    Hub.m_sSelectedChannel = TriviaKey;
                Bus.PostNotification(Node, "TransitionToForwardState");
                break;
            case "ButtonBack":
                Hub?.CleanUpChannelSelectPrefabs();
                Bus.PostNotification(Node, "TransitionToBackwardState");
                break;
            case "ButtonAvailableChannels":
                // Needed besides ToggleTabState, which returns early when the channels tab is
                // already selected, as it is while the players-of-the-hour panel is open.
                ShowPanel("ListAvailableChannels", "Trivia/ButtonAvailableChannels");
                ToggleTabState(LocationTabState.LTS_CHANNELS);
                break;
            case "ButtonPlayerOfTheHour":
                ShowPanel("ListPOH", "Trivia/ButtonPlayerOfTheHour");
                break;
            case "ButtonManageLocation":
                ToggleTabState(LocationTabState.LTS_LOCMANAGER);
                break;
            case "LocationMapButton":
                LocationMapButtonPresssed();
                break;
            default:
                // Button names without a case above are offered to the schedule tab, which decides
                // by name whether it handles them.
                if (VenueScheduleTab.Handles(sender.Name))
                    ScheduleTab?.ButtonPressed(sender);
                break;
        }
        return true;
    }

    // ---- the schedule and players-of-the-hour panels -----------------------------------------------------------------

    private VenueScheduleTab? ScheduleTab => Node.FindChild("ListSchedule")?.GetComponent<VenueScheduleTab>();

    /// <summary>The schedule reply, relayed: the screen owns the request, so a reply also arrives after a panel switch.</summary>
    public void ScheduleResponse(Notification n) => ScheduleTab?.ScheduleResponse(n);

    public void ReceivePlayerOfTheHourData(Notification n) =>
        Node.FindChild("ListPOH")?.GetComponent<PlayersOfTheHourTab>()?.ReceivePlayerOfTheHourData(n);

    /// <summary>One of the trivia bar's panels shown, its toggle on and the other two off.</summary>
    private void ShowPanel(string panel, string toggle)
    {
        foreach (var (p, t) in new[]
                 {
                     ("ListAvailableChannels", "Trivia/ButtonAvailableChannels"), ("ListPOH", "Trivia/ButtonPlayerOfTheHour"),
                     ("ListSchedule", "Trivia/ButtonSchedule"),
                 })
        {
            Node.FindChild(p)?.SetActive(p == panel);
            Toggle(Node, t, t == toggle);
        }
    }

    /// <summary>Stores the channel name and moves on; no button leads here.</summary>
    public void ChannelSelected(string sChannel)
    {
        if (Hub != null)
            Hub.m_sSelectedChannel = sChannel;
        Bus.PostNotification(Node, "TransitionToForwardState");
    }

    /// <summary>The venue on the public map page, its address escaped word by word into the query.</summary>
    public void LocationMapButtonPresssed()
    {
        var venue = Venue;
        if (venue == null)
            return;
        // A non-empty stored setting takes precedence over the default; the trailing slash is
        // trimmed below so that the path does not start with two.
        var server = Stage.Services.Get<PrefStore>()?.GetString(MapServerSetting) is { Length: > 0 } stored ? stored : DefaultMapServer;
        // Empty pieces are dropped, so double spaces or a missing part leave no stray plus signs:
        // "A&B  Road, X" becomes "A%26B+Road%2C+X".
        var words = (venue.m_sAddress + " " + venue.m_sCityStateZip).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Stage.Services.Get<ILinkOpener>()?.Open(server.TrimEnd('/') + "/maps?q=" + string.Join('+', words.Select(Uri.EscapeDataString)));
    }

    public void CleanUpChannelSelectPrefabs() => Hub?.CleanUpChannelSelectPrefabs();

    // ---- tournaments --------------------------------------------------------------------------------------------------

    /// <summary>The tournaments that ended since the last sign-in; the session layer only records unread results.</summary>
    public void RequestTournamentData() => RequestEndedTournaments(Hub, "CheckNotifications");

    public void RecievedTournamentDetails(Notification n)
    {
        // The details may arrive after the player has moved on; unless this screen is the current
        // state they are neither recorded nor promoted here.
        if (!Mine(n) || Hub?.GetComponent<MenuTransitioner>() is not { } machine || machine.CurrentStateName != m_sName)
            return;
        var tournaments = Tournaments;
        var venueId = Venue?.m_sLocationID;
        if (tournaments == null || venueId == null)
            return;
        var now = DateTime.Now;
        // Sorted by distance from now, past or future: one that started 10 minutes ago comes
        // before one that starts in 30. Both Find calls below therefore pick the nearest match.
        var ordered = tournaments.TournamentDetails.OrderBy(t => (t.startTime - now).Duration()).ToList();
        var current = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in ordered)
            current[t.tournamentId.ToString(CultureInfo.InvariantCulture)] = venueId;
        // Records all tournaments of the reply, not just the promoted one, and returns what was
        // known before. The search for a new tournament must use that earlier set, as the current
        // one already contains every candidate.
        var before = SaveTournamentInfo(current);

        // A running tournament the player has joined changes the text of the tournament slot; its
        // id is overwritten below if there is also a new one to promote.
        var joined = ordered.Find(t => t.playerStatus.joined && t.status == TournamentStatus.Running);
        if (joined != null)
        {
            var slot = Hub.m_lLocationChannelsSelection.Find(s => s is { IsAlive: true, Name: TournamentSlot });
            SetText(slot, "tournaments/Text", RankText + "\n" + RankTextTwo);
            m_iCurrentLocationTournamentID = joined.tournamentId;
        }

        var open = ordered.Find(t => !t.playerStatus.joined
                                     && t.status is TournamentStatus.Scheduled or TournamentStatus.Starting or TournamentStatus.Running
                                     && !before.ContainsKey(t.tournamentId.ToString(CultureInfo.InvariantCulture)));
        if (open == null)
            return;
        m_iCurrentLocationTournamentID = open.tournamentId;
        // The template's first button reads "View Tournaments", its second "Not Now": the answers follow the labels.
        var popups = Popups(Hub, Stage);
        popups?.ShowPopUpTwoButtonTournamentPromo("MenuPopupButtonPressed", "Info", "ReturnToMenu");
        _promotion = popups?.CurrentPopup;
        // Set even if no popup came up; _promotion is then null, and the next press lifts the
        // block in HUDButtonPressed.
        m_bPopUpDisplayed = true;
    }

    /// <summary>
    /// Replaces this venue's entries of "ViewedTournaments" by <paramref name="current"/> (tournament id to venue id)
    /// and returns the entries it held for this venue before.
    /// </summary>
    public Dictionary<string, string> SaveTournamentInfo(Dictionary<string, string> current)
    {
        var venueId = Venue?.m_sLocationID ?? string.Empty;
        var prefs = Stage.Services.Get<PrefStore>();
        var stored = new List<(string Id, string Venue)>();
        // The setting reads "id,venue|id,venue". Each entry is cut at its first comma, and pieces
        // without one, such as the single empty piece of an unset value, are dropped.
        foreach (var entry in (prefs?.GetString(ViewedTournamentsSetting) ?? string.Empty).Split('|'))
        {
            var comma = entry.IndexOf(',');
            if (comma < 0)
                continue;
            Put(stored, entry[..comma], entry[(comma + 1)..]);
        }
        var before = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (id, venue) in stored)
        {
            if (venue == venueId)
                before[id] = venue;
        }
        // With "7,A|8,B" stored, venue A selected and 9 as its current tournament, entry 7 is
        // removed and returned, 8 stays for venue B, and "8,B|9,A" is written back.
        stored.RemoveAll(e => before.ContainsKey(e.Id));
        foreach (var (id, venue) in current)
            Put(stored, id, venue);
        prefs?.SetString(ViewedTournamentsSetting, string.Join('|', stored.Select(e => e.Id + "," + e.Venue)));
        return before;

        static void Put(List<(string Id, string Venue)> list, string id, string venue)
        {
            // Keeps each tournament id once: a known id takes the new venue at its old position,
            // and a new id goes to the end.
            var at = list.FindIndex(e => e.Id == id);
            if (at >= 0)
                list[at] = (id, venue);
            else
                list.Add((id, venue));
        }
    }

    public override void MenuPopupButtonPressed(Notification Note)
    {
        if (!Mine(Note))
            return;
        // The target tournament and the state to return to are stored before the transition is
        // posted, so the details screen can find them. Other answers, including the one from the
        // failure popup, only reach the delayed unblocking below.
        if (Note?.data as string == "Info" && Hub != null)
        {
            Hub.m_sTournamentReturnState = Node.Name;
            Hub.m_iCurrentTournamentID = m_iCurrentLocationTournamentID;
            Tournaments?.SetCurrentTournament(m_iCurrentLocationTournamentID);
            Bus.PostNotification(Node, "TransitionToPopupState", "StateTournamentDetails");
        }
        // The block outlives the answer by a second. While this call is pending, HUDButtonPressed
        // does not lift the block early even though the popup is gone.
        CallLater(nameof(EnableMenu), PopupBlockSeconds);
    }

    /// <summary>
    /// Scheduled by name through CallLater, and looked up by the same name in IsCallPending.
    /// </summary>
    public void EnableMenu() => m_bPopUpDisplayed = false;

    /// <summary>
    /// The answer is given the same message as the promotion's, but FailureResponse is not "Info",
    /// so it causes no transition.
    /// </summary>
    private void ShowFailure() =>
        Popups(Hub, Stage)?.ShowPopupOneButton(FailureText, "MenuPopupButtonPressed", "OK", FailureResponse);
}
