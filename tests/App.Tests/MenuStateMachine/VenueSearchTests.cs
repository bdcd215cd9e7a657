/*
 * Follows a venue search from the device's position or a typed place to its outcome: listed slots,
 * a warning text or the failure popup. A test builds its menu with Rig, enters
 * StateLocationSearch, which starts a search by itself, waits in Settled and then reads the hub's
 * list and the scene's texts. Faults therefore have to be set before the screen is entered. The
 * servers are shared by the tests of the class, so the constructor clears old faults, and tests
 * that count requests empty the request log first.
 */
using System.Globalization;
using System.Web;
using App.Tests.AppMenu;
using App.Tests.Support;
using LocalVenue.Http;
using LocalVenue.Operator;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.MenuStateMachine.States;
using Vizovudive.UI;

namespace App.Tests.MenuStateMachine;

/// <summary>The venue search on the menu scene against the local mobile and geocoding servers, time stepped.</summary>
[Collection("ProcessWideBus")]
public sealed class VenueSearchTests : IClassFixture<OperatorPeersFixture>
{
    private const string NearGeo = "/mobileserver/mobile/location/nearGeo";
    /// <summary>
    /// The key holds characters that have a meaning of their own in an address, so it arrives whole
    /// only if it is escaped on the way.
    /// </summary>
    private const string GeocodeKey = "test-geocoding-key=&#";
    /// <summary>
    /// Formatted with the invariant culture because a comma separates the two numbers; a culture
    /// with decimal commas would make the pair unreadable.
    /// </summary>
    private static readonly string Home = FormattableString.Invariant($"{OperatorWorld.HomeLatitude},{OperatorWorld.HomeLongitude}");

    private readonly OperatorPeersFixture _peers;

    /// <summary>
    /// xUnit makes a new instance for each test but hands over the same fixture, so a fault that
    /// one test left unused is removed here before the next begins.
    /// </summary>
    public VenueSearchTests(OperatorPeersFixture peers)
    {
        _peers = peers;
        _peers.Peers.Mobile.Faults.ClearAll();
        _peers.Peers.Geocoding.Faults.ClearAll();
    }

    /// <summary>A menu whose device has the given fix (none: location off), the geocoder and its key in the settings.</summary>
    private MenuRig Rig(string? fix = null, double warmUp = 0)
    {
        var rig = new MenuRig(_peers);
        rig.Prefs.SetString(StateLocationSearch.GeocodingServerSetting, _peers.Peers.Geocoding.ServiceAddress);
        rig.Prefs.SetString(StateLocationSearch.GeocodingKeySetting, GeocodeKey);
        // The position has to be in place before the search screen is entered, since entering it
        // asks for the fix. With the default warm-up of 0 the fix is there at once.
        PresentationLayer.Of(rig.Stage).UseLocation(new LocationService(() => fix) { WarmUpSeconds = warmUp });
        return rig;
    }

    private static StateLocationSearch Screen(MenuRig rig) => rig.Screen.GetComponent<StateLocationSearch>()!;

    /// <summary>
    /// This is the search's own indicator, not the hub's m_bBusyCircleManager, so waiting on the
    /// other one would not tell when a search ends.
    /// </summary>
    private static BusyCircleManager Busy(MenuRig rig) => rig.Hub.m_bBusySearchingManager!;

    private static PopupMessageManager Popups(MenuRig rig) => rig.Root.FindChild("HUDCamera")!.GetComponent<PopupMessageManager>()!;

    /// <summary>Steps until the search has an outcome: venues, a message or the failure popup, and nothing in flight.</summary>
    private static void Settled(MenuRig rig) =>
        Assert.True(rig.Host.StepUntil(() => !Screen(rig).m_bIsResponding && !Busy(rig).m_bBusyCircleActive
                                             && (rig.Hub.m_lLocationDetails.Count > 0 || Warning(rig) != "" || Popups(rig).IsPopupActive),
            TimeSpan.FromSeconds(15)), "the search did not settle");

    /// <summary>
    /// Gives an empty text when the warning is absent or hidden, so an empty expectation means that
    /// no warning is shown. Line breaks become blanks, which keeps the comparison independent of
    /// where the text wraps.
    /// </summary>
    private static string Warning(MenuRig rig) =>
        rig.Screen.FindChild("Warning") is { ActiveSelf: true } w ? w.FindChild("TextNow")!.GetComponent<TextMesh>()!.Text.Replace("\n", " ") : "";

    private static string Text(SceneNode node, string path) => node.FindChild(path)!.GetComponent<TextMesh>()!.Text.Replace("\n", " ");

