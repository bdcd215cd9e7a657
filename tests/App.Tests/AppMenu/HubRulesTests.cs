/*
 * Drives the hub menu on a headless stage and checks how it answers a back press, a server result
 * code, an account error number and a birthday. The constructor signs in through MenuRig, waits
 * for the version reply and then empties the list of recorded posts, so a test compares against
 * posts made after that point. Tests act, step the host by frames or seconds, and then read the
 * posts, the popup or the menu's fields. The resend tests also look at the fixture's peers, which
 * outlive a single test, so they compare with counts taken beforehand.
 * NotificationCenter.DefaultCenter and BuildInfo are static, which is why the class belongs to a
 * shared collection.
 */
using LocalVenue.Operator;
using Newtonsoft.Json.Linq;
using QueltServices.Models;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;

namespace App.Tests.AppMenu;

/// <summary>The hub's back key, the result-code prompts, the result texts and the age check.</summary>
[Collection("ProcessWideBus")]
public sealed class HubRulesTests : IClassFixture<OperatorPeersFixture>, IDisposable
{
    /// <summary>
    /// One fixture serves the whole class, so its request log and accounts carry over from test to
    /// test.
    /// </summary>
    private readonly OperatorPeersFixture _f;
    /// <summary>
    /// Built anew for each test, because xUnit makes a new instance of the class per test.
    /// </summary>
    private readonly MenuRig _rig;

