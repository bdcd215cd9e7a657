/*
 * Drives the side menu in a running menu scene and checks what it posts, which pages it opens and
 * which screen is left in front. A test builds a SideMenuRig, opens the menu through OpenOn, taps
 * or presses an entry, and lets the host run until the move or the server's answer is done. OpenOn
 * clears the recorded posts and links, so later checks see just what followed the opening. The
 * operator peers are shared by the tests, so faults set on their mobile server are cleared around
 * each one, and a fault must be set before the press that should meet it.
 */
using System.Globalization;
using App.Tests.AppMenu;
using LocalVenue.Http;
using LocalVenue.Operator;
using Vizovudive.Engine.Presentation;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace App.Tests.SideMenu;

/// <summary>
/// The side menu on the menu scene with the app's screens: its texts, each entry's move or page, the problem
/// report's address, sign-out against the local mobile server, the input latch and the one badge.
/// </summary>
[Collection("ProcessWideBus")]
public sealed class SideMenuTests : IClassFixture<OperatorPeersFixture>, IDisposable
{
    /// <summary>
    /// One fixture serves the whole class, while xUnit creates a new SideMenuTests for each test.
    /// Server state such as the request log therefore carries over from one test to the next.
    /// </summary>
    private readonly OperatorPeersFixture _peers;

    public SideMenuTests(OperatorPeersFixture peers)
    {
        _peers = peers;
        // A fault left in the shared server would change the answer to this test's requests, so
        // each test starts without any.
        _peers.Peers.Mobile.Faults.ClearAll();
    }

    /// <summary>
    /// xUnit calls this after a failed test too, so a fault set before a failing assertion does not
    /// outlive it.
    /// </summary>
    public void Dispose() => _peers.Peers.Mobile.Faults.ClearAll();

    private const string Site = SideMenuRig.WebSite;

    /// <summary>
    /// Expects the path to exist and to carry a TextMesh. A wrong path ends in a null reference,
    /// which fails the test.
    /// </summary>
    private static string Text(Vizovudive.Engine.Core.SceneNode menu, string path) => menu.FindChild(path)!.GetComponent<TextMesh>()!.Text;

    /// <summary>
    /// Opens the menu with GoTo and Press, not OpenOn, because OpenOn clears the posts that the
    /// opening makes and this test checks them.
    /// </summary>
    [Fact]
    public void Opening_shows_the_guest_the_venue_and_the_version_and_stops_the_screen_lists()
    {
        using var rig = new SideMenuRig(_peers);
        rig.GoTo("StateLocationSearch");
        // Switched on first, so that finding it off at the end shows that opening the menu hid it.
        rig.RootBadge.SetActive(true);
        rig.Menu.Press(Vizovudive.MenuStateMachine.MenuBaseState.OverflowButtonPath);
        rig.Menu.Settle();

        var menu = rig.SideMenu!;
        Assert.Equal("localplayer", Text(menu, OverflowMenuManger.NameTextPath));
        Assert.Equal("(version 6.4.4321)", Text(menu, OverflowMenuManger.VersionTextPath));
        var venue = rig.SideMenu!.FindChild(OverflowMenuManger.VenueButtonPath)!;
        Assert.True(venue.GetComponent<ButtonScript3D>()!.Enabled);
        // Inactive texts are included, so the button carries the venue's name in whichever of its
        // looks is shown later.
        Assert.All(venue.GetComponentsInChildren<TextMesh>(includeInactive: true), t => Assert.Equal("The Quiz Tavern", t.Text));
        // Other posts may come in between and are filtered out. What counts is that the lists stop
        // before the menu is updated, and that each happens once.
        Assert.Equal(["DisableScrollingList", "UpdateOverFlowMenu"], rig.Posts.Lines.Where(l => l is "DisableScrollingList" or "UpdateOverFlowMenu"));
        Assert.False(rig.RootBadge.ActiveSelf);
        Assert.False(menu.GetComponent<OverflowMenuManger>()!.b_IgnoreInput);
    }

