using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;
using Vizovudive.AppMenu.JSONClasses;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;
using static Vizovudive.AppMenu.KeyboardManager;
using static Vizovudive.MenuStateMachine.States.VenueScreens;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The venue search: finds the guest's position (the device's fix or a typed place resolved by the geocoding
/// service), lists the nearby venues that run the game channel, and moves on to the venue's channels when one is
/// tapped. Each load also asks the tournament server for the results since the last sign-in and the player's history.
/// </summary>
public sealed class StateLocationSearch : MenuBaseState
{
    public const string LocationTroubleText = "It looks like we're having a little trouble pinpointing your present location on our own. Please use the search bar above to perform a manual search. Otherwise, please check your Device Settings to ensure that this app is allowed to use Location Services.";
    public const string LocationDisabledText = "Zevra has not been able automatically find your location because Location Services are disabled for this app. Please manually select a location.";
    public const string NoVenuesText = "Hmm, we can't seem to find any nearby Zevra locations within the search area. Our network is growing, so check back! In the meantime, you can manually search within another City or ZIP Code.";
    public const string SearchCancelledText = "OK, we cancelled our search. When you're ready to find a location, simply touch the auto-locate button in the bottom right corner of the screen. You can also do a manual search using the search bar above.";
    public const string ServerFailureText = "Unable to communicate with server. Please verify your internet connection and try again.";

    public const string NewSearchHint = "Tap here to start a new search";
    public const string GeocodingServerSetting = "GeocodingServer";
    public const string GeocodingKeySetting = "GeocodingKey";
    public const string DefaultGeocodingServer = "https://maps.googleapis.com";
    public const string GeocodePath = "/maps/api/geocode/json";
    public const string DefaultLocationPrefab = "Prefabs/MenuPrefabs/StateLocationSearch/LocationSlotButton";
    public const string LocationPermission = "android.permission.ACCESS_FINE_LOCATION";
    /// <summary>Where the search stands without a device location service (a development stage).</summary>
    public const string DevelopmentPosition = "41.8827:-87.6233";
    public const int LocationWaits = 5;
    public const float LocationWaitSeconds = 2f;

    private const string SearchFieldPath = "StateHandler/StateLocationSearch/SearchField";
    private const string SlotName = "LocationSlotButton";
    private const string RelocateAndroid = "ButtonSearchRelocate_Android";
    private const string RelocateIos = "ButtonSearchRelocate_IOS";
    private static readonly string[] VenueKeys = ["name", "address1", "city", "state", "zipcode", "distance", "id", "tournament"];
    private static readonly DateTime HistoryStart = new(2014, 6, 1, 1, 0, 0, DateTimeKind.Local);

    private static readonly string[] Observed =
    [
        "HUDButtonPressed", "PostLookupGeoCode", "RequestLocationListResponce", "LookupGeoCodeResponce", "CancelSearch",
        "EnableListCamera", "DisableListCamera", "DisableScrollingList", "EnableScrollingList", "KeyboardFinishedTyping",
    ];

    /// <summary>Set while a venue request is in flight; a further one is refused meanwhile.</summary>
    public bool m_bIsResponding;

    private MenuManager? Hub => m_MenuManager;

    private BusyCircleManager? Busy => Hub?.m_bBusySearchingManager;

    private HttpSubmitter? Submitter => Hub?.HttpSubmitter ?? Hub?.GetComponent<HttpSubmitter>();

    private LocationService? Location => Stage.Services.Get<LocationService>();

    private SceneNode? ListCamera => Node.FindChild(ListCameraPath);

    private bool Mine(Notification? n) => n?.sender == null || n.sender.Stage == Stage;

    // ---- load ------------------------------------------------------------------------------------------------------

    public override void OnPrefabLoaded(string sName)
    {
        base.OnPrefabLoaded(sName);
        // The first screen after sign-in: there is nothing to go back to.
        Node.FindChild("TopStatusBar/ButtonBack")?.SetActive(false);
        Busy?.ShowBusyCircle();
        foreach (var name in Observed)
            Bus.AddObserver(Node, name);
        if (Hub != null)
            Hub.SelectedLocation = null;
        StartLocationSearch();
        RequestTournamentData();
        RequestTournamentHistory();
    }

    public override void OnPrefabDestroying() => base.OnPrefabDestroying();