    public HubRulesTests(OperatorPeersFixture fixture)
    {
        _f = fixture;
        _rig = new MenuRig(fixture);
        _rig.LoadSignIn();
        _rig.StepUntilVersionReplies(1);
        // Sign-in can leave posts of its own; without this the tests that compare the whole list
        // would see them.
        _rig.Posts.Lines.Clear();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Presses the key and runs one frame for it plus the idle frames, so two frames by default.
    /// </summary>
    private void Back(int idleFrames = 1)
    {
        _rig.Input.Back();
        _rig.Host.StepFrames(1 + idleFrames);
    }

    // ---- back key ---------------------------------------------------------------------------------------------------

    [Fact]
    public void Back_presses_the_screens_back_button_once_per_half_second()
    {
        var screen = _rig.ShowScreen("StateMyAccount");
        _rig.Stage.CreateNode("ButtonBack", screen);
        // A typing state other than hidden is set first, so that the press can be seen to reset
        // it.
        _rig.Keyboard.m_ktsKeyboardState = KeyboardManager.KeyboardTypingState.KS_MODIFY_EMAIL;
        Back();
        Assert.Equal(["HUDButtonPressed ButtonBack"], _rig.Posts.Lines);
        Assert.Equal(KeyboardManager.KeyboardTypingState.KS_HIDDEN, _rig.Keyboard.m_ktsKeyboardState);
        // The wait runs from the press that counted. The second press comes about 0.4 s after it
        // and is swallowed; the third comes about 0.6 s after it and works, though only about 0.2
        // s after the swallowed one. A swallowed press therefore does not start the wait again.
        _rig.Host.StepSeconds(0.4);
        Back();
        Assert.Single(_rig.Posts.Lines);
        _rig.Host.StepSeconds(0.2);
        Back();
        Assert.Equal(2, _rig.Posts.Lines.Count);
    }

    [Fact]
    public void Back_under_a_popup_does_nothing_but_still_disarms_the_key()
    {
        _rig.Stage.CreateNode("ButtonBack", _rig.ShowScreen("StateMyAccount"));
        _rig.Popups.ShowPopupOneButton("Hello", "", "OK", "");
        Back();
        // The popup is gone before the second press, yet nothing is posted: the press made under
        // the popup has already used up the key for its half second.
        _rig.Popups.DestroyCurrentPopup();
        Back();
        Assert.Empty(_rig.Posts.Lines);
        Assert.False(_rig.Menu.m_bAndroidBackActive);

        // The pause arms the key again, so the empty list below is due to the tournament popup and
        // not to the wait.
        _rig.Host.StepSeconds(0.6);
        _rig.TournamentPopups.CurrentPopup = _rig.Stage.CreateNode("TournamentPopup", _rig.Popups.Node);
        Back();
        Assert.Empty(_rig.Posts.Lines);
    }

    public static TheoryData<string, string, bool, string[]> Screens => new()
    {
        // screen, side menu (open, sliding out after its close, none), key enabled, what is posted
        { "StateLocationChannels", "open", true, ["TriggerOverflowMenu MenuStateHolder"] },
        { "StateLocationChannels", "closing", true, ["HUDButtonPressed ButtonBack"] },
        { "StateLocationSearch", "none", true, [] },
        { "StateLocationSearch", "open", true, ["TriggerOverflowMenu MenuStateHolder"] },
        { "StateLocationChannels", "none", false, [] },
        { "StateLocationChannels", "none", true, ["HUDButtonPressed ButtonBack"] },
    };

    /// <summary>
    /// An open side menu goes before the rule of the screen, so even StateLocationSearch posts
    /// TriggerOverflowMenu then. With no open menu the search screen posts nothing, and the other
    /// screen presses its own button.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Back_closes_the_side_menu_first_and_does_nothing_on_the_venue_search(string screen, string sideMenu, bool enabled, string[] posted)
    {
        // The button exists on the search screen too, so its empty result comes from the screen's
        // rule and not from a missing button.
        _rig.Stage.CreateNode("ButtonBack", _rig.ShowScreen(screen));
        if (sideMenu != "none")
        {
            var menu = _rig.Stage.CreateNode("OverflowMenu");
            // A menu counts as open through this reference, not through its node being on the
            // stage; in the "closing" row the node exists but the press goes to the screen's
            // button.
            if (sideMenu == "open")
                _rig.Transitioner.m_OverflowMenu = menu;
        }
        if (!enabled)
            NotificationCenter.DefaultCenter.PostNotification(_rig.Root, "DisableAndroidBackButton");
        Back();
        Assert.Equal(posted, _rig.Posts.Lines);

        // The flag is read with no frame in between, so the post has to reach the menu at once.
        NotificationCenter.DefaultCenter.PostNotification(_rig.Root, "EnableAndroidBackButton");
        Assert.True(_rig.Menu.m_bAndroidBackButtonEnabled);
    }

    [Fact]
    public void Back_before_any_screen_is_ignored_and_leaves_the_key_armed()
    {
        // Removed at once, so the transitioner holds no live screen when the key is pressed.
        _rig.Transitioner.m_CurrentState!.Remove(atOnce: true);
        Back();
        Assert.Empty(_rig.Posts.Lines);
        // Unlike a press under a popup, this one does not use up the key, so the next press need
        // not wait.
        Assert.True(_rig.Menu.m_bAndroidBackActive);
    }

    [Fact]
    public void Back_in_a_game_uses_the_games_back_button_or_turns_the_report_card_page()
    {
        var game = _rig.ShowScreen("StatePlayingGame");
        // The game's button hangs below DummyHolder, one level deeper than on the other screens.
        var button = _rig.Stage.CreateNode("ButtonBack", _rig.Stage.CreateNode("DummyHolder", game));
        // This routine cannot end by itself, so finding it done after the press shows that leaving
        // the game stops the menu's routines.
        var running = _rig.Menu.StartRoutine(Forever());
        Back();
        Assert.Equal(["HUDButtonPressed ButtonBack"], _rig.Posts.Lines);
        Assert.True(running.IsDone);

        _rig.Host.StepSeconds(0.6);
        // While this node is on the stage the same button is sent as DetailsButtonPressed, which
        // turns the report card page instead of leaving the game.
        var card = _rig.Stage.CreateNode("TriviaControllerHorz");
        Back();
        Assert.Equal("DetailsButtonPressed ButtonBack", _rig.Posts.Lines[^1]);

        _rig.Host.StepSeconds(0.6);
        // With the card gone and the button inactive there is nothing to press, so the count stays
        // at the two earlier posts.
        card.Remove(atOnce: true);
        button.SetActive(false);
        Back();
        Assert.Equal(2, _rig.Posts.Lines.Count);
    }

    /// <summary>
    /// Yields once per frame without end, so it finishes only when stopped from outside.
    /// </summary>
    private static System.Collections.IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    // ---- result codes -----------------------------------------------------------------------------------------------

    /// <summary>code, what it returns, the prompt's message (null: none), its result notification and button response.</summary>
    public static TheoryData<ResultCode, bool, string?, string, string> Codes => new()
    {
        { ResultCode.Success, true, null, "", "" },
        { ResultCode.Failed, false, QueltServicesResultCodeHandler.CardAuthorizationFailed, "", "" },
        { ResultCode.CardAuthError, false, QueltServicesResultCodeHandler.CardAuthorizationFailed, "", "" },
        { ResultCode.Exception, false, QueltServicesResultCodeHandler.CardAuthorizationFailed, "", "" },
        { ResultCode.InvalidArgument, false, null, "", "" },
        { ResultCode.MissingArgument, false, null, "", "" },
        { ResultCode.InvalidAuthentication, false, QueltServicesResultCodeHandler.SignedInElsewhere, "MenuPopupButtonPressed", "ForcePlayerLogout" },
        { ResultCode.InsufficientMoney, false, QueltServicesResultCodeHandler.InsufficientFunds, "", "" },
        { ResultCode.DuplicateCard, false, QueltServicesResultCodeHandler.CardAlreadyAdded, "", "" },
        { ResultCode.ExistingCard, false, QueltServicesResultCodeHandler.CardAlreadyAdded, "", "" },
        { ResultCode.MissingCard, false, QueltServicesResultCodeHandler.CardMissing, "", "" },
        { ResultCode.CardAuthDeclined, false, QueltServicesResultCodeHandler.CardDeclined, "", "" },
        { ResultCode.Unknown, false, QueltServicesResultCodeHandler.CardsUnverified, "", "" },
        { ResultCode.PlayerAlreadyJoinedInTournament, false, "Error: PlayerAlreadyJoinedInTournament", "", "" },
        { (ResultCode)50, false, "Error: 50", "", "" },
    };

    /// <summary>
    /// A code without a text of its own shows "Error: " and the enum value's text. That is the name
    /// where there is one and the number otherwise, so (ResultCode)50 gives "Error: 50".
    /// InvalidArgument and MissingArgument return false without a prompt, so a caller cannot take
    /// false to mean that the player has been told.
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_result_code_shows_its_prompt_and_only_success_returns_true(ResultCode code, bool returns, string? message,
        string notification, string response)
    {
        // The circle is shown and given a frame first, so its being off afterwards is the work of
        // ProcessReusltCode, also for codes that show no prompt.
        _rig.Busy.ShowBusyCircle();
        _rig.Host.Step();
        // The static instance must be the handler of this rig, not one left by an earlier test.
        Assert.Same(_rig.Results, QueltServicesResultCodeHandler.GetInstance());
        Assert.Equal(returns, _rig.Results.ProcessReusltCode(code));
        Assert.False(_rig.Busy.m_bBusyCircleActive);
        Assert.Equal(message, _rig.PopupText);
        if (message != null)
        {
            // The popup may hold null for no notification, while the table writes an empty string.
            Assert.Equal((notification, response), (_rig.Popups.CurrentResultNotification ?? "", _rig.Popups.m_sButtonOneResponse));
            Assert.Equal("OK", _rig.Popups.CurrentPopup!.FindChild("ButtonOne/Up/Label")?.GetComponent<Vizovudive.Engine.Rendering.TextMesh>()?.Text);
        }
    }

    [Fact]
    public void An_unvalidated_account_sees_its_address_and_one_authorised_resend_goes_out()
    {
        string token;
        int mailsBefore;
        // The peers use the same world, so the session and the mail count are taken under its
        // lock.
        lock (_f.Peers.World.Sync)
        {
            token = _f.Peers.World.OpenSession(OperatorWorld.NewcomerId);
            mailsBefore = _f.Peers.World.FindAccount(OperatorWorld.NewcomerId)!.ValidationMailsSent;
        }
        // The header is built from this id and token, and it also needs a profile, so the three
        // are set together for the newcomer.
        _rig.Menu.PelluxPlayerID = OperatorWorld.NewcomerId;
        _rig.Menu.m_sAuthenticationTkn = token;
        _rig.Menu.PlayerProfile = new PlayerProfile { id = OperatorWorld.NewcomerId, email = "newcomer@example.com" };
        var path = MenuRig.MobilePath("user/resendValidation");
        var before = _f.Peers.Mobile.Requests.ForPath(path).Count;

        Assert.False(_rig.Results.ProcessReusltCode(ResultCode.AccountNotValidated));
        Assert.Equal("newcomer@example.com", _rig.Popups.CurrentPopup!.FindChild("TextEmail")!.GetComponent<Vizovudive.Engine.Rendering.TextMesh>()!.Text);
        Assert.True(_rig.StepUntil(() => _f.Peers.Mobile.Requests.ForPath(path).Count > before));
        // The extra half second gives a second request time to show up, so that the Single below
        // means exactly one was sent.
        _rig.Host.StepSeconds(0.5);

        var sent = Assert.Single(_f.Peers.Mobile.Requests.ForPath(path).Skip(before));
        Assert.Equal(PlayerAuthorizationHeader.Build(OperatorWorld.NewcomerId, token), sent.Header("Authorization"));
        var body = JObject.Parse(sent.Body);
        // The id and token travel in the body as well as in the header, and both places must
        // agree.
        Assert.Equal((OperatorWorld.NewcomerId, token), ((int)body["playerId"]!, (string)body["authentication"]!));
        // The mail is counted separately from the request's arrival, so the test polls for exactly
        // one more than before.
        Assert.True(_rig.StepUntil(() =>
        {
            lock (_f.Peers.World.Sync)
                return _f.Peers.World.FindAccount(OperatorWorld.NewcomerId)!.ValidationMailsSent == mailsBefore + 1;
        }));
    }

    [Fact]
    public void Without_a_profile_the_authorised_resend_is_not_sent()
    {
        var path = MenuRig.MobilePath("user/resendValidation");
        var before = _f.Peers.Mobile.Requests.ForPath(path).Count;
        _rig.Menu.PlayerProfile = null;
        // The token is present, so the missing profile alone makes the header null.
        _rig.Menu.m_sAuthenticationTkn = "token";
        Assert.Null(_rig.Menu.GenerateAuthorizationHeader());
        _rig.Results.ProcessReusltCode(ResultCode.AccountNotValidated);
        // That nothing is sent can only be seen by giving it time; the prompt is still shown
        // without the request.
        _rig.Host.StepSeconds(1);
        Assert.Equal(before, _f.Peers.Mobile.Requests.ForPath(path).Count);
        Assert.True(_rig.Popups.IsPopupActive);
    }

    // ---- texts and small rules --------------------------------------------------------------------------------------

    [Fact]
    public void Result_texts_of_the_account_codes()
    {
        var username = MenuManager.GetMobileServerErrorCodeResult("3");
        Assert.StartsWith(MenuManager.UsernameRule + Environment.NewLine + Environment.NewLine + "~ ` . !", username);
        Assert.EndsWith("{ [ ' \" ; : ? . _  > , < /", username);
        // Exactly one backslash: a doubled escape in the text would be shown to the player as two.
        Assert.Single(username, '\\');
        var password = MenuManager.GetMobileServerErrorCodeResult("7");
        // The Replace puts a second space between the parentheses, as the password text has it;
        // the username text lists different characters.
        Assert.EndsWith("( ) + = \\ | } ] { [ ' \" ; : ? > , < /".Replace("( )", "(  )"), password);
        Assert.Equal("Username not found.", MenuManager.GetMobileServerErrorCodeResult("17"));
        Assert.Equal(MenuManager.NoServerMessage, MenuManager.GetMobileServerErrorCodeResult("103"));
        Assert.Equal("", MenuManager.GetMobileServerErrorCodeResult("2"));
        // The flag is process-wide, so the finally block puts it back even when an assertion
        // fails. Code 102 has a text only while it is true.
        var development = BuildInfo.IsDevelopment;
        try
        {
            BuildInfo.IsDevelopment = false;
            Assert.Equal("", MenuManager.GetMobileServerErrorCodeResult("102"));
            BuildInfo.IsDevelopment = true;
            Assert.Equal("Invalid Mobile Server address.", MenuManager.GetMobileServerErrorCodeResult("102"));
        }
        finally
        {
            BuildInfo.IsDevelopment = development;
        }
    }

    /// <summary>today, birthday (year, month, day), minimum age, has personal information, result.</summary>
    public static TheoryData<string, string, string, string, int, bool, bool> Ages => new()
    {
        { "2026-05-10 09:00", "2005", "5", "10", 21, true, true },
        { "2026-05-10 09:00", "2005", "5", "11", 21, true, false },
        { "2026-05-10 09:00", "1990", "1", "1", 21, false, false },
        { "2026-05-10 09:00", "19x0", "1", "1", 21, true, false },
        { "2026-05-10 09:00", "2005", "13", "1", 21, true, false },
        { "2026-05-10 09:00", "2005", "2", "30", 21, true, false },
        { "2026-05-10 09:00", "", "", "", 21, true, false },
        // 29 February, and a lowered year without one: the limit is the 28th.
        { "2028-02-29 12:00", "2007", "2", "28", 21, true, true },
        { "2028-02-29 12:00", "2007", "3", "1", 21, true, false },
        { "2026-05-10 09:00", "1", "1", "1", 5000, true, false },
    };

    /// <summary>
    /// The limit is today less the minimum age, and a birthday on it passes: 2026-05-10 less 21
    /// years is 2005-05-10, so the 10th passes and the 11th fails. Text that is not a number, a
    /// date that does not exist or an age reaching back before year 1 gives false instead of an
    /// exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ages))]
    public void The_age_check_counts_whole_years_up_to_today(string today, string year, string month, string day, int ageMin, bool hasInfo,
        bool expected)
    {
        var m = _rig.Menu;
        // A fixed clock keeps the rows true on whatever day the tests run.
        m.LocalNow = () => DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture);
        (m.m_sBirthdayYear, m.m_sBirthdayMonth, m.m_sBirthdayDay, m.m_bHasPersonalInfo) = (year, month, day, hasInfo);
        Assert.Equal(expected, m.CheckPlayerAge(ageMin));
    }

