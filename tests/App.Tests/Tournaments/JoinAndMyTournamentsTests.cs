/*
 * Drives joining a tournament and the list of the player's own tournaments from the tap down to
 * the request body. The base class starts _peers and _rig before each test. A test opens a screen
 * through the rig, taps its nodes, then checks three places: the shown nodes, the fields of
 * _rig.Hub, and the requests or posts recorded on the way. GiveFix, ChooseTavern, Faults.Set and
 * LocalNow prepare a case and come before the step that sends the request. The later tests replace
 * the content of _rig.Client.MyTournaments or call StateMyTournaments.Shown directly, so they can
 * use statuses and ranks of their own choosing.
 */
using System.Globalization;
using LocalVenue.Http;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.MenuStateMachine.States;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;
using Tab = Vizovudive.MenuStateMachine.States.StateMyTournaments.Tab;

namespace App.Tests.Tournaments;

/// <summary>Joining a tournament through the wallet, and the player's tournaments, against the local peers.</summary>
[Collection("ProcessWideBus")]
public sealed class JoinAndMyTournamentsTests : TournamentPeersTest
{
    /// <summary>
    /// Assert.Single fails on no purchase and on two alike, so reading the body also proves that
    /// the entry was booked once.
    /// </summary>
    private JObject PurchaseBody()
    {
        var sent = Assert.Single(_peers.Operator.Mobile.Requests.ForPath(_peers.PurchasePath));
        return JObject.Parse(sent.Body);
    }

    /// <summary>
    /// Puts a location service with a fixed source on the stage. It is registered and started
    /// first, then one frame and an Update(0) let it take the value. A null fix stands for a guest
    /// whose position is unknown.
    /// </summary>
    private void GiveFix(string? fix)
    {
        var location = new LocationService(() => fix);
        _rig.Stage.Services.Set(location);
        location.Start();
        _rig.Menu.Host.StepFrames(1);
        location.Update(0);
    }

    /// <summary>
    /// The popup node is read once, after the wait, so both taps land on the same popup: first the
    /// checkmark, then the button that enters.
    /// </summary>
    private void EnterThroughPopup()
    {
        _rig.Until(() => _rig.TournamentPopups.CurrentPopup != null, "the join popup");
        var popup = _rig.TournamentPopups.CurrentPopup;
        _rig.Tap(popup!.FindChild("ButtonCheckmark"));
        _rig.Tap(popup.FindChild("ButtonTwo"));
    }

    /// <summary>
    /// The first case has personal information and a position, the second has neither and takes the
    /// detour through the personal information state. Both must end in the same booking.
    /// </summary>
    [Theory]
    [InlineData(true, "41.8827,-87.6233")]
    [InlineData(false, null)]
    public void Joining_books_a_free_entry_with_the_venue_and_a_real_fix_and_reloads_the_screen_as_joined(bool hasInfo, string? fix)
    {
        GiveFix(fix);
        _rig.Hub.m_bHasPersonalInfo = hasInfo;
        var screen = _rig.OpenDetails(503);
        Assert.Equal(hasInfo ? "ButtonJoinNowFree" : "ButtonNeedPlayerProfile", _rig.ShownArea());
        if (!hasInfo)
        {
            // The guest gives the personal information first and comes back: the join popup then opens by itself.
            _rig.Tap(_rig.Screen.FindChild("TournamentNavigation/ButtonNeedPlayerProfile"));
            // ScreenPosts writes a post as its name, a blank and its text data, hence the joined
            // string.
            Assert.Contains("TransitionToPopupState " + StateTournamentDetails.PersonalInfoState, _rig.Posts.Lines);
            // This flag and the return state carry the wish to join across the other screen. The
            // flag must be down again once the popup has been gone through, which is checked below
            // for both cases.
            Assert.True(_rig.Hub.JoinTournamentPopUpEnabled);
            Assert.Equal("StateTournamentDetails", _rig.Hub.m_sPersonalInfoReturnState);
            // The test sets the flag itself instead of filling in the form. Nothing taps a join
            // button in this branch, so the wait in EnterThroughPopup succeeds only if the
            // reopened screen brings up the popup.
            _rig.Hub.m_bHasPersonalInfo = true;
            screen = _rig.OpenDetails(503);
        }
        else
        {
            _rig.Tap(_rig.Screen.FindChild("TournamentNavigation/ButtonJoinNowFree"));
        }
        EnterThroughPopup();
        Assert.False(_rig.Hub.JoinTournamentPopUpEnabled);
        _rig.Until(() => _rig.Popups.CurrentPopup != null, "the entry confirmation");
        // The rich-text tags are stripped first, and only the opening line is compared.
        Assert.StartsWith("Tournament Entry Accepted\n", Vizovudive.Engine.Rendering.RichText.StripTags(
            _rig.Popups.CurrentPopup!.FindChild("TextMessage")!.GetComponent<Vizovudive.Engine.Rendering.TextMesh>()!.Text ?? ""), StringComparison.Ordinal);

        var body = PurchaseBody();
        // 503 is the tournament opened and the price of 0 is the free entry. The venue id goes out
        // as a number, although the hub keeps it as text.
        Assert.Equal((503, 11, 0, 7, TournamentScreenRig.Tavern),
            ((int)body["purchaseItemId"]!, (int)body["purchaseItemType"]!, (int)body["price"]!, (int)body["sourceDeviceType"]!, (int)body["destinationLocationId"]!));
        // A missing geocode reads as a C# null, while a written null is a token of type Null, and
        // either counts as no position. With a fix, the latitude is compared to three decimals.
        if (fix == null)
            Assert.True(body["geocode"] is null or { Type: JTokenType.Null }, "a position went without a fix: " + body["geocode"]);
        else
            Assert.Equal(41.8827, (double)body["geocode"]!["lat"]!, 3);

        TournamentScreenRig.PressPopup(_rig.Popups.CurrentPopup, "ButtonOne");
        // Closing the confirmation posts a transition to the details state again. That reload is
        // what brings in the new joined status.
        Assert.Contains("TransitionToPopupState StateTournamentDetails", _rig.Posts.Lines);
        _rig.Menu.Settle();
        // The component is fetched again after the transition, so that the wait reads the screen
        // now shown and not one held from before.
        screen = _rig.Screen.GetComponent<StateTournamentDetails>()!;
        _rig.Until(() => screen.m_TournamentDetails.playerStatus.joined, "the reloaded details");
        // Starting, not running yet: the play button shows, disabled, with why.
        Assert.Equal("ButtonJoined", _rig.ShownArea());
        Assert.Equal(StateTournamentDetails.JoinedInactiveText, _rig.Text("TournamentNavigation/ButtonJoined/Disabled/TextToJoin"));
    }