    public void StartLocationSearch()
    {
        Busy?.ShowBusyCircle();
        var iPhone = Stage.Services.Get<ApplicationService>()?.Platform == "IPhonePlayer";
        Node.FindChild(iPhone ? RelocateIos : RelocateAndroid)?.SetActive(true);
        Hub?.m_lLocationDetails.Clear();
        if (Location is { IsEnabledByUser: false })
        {
            Busy?.HideBusyCircle();
            ShowWarning(LocationTroubleText);
        }
        if (string.IsNullOrEmpty(Hub?.m_sLocationSearch))
            StartRoutine(CheckLocation());
        else
            Bus.PostNotification(Node, LookupGeoCodeNotification, Hub!.m_sLocationSearch);
    }

    // ---- the device's position ---------------------------------------------------------------------------------------

    public IEnumerator CheckLocation()
    {
        var location = Location;
        location?.RequestPermission(LocationPermission);
        Node.FindChild("Warning")?.SetActive(false);
        if (location == null)
        {
            RequestLocationList(DevelopmentPosition, false);
            yield break;
        }
        EngineLog.Info("Input.location.isEnabledByUser is: " + (location.IsEnabledByUser ? "True" : "False"));
        if (!location.IsEnabledByUser)
        {
            Busy?.HideBusyCircle();
            ShowWarning(LocationDisabledText);
            yield break;
        }
        location.Start(5f, 5f);
        var budget = LocationWaits;
        while (location.Status == LocationServiceStatus.Initializing && budget > 0)
        {
            yield return new WaitSeconds(LocationWaitSeconds);
            budget--;
        }
        // The status decides, not the budget: a fix that came during the last wait is used.
        if (location.Status != LocationServiceStatus.Running)
        {
            Busy?.HideBusyCircle();
            ShowWarning(LocationTroubleText);
            yield break;
        }
        var fix = location.LastData;
        var position = fix.Latitude.ToString(CultureInfo.InvariantCulture) + ":" + fix.Longitude.ToString(CultureInfo.InvariantCulture);
        location.Stop();
        RequestLocationList(position, false);
    }

    // ---- the venue request -------------------------------------------------------------------------------------------

    /// <summary>Asks for the venues near "latitude:longitude"; nothing while a venue request is in flight.</summary>
    public void RequestLocationList(string sPlayerGeoCode, bool bManualEntry)
    {
        if (m_bIsResponding)
            return;
        var submitter = Submitter;
        if (submitter == null || Hub == null)
        {
            EngineLog.Warning("RequestLocationList: no request layer on the menu root.");
            return;
        }
        m_bIsResponding = true;
        Busy?.ShowBusyCircle();
        var parts = (sPlayerGeoCode ?? string.Empty).Split(':');
        StartRoutine(submitter.Get(Hub.m_sMobileServer + "location/nearGeo",
            ["lat", parts[0], "lng", parts.Length > 1 ? parts[1] : string.Empty, "deviceTypes", "4", "gameChannelOnly", "true"],
            "RequestLocationListResponce"));
    }

    public void RequestLocationListResponce(Notification n)
    {
        if (Mine(n))
            RequestLocationListResponce();
    }

    public void RequestLocationListResponce()
    {
        try
        {
            ReceiveLocationList(VenueListText(Submitter?.GetReturnString ?? string.Empty));
        }
        catch (Exception e)
        {
            EngineLog.Warning("RequestLocationListResponce: the venue reply could not be read (" + e.GetType().Name + ": " + e.Message + ")");
            Busy?.HideBusyCircle();
            ShowServerFailure();
        }
        finally
        {
            m_bIsResponding = false;
        }
    }