    [Fact]
    public void Small_helpers_keep_their_lists_and_buffers()
    {
        var m = _rig.Menu;
        // Zero is not taken into the list, and 7 added twice is kept once.
        m.AddTournamentId(0);
        m.AddTournamentId(7);
        m.AddTournamentId(7);
        Assert.Equal([7], m.TournamentIDs);
        m.ClearTournamentIds();
        Assert.Empty(m.TournamentIDs);

        m.m_bIsLocationManagerAccount = true;
        m.m_lLocationsManaged.Add(1001);
        // The manager flag and the managed venue are in place, but without a selected location the
        // answer is false. The location's id is text and is matched against the number 1001; text
        // that does not parse also gives false.
        Assert.False(m.IsSelectedLocationManagerForLoc());
        m.SelectedLocation = new MenuManager.LocationDetails { m_sLocationID = "1001" };
        Assert.True(m.IsSelectedLocationManagerForLoc());
        m.SelectedLocation.m_sLocationID = "not a number";
        Assert.False(m.IsSelectedLocationManagerForLoc());

        var item = _rig.Stage.CreateNode("Channel");
        m.m_lLocationChannelsSelection.Add(item);
        // Both halves matter: the node leaves the stage and the list is emptied, or the list would
        // go on holding dead nodes.
        m.CleanUpChannelSelectPrefabs();
        _rig.Host.Step();
        Assert.False(item.IsAlive);
        Assert.Empty(m.m_lLocationChannelsSelection);

        var login = new DateTime(2026, 1, 2, 3, 4, 5);
        m.LocalNow = () => new DateTime(2026, 2, 1, 0, 0, 0);
        m.setLastLoginDate(login);
        Assert.Equal((login, new DateTime(2026, 2, 1), true), (m.LastLoginDateInfo.start, m.LastLoginDateInfo.end, m.LastLoginDateInfo.IsNull));

        var form = new MenuManager.ManipulateAccountInfo { m_sEMail = "a@b.c", m_sUsername = "u", m_sPassword = "p", m_sSecQuestion = "q" };
        Assert.False(form.CreateAccountFilledSuccess());
        // The missing confirmation was all that kept the form incomplete; a birthday is not asked
        // for here.
        form.m_sPasswordConfirm = "p";
        Assert.True(form.CreateAccountFilledSuccess());
        (form.m_sBirthdayYear, form.m_sBirthdayMonth, form.m_sBirthdayDay) = ("1990", "4", "3");
        // Month and day are not padded, so April 3rd is "4-3" and not "04-03".
        Assert.Equal("1990-4-3", form.GetConvertedBirthday());
        Assert.False(form.CreateTournamenetAccountFilledSuccess());
        // The security question outlives the clearing, while the address and birthday become empty
        // strings.
        form.ClearInfo();
        Assert.Equal(("", "", "q"), (form.m_sEMail, form.m_sBirthdayYear, form.m_sSecQuestion));

        m.m_aiCreateAccount.m_sPasswordConfirm = "typed";
        // The keyboard is left in the state of typing this very field, and the text must be
        // cleared all the same.
        _rig.Keyboard.m_ktsKeyboardState = KeyboardManager.KeyboardTypingState.KS_CREATE_CONFIRM_PASS;
        m.ClearMenuStrings();
        Assert.Equal("", m.m_aiCreateAccount.m_sPasswordConfirm);
    }
}