    [Fact]
    public void Without_a_venue_the_venue_entry_is_disabled_and_the_report_says_null()
    {
        using var rig = new SideMenuRig(_peers, withVenue: false);
        rig.OpenOn("StateLocationSearch");
        var venue = rig.SideMenu!.FindChild(OverflowMenuManger.VenueButtonPath)!.GetComponent<ButtonScript3D>()!;
        Assert.False(venue.Enabled);

        // A tap on the disabled entry must neither move nor set the input latch. If it did latch,
        // the report tapped next would open nothing.
        rig.Tap("ButtonLocationPage");
        Assert.Empty(rig.Posts.Of("TransitionToRootState"));
        rig.Tap("ButtonReportaProblem");
        var query = Query(Assert.Single(rig.Links.Opened));
        // With no venue chosen, both values are the word null, so the query keeps its full set of
        // keys.
        Assert.Equal(("null", "null"), (query["ln"], query["li"]));
    }

    /// <summary>entry, the screen it is tapped on, what it posts (or null), the page it opens (or null), the screen after.</summary>
    public static TheoryData<string, string, string?, string?, string> Entries => new()
    {
        { "ButtonLocationPage", "StateLocationSearch", "TransitionToRootState StateLocationChannels", null, "StateLocationChannels" },
        { "ButtonLocationSearch", "StateLocationChannels", "TransitionToRootState StateLocationSearch", null, "StateLocationSearch" },
        { "ButtonLocationSearch", "StateLocationSearch", "TransitionToRootState StateLocationSearch", null, "StateLocationSearch" },
        { "ButtonMyAccount", "StateLocationSearch", "TransitionToPopupStateFromOverflow StateMyAccount", null, "StateMyAccount" },
        { "ButtonMyTournaments", "StateLocationChannels", "TransitionToPopupStateFromOverflow StateMyTournaments", null, "StateMyTournaments" },
        { "ButtonTermsofService", "StateLocationSearch", null, Site + "/legal/terms-of-service", "StateLocationSearch" },
        { "ButtonPrivacyPolicy", "StateLocationSearch", null, Site + "/legal/privacy-policy", "StateLocationSearch" },
        { "ButtonHelpCenter", "StateLocationSearch", null, Site + "/help", "StateLocationSearch" },
        { "ButtonReportaProblem", "StateLocationSearch", null,
            Site + "/help/contact?un=localplayer&pl=Linux&ln=TheQuizTavern&li=1001&vi=6.4.4321&ts=", "StateLocationSearch" },
        { "ButtonSignOut", "StateLocationSearch", "TransitionToRootState StateLogin", null, "StateLogin" },
    };

    /// <summary>
    /// Each row starts from a newly opened menu. The rows with a post leave or reload the screen
    /// and close the menu, and the rows with a page keep both as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_entry_moves_to_its_screen_or_opens_its_page(string entry, string screen, string? posted, string? page, string after)
    {
        using var rig = new SideMenuRig(_peers);
        rig.OpenOn(screen);

        rig.Tap(entry);
        // Where the screen stays the same the first condition already holds, so a post is asked
        // for as well. Sign-out has to wait here for the server's answer. Settle then lets the
        // slide and the last posts finish before they are checked.
        Assert.True(rig.Host.StepUntil(() => rig.Transitioner.CurrentStateName == after && rig.Posts.Lines.Count > 0,
            TimeSpan.FromSeconds(10)), "the entry did not finish");
        rig.Menu.Settle();

        // Whatever the entry does, the badge refresh comes before it.
        Assert.Equal("UpdateNotifications", rig.Posts.Lines[0]);
        // The prefix covers both kinds of move, to a root state and to a popup. Rows without a
        // post must show neither.
        Assert.Equal(posted == null ? [] : [posted], rig.Posts.Lines.Where(l => l.StartsWith("Transition", StringComparison.Ordinal)));
        Assert.Equal(after, rig.Transitioner.CurrentStateName);
        if (page == null)
        {
            Assert.Empty(rig.Links.Opened);
            // A move, or the same screen's toggle, closes the side menu; the lists work again.
            Assert.Null(rig.SideMenu);
            // The root is back in its resting place, so the screen is not left shifted after the
            // menu has gone.
            Assert.Equal(0f, rig.Menu.Root.LocalPosition.X);
            Assert.Single(rig.Posts.Of("EnableScrollingList"));
            Assert.Contains("EnableOverflowMenu", rig.Posts.Lines);
            return;
        }
        var opened = Assert.Single(rig.Links.Opened);
        // The report ends with the current time, so its row gives the address just up to "ts=" and
        // the start alone is compared.
        if (entry == "ButtonReportaProblem")
            Assert.StartsWith(page, opened, StringComparison.Ordinal);
        else
            Assert.Equal(page, opened);
        // The menu stays behind the browser and takes the next press.
        Assert.NotNull(rig.SideMenu);
        // Opening a page releases the latch, unlike a move. The extra tap proves it by raising the
        // number of opened pages from one to two.
        Assert.False(rig.Manager.b_IgnoreInput);
        rig.Tap("ButtonHelpCenter");
        Assert.Equal(2, rig.Links.Opened.Count);
    }