    /// <summary>Each slot as "name|address line|distance|T or -", top to bottom.</summary>
    private static List<string> Slots(MenuRig rig) =>
        rig.Hub.m_lLocationDetails.Select(d => d.m_gLocationPrefab!)
            .Select(s => string.Join('|', Text(s, "Details/TextName"), Text(s, "Details/TextAddress"), Text(s, "Details/TextDistance"),
                s.FindChild("Tournament")!.ActiveSelf ? "T" : "-"))
            .ToList();

    /// <summary>
    /// The id and distance go in without quotes and so are JSON numbers. The extra text is placed
    /// right after the distance and must bring its own leading comma. Without it the venue has no
    /// attributes member, and such a venue is not listed.
    /// </summary>
    private static string Venue(string name, string id, string extra = "", string distance = "0.42", string address = "1 Main St") =>
        $$"""{ "id": {{id}}, "name": "{{name}}", "address1": "{{address}}", "address2": null, "city": "Chicago", "state": "IL", "zipcode": "60601", "distance": {{distance}}{{extra}} }""";

    /// <summary>
    /// The result is also written raw, and a call without venues gives an empty array.
    /// </summary>
    private static string Reply(string result, params string[] venues) => $$"""{ "result": {{result}}, "locations": [ {{string.Join(", ", venues)}} ] }""";

    /// <summary>reply, the slots shown, the warning text, whether the server failure popup is up.</summary>
    public static TheoryData<string, string, string[], string, bool> NearGeoReplies => new()
    {
        { "tournament marks", Reply("0",
                Venue("Two Oh One", "1", ", \"attributes\": [3, 201]"), Venue("Other", "2", ", \"attributes\": [3, 7]"),
                Venue("Empty", "3", ", \"attributes\": []")),
            ["Two Oh One|1 Main St Chicago, IL, 60601|0.4mi|T", "Other|1 Main St Chicago, IL, 60601|0.4mi|-", "Empty|1 Main St Chicago, IL, 60601|0.4mi|-"], "", false },
        { "no attributes member: skipped", Reply("0", Venue("Unmarked", "1"), Venue("Marked", "2", ", \"attributes\": [201]")),
            ["Marked|1 Main St Chicago, IL, 60601|0.4mi|T"], "", false },
        { "separators in names", Reply("0", Venue("Pub^Grill|Bar", "1", ", \"attributes\": []", address: "9 A|B^C St")),
            ["Pub Grill Bar|9 A B C St Chicago, IL, 60601|0.4mi|-"], "", false },
        { "a missing or null key skips the venue", Reply("0",
                """{ "id": 1, "name": "No Zip", "address1": "1 Main St", "city": "Chicago", "state": "IL", "distance": 1, "attributes": [] }""",
                """{ "id": 2, "name": "Null Zip", "address1": "1 Main St", "city": "Chicago", "state": "IL", "zipcode": null, "distance": 1, "attributes": [] }""",
                Venue("Whole", "3", ", \"attributes\": []", distance: "1234.56")),
            ["Whole|1 Main St Chicago, IL, 60601|1,234.6mi|-"], "", false },
        { "duplicates give one slot", Reply("0", Venue("Twin", "1", ", \"attributes\": []"), Venue("Twin", "2", ", \"attributes\": [201]"),
                Venue("Next", "3", ", \"attributes\": []")),
            ["Twin|1 Main St Chicago, IL, 60601|0.4mi|-", "Next|1 Main St Chicago, IL, 60601|0.4mi|-"], "", false },
        { "result not 0", Reply("24", Venue("Hidden", "1", ", \"attributes\": []")), [], StateLocationSearch.NoVenuesText, false },
        { "an empty list", Reply("0"), [], StateLocationSearch.NoVenuesText, false },
        { "attributes not numbers", Reply("0", Venue("Odd", "1", ", \"attributes\": [\"201\"]")), [], "", true },
        { "not JSON", "<html>busy</html>", [], "", true },
        { "no locations", """{ "result": 0 }""", [], "", true },
    };

