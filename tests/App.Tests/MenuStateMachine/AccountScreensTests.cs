/*
 * Runs the account screens of the menu scene from tap to server request and back, and checks the
 * hub, the settings, the vault and the popups afterwards. A test builds its own AccountScreensRig,
 * which starts on the sign-in screen; OnSignUp and OnReset click on from there to their screens.
 * Clicks and typing only step a few frames, so tests then step the host until a popup or screen
 * appears, or for a fixed time where nothing may happen. The mobile server and its request log
 * belong to the class fixture and outlive a single rig.
 */
using System.Text.Json.Nodes;
using App.Tests.AppMenu;
using LocalVenue.Operator;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Presentation;
using Vizovudive.MenuStateMachine.States;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace App.Tests.MenuStateMachine;

/// <summary>
/// The sign-in, sign-up and password-reset screens as a guest uses them: clicks on the real templates, keys into
/// the entry line, LocalVenue's mobile server answering.
/// </summary>
public sealed class AccountScreensTests : IClassFixture<OperatorPeersFixture>
{
    /// <summary>
    /// Shared by the tests of this class, so its log can already hold requests from earlier ones.
    /// Tests therefore compare with a count taken beforehand or look at the newest entry.
    /// </summary>
    private readonly OperatorPeersFixture _peers;

    public AccountScreensTests(OperatorPeersFixture peers) => _peers = peers;

    /// <summary>
    /// Expects the sign-in screen with no entry open. The button is checked before the click, as it
    /// becomes enabled only once both fields are filled. Returns two frames after the click without
    /// waiting for the server, so the caller must step on to the outcome.
    /// </summary>
    private static void SignInWithKeyboard(AccountScreensRig rig, string user, string password)
    {
        rig.TypeInto("UserName", user);
        rig.TypeInto("Password", password);
        Assert.True(rig.Enabled("SignIn"));
        rig.Click("SignIn");
    }

    // ---- sign-in --------------------------------------------------------------------------------------------------

    /// <summary>account, password, the venues it manages.</summary>
    public static TheoryData<string, string, int[]> Accounts => new()
    {
        { OperatorWorld.LocalPlayerName, OperatorWorld.LocalPlayerPassword, [] },
        { OperatorWorld.ManagerName, OperatorWorld.ManagerPassword, [OperatorWorld.TriviaVenueId] },
    };