    // ---- the problem report ------------------------------------------------------------------------------------------

    /// <summary>user, venue name, venue id (null: no venue), the address expected after the site.</summary>
    public static TheoryData<string, string?, string?, string> Reports => new()
    {
        { "quizzer", "The Quiz Tavern", "1001",
            "/help/contact?un=quizzer&pl=Linux&ln=TheQuizTavern&li=1001&vi=6.4.4321&ts=3%2F5%2F2026_14%3A07" },
        { "Sam & Co", "Bar & Grill #2", "10=01",
            "/help/contact?un=Sam%20%26%20Co&pl=Linux&ln=Bar%26Grill%232&li=10%3D01&vi=6.4.4321&ts=3%2F5%2F2026_14%3A07" },
        { "a+b=c#d", "Zoë's Café", "7",
            "/help/contact?un=a%2Bb%3Dc%23d&pl=Linux&ln=Zo%C3%AB%27sCaf%C3%A9&li=7&vi=6.4.4321&ts=3%2F5%2F2026_14%3A07" },
        { "José", null, null,
            "/help/contact?un=Jos%C3%A9&pl=Linux&ln=null&li=null&vi=6.4.4321&ts=3%2F5%2F2026_14%3A07" },
    };

    /// <summary>
    /// Calls the address builder directly with fixed times, version and culture, so the whole text
    /// can be compared, including the time stamp that the menu tests have to leave open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reports))]
    public void The_report_address_encodes_every_value(string user, string? venueName, string? venueId, string expected)
    {
        // A null name stands for no venue at all. The id is used just when there is a name, so it
        // may be null in the same row.
        var venue = venueName == null ? null : new MenuManager.LocationDetails { m_sName = venueName, m_sLocationID = venueId! };
        // The first time is UTC and the second local. The stamp takes its date from the UTC time
        // and its clock from the local one, giving 3/5/2026 and 14:07. Both fall on 5 March, so in
        // these rows the clock alone tells them apart.
        var address = OverflowMenuManger.ProblemReport.Address(Site, user, "Linux", venue, "6.4.4321",
            new DateTime(2026, 3, 5, 20, 7, 0, DateTimeKind.Utc), new DateTime(2026, 3, 5, 14, 7, 0, DateTimeKind.Local),
            CultureInfo.GetCultureInfo("en-US"));

        Assert.Equal(Site + expected, address);
        // Decoding the address must give back what went in, which shows that no separator inside a
        // value split or cut the query.
        var query = Query(address);
        Assert.Equal(["un", "pl", "ln", "li", "vi", "ts"], query.Keys);
        Assert.Equal(user, query["un"]);
        // Spaces are removed from the venue name but kept in the user name. "Bar & Grill #2"
        // becomes "Bar&Grill#2" and is then escaped, while "Sam & Co" keeps its spaces as %20.
        Assert.Equal(venueName?.Replace(" ", "") ?? "null", query["ln"]);
        Assert.Equal("3/5/2026_14:07", query["ts"]);
    }

    [Fact]
    public void The_report_from_the_menu_carries_awkward_names_intact()
    {
        // Each sign can do harm when it is not escaped: & starts a new pair, # cuts off the rest
        // as a fragment, = looks like a separator and + may be read as a space. The accented
        // letters need escaping as UTF-8.
        var venue = new MenuManager.LocationDetails { m_sName = "Fish & Chips #1 = Ça+Va", m_sLocationID = "1002" };
        using var rig = new SideMenuRig(_peers, userName: "Zoë & Sam", venue: venue);
        rig.OpenOn("StateLocationSearch");
        using var log = new Support.EngineLogCapture();

        rig.Tap("ButtonReportaProblem");

        var opened = Assert.Single(rig.Links.Opened);
        // Nothing but unreserved characters, escapes and the query's own separators.
        Assert.Matches("^https://www\\.zevra\\.test/help/contact\\?(?:[A-Za-z0-9._~%-]+=[A-Za-z0-9._~%-]*&?)+$", opened);
        // An empty fragment shows that the # in the venue's name stayed inside the query.
        Assert.Equal("", new Uri(opened).Fragment);
        var query = Query(opened);
        Assert.Equal("Zoë & Sam", query["un"]);
        Assert.Equal("Fish&Chips#1=Ça+Va", query["ln"]);
        Assert.Equal("1002", query["li"]);
        // The part before the underscore is the UTC date in the current culture's short form, so
        // the expected value is built in the same way and not written out.
        Assert.Equal(DateTime.UtcNow.ToString("d", CultureInfo.CurrentCulture), query["ts"].Split('_')[0]);
        Assert.Contains("Reporting problem to: " + opened, log.Messages);
    }