    /// <summary>
    /// The expected slots show the rules: 0.42 becomes "0.4mi" and 1234.56 becomes "1,234.6mi", 201
    /// among the attributes sets the tournament mark, and "^" and "|" in names and addresses turn
    /// into blanks. Of the two Twin venues the first stays, seen by its unset mark. A venue without
    /// a usable key is left out alone, while an attribute that is not a number costs the whole
    /// reply and brings the popup.
    /// </summary>
    [Theory]
    [MemberData(nameof(NearGeoReplies))]
    public void The_venue_reply_becomes_slots_texts_or_the_failure_popup(string reply, string replyBody, string[] slots, string warning, bool popup)
    {
        // This parameter only names the case in the test results; the discard counts as a use of
        // it.
        _ = reply;
        // Sent with status 200, so the outcome depends on how the body is read and not on an HTTP
        // error. It serves one request, the one that entering the screen sends.
        _peers.Peers.Mobile.Faults.Set(NearGeo, Fault.Status(200, replyBody), times: 1);
        using var rig = Rig(Home);
        rig.GoTo("StateLocationSearch");
        Settled(rig);

        Assert.Equal(slots, Slots(rig));
        Assert.Equal(warning, Warning(rig));
        Assert.Equal(popup, Popups(rig).IsPopupActive);
        if (popup)
            Assert.Equal(StateLocationSearch.ServerFailureText, Text(Popups(rig).CurrentPopup!, "TextMessage"));
        // Slots follow each other one row pitch apart, from the start position down.
        var start = rig.Screen.FindChild("List/LocationListStartPos")!.WorldPosition.Y;
        var heights = rig.Hub.m_lLocationDetails.Select(d => d.m_gLocationPrefab!.WorldPosition.Y).ToList();
        // Three slots are expected at start, start - pitch and start - 2 * pitch. When no slots
        // are shown both lists are empty and the check holds as well.
        Assert.Equal(heights.Select((_, i) => start - i * rig.Hub.YBetweenLocationList), heights);
        // The list's camera is on only while there are slots to show.
        Assert.Equal(slots.Length > 0, rig.Screen.FindChild("List/Camera")!.ActiveSelf);
    }