    [Fact]
    public void A_refused_entry_shows_the_code_prompt_and_leaves_the_screen_as_it_was()
    {
        // The refusal is an ordinary 200 reply whose body carries result 27, so this covers a
        // refused purchase and not a failed connection. The fault has to be set before the entry
        // is sent.
        _peers.Operator.Mobile.Faults.Set(_peers.PurchasePath, Fault.Status(200, "{\"result\":27}"));
        _rig.OpenDetails(503);
        _rig.Tap(_rig.Screen.FindChild("TournamentNavigation/ButtonJoinNowFree"));
        EnterThroughPopup();
        _rig.Until(() => _rig.Popups.CurrentPopup != null, "the prompt");
        // Line breaks are turned into blanks, because the sentence may be wrapped anywhere in the
        // popup.
        Assert.Contains("Your card has been declined", VenueScreens.TextOf(_rig.Popups.CurrentPopup, "TextMessage").Replace('\n', ' '), StringComparison.Ordinal);
        // The join button is still the area shown, so the guest can try again.
        Assert.Equal("ButtonJoinNowFree", _rig.ShownArea());
    }

    [Fact]
    public void A_venue_id_that_is_no_number_shows_a_prompt_and_sends_nothing()
    {
        // The id "tavern" cannot be read as a number. The details still load, because they are
        // fetched by the tournament's id.
        _rig.ChooseTavern(id: "tavern");
        var screen = _rig.OpenDetails(503);
        screen.JoinTournament();
        // Read without a wait: the prompt has to be up as soon as JoinTournament returns.
        Assert.Equal(StateTournamentDetails.NoVenueMessage, VenueScreens.TextOf(_rig.Popups.CurrentPopup, "TextMessage").Replace('\n', ' '));
        // Five frames give a request started by mistake the chance to go out, otherwise the empty
        // list below would prove little.
        _rig.Menu.Host.StepFrames(5);
        Assert.Empty(_peers.Operator.Mobile.Requests.ForPath(_peers.PurchasePath));
    }

    [Fact]
    public void Play_hands_over_to_the_playing_game_screen()
    {
        var screen = _rig.OpenDetails(501);
        Assert.Equal("ButtonJoined", _rig.ShownArea());
        _rig.Tap(_rig.Screen.FindChild("TournamentNavigation/ButtonJoined"));
        // The other posts are filtered out, then the order is checked: the transition comes first,
        // the Android back button is disabled after it.
        Assert.Equal(["TransitionToPopupState StatePlayingGame", "DisableAndroidBackButton"],
            _rig.Posts.Lines.Where(l => l.Contains("PlayingGame", StringComparison.Ordinal) || l == "DisableAndroidBackButton"));
        Assert.False(_rig.Screen.FindChild("TopStatusBar/ButtonBack")!.GetComponent<Vizovudive.UI.ButtonScript3D>()!.Enabled);
        Assert.Equal(MenuManager.GameType.GT_TRIVIA, _rig.Hub.m_gtCurrentGameType);
    }