    /// <summary>A web site setting that is not an http or https address opens nothing.</summary>
    [Theory]
    [InlineData("javascript:alert(1)//")]
    [InlineData("file:///etc")]
    [InlineData("www.zevra.test")]
    public void Only_web_pages_are_opened(string site)
    {
        using var rig = new SideMenuRig(_peers);
        // Replaces the address that the rig stored when it was built, before the menu opens and
        // its entries need it.
        rig.Menu.Prefs.SetString(MenuManager.WebSiteSetting, site);
        rig.OpenOn("StateLocationSearch");

        // The four presses follow each other without a frame between them.
        foreach (var entry in new[] { "ButtonTermsofService", "ButtonPrivacyPolicy", "ButtonHelpCenter", "ButtonReportaProblem" })
            rig.Press(entry);

        Assert.Empty(rig.Links.Opened);
        // A refused page must release the latch as an opened one does. This check also shows that
        // the later presses were refused for their address and not merely ignored.
        Assert.False(rig.Manager.b_IgnoreInput);
    }

    // ---- the input latch ---------------------------------------------------------------------------------------------

    [Fact]
    public void Two_quick_presses_perform_only_the_first()
    {
        using var rig = new SideMenuRig(_peers);
        rig.OpenOn("StateLocationSearch");
        // The three presses come within one frame. The first sets the latch and its move keeps it
        // set, so the other two are dropped, not queued.
        rig.Press("ButtonMyAccount");
        rig.Press("ButtonMyTournaments");
        rig.Press("ButtonHelpCenter");
        rig.Menu.Settle();

        Assert.Equal(["TransitionToPopupStateFromOverflow StateMyAccount"], Moves(rig));
        // A page opens at once when its press is accepted, so an empty list shows that the third
        // press was blocked and not just overtaken by the move.
        Assert.Empty(rig.Links.Opened);
        Assert.Equal("StateMyAccount", rig.Transitioner.CurrentStateName);
    }

    [Fact]
    public void A_press_that_is_no_entry_blocks_the_menu_until_it_is_opened_anew()
    {
        using var rig = new SideMenuRig(_peers);
        rig.OpenOn("StateLocationSearch");
        // Panel is a node of the menu but no entry. Its press still sets the latch, and since no
        // action follows, nothing releases it.
        Vizovudive.UI.NotificationCenter.DefaultCenter.PostNotification(rig.SideMenu!.FindChild("Panel")!, "OverflowButtonPressed");
        rig.Press("ButtonHelpCenter");
        Assert.Empty(rig.Links.Opened);

        // Closing does not depend on the latch, so a blocked menu can still be left. The next
        // OpenOn creates a new menu, which starts with the latch open.
        rig.Tap("ButtonClose");
        rig.Menu.Settle();
        Assert.Null(rig.SideMenu);
        rig.OpenOn("StateLocationSearch");
        rig.Press("ButtonHelpCenter");
        Assert.Equal([Site + "/help"], rig.Links.Opened);
    }

    [Fact]
    public void A_press_from_another_menu_is_not_this_menus()
    {
        // Both rigs live in one process and share the default notification centre, so a press in
        // one is posted where the other listens too. The sender is what tells a menu whether the
        // press is its own.
        using var rig = new SideMenuRig(_peers);
        using var other = new SideMenuRig(_peers);
        rig.OpenOn("StateLocationSearch", byMouse: false);
        other.OpenOn("StateLocationSearch", byMouse: false);

        other.Press("ButtonHelpCenter");
        Assert.Empty(rig.Links.Opened);
        Assert.Single(other.Links.Opened);
    }