    /// <summary>
    /// The venue list text of a "location/nearGeo" reply: per venue, its name, street address, city, state, zip code,
    /// distance, id and tournament flag joined by "^", venues joined by "|"; empty when the result is not "0".
    /// A venue without one of those is skipped. Throws when the reply cannot be read.
    /// </summary>
    public static string VenueListText(string reply)
    {
        var o = ParseObject(reply);
        if (Text(o["result"]) != "0")
            return string.Empty;
        var locations = o["locations"] as JArray ?? throw new FormatException("\"locations\" is not an array.");
        var list = new StringBuilder();
        foreach (var element in locations)
        {
            var venue = element as JObject ?? throw new FormatException("A location is not an object.");
            var pairs = new List<(string Key, string Value)>();
            foreach (var member in venue.Properties())
            {
                if (member.Value.Type == JTokenType.Null)
                    continue;
                if (member.Name == "attributes")
                {
                    var attributes = member.Value as JArray ?? throw new FormatException("\"attributes\" is not an array.");
                    var any = false;
                    foreach (var attribute in attributes)
                    {
                        if (attribute.Type != JTokenType.Integer)
                            throw new FormatException("An attribute is not an integer.");
                        if (attribute.Value<long>() == 201)
                        {
                            pairs.Add(("tournament", "1"));
                            any = true;
                        }
                    }
                    if (!any)
                        pairs.Add(("tournament", "0"));
                }
                if (member.Name == "distance")
                {
                    var miles = double.Parse(Text(member.Value), NumberStyles.Float, CultureInfo.InvariantCulture);
                    pairs.Add(("distance", miles.ToString("N1", CultureInfo.InvariantCulture)));
                }
                else
                {
                    pairs.Add((member.Name, Text(member.Value)));
                }
            }

            var fields = new string[VenueKeys.Length];
            var complete = true;
            for (var i = 0; i < VenueKeys.Length && complete; i++)
            {
                var found = pairs.FindIndex(p => p.Key == VenueKeys[i]);
                if (found < 0)
                    complete = false;
                else
                    fields[i] = pairs[found].Value.Replace('^', ' ').Replace('|', ' ');
            }
            if (!complete)
            {
                EngineLog.Warning("Invalid location data received. Skipping location");
                continue;
            }
            list.Append(string.Join('^', fields)).Append('|');
        }
        if (list.Length > 0)
            list.Length--;
        return list.ToString();
    }

    /// <summary>Builds the venue slots from venue list text; the empty text shows the no-venues message.</summary>
    public void ReceiveLocationList(string sLocationList)
    {
        Busy?.HideBusyCircle();
        SetText(Node, "SearchField/Text2", NewSearchHint);
        Node.FindChild("Warning")?.SetActive(false);
        var parts = (sLocationList ?? string.Empty).Split('|');
        if (parts[0].Length == 0)
        {
            ShowWarning(NoVenuesText);
        }
        else if (Hub is { } hub && Node.FindChild("List/LocationListStartPos") is { Parent: { } listRoot } start)
        {
            SetText(Node, "SearchField/Text", "Choose a location");
            SetText(Node, "SearchField/Text2", "Or tap here to start a new search");
            var template = string.IsNullOrEmpty(hub.LocationPrefab) ? DefaultLocationPrefab : hub.LocationPrefab;
            var at = start.WorldPosition;
            var y = at.Y;
            foreach (var part in parts)
            {
                var f = part.Split('^');
                if (f.Length < VenueKeys.Length)
                    throw new FormatException("A venue entry has " + f.Length + " fields.");
                var record = new MenuManager.LocationDetails
                {
                    m_sName = f[0],
                    m_sAddress = f[1],
                    m_sCityStateZip = f[2] + ", " + f[3] + ", " + f[4],
                    m_sDistanceAway = f[5] + "mi",
                    m_sLocationID = f[6],
                    m_bIsRunningTournament = int.Parse(f[7], NumberStyles.Integer, CultureInfo.InvariantCulture) != 0,
                };
                if (hub.m_lLocationDetails.Exists(d => d.m_sName == record.m_sName && d.m_sAddress == record.m_sAddress))
                    continue;
                var slot = MakeSlot(Stage, template, SlotName, listRoot, new Vector3(at.X, y, at.Z));
                if (slot == null)
                    throw new InvalidOperationException("The venue slot template \"" + template + "\" did not load.");
                SetText(slot, "Details/TextName", record.m_sName);
                SetText(slot, "Details/TextAddress", record.m_sAddress + " " + record.m_sCityStateZip);
                SetText(slot, "Details/TextDistance", record.m_sDistanceAway);
                slot.FindChild("Tournament")?.SetActive(record.m_bIsRunningTournament);
                y -= hub.YBetweenLocationList;
                record.m_gLocationPrefab = slot;
                hub.m_lLocationDetails.Add(record);
            }
            var slots = hub.m_lLocationDetails.Where(d => d.m_gLocationPrefab != null).Select(d => d.m_gLocationPrefab!).ToList();
            ListCamera?.GetComponent<DragBox>()?.UpdatePrefabList(slots, true);
            ListCamera?.SetActive(true);
        }
        EnableButton(Node, RelocateAndroid);
    }