    /// <summary>
    /// Waits for the reply's notification and then steps three frames for the rows to be built. A
    /// reply already recorded ends the wait at once, so this suits the first opening in a test.
    /// </summary>
    private StateMyTournaments OpenMine()
    {
        _rig.Menu.Post("TransitionToPopupState", "StateMyTournaments");
        _rig.Menu.Settle();
        _rig.Until(() => _rig.Posts.Of("RecievedMyTournamentsResponse").Any(), "the player's tournaments");
        _rig.Menu.Host.StepFrames(3);
        return _rig.Screen.GetComponent<StateMyTournaments>()!;
    }

    /// <summary>
    /// Names come in the order in which the screen holds its rows. A summary without a name reads
    /// as an empty text.
    /// </summary>
    private List<string> Rows(StateMyTournaments screen) =>
        screen.PrefabsWeHold.Select(r => r.GetComponent<MyTournamentDetails>()!.m_TournamentSummary.name ?? "").ToList();

    [Fact]
    public void My_tournaments_clear_the_news_open_the_running_tab_and_a_double_press_gives_one_set_of_rows()
    {
        var key = TournamentNotificationManager.Key(_rig.Hub.PelluxPlayerID);
        // Two tournament ids are stored as news, parted by a bar. Opening the screen has to
        // replace them with "NA" and leave the rows without a notification circle.
        _rig.Menu.Prefs.SetString(key, "501|504");
        var screen = OpenMine();
        Assert.Equal("NA", _rig.Menu.Prefs.GetString(key));
        Assert.Equal(["Winter Trivia Classic"], Rows(screen));
        Assert.Equal("My Rank: 4th", VenueScreens.TextOf(screen.PrefabsWeHold[0], "Details/TextRank"));
        Assert.All(screen.PrefabsWeHold, r => Assert.False(r.FindChild("TournamentNotificationCircle")!.ActiveSelf));

        // Completed: the winner row for the awarding tournament with a prize, the plain row for the complete one.
        _rig.Tap(_rig.Screen.FindChild("CategoryBar/ButtonCompleted"));
        // The second tap fills the same tab again. Rows left from the first fill would show up as
        // more than two.
        _rig.Tap(_rig.Screen.FindChild("CategoryBar/ButtonCompleted"));
        _rig.Menu.Host.StepFrames(3);
        Assert.Equal(["Autumn Masters", "Summer Showdown"], Rows(screen));
        // Counts the nodes under the list itself, since a leftover row could hang there without
        // being in PrefabsWeHold.
        Assert.Equal(2, _rig.Screen.FindChild("List")!.Children.Count(c => c.Name == StateMyTournaments.RowName));
        Assert.NotNull(screen.PrefabsWeHold[0].FindChild("Tag"));
        Assert.Equal("*YOU WON* Tap here to see winners", VenueScreens.TextOf(screen.PrefabsWeHold[0], "Details/TextPrice"));
        Assert.Equal("Tap here to see winners", VenueScreens.TextOf(screen.PrefabsWeHold[1], "Details/TextPrice"));

        // A row opens the informational details.
        _rig.Tap(screen.PrefabsWeHold[1]);
        // The return state names this screen, which makes the details informational: they cannot
        // be joined from here.
        Assert.Equal((505, "StateMyTournaments"), (_rig.Hub.m_iCurrentTournamentID, _rig.Hub.m_sTournamentReturnState));
        Assert.Contains(505, _rig.Hub.TournamentIDs);
    }