    /// <summary>
    /// Both ways to close, the button and the area beside the menu, must give the same posts in the
    /// same order.
    /// </summary>
    [Theory]
    [InlineData("ButtonClose")]
    [InlineData("CloseArea")]
    public void Closing_slides_the_menu_out_once_and_refreshes_the_badge(string button)
    {
        using var rig = new SideMenuRig(_peers);
        rig.OpenOn("StateLocationSearch");
        // Switched on by hand, so that the check after the tap can see it go off.
        rig.SideMenu!.FindChild(OverflowMenuManger.BadgeName)!.SetActive(true);

        rig.Tap(button);
        // The menu is still on the stage here, sliding out. Its badge must go off at the start of
        // the slide, not at its end.
        Assert.False(rig.SideMenu!.FindChild(OverflowMenuManger.BadgeName)!.ActiveSelf);
        // A second tap while it slides out must not open it again.
        rig.Tap(button);
        rig.Menu.Settle();

        Assert.Null(rig.SideMenu);
        // The whole list is compared. One TriggerOverflowMenu after two taps shows that the second
        // was dropped. UpdateNotifications comes twice, once as the closing starts and again at
        // its end, after the menu button is enabled.
        Assert.Equal(["TriggerOverflowMenu", "EnableScrollingList", "UpdateNotifications", "EnableOverflowMenu", "UpdateNotifications"],
            rig.Posts.Lines);
        Assert.Equal(0f, rig.Menu.Root.LocalPosition.X);
        Assert.True(rig.Menu.Screen.FindChild(Vizovudive.MenuStateMachine.MenuBaseState.OverflowButtonPath)!.GetComponent<ButtonScript3D>()!.Enabled);
    }

    [Fact]
    public void Closed_by_the_back_key_the_lists_work_again()
    {
        using var rig = new SideMenuRig(_peers);
        rig.OpenOn("StateLocationChannels");
        // Back puts the key into the host's script and PlayScript plays it, so the key takes the
        // same way as real input and passes by the menu's own buttons.
        rig.Host.Script().Back();
        rig.Host.PlayScript();
        rig.Menu.Settle();

        Assert.Null(rig.SideMenu);
        // Exactly one post: this way of closing must not leave the lists stopped, nor enable them
        // twice.
        Assert.Equal(["EnableScrollingList"], rig.Posts.Of("EnableScrollingList"));
        Assert.Equal("UpdateNotifications", rig.Posts.Lines[^1]);
    }

    // ---- sign-out ----------------------------------------------------------------------------------------------------

    /// <summary>The server's answer, and whether the side menu is gone before it comes.</summary>
    public static TheoryData<string, bool> SignOuts => new()
    {
        { "200", false },
        { "500", false },
        { "refused", false },
        { "hang", false },
        { "hang", true },
    };