    // ---- a typed place ------------------------------------------------------------------------------------------------

    private void StartTypedSearch()
    {
        var keyboard = Keyboard;
        if (keyboard == null || keyboard.m_ktsKeyboardState != KeyboardTypingState.KS_HIDDEN)
            return;
        ListCamera?.SetActive(false);
        if (!keyboard.BeginTyping(KeyboardTypingState.KS_LOCATION_SEARCH))
            return;
        SetText(Node, "SearchField/Text2", "Enter Zip Code or City, State");
    }

    public void KeyboardFinishedTyping(Notification n)
    {
        if (Mine(n))
            KeyboardFinishedTyping();
    }

    public void KeyboardFinishedTyping()
    {
        EnableOverflowMenu();
        SetText(Node, "SearchField/Text2", NewSearchHint);
    }

    public void PostLookupGeoCode(Notification n)
    {
        if (!Mine(n))
            return;
        EngineLog.Info("Got PostLookupGeoCode");
        LookupGeoCode(n.data as string ?? string.Empty);
    }

    /// <summary>
    /// Asks the geocoding service for a place. The request layer percent-encodes every query value as UTF-8 (so "&amp;",
    /// "#" or "=" in a place stay part of it) and logs the address without its query, so the key is never logged.
    /// </summary>
    public void LookupGeoCode(string sLocation)
    {
        EngineLog.Info("LookupGeoCode(" + sLocation + ")");
        Busy?.ShowBusyCircle();
        CleanUpLocations();
        var submitter = Submitter;
        if (submitter == null)
            return;
        var prefs = Stage.Services.Get<PrefStore>();
        var server = prefs?.GetString(GeocodingServerSetting) is { Length: > 0 } stored ? stored : DefaultGeocodingServer;
        var key = prefs?.GetString(GeocodingKeySetting) ?? string.Empty;
        StartRoutine(submitter.Get(server.TrimEnd('/') + GeocodePath, ["address", sLocation, "sensor", "false", "key", key],
            "LookupGeoCodeResponce"));
    }

    public void LookupGeoCodeResponce(Notification n)
    {
        if (Mine(n))
            LookupGeoCodeResponce();
    }

    public void LookupGeoCodeResponce()
    {
        try
        {
            var o = ParseObject(Submitter?.GetReturnString ?? string.Empty);
            if (Text(o["status"]) != "OK")
            {
                ReceiveLocationList(string.Empty);
                return;
            }
            var first = (o["results"] as JArray)?.FirstOrDefault() as JObject ?? throw new FormatException("No geocoding result.");
            Keyboard?.FitTextToTextBox(SearchFieldPath + "/Text", Text(first["formatted_address"]), false, SearchFieldPath);
            var location = first["geometry"]?["location"] ?? throw new FormatException("The result has no location.");
            RequestLocationList(Text(location["lat"]) + ":" + Text(location["lng"]), false);
        }
        catch (Exception e)
        {
            EngineLog.Warning("LookupGeoCodeResponce: the geocoding reply could not be read (" + e.GetType().Name + ")");
            Busy?.HideBusyCircle();
            ShowServerFailure();
        }
    }

    // ---- buttons ----------------------------------------------------------------------------------------------------

    public override bool HUDButtonPressed(Notification Note)
    {
        if (!base.HUDButtonPressed(Note))
            return true;
        var sender = Note.sender!;
        if (Utilities.AdjustCameraForKeyboard(sender, Hub?.MainMenuCam, Keyboard?.GetTouchScreenKeyboard()))
            DisableOverflowMenu();
        if (!IsUnder(sender, Node))
            return true;
        switch (sender.Name)
        {
            case SlotName:
                LocationSelected(Hub?.m_lLocationDetails.Find(d => d.m_gLocationPrefab == sender));
                break;
            case "SearchField":
                StartTypedSearch();
                break;
            case RelocateAndroid:
            case RelocateIos:
                if (Hub != null)
                    Hub.m_sLocationSearch = string.Empty;
                ReGeoLocate();
                break;
        }
        return true;
    }

    public void LocationSelected(MenuManager.LocationDetails? location)
    {
        if (location == null || Hub == null)
            return;
        CleanUpLocations();
        Hub.SelectedLocation = location;
        Bus.PostNotification(Node, "TransitionToForwardState");
    }