    [Fact]
    public void The_window_asked_for_on_29_February_runs_a_year_back_to_one_day_ahead()
    {
        // The hub's clock is set before the screen opens, because the window is worked out when
        // the list is requested. A year back from 29 February 2024 is 28 February 2023, and one
        // day ahead is 1 March 2024.
        _rig.Hub.LocalNow = () => new DateTime(2024, 2, 29, 21, 30, 0);
        OpenMine();
        var sent = _peers.Operator.Tournament.Requests.ForPath("/tournamentplayer/summary/getlist").Last();
        // With date parsing off, the dates stay the text that was sent. JObject.Parse would turn
        // them into DateTime values, and their text would then follow another format than the one
        // compared here.
        using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(sent.Body)) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None };
        var running = JObject.Load(reader)["runningBetween"]!;
        Assert.StartsWith("2023-02-28", (string)running["start"]!, StringComparison.Ordinal);
        Assert.StartsWith("2024-03-01", (string)running["end"]!, StringComparison.Ordinal);
        Assert.Equal([2, 3, 4, 5], JObject.Parse(sent.Body)["tournamentStatus"]!.Select(t => (int)t));
    }

    /// <summary>
    /// Builds a summary for 4 March 2025, where only the hour varies, so the start hour alone
    /// decides an order by start time.
    /// </summary>
    private static TournamentSummary S(int id, TournamentStatus status, int startHour = 12, string? prize = null)
    {
        var s = new TournamentSummary { tournamentId = id, status = status, name = "T" + id, startTime = new DateTime(2025, 3, 4, startHour, 0, 0) };
        s.playerStatus.prizeWon = prize;
        return s;
    }

    /// <summary>
    /// The cases fix the precedence: running before starting before complete, and the Active tab
    /// for an empty list. In the last case the request to see completed tournaments wins over a
    /// running one.
    /// </summary>
    public static TheoryData<TournamentStatus[], bool, Tab> Choices => new()
    {
        { [TournamentStatus.Running, TournamentStatus.Complete], false, Tab.Active },
        { [TournamentStatus.Starting, TournamentStatus.Complete], false, Tab.Upcoming },
        { [TournamentStatus.Complete], false, Tab.Completed },
        { [], false, Tab.Active },
        { [TournamentStatus.Running], true, Tab.Completed },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_reply_opens_the_most_relevant_tab(TournamentStatus[] statuses, bool viewNow, Tab tab)
    {
        // The real reply is awaited first, so it cannot overwrite the list afterwards. The list is
        // then changed in place, since the screen reads it from the client.
        var screen = OpenMine();
        var list = _rig.Client.MyTournaments.tournaments;
        list.Clear();
        list.AddRange(statuses.Select((s, i) => S(600 + i, s)));
        _rig.Hub.ShowCompletedTournaments = viewNow;
        Assert.Equal(tab, screen.CheckForWinner());
        // The request to see completed tournaments holds for one choice only and is down after it,
        // whether or not it was set.
        Assert.False(_rig.Hub.ShowCompletedTournaments);
    }

    [Fact]
    public void Each_tab_shows_its_own_tournaments_in_its_own_order_with_its_own_row()
    {
        var all = new List<TournamentSummary>
        {
            S(1, TournamentStatus.Scheduled, 18), S(2, TournamentStatus.Running), S(3, TournamentStatus.Starting, 17),
            S(4, TournamentStatus.Awarding, prize: "$5"), S(5, TournamentStatus.Complete, prize: "$5"), S(6, TournamentStatus.Invalid),
        };
        // Number 3 starts at 17:00 and number 1 at 18:00, so 3 leads although it stands later in
        // the list. The invalid number 6 appears under no tab.
        Assert.Equal([3, 1], StateMyTournaments.Shown(Tab.Upcoming, all).Select(t => t.tournamentId));
        Assert.Equal([2], StateMyTournaments.Shown(Tab.Active, all).Select(t => t.tournamentId));
        Assert.Equal([4, 5], StateMyTournaments.Shown(Tab.Completed, all).Select(t => t.tournamentId));
        // The fifth summary is complete and has a prize, yet it gets the plain row. The winner row
        // here goes to the one still awarding.
        Assert.Equal(["JoinedSlotButton", "WinnerSlotButton", "CompletedSlotButton"],
            new[] { (Tab.Upcoming, all[0]), (Tab.Completed, all[3]), (Tab.Completed, all[4]) }.Select(p => StateMyTournaments.RowTemplate(p.Item1, p.Item2)));

        // Rank texts on a running row.
        var screen = OpenMine();
        var list = _rig.Client.MyTournaments.tournaments;
        list.Clear();
        foreach (var rank in new[] { 1, 22, 112, 0 })
        {
            // The ids are 700 plus the rank, so each differs. The ranks cover the plain ending,
            // 22nd, the exception 112th, and 0 for a player without a rank.
            var s = S(700 + rank, TournamentStatus.Running);
            s.playerStatus.currentRank = rank;
            list.Add(s);
        }
        screen.Open(Tab.Active);
        _rig.Menu.Host.StepFrames(3);
        Assert.Equal(["My Rank: 1st", "My Rank: 22nd", "My Rank: 112th", "My Rank: Unranked"],
            screen.PrefabsWeHold.Select(r => VenueScreens.TextOf(r, "Details/TextRank")));

        // An empty list: the Active tab with its sign.
        list.Clear();
        screen.Open(Tab.Active);
        _rig.Menu.Host.StepFrames(3);
        Assert.True(_rig.Screen.FindChild("CategoryBar/ButtonActive/Lit/Warning")!.ActiveSelf);
    }
}