    /// <summary>
    /// The player asked to leave, so a server error, a refused connection or a timeout must end
    /// just like a good answer: signed out locally and on the sign-in screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignOuts))]
    public void Sign_out_ends_on_the_sign_in_screen_whatever_the_server_answers(string answer, bool menuGoneFirst)
    {
        using var rig = new SideMenuRig(_peers);
        // The hanging answer takes six seconds, so with a limit of one second the request gives up
        // first. That also leaves ample room within the ten seconds waited below.
        rig.Menu.Root.GetComponent<HttpSubmitter>()!.m_fRequestTimeoutSeconds = 1f;
        rig.OpenOn("StateLocationSearch");
        var path = MobileServer.Prefix + "user/logout";
        // The server's log still holds requests from earlier tests. This count lets the check
        // below skip them.
        var sentBefore = _peers.Peers.Mobile.Requests.ForPath(path).Count;
        // "200" has no case, since the server answers that way when no fault is set.
        switch (answer)
        {
            case "500":
                _peers.Peers.Mobile.Faults.Set(path, Fault.Status(500), 1);
                break;
            case "refused":
                // The hub needs the base address, so the path of the version check is cut from the
                // refused address.
                rig.Hub.m_sMobileServer = OperatorPeersFixture.RefusedAddress().Replace("version/check/1.0.0", "", StringComparison.Ordinal);
                break;
            case "hang":
                _peers.Peers.Mobile.Faults.Set(path, Fault.Hang(TimeSpan.FromSeconds(6), answerAfter: true), 1);
                break;
        }
        // Kept before the tap because sign-out resets both to -1 and the empty text, and the
        // request and the session are checked against the old values.
        var (player, token) = (rig.Hub.PelluxPlayerID, rig.Hub.m_sAuthenticationTkn);

        rig.Tap("ButtonSignOut");
        // No move has been posted yet: the menu stays, latched and with the busy circle turning,
        // until the request ends.
        Assert.Equal(["UpdateNotifications", "DisableNotificationsOnSignOut"], rig.Posts.Lines);
        Assert.True(rig.Hub.m_bBusyCircleManager!.m_bBusyCircleActive);
        Assert.True(rig.Manager.b_IgnoreInput);
        if (menuGoneFirst)
        {
            // Takes the menu away while the request is still open. The sign-out must finish all
            // the same, so its completion cannot depend on the menu's node.
            rig.SideMenu!.Remove(atOnce: true);
            Assert.Null(rig.SideMenu);
        }

        Assert.True(rig.Host.StepUntil(() => rig.Posts.Of("TransitionToRootState").Any(), TimeSpan.FromSeconds(10)), "the sign-out never finished");
        rig.Menu.Settle();
        // One move, however the request ended. A second would load the sign-in screen again.
        Assert.Equal(["TransitionToRootState StateLogin"], rig.Posts.Of("TransitionToRootState"));
        Assert.Equal("StateLogin", rig.Transitioner.CurrentStateName);
        Assert.Null(rig.SideMenu);
        Assert.False(rig.Hub.m_bBusyCircleManager.m_bBusyCircleActive);
        // Everything that ties the hub to the player is reset, the chosen venue included.
        Assert.Equal((-1, "", "", null), (rig.Hub.PelluxPlayerID, rig.Hub.m_sAuthenticationTkn, rig.Hub.m_sUsername, rig.Hub.SelectedLocation));

        // A refused connection never reaches the server, so in that row there is no request to
        // look at.
        if (answer != "refused")
        {
            // Single fails on none as well as on two, so this also shows that a failed sign-out is
            // not sent again.
            var sent = Newtonsoft.Json.Linq.JObject.Parse(_peers.Peers.Mobile.Requests.ForPath(path).Skip(sentBefore).Single().Body);
            Assert.Equal(player, (int)sent["playerId"]!);
            Assert.Equal(token, (string?)sent["authentication"]);
        }
        if (answer == "200")
        {
            // The server works on the same world from its own threads, so the session is looked up
            // under the world's lock.
            lock (_peers.Peers.World.Sync)
                Assert.False(_peers.Peers.World.IsSessionValid(player, token));
        }
    }

    [Fact]
    public void After_sign_out_starts_every_entry_is_ignored()
    {
        using var rig = new SideMenuRig(_peers);
        // Holds the server's answer back for two seconds, so the presses below arrive while the
        // sign-out is still under way.
        _peers.Peers.Mobile.Faults.Set(MobileServer.Prefix + "user/logout", Fault.Hang(TimeSpan.FromSeconds(2), answerAfter: true), 1);
        rig.OpenOn("StateLocationSearch");

        rig.Press("ButtonSignOut");
        rig.Host.StepFrames(3);
        // Covers moves, pages and a second sign-out. The venue entry is included because it would
        // work at this point if it were not for the latch.
        foreach (var entry in new[] { "ButtonMyAccount", "ButtonHelpCenter", "ButtonReportaProblem", "ButtonSignOut", "ButtonLocationPage" })
            rig.Press(entry);

        Assert.Empty(rig.Links.Opened);
        Assert.Empty(Moves(rig));
        // A second sign-out would post this again, so a single line shows that the repeated press
        // did nothing.
        Assert.Single(rig.Posts.Of("DisableNotificationsOnSignOut"));
        Assert.True(rig.Host.StepUntil(() => rig.Transitioner.CurrentStateName == "StateLogin", TimeSpan.FromSeconds(10)));
        Assert.Equal(["TransitionToRootState StateLogin"], Moves(rig));
    }

    // ---- one badge ---------------------------------------------------------------------------------------------------

    [Fact]
    public void Only_one_badge_shows_while_the_side_menu_is_open()
    {
        using var rig = new SideMenuRig(_peers);
        // Shown before the menu opens, so that the opening itself has something to hide.
        rig.RootBadge.SetActive(true);
        rig.OpenOn("StateLocationSearch");
        Assert.False(rig.RootBadge.ActiveSelf);

        var own = rig.SideMenu!.FindChild(OverflowMenuManger.BadgeName)!;
        own.SetActive(true);
        // Whatever shows the root's badge meanwhile, the side menu's own one wins the next frame.
        rig.RootBadge.SetActive(true);
        // One frame is enough: the menu checks the root's badge as it runs, not just when it
        // opens.
        rig.Host.Step();
        Assert.False(rig.RootBadge.ActiveSelf);
        Assert.True(own.ActiveSelf);

        // Without its own badge the side menu leaves the root's alone.
        own.SetActive(false);
        rig.RootBadge.SetActive(true);
        // Two frames give the menu the chance to hide the badge again, which it must not do while
        // its own is off.
        rig.Host.StepFrames(2);
        Assert.True(rig.RootBadge.ActiveSelf);
    }