    [Theory]
    [MemberData(nameof(Accounts))]
    public void Signing_in_fills_the_session_remembers_the_guest_and_lands_on_the_venue_search(string user, string password, int[] managed)
    {
        using var rig = new AccountScreensRig(_peers);
        Assert.False(rig.Enabled("SignIn"));
        // Taken after the rig has settled, so requests of the start-up and of earlier tests do not
        // count towards the sign-in.
        var profileRequests = rig.Requests("user/get").Count;

        SignInWithKeyboard(rig, user, password);
        Assert.True(rig.StepUntil(() => rig.ScreenName == "StateLocationSearch"), "the guest did not reach the venue search");
        rig.Settle();

        // One profile request of the sign-in before the move; the screen machine checks the profile after it.
        Assert.Equal([profileRequests + 1], rig.Watch.ProfileRequestsAtMove);
        var hub = rig.Hub;
        Assert.NotEmpty(hub.m_sAuthenticationTkn);
        Assert.True(hub.PelluxPlayerID > 0);
        Assert.Equal(user, hub.m_sUsername);
        Assert.Equal(user, hub.PlayerProfile!.username);
        Assert.Equal(hub.PelluxPlayerID, hub.PlayerProfile.id);
        Assert.NotEqual(default, hub.LastLoginDateInfo.end);
        Assert.Equal(managed, hub.m_lLocationsManaged);
        // The flag follows from the list: false for the account with no venues, true for the
        // manager with one.
        Assert.Equal(managed.Length > 0, hub.m_bIsLocationManagerAccount);
        // Remembered: the name in the settings, the password only in the vault.
        Assert.Equal(user, rig.Prefs.GetString(AccountScreen.UsernameSetting));
        Assert.Equal(password, rig.Vault.Load(AccountScreen.PasswordKey));
        // Searches the raw file, so the password would be found under whatever key it was written.
        Assert.DoesNotContain(password, File.ReadAllText(rig.SettingsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_wrong_password_says_why_and_keeps_the_fields()
    {
        using var rig = new AccountScreensRig(_peers);
        SignInWithKeyboard(rig, OperatorWorld.LocalPlayerName, "wrongpass");
        Assert.True(rig.StepUntil(() => rig.PopupText != null), "no prompt");

        Assert.Equal("Login Failed: Incorrect Password.", rig.PopupText);
        Assert.Equal("StateLogin", rig.ScreenName);
        Assert.Equal(OperatorWorld.LocalPlayerName, rig.Shown("UserName"));
        // One asterisk for each of the nine characters of "wrongpass": the refused password stays
        // in the field but, as checked below, does not reach the vault.
        Assert.Equal("*********", rig.Shown("Password"));
        Assert.Equal(-1, rig.Hub.PelluxPlayerID);
        Assert.Null(rig.Vault.Load(AccountScreen.PasswordKey));
    }

    [Fact]
    public void Offline_the_sign_in_sends_nothing_and_says_so()
    {
        using var rig = new AccountScreensRig(_peers, online: false);
        // If it stayed open, the text check below could read this older popup instead of the one
        // the sign-in raises.
        rig.Popups.DestroyCurrentPopup(); // the hub's own offline notice of the set-up
        var logins = rig.Requests("user/login").Count;

        SignInWithKeyboard(rig, OperatorWorld.LocalPlayerName, OperatorWorld.LocalPlayerPassword);
        // A request that must not happen cannot be waited for, so the test gives it half a second
        // to show up before comparing the counts.
        rig.Host.StepSeconds(0.5);

        Assert.Equal(AccountScreensRig.Plain(MenuManager.NoServerMessage), rig.PopupText);
        Assert.Equal(logins, rig.Requests("user/login").Count);
        Assert.Equal("StateLogin", rig.ScreenName);
    }

    /// <summary>remembered user name and password (null: none), shown texts, "SignIn" enabled.</summary>
    public static TheoryData<string?, string?, string, string, bool> Remembered => new()
    {
        { null, null, "Quelt Account Login", "Password", false },
        { "localplayer", null, "localplayer", "Password", false },
        { null, "trivia4u", "Quelt Account Login", "********", false },
        { "localplayer", "trivia4u", "localplayer", "********", true },
    };

    /// <summary>
    /// The rig runs the callback before it loads the menu scene, so the values are in place when
    /// the sign-in screen starts. A null writes no key at all, and the field then shows its
    /// placeholder. "trivia4u" alone shows eight asterisks but leaves the button disabled; only the
    /// row with both values enables it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Remembered))]
    public void Remembered_credentials_are_filled_in_and_enable_signing_in(string? user, string? password, string userShown,
        string passwordShown, bool enabled)
    {
        using var rig = new AccountScreensRig(_peers, (prefs, vault) =>
        {
            if (user != null)
                prefs.SetString(AccountScreen.UsernameSetting, user);
            if (password != null)
                vault.Store(AccountScreen.PasswordKey, password);
        });

        Assert.Equal(userShown, rig.Shown("UserName"));
        Assert.Equal(passwordShown, rig.Shown("Password"));
        Assert.Equal(enabled, rig.Enabled("SignIn"));
        // Without a remembered password the hub holds an empty string, not null.
        Assert.Equal(password ?? "", rig.Hub.m_sPassword);
    }

    [Fact]
    public void Typing_enables_signing_in_only_with_both_fields_filled()
    {
        using var rig = new AccountScreensRig(_peers);
        rig.TypeInto("UserName", "localplayer");
        Assert.False(rig.Enabled("SignIn"));
        rig.TypeInto("Password", "x");
        Assert.True(rig.Enabled("SignIn"));
        rig.Click("Password");
        Assert.False(rig.Enabled("SignIn")); // while the password is typed anew
        // Escape leaves the entry with nothing new typed, and the button comes back, so the
        // earlier "x" still counts as a filled field.
        rig.Host.PressKey(Vizovudive.Engine.Input.Key.Escape);
        rig.Host.StepFrames(2);
        Assert.True(rig.Enabled("SignIn"));
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_device_console_opens_on_exactly_the_fifth_tap(int taps, bool shown)
    {
        using var rig = new AccountScreensRig(_peers);
        for (var i = 0; i < taps; i++)
            rig.Click("EnableDeviceDebugger");
        // Instance is static and may belong to another test's stage, so a console counts only if
        // it is alive and on this rig's stage. A null makes the comparison below false, which is
        // what four taps expect.
        var console = DeviceDebugger.Instance is { IsAlive: true } c && c.Stage == rig.Stage ? c : null;
        Assert.Equal(shown, console?.IsEnabled == true && console.TextMeshDisplay!.Enabled);
        // The steps below need a console and a count that already stands at five.
        if (console == null)
            return;

        // Switched off first, so that a sixth tap that opened it again would be noticed.
        console.Activate(false);
        rig.Click("EnableDeviceDebugger"); // a sixth tap does nothing
        Assert.False(console.IsEnabled);
        rig.ReloadSignIn();
        for (var i = 0; i < 4; i++)
            rig.Click("EnableDeviceDebugger");
        Assert.False(console.IsEnabled); // the count starts anew with the screen
        rig.Click("EnableDeviceDebugger");
        Assert.True(console.IsEnabled);
    }

    /// <summary>stored label (null: none), the mobile-server address after the fifth tap ("" = production).</summary>
    public static TheoryData<string?, string> Labels => new()
    {
        { "qa1", "https://qa1.test.zevra.invalid/mobileserver/mobile/" },
        { null, "" },
        { "evil.example/", "" },
    };

    /// <summary>
    /// The stored label goes into the host name, so "qa1" gives an address on that test host. With
    /// no label, or with "evil.example/", whose dot and slash do not fit a single host label, the
    /// address stays as it was. The entry field opens in all three cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Labels))]
    public void The_test_server_entry_opens_on_the_fifth_tap_and_builds_the_address_only_from_a_host_label(string? label, string address)
    {
        using var rig = new AccountScreensRig(_peers, (prefs, _) =>
        {
            if (label != null)
                prefs.SetString(MobileServerAddress.LabelSetting, label);
        });
        // Read before the fifth tap, which may replace the hub's address; an empty expected
        // address stands for this value.
        var production = rig.Hub.m_sMobileServer;
        for (var i = 0; i < 4; i++)
            rig.Click("EnableMobileLogin");
        Assert.False(rig.Screen.FindChild("MobileServerEntry")!.ActiveSelf);

        rig.Click("EnableMobileLogin");

        Assert.True(rig.Screen.FindChild("MobileServerEntry")!.ActiveSelf);
        Assert.Equal(address == "" ? production : address, rig.Hub.m_sMobileServer);
        Assert.Equal(KS.KS_MOBILE_SERVER_ENTRY, rig.Keyboard.m_ktsKeyboardState);
        // The entry line starts with the stored label even when it was refused for the address, so
        // the guest can correct it.
        Assert.Equal(label ?? "", rig.Stage.Keyboard().Current!.Text);
    }

    [Theory]
    [InlineData("TermsOfService", "/legal/terms-of-service")]
    [InlineData("PrivacyPolicy", "/legal/privacy-policy")]
    public void The_legal_links_open_the_web_site(string button, string path)
    {
        using var rig = new AccountScreensRig(_peers);
        rig.Click(button);
        // Links are recorded instead of opened, and comparing the whole list also fails on a
        // second link.
        Assert.Equal([rig.Hub.ZevraTonightPath + path], rig.Links.Opened);
    }

    [Fact]
    public void The_help_panel_opens_and_closes()
    {
        using var rig = new AccountScreensRig(_peers);
        rig.Click("HelpScreenOpen");
        Assert.True(rig.Screen.FindChild("HelpScreen")!.ActiveSelf);
        rig.Click("HelpScreen/HelpScreenClose");
        Assert.False(rig.Screen.FindChild("HelpScreen")!.ActiveSelf);
    }

    // ---- sign-up --------------------------------------------------------------------------------------------------

    private static string NewName() => "quiz" + Random.Shared.Next(100000, 999999);

    /// <summary>
    /// The caller owns the returned rig and must dispose it. Settling comes before the name check
    /// because the screens slide, and the disabled button shows that the form starts out
    /// incomplete.
    /// </summary>
    private static AccountScreensRig OnSignUp(OperatorPeersFixture peers)
    {
        var rig = new AccountScreensRig(peers);
        rig.Click("CreateAccount");
        rig.Settle();
        Assert.Equal("StateAccountCreation", rig.ScreenName);
        Assert.False(rig.Enabled("SignUp"));
        return rig;
    }

    /// <summary>
    /// Leaves the security question and its answer untouched; a test that wants them sets them
    /// itself.
    /// </summary>
    private static void FillSignUp(AccountScreensRig rig, string email, string user, string password, string confirm)
    {
        rig.TypeInto("TextFieldEmail", email);
        rig.TypeInto("TextFieldUserName", user);
        rig.TypeInto("TextFieldPassword", password);
        rig.TypeInto("TextFieldConfirmPassword", confirm);
    }

    [Fact]
    public void A_password_mismatch_sends_nothing()
    {
        using var rig = OnSignUp(_peers);
        var creates = rig.Requests("user/create").Count;
        FillSignUp(rig, "a@example.com", NewName(), "secret1", "secret2");
        // The button only needs filled fields, so differing passwords are noticed on the click and
        // not while typing.
        Assert.True(rig.Enabled("SignUp"));
        rig.Click("SignUp");
        rig.Host.StepSeconds(0.3);

        Assert.Equal(StateAccountCreation.MismatchMessage, rig.PopupText);
        Assert.Equal(creates, rig.Requests("user/create").Count);
    }

    [Fact]
    public void A_new_account_is_created_remembered_and_can_sign_in()
    {
        using var rig = OnSignUp(_peers);
        // "quiz" plus six random digits makes a clash with a name already on the shared server
        // unlikely. It is typed in capitals below to tell apart where the case is kept: for
        // "quiz123456" the hub's DisplayName is in lower case, while the settings and the sign-in
        // field keep "QUIZ123456".
        var user = NewName();
        var email = user + "@example.com";
        FillSignUp(rig, email, user.ToUpperInvariant(), "fresh456", "fresh456");
        rig.Click("SignUp");
        Assert.True(rig.StepUntil(() => rig.Popups.IsPopupActive), "no confirmation");

        // Without a question or an answer their keys stay out of the body, and so does the flag.
        var body = JsonNode.Parse(rig.Requests("user/create")[^1].Body)!.AsObject();
        // Compares the keys in order, so a reordered body fails as well as an added or missing
        // key.
        Assert.Equal(["username", "password", "email", "app"], body.Select(p => p.Key));
        Assert.Equal(user, rig.Hub.DisplayName);
        Assert.Equal(user.ToUpperInvariant(), rig.Prefs.GetString(AccountScreen.UsernameSetting));
        Assert.Equal("fresh456", rig.Vault.Load(AccountScreen.PasswordKey));
        Assert.Equal(email, rig.Popups.CurrentPopup!.FindChild("TextEmail")!.GetComponent<Vizovudive.Engine.Rendering.TextMesh>()!.Text);

        rig.PressPopupOk();
        rig.Settle();
        Assert.Equal("StateLogin", rig.ScreenName);
        Assert.Equal(user.ToUpperInvariant(), rig.Shown("UserName"));
        Assert.Equal("********", rig.Shown("Password"));
        Assert.True(rig.Enabled("SignIn"));

        // Uses the remembered values as they stand, with nothing typed again, so the name goes out
        // in capitals.
        rig.Click("SignIn");
        Assert.True(rig.StepUntil(() => rig.ScreenName == "StateLocationSearch"), "the new account did not sign in");
    }

    [Fact]
    public void A_chosen_question_and_its_answer_are_sent_and_a_taken_name_is_refused()
    {
        using var rig = OnSignUp(_peers);
        rig.Click("SelectSecurityQuestion");
        Assert.True(rig.Screen.FindChild("SecurityQuestions")!.ActiveSelf);
        rig.Click("SecurityQuestions/ButtonQuestion2");
        Assert.False(rig.Screen.FindChild("SecurityQuestions")!.ActiveSelf);
        // The buttons count from one and the list from zero, so ButtonQuestion2 picks index 1.
        Assert.Equal(rig.Hub.m_sAvailableSecQuestions[1], rig.Hub.m_aiCreateAccount.m_sSecQuestion);
        rig.TypeInto("TextFieldAnswer", "Vespa");
        // This name belongs to an account the server already has, so the request goes out complete
        // and is refused there. That is why the body can still be checked.
        FillSignUp(rig, NewName() + "@example.com", OperatorWorld.LocalPlayerName, "fresh456", "fresh456");
        rig.Click("SignUp");
        Assert.True(rig.StepUntil(() => rig.PopupText != null), "no prompt");

        var body = JsonNode.Parse(rig.Requests("user/create")[^1].Body)!.AsObject();
        Assert.Equal(rig.Hub.m_sAvailableSecQuestions[1], (string?)body["question"]);
        Assert.Equal("Vespa", (string?)body["answer"]);
        Assert.Equal("Failed to Create Account Username already in use.", rig.PopupText);
        Assert.Equal("StateAccountCreation", rig.ScreenName);
    }

    // ---- password reset -------------------------------------------------------------------------------------------

    private static AccountScreensRig OnReset(OperatorPeersFixture peers)
    {
        // As with sign-up, the rig passes to the caller, who disposes it.
        var rig = new AccountScreensRig(peers);
        rig.Click("ForgotPassword");
        rig.Settle();
        Assert.Equal("StateForgotPassword", rig.ScreenName);
        Assert.False(rig.Enabled("ResetPassword"));
        return rig;
    }

    /// <summary>
    /// Both addresses must lead to the same text, so a change that tells a known address from an
    /// unknown one fails here.
    /// </summary>
    [Theory]
    [InlineData("localplayer@example.com")]
    [InlineData("nobody-here@example.com")]
    public void A_reset_shows_the_same_confirmation_for_any_address_and_returns_to_sign_in(string email)
    {
        using var rig = OnReset(_peers);
        rig.TypeInto("TextFieldEmail", "not an address");
        Assert.True(rig.Screen.FindChild("Warning")!.ActiveSelf);
        Assert.False(rig.Enabled("ResetPassword"));
        // Typing again replaces the refused text: the warning goes away, and the request checked
        // below carries just this address.
        rig.TypeInto("TextFieldEmail", email);
        Assert.False(rig.Screen.FindChild("Warning")!.ActiveSelf);
        Assert.True(rig.Enabled("ResetPassword"));

        rig.Click("ResetPassword");
        Assert.True(rig.StepUntil(() => rig.PopupText != null), "no confirmation");
        Assert.Equal(AccountScreensRig.Plain(StateForgotPassword.SentMessage), rig.PopupText);
        Assert.Equal(email, (string?)JsonNode.Parse(rig.Requests("password/v2/reset")[^1].Body)!["email"]);

        rig.PressPopupOk();
        rig.Settle();
        Assert.Equal("StateLogin", rig.ScreenName);
    }

    [Fact]
    public void A_reset_without_an_answer_shows_the_connection_prompt()
    {
        using var rig = OnReset(_peers);
        rig.TypeInto("TextFieldEmail", "localplayer@example.com");
        var refused = OperatorPeersFixture.RefusedAddress();
        // Keeps everything up to and including the marker, which must occur in the address,
        // because the hub holds a base to which request paths are added. It is set only now, so
        // that the rig could start against the answering server and the reset alone fails to
        // connect.
        rig.Hub.m_sMobileServer = refused[..(refused.IndexOf("mobileserver/mobile/", StringComparison.Ordinal) + "mobileserver/mobile/".Length)];

        rig.Click("ResetPassword");
        Assert.True(rig.StepUntil(() => rig.PopupText != null), "no prompt");

        Assert.Equal(AccountScreensRig.Plain(MenuManager.NoServerMessage), rig.PopupText);
        Assert.Equal("StateForgotPassword", rig.ScreenName);
    }
}