    [Fact]
    public void The_device_position_finds_the_seeded_venues_in_distance_order_whatever_the_culture()
    {
        // German formatting writes decimals with a comma, which would show up in the request's
        // coordinates and in the distance text. The old culture is put back in the finally block,
        // because the thread goes on to run other tests.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var rig = Rig(Home);
            // Emptied before the screen is entered, so that Single below counts this search's
            // request and no earlier one.
            _peers.Peers.Mobile.Requests.Clear();
            rig.GoTo("StateLocationSearch");
            Settled(rig);

            Assert.Equal(["The Quiz Tavern", "Harbor Lights Grill", "Old Town Alehouse", "Lakeview Lanes"],
                rig.Hub.m_lLocationDetails.Select(d => d.m_sName));
            var tavern = rig.Hub.m_lLocationDetails[0];
            Assert.Equal(("233 N Michigan Ave", "Chicago, IL, 60601", "1001", true), (tavern.m_sAddress, tavern.m_sCityStateZip, tavern.m_sLocationID, tavern.m_bIsRunningTournament));
            Assert.Matches(@"^\d+\.\dmi$", tavern.m_sDistanceAway);
            Assert.False(rig.Hub.m_lLocationDetails[1].m_bIsRunningTournament);
            // With the German format slipping through, lat would read "41,8827" here.
            var query = HttpUtility.ParseQueryString(_peers.Peers.Mobile.Requests.ForPath(NearGeo).Single().QueryString);
            Assert.Equal(("41.8827", "-87.6233", "4", "true"), (query["lat"], query["lng"], query["deviceTypes"], query["gameChannelOnly"]));
            Assert.Equal("Or tap here to start a new search", Text(rig.Screen, "SearchField/Text2"));
            Assert.False(rig.Screen.FindChild("TopStatusBar/ButtonBack")!.ActiveSelf);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>fix, warm-up seconds, seconds stepped, the warning shown (empty: the venues are listed).</summary>
    public static TheoryData<string?, double, double, string> Locations => new()
    {
        { null, 0, 1, StateLocationSearch.LocationDisabledText },
        { "not a place", 0, 3, StateLocationSearch.LocationTroubleText },
        { Home, 9.5, 12, "" },
        { Home, 10.5, 12, StateLocationSearch.LocationTroubleText },
    };

    /// <summary>
    /// The search looks for a fix after waits of two seconds, five at most, so ten seconds is the
    /// limit. A warm-up of 9.5 seconds is over by the last look and the venues are listed; one of
    /// 10.5 is not, and the trouble text appears.
    /// </summary>
    [Theory]
    [MemberData(nameof(Locations))]
    public void The_location_service_off_failed_late_or_too_late(string? fix, double warmUp, double seconds, string warning)
    {
        using var rig = Rig(fix, warmUp);
        _peers.Peers.Mobile.Requests.Clear();
        rig.GoTo("StateLocationSearch");
        // Five waits of two seconds: still waiting just before the last one ends.
        rig.Host.StepSeconds(Math.Min(seconds, 9.5) - 0.5);
        // Holds in each case: either the fix is still awaited or there is none to search with.
        Assert.Empty(_peers.Peers.Mobile.Requests.ForPath(NearGeo));
        // Steps the rest, so that both calls add up to the given seconds: 12 is split into 9 and
        // 3, and 1 into 0.5 and 0.5.
        rig.Host.StepSeconds(seconds - Math.Min(seconds, 9.5) + 0.5);
        Settled(rig);

        Assert.Equal(warning, Warning(rig));
        Assert.Equal(warning == "" ? 1 : 0, _peers.Peers.Mobile.Requests.ForPath(NearGeo).Count);
        Assert.Equal(warning == "" ? 4 : 0, rig.Hub.m_lLocationDetails.Count);
        // Trouble with the location is told by the warning text; the popup is kept for failures of
        // the server.
        Assert.False(Popups(rig).IsPopupActive);
    }

    /// <summary>Types a place into the search field and confirms it.</summary>
    private static void TypePlace(MenuRig rig, string place)
    {
        rig.Press("SearchField");
        rig.Host.Step();
        // Makes sure that the keyboard now belongs to the search field; otherwise the typed text
        // would go elsewhere and the later checks would fail for an unclear reason.
        Assert.Equal(KeyboardManager.KeyboardTypingState.KS_LOCATION_SEARCH, rig.Keyboard.m_ktsKeyboardState);
        rig.Host.Type(place);
        // The text is given a step of its own before Enter, so it is in the field when it is
        // confirmed.
        rig.Host.Step();
        rig.Host.PressKey(Key.Enter);
        rig.Host.Step();
    }

    [Fact]
    public void A_typed_place_reaches_the_geocoder_intact_and_its_key_stays_out_of_the_log()
    {
        // Opened before the menu is built, so that messages from its start are captured too.
        using var log = new EngineLogCapture();
        using var rig = Rig(Home);
        rig.GoTo("StateLocationSearch");
        // The search by position has to end first; its request would otherwise still be in flight
        // when the typed one begins.
        Settled(rig);
        _peers.Peers.Geocoding.Requests.Clear();

        TypePlace(rig, "Bar & Grill #5, Chicago");
        Settled(rig);

        var request = _peers.Peers.Geocoding.Requests.ForPath(StateLocationSearch.GeocodePath).Single();
        // The comma and the blank after "#5" each become a "+", hence the two blanks before
        // Chicago.
        var query = HttpUtility.ParseQueryString(request.QueryString);
        // The keyboard turns blanks and commas into "+", which the query carries as blanks.
        Assert.Equal(("Bar & Grill #5  Chicago", "false", GeocodeKey), (query["address"], query["sensor"], query["key"]));
        // An "&" left unescaped in the place or the key would split the value and add another
        // entry to this list, a null one where no "=" follows.
        Assert.Equal(new string?[] { "address", "sensor", "key" }, query.AllKeys);
        // Looks for the part of the key without special characters, so the key is found in a
        // message whether it was escaped or not.
        Assert.DoesNotContain(log.Messages, m => m.Contains("test-geocoding-key", StringComparison.Ordinal));
        // The stand-in knows no such place: the no-venues text, no popup.
        Assert.Equal(StateLocationSearch.NoVenuesText, Warning(rig));
        Assert.Empty(rig.Hub.m_lLocationDetails);
        Assert.False(Popups(rig).IsPopupActive);
    }

    [Fact]
    public void A_typed_place_lists_the_venues_near_it_and_is_searched_again_on_the_next_load()
    {
        using var rig = Rig(Home);
        rig.GoTo("StateLocationSearch");
        Settled(rig);

        TypePlace(rig, "Evanston, IL");
        Settled(rig);
        // From the home position The Quiz Tavern comes first, so the first name tells which
        // starting point was used.
        Assert.Equal("Lakeview Lanes", rig.Hub.m_lLocationDetails[0].m_sName);
        Assert.Equal("Choose a location", Text(rig.Screen, "SearchField/Text"));
        // The hub keeps the place in the keyboard's form, with "+" for the comma and the blank. As
        // it lies on the hub, it outlives the search screen.
        Assert.Equal("Evanston++IL", rig.Hub.m_sLocationSearch);

        // Back from the venue: the remembered place is searched again, not the device's position.
        rig.GoTo("StateLocationChannels");
        _peers.Peers.Geocoding.Requests.Clear();
        rig.GoTo("StateLocationSearch");
        Settled(rig);
        // The place is remembered as text and not as coordinates, so the geocoder is asked once
        // more.
        Assert.Single(_peers.Peers.Geocoding.Requests.ForPath(StateLocationSearch.GeocodePath));
        Assert.Equal("Lakeview Lanes", rig.Hub.m_lLocationDetails[0].m_sName);

        // The auto-locate button forgets it.
        rig.Press(StateLocationSearchNames.RelocateAndroid);
        // Steps past one location wait of two seconds before Settled is called. Settled would
        // accept the list of the previous search at once if the new one had not begun.
        rig.Host.StepSeconds(2.5);
        Settled(rig);
        Assert.Equal("", rig.Hub.m_sLocationSearch);
        Assert.Equal("The Quiz Tavern", rig.Hub.m_lLocationDetails[0].m_sName);
    }

    [Fact]
    public void Cancelling_a_search_in_flight_clears_the_guard_and_a_typed_search_then_completes()
    {
        // Every venue request hangs until the cancel, so a late request of an earlier test cannot use the fault up.
        _peers.Peers.Mobile.Faults.Set(NearGeo, Fault.Hang(TimeSpan.FromSeconds(3), answerAfter: true));
        using var rig = Rig(Home);
        rig.GoTo("StateLocationSearch");
        // Both flags have to be up, so that the cancel meets a request that is really under way.
        Assert.True(rig.Host.StepUntil(() => Screen(rig).m_bIsResponding && Busy(rig).m_bBusyCircleActive, TimeSpan.FromSeconds(2)),
            "the venue request did not go out");

        // The indicator's own node is the sender, as when its button is tapped. No step follows
        // before the checks, so the cancel has to take effect within this call.
        NotificationCenter.DefaultCenter.PostNotification(Busy(rig).Node, "BusyButtonPressed");
        _peers.Peers.Mobile.Faults.ClearAll();
        Assert.False(Screen(rig).m_bIsResponding);
        Assert.False(Busy(rig).m_bBusyCircleActive);
        Assert.Equal(StateLocationSearch.SearchCancelledText, Warning(rig));
        Assert.Equal("City, State, or Zip Code needed", Text(rig.Screen, "SearchField/Text"));

        TypePlace(rig, "60611");
        Settled(rig);
        Assert.Equal("Harbor Lights Grill", rig.Hub.m_lLocationDetails[0].m_sName);
        // The cancelled reply never lands, even once the server answers it.
        rig.Host.StepSeconds(4);
        // The four seconds stepped are longer than the three of the hang. If the cancelled reply
        // were taken in, it would bring the venues of the home position, with The Quiz Tavern
        // first.
        Assert.Equal("Harbor Lights Grill", rig.Hub.m_lLocationDetails[0].m_sName);
        Assert.False(Popups(rig).IsPopupActive);
    }

    [Fact]
    public void A_failed_request_shows_the_popup_and_a_later_search_on_the_same_screen_works()
    {
        // Used up by the first request, so the second search gets a normal answer.
        _peers.Peers.Mobile.Faults.Set(NearGeo, Fault.Drop(), times: 1);
        using var rig = Rig(Home);
        rig.GoTo("StateLocationSearch");
        Settled(rig);
        Assert.True(Popups(rig).IsPopupActive);
        Assert.Empty(rig.Hub.m_lLocationDetails);
        // Has to go before the next search: an active popup counts as an outcome in Settled, which
        // would then return too early.
        Popups(rig).DestroyCurrentPopup();

        rig.Press(StateLocationSearchNames.RelocateAndroid);
        rig.Host.StepSeconds(2.5);
        Settled(rig);
        Assert.Equal(4, rig.Hub.m_lLocationDetails.Count);
    }

    [Fact]
    public void Tapping_a_venue_selects_it_and_moves_on_to_its_channels()
    {
        using var rig = Rig(Home);
        rig.GoTo("StateLocationSearch");
        Settled(rig);
        // Held before the tap, because selecting a venue empties the list. The same object must
        // come back as the selection, not an equal one.
        var tavern = rig.Hub.m_lLocationDetails[0];

        NotificationCenter.DefaultCenter.PostNotification(tavern.m_gLocationPrefab!, "HUDButtonPressed");
        Assert.Same(tavern, rig.Hub.SelectedLocation);
        Assert.Empty(rig.Hub.m_lLocationDetails);
        // The transition is only posted at this point; the state's name changes once the menu has
        // settled.
        Assert.Contains("TransitionToForwardState", rig.Posts.Lines);
        rig.Settle();
        Assert.Equal("StateLocationChannels", rig.Transitioner.CurrentStateName);
    }
}

/// <summary>Names of the venue search's buttons, as its template has them.</summary>
internal static class StateLocationSearchNames
{
    public const string RelocateAndroid = "ButtonSearchRelocate_Android";
}