    [Fact]
    public void The_unread_count_moves_into_the_side_menu_and_back_to_the_root()
    {
        using var rig = new SideMenuRig(_peers);
        // Must be stored before the post below, which makes the hub read it. The stored text
        // NA|7|9 gives a count of 2.
        rig.Menu.Prefs.SetString(TournamentNotificationManager.Key(rig.Hub.PelluxPlayerID), "NA|7|9");
        rig.Menu.GoTo("StateLocationSearch");
        rig.Menu.Post("UpdateNotifications");
        Assert.True(rig.RootBadge.ActiveSelf);
        string Count(Vizovudive.Engine.Core.SceneNode owner) => Text(owner, OverflowMenuManger.BadgeName + "/TextNumber");

        rig.OpenOn("StateLocationSearch");
        // Looked up anew after each opening, because a menu that has been closed is removed with
        // its badge.
        var own = rig.Opened!.FindChild(OverflowMenuManger.BadgeName)!;
        Assert.True(own.ActiveSelf);
        Assert.Equal("2", Count(rig.Opened));
        Assert.False(rig.RootBadge.ActiveSelf);
        // A refresh of the root's badge meanwhile is undone the next frame.
        rig.Menu.Post("UpdateNotifications");
        rig.Host.Step();
        Assert.False(rig.RootBadge.ActiveSelf);

        rig.Tap("ButtonClose");
        // Checked before Settle: the count passes back to the root as soon as closing starts, so
        // at no moment are both badges on or both off.
        Assert.False(own.ActiveSelf);
        Assert.True(rig.RootBadge.ActiveSelf);
        Assert.Equal("2", Count(rig.Menu.Root));
        rig.Menu.Settle();
        Assert.True(rig.RootBadge.ActiveSelf);

        // Signing out hides both; the stored list stays for the next sign-in.
        rig.OpenOn("StateLocationSearch");
        own = rig.Opened!.FindChild(OverflowMenuManger.BadgeName)!;
        rig.Tap("ButtonSignOut");
        Assert.False(own.ActiveSelf);
        Assert.False(rig.RootBadge.ActiveSelf);
        Assert.True(rig.Host.StepUntil(() => rig.Transitioner.CurrentStateName == "StateLogin", TimeSpan.FromSeconds(10)));
        rig.Menu.Settle();
        // Checked again after the move, since loading the sign-in screen must not bring the badge
        // back.
        Assert.False(rig.RootBadge.ActiveSelf);
        // The key is built from the known player id because the hub's own id is -1 by now. Signing
        // out hides the count but must not clear what is stored.
        Assert.Equal("NA|7|9", rig.Menu.Prefs.GetString(TournamentNotificationManager.Key(OperatorWorld.LocalPlayerId)));
    }

    // ---- helpers -----------------------------------------------------------------------------------------------------

    private static List<string> Moves(SideMenuRig rig) => rig.Posts.Lines.Where(l => l.StartsWith("Transition", StringComparison.Ordinal)).ToList();

    /// <summary>The query's pairs in order, each value decoded.</summary>
    private static Dictionary<string, string> Query(string address)
    {
        // Uri.Query includes the leading question mark, which would otherwise become part of the
        // first key.
        var query = new Uri(address).Query.TrimStart('?');
        // Add throws on a repeated key, so a value that broke out of its place and repeated a name
        // fails the test instead of overwriting the first.
        var pairs = new Dictionary<string, string>();
        foreach (var pair in query.Split('&'))
        {
            // Cuts at the first equals sign, so a later one would stay in the value. A pair
            // without any gives -1 and the slice throws. UnescapeDataString leaves a plain +
            // alone, so it does not turn into a space.
            var cut = pair.IndexOf('=', StringComparison.Ordinal);
            pairs.Add(pair[..cut], Uri.UnescapeDataString(pair[(cut + 1)..]));
        }
        return pairs;
    }
}