    public void ReGeoLocate()
    {
        Busy?.ShowBusyCircle();
        CleanUpLocations();
        SetText(Node, "SearchField/Text", "Enter Zip Code or City, State");
        var location = Location;
        location?.Stop();
        if (location == null || location.IsEnabledByUser)
        {
            StartRoutine(CheckLocation());
        }
        else
        {
            Busy?.HideBusyCircle();
            ShowWarning(LocationTroubleText);
        }
    }

    public void CancelSearch(Notification n)
    {
        if (Mine(n))
            CancelSearch();
    }

    public void CancelSearch()
    {
        if (Hub != null)
            Hub.m_sLocationSearch = string.Empty;
        SetText(Node, "SearchField/Text", "City, State, or Zip Code needed");
        SetText(Node, "SearchField/Text2", NewSearchHint);
        Busy?.HideBusyCircle();
        ShowWarning(SearchCancelledText);
        // The location routine and any venue or geocoding request go; their replies never come.
        StopAllRoutines();
        m_bIsResponding = false;
        EnableButton(Node, RelocateAndroid);
    }

    public override void MenuPopupButtonPressed(Notification Note)
    {
        if (Note?.data as string != "RequestLocationChannelsFailureOK")
            return;
        StartRoutine(CheckLocation());
        SwitchCamera(Node.FindChild("LocationChannels/List/LocationChannelsCamera"), false);
        CleanupActivities();
    }

    // ---- clean-up ----------------------------------------------------------------------------------------------------

    /// <summary>Destroys every venue slot and empties the venue list.</summary>
    public void CleanUpLocations()
    {
        if (Hub == null)
            return;
        foreach (var location in Hub.m_lLocationDetails)
        {
            if (location.m_gLocationPrefab is { IsAlive: true } slot)
                slot.Remove();
        }
        Hub.m_lLocationDetails.Clear();
    }

    public void CleanupActivities()
    {
        Hub?.CleanUpChannelSelectPrefabs();
        Hub?.CleanupChannelActivityPrefabs();
    }

    // ---- the list camera ----------------------------------------------------------------------------------------------

    public void EnableListCamera(Notification n)
    {
        if (Mine(n))
            EnableListCamera();
    }

    public void EnableListCamera() => SwitchCamera(ListCamera, true);

    public void DisableListCamera(Notification n)
    {
        if (Mine(n))
            DisableListCamera();
    }

    public void DisableListCamera() => SwitchCamera(ListCamera, false);

    public void EnableScrollingList(Notification n)
    {
        if (Mine(n))
            EnableScrollingList();
    }

    public void EnableScrollingList() => SwitchScrolling(ListCamera, true);

    public void DisableScrollingList(Notification n)
    {
        if (Mine(n))
            DisableScrollingList();
    }

    public void DisableScrollingList() => SwitchScrolling(ListCamera, false);

    // ---- tournaments --------------------------------------------------------------------------------------------------

    /// <summary>The tournaments that ended since the last sign-in; the session layer records their results.</summary>
    public void RequestTournamentData() => RequestEndedTournaments(Hub, "TournamentsResponse");

    /// <summary>The player's whole tournament history, kept by the session layer.</summary>
    public void RequestTournamentHistory()
    {
        var tournaments = Hub?.GetComponent<TournamentRequestManager>();
        if (tournaments == null)
            return;
        List<int> statuses =
        [
            (int)TournamentStatus.Scheduled, (int)TournamentStatus.Starting, (int)TournamentStatus.Running,
            (int)TournamentStatus.Awarding, (int)TournamentStatus.Complete,
        ];
        tournaments.StartTournamentsRequest(new DateRange(), false, new DateRange(), false, new DateRange(), false,
            new DateRange(HistoryStart, DateTime.Now), true, statuses, false, "TournamentHistory");
    }

    // ---- texts ------------------------------------------------------------------------------------------------------

    /// <summary>The message panel with a text, its appearance restarted.</summary>
    private void ShowWarning(string text)
    {
        var warning = Node.FindChild("Warning");
        if (warning == null)
            return;
        warning.SetActive(false);
        warning.SetActive(true);
        SetText(warning, "TextNow", text);
    }

    private void ShowServerFailure() =>
        Popups(Hub, Stage)?.ShowPopupOneButton(ServerFailureText, "MenuPopupButtonPressed", "OK", string.Empty);
}
