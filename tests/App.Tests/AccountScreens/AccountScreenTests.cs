/*
 * Drives the account screens of the menu scene against a local mobile server and checks what they
 * show, what they keep in the session hub and what they send. Tests usually begin with Open, which
 * makes an account, signs it in and opens one screen as a popup over a venue screen; the two that
 * need fixed accounts sign in by themselves. From there a test types, picks or presses through the
 * helpers, saves with SaveAndWait, then reads the popup text and the logged "user/update" bodies.
 * The server, its request log and its faults are shared by the tests, so requests are told apart
 * by player id and by the sequence number kept in _mark.
 */
using App.Tests.AppMenu;
using App.Tests.MenuStateMachine;
using MenuRig = App.Tests.MenuStateMachine.MenuRig;
using LocalVenue.Http;
using LocalVenue.Operator;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.MenuStateMachine.States;
using Vizovudive.UI;

namespace App.Tests.AccountScreens;

/// <summary>
/// The account menu, account settings, personal information and tournament registration screens on the menu
/// scene, each test with an account of its own on the local mobile server, signed in by the sign-in requests.
/// </summary>
public sealed class AccountScreenTests : IClassFixture<OperatorPeersFixture>
{
    /// <summary>
    /// One fixture serves all tests of this class, while xUnit builds a new instance of the class
    /// for each test. The server's accounts and request log therefore outlive a test, but _mark
    /// starts again at zero.
    /// </summary>
    private readonly OperatorPeersFixture _peers;

    // Requests before this one are not the test's own.
    private long _mark;

    /// <summary>
    /// xUnit passes the shared fixture in; the constructor starts nothing, so a test that skips
    /// Open has to build its rig and sign in by itself.
    /// </summary>
    public AccountScreenTests(OperatorPeersFixture peers) => _peers = peers;

    /// <summary>
    /// The player id is read from the hub at the moment of the call. After a sign-out it is -1 and
    /// the list would come back empty, so count updates while the player is still signed in.
    /// </summary>
    private List<JObject> Updates(MenuRig rig) => AccountSupport.UpdatesOf(_peers, rig.Hub.PelluxPlayerID, _mark);

    /// <summary>
    /// Stands in for the service that opens links, so a press that would open a page only leaves
    /// its address here. It reports success, which lets the caller carry on as after a real
    /// opening.
    /// </summary>
    private sealed class Opened : ILinkOpener
    {
        /// <summary>
        /// Addresses in the order they were opened; comparing the whole list also catches a page
        /// opened twice.
        /// </summary>
        public readonly List<string> Addresses = new();

        public bool Open(string address)
        {
            Addresses.Add(address);
            return true;
        }
    }

    /// <summary>A signed-in rig on a venue screen with the screen <paramref name="screen"/> opened as a popup.</summary>
    private (MenuRig Rig, string User) Open(string screen, bool personal = true)
    {
        // The caller owns the returned rig and has to dispose it, which the tests do with a using
        // right after the call.
        var rig = new MenuRig(_peers);
        var user = AccountSupport.NewAccount(_peers, personal);
        // Signing in comes before any screen is opened, because it points the hub at the local
        // server, sets up its observers and fills the account form that the screens read.
        AccountSupport.SignIn(rig.Hub, _peers, user);
        // Taken after the account is made and signed in. With personal set, NewAccount itself
        // sends a "user/update" for this same player, which the player id alone could not filter
        // out; without the mark a first save would look like the second.
        _mark = AccountSupport.LastSequence(_peers);
        // The popup needs a screen beneath it, so the rig goes to a venue screen first and only
        // then posts the popup transition.
        rig.GoTo("StateLocationSearch");
        rig.Post("TransitionToPopupState", screen);
        rig.Settle();
        // Stops here if the popup did not become the current state; rig.Screen would otherwise be
        // some other screen and later lookups would fail with a less telling error.
        Assert.Equal(screen, rig.Transitioner.CurrentStateName);
        return (rig, user);
    }

    /// <summary>
    /// The path is relative to the given node and must lead to a node with a TextMesh; a wrong path
    /// ends the test with a null reference rather than an assertion.
    /// </summary>
    private static string TextAt(SceneNode screen, string path) => screen.FindChild(path)!.GetComponent<TextMesh>()!.Text;

    /// <summary>
    /// Popup messages hang under the HUD camera of the scene root and not under the current screen,
    /// so they are looked up from rig.Root.
    /// </summary>
    private static PopupMessageManager Popups(MenuRig rig) => rig.Root.FindChild("HUDCamera")!.GetComponent<PopupMessageManager>()!;

    /// <summary>
    /// Needs an active popup. The text is shown with line breaks, which become spaces here so that
    /// it can be compared with the unbroken message constants.
    /// </summary>
    private static string PopupText(MenuRig rig) =>
        Popups(rig).CurrentPopup!.FindChild("TextMessage")!.GetComponent<TextMesh>()!.Text.Replace("\n", " ");

    /// <summary>
    /// Answers the popup by posting the button's own notification with the button as sender,
    /// without a simulated touch. The two frames let the popup manager handle the answer; a screen
    /// change that follows still needs Settle.
    /// </summary>
    private static void PressPopupOk(MenuRig rig)
    {
        var button = Popups(rig).CurrentPopup!.SelfAndDescendants().First(n => n.Name == PopupMessageManager.ButtonOneName);
        NotificationCenter.DefaultCenter.PostNotification(button, PopupMessageManager.ButtonPressedNotification);
        rig.Host.StepFrames(2);
    }

    /// <summary>Types into a field of the current screen: press, keys, Enter.</summary>
    private static void TypeInto(MenuRig rig, string fieldPath, string text)
    {
        rig.Press(fieldPath);
        rig.Host.StepFrames(1);
        // The press must have opened the keyboard, otherwise the text below would go to no field.
        Assert.NotEqual(KeyboardManager.KeyboardTypingState.KS_HIDDEN, rig.Keyboard.m_ktsKeyboardState);
        var keyboard = rig.Keyboard.m_tskKeyboard!;
        // Replaces the whole text instead of adding to it, so a field that already holds "Chicago"
        // ends as just the new city. The Enter that follows is what commits it and hides the
        // keyboard.
        keyboard.Text = text;
        rig.Host.Type("\n");
        rig.Host.StepFrames(2);
        Assert.Equal(KeyboardManager.KeyboardTypingState.KS_HIDDEN, rig.Keyboard.m_ktsKeyboardState);
    }

    /// <summary>
    /// Picks a row from an open prompt: the slot is found by its full name, such as
    /// "BirthdayMonth_5 - May", and sent as the sender of the choice. The prompt has to be opened
    /// by a press first, since the rows are gone again once it closes.
    /// </summary>
    private static void Choose(MenuRig rig, string prompt, string slotName)
    {
        var slot = rig.Screen.FindChild(prompt + "/List/" + slotName)!;
        NotificationCenter.DefaultCenter.PostNotification(slot, "ListChoiceSelected");
        rig.Host.StepFrames(1);
    }

    /// <summary>
    /// JObject keeps properties in the order of the parsed text, so this list shows the order in
    /// which the client wrote them.
    /// </summary>
    private static List<string> Keys(JObject body) => body.Properties().Select(p => p.Name).ToList();

    /// <summary>
    /// The parameter before is the number of updates already sent since the mark: 0 for a first
    /// save, 1 for a second. An earlier popup must be closed before the call, or the wait would end
    /// at once on the old one.
    /// </summary>
    private void SaveAndWait(MenuRig rig, int before)
    {
        rig.Press("ButtonSave");
        Assert.True(rig.Host.StepUntil(() => Popups(rig).IsPopupActive, TimeSpan.FromSeconds(10)), "no answer to the save");
        // A popup alone does not prove a save, as a failed check on the screen also shows one.
        // Only a higher count of logged requests tells that the server was reached.
        Assert.True(Updates(rig).Count > before);
    }

    // ---- account menu -------------------------------------------------------------------------------------------------

    [Fact]
    public void The_account_menu_lists_its_three_entries_in_order_one_row_pitch_apart()
    {
        var (rig, _) = Open("StateMyAccount");
        using var _ = rig;
        var screen = rig.Screen.GetComponent<StateMyAccount>()!;
        // Compares names and order together, so a missing, extra or swapped entry fails here.
        Assert.Equal(StateMyAccount.Entries, screen.PrefabsWeHold.Select(e => e.Name));
        var ys = screen.PrefabsWeHold.Select(e => e.WorldPosition.Y).ToList();
        // World Y grows upward, so an earlier entry minus the next one gives a positive pitch. The
        // check for a pitch above zero below rules out that all entries lie on the same spot and
        // the differences match as 0.
        Assert.Equal(rig.Hub.m_YBetweenChannelSelection, ys[0] - ys[1], 3);
        Assert.Equal(rig.Hub.m_YBetweenChannelSelection, ys[1] - ys[2], 3);
        Assert.True(rig.Hub.m_YBetweenChannelSelection > 0);
        Assert.True(screen.m_ScrollCamera is { Enabled: true });
        // The list camera starts enabled and must react to this notification, which is posted
        // without leaving the screen.
        rig.Post("DisableListCamera");
        Assert.False(screen.m_ScrollCamera!.Enabled);
    }

    /// <summary>
    /// The page follows from the mobile server address: a plain address expects the support host,
    /// and one with "QA" in its host expects the support-qa host with the same path.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/mobileserver/mobile/", "https://support.zevra.invalid/zevra/account-deletion")]
    [InlineData("https://QA-mobile.zevra.invalid/mobileserver/mobile/", "https://support-qa.zevra.invalid/zevra/account-deletion")]
    public void Delete_account_opens_the_deletion_page_of_the_support_site_or_its_QA_variant(string mobile, string page)
    {
        var (rig, _) = Open("StateMyAccount");
        using var _ = rig;
        var links = new Opened();
        // The recorder has to be in place before the press, since the press is what asks for the
        // link opener.
        rig.Stage.Services.Set<ILinkOpener>(links);
        // Changed only after Open, because making the account and signing in need the real address
        // of the local server.
        rig.Hub.m_sMobileServer = mobile;
        rig.Press("List/DeleteAccountSlotButton");
        Assert.Equal([page], links.Addresses);
    }

    [Fact]
    public void Personal_information_always_clears_the_tournament_return_and_saving_then_returns_to_the_account_menu()
    {
        var (rig, _) = Open("StateMyAccount");
        using var _ = rig;
        // Set to true so that the later check for false shows that opening personal information
        // cleared it; if it stayed set, the save could lead back to the tournament instead of the
        // account menu.
        rig.Hub.JoinTournamentPopUpEnabled = true;
        rig.Press("List/PersonalInfoSlotButton");
        rig.Settle();
        Assert.False(rig.Hub.JoinTournamentPopUpEnabled);
        Assert.Equal("StateEditPersonalInformation", rig.Transitioner.CurrentStateName);
        // Nothing is typed: the account already has complete personal information, so the
        // unchanged form can be saved as it stands.
        SaveAndWait(rig, 0);
        Assert.Equal(AccountFormState.SavedMessage, PopupText(rig));
        PressPopupOk(rig);
        rig.Settle();
        Assert.Equal("StateMyAccount", rig.Transitioner.CurrentStateName);
    }

    // ---- the bodies of "user/update" --------------------------------------------------------------------------------

    public static TheoryData<string, string, string[], Dictionary<string, string>> Bodies => new()
    {
        { "StateEditAccountInformation", "email", ["playerId", "username", "authentication", "email", "question"],
            new() { ["email"] = "changed@example.com" } },
        { "StateEditAccountInformation", "password", ["playerId", "username", "authentication", "newPassword", "email", "question"],
            new() { ["newPassword"] = "newpass1" } },
        { "StateEditPersonalInformation", "unchanged", ["playerId", "username", "authentication", "firstName", "address1", "lastName",
            "birthDate", "country", "state", "city", "zipcode"], new() { ["birthDate"] = "1990-5-7", ["country"] = "US", ["state"] = "IL" } },
        { "StateEditPersonalInformation", "phone", ["playerId", "username", "authentication", "firstName", "address1", "address2", "lastName",
            "birthDate", "country", "state", "city", "zipcode", "phone"], new() { ["address2"] = "Apt 4", ["phone"] = "3125550100" } },
        { "StateTournamentRegistrationPlayerInfo", "unchanged", ["playerId", "username", "authentication", "firstName", "address1", "lastName",
            "birthDate", "country", "state", "city", "zipcode"], new() { ["birthDate"] = "1990-5-7", ["firstName"] = "Casey", ["country"] = "US" } },
    };

    /// <summary>
    /// The rows of Bodies give a screen, the change to make, the exact key list and a few values.
    /// The empty second address line and phone of a new account are missing from the "unchanged"
    /// rows, and once typed they appear in fixed places: address2 right after address1, phone at
    /// the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void Each_save_sends_its_keys_in_order_and_leaves_empty_ones_out(string screen, string change, string[] keys, Dictionary<string, string> values)
    {
        var (rig, user) = Open(screen);
        using var _ = rig;
        // The word "unchanged" matches no case, so those rows save the form just as the sign-in
        // filled it.
        switch (change)
        {
            case "email":
                TypeInto(rig, "TabProfile/TextFieldEmail", "changed@example.com");
                break;
            case "password":
                // Both password fields must match or the screen refuses before sending. Only
                // newPassword shows up in the body; the confirmation is not sent.
                TypeInto(rig, "TabProfile/TextFieldPassword", "newpass1");
                TypeInto(rig, "TabProfile/TextFieldConfirmPassword", "newpass1");
                break;
            case "phone":
                TypeInto(rig, "TabProfile/USA/TextFieldAddressLine2", "Apt 4");
                TypeInto(rig, "TabProfile/TextFieldPhone", "3125550100");
                break;
        }
        SaveAndWait(rig, 0);
        // Single also fails on a second request, so a save that sends twice does not pass.
        var body = Updates(rig).Single();
        // Comparing the whole list checks three things at once: no key is missing, none is sent
        // empty in addition, and the order is kept.
        Assert.Equal(keys, Keys(body));
        Assert.Equal(user, (string)body["username"]!);
        Assert.Equal(rig.Hub.PelluxPlayerID, (int)body["playerId"]!);
        foreach (var (key, value) in values)
            Assert.Equal(value, (string)body[key]!);
        Assert.Equal(AccountFormState.SavedMessage, PopupText(rig));
    }

    [Fact]
    public void A_registration_with_a_typed_email_and_no_second_address_line_sends_neither()
    {
        var (rig, _) = Open("StateTournamentRegistrationPlayerInfo");
        using var _ = rig;
        TypeInto(rig, "TabProfile/TextFieldEmail", "other@example.com");
        // Shows that the typed address did reach the form. Without this, the missing email key
        // below could just mean that the typing had failed.
        Assert.Equal("other@example.com", rig.Hub.m_aiModifyAccount.m_sEMail);
        SaveAndWait(rig, 0);
        var body = Updates(rig).Single();
        Assert.Null(body["email"]);
        Assert.Null(body["address2"]);
        PressPopupOk(rig);
        rig.Settle();
        // Not come from the tournament details: back to the venue activities.
        Assert.Equal("StateLocationActivities", rig.Transitioner.CurrentStateName);
    }

    [Fact]
    public void A_registration_without_personal_information_saves_the_United_States_as_the_country_the_personal_information_screen_needs()
    {
        // Starts with no personal information at all, so every required field is filled through
        // the screen, but the country is left untouched, as it is what the test is about.
        var (rig, user) = Open("StateTournamentRegistrationPlayerInfo", personal: false);
        using var _ = rig;
        foreach (var (field, text) in new[] { ("TabProfile/TextFieldNameFirst", "Ann"), ("TabProfile/TextFieldNameLast", "Lee"),
                     ("TabProfile/USA/TextFieldAddressLine1", "1 Main St"), ("TabProfile/USA/TextFieldCity", "Peoria"),
                     ("TabProfile/USA/TextFieldZipcode", "61602") })
            TypeInto(rig, field, text);
        rig.Press("TabProfile/USA/TextFieldState");
        Choose(rig, "StateSelectPrompt", "StateAbv_IL");
        // Each birthday part opens the same prompt with other rows, so a press on the field and a
        // choice have to alternate.
        foreach (var (field, slot) in new[] { ("TextFieldBirthdayMonth", "BirthdayMonth_5 - May"), ("TextFieldBirthdayDay", "BirthdayDay_7"),
                     ("TextFieldBirthdayYear", "BirthdayYear_1990") })
        {
            rig.Press("TabProfile/" + field);
            Choose(rig, "BirthdaySelectPrompt", slot);
        }
        SaveAndWait(rig, 0);
        Assert.Equal("US", (string)Updates(rig).Single()["country"]!);
        Assert.Equal(AccountFormState.SavedMessage, PopupText(rig));
        // The hub's own copy must be updated by the save as well, because the personal information
        // screen opened next starts from it and not from a new request.
        Assert.Equal((true, "US"), (rig.Hub.m_bHasPersonalInfo, rig.Hub.m_sCountry));
        PressPopupOk(rig);
        rig.Settle();

        // The personal information screen shows the address in the United States group and saves it as it is.
        rig.Post("TransitionToPopupState", "StateEditPersonalInformation");
        rig.Settle();
        Assert.Equal("US", TextAt(rig.Screen, "TabProfile/TextFieldCountry/Text"));
        Assert.True(rig.Screen.FindChild("TabProfile/USA")!.ActiveSelf);
        Assert.Equal("Peoria", TextAt(rig.Screen, "TabProfile/USA/TextFieldCity/Text"));
        Assert.True(rig.Screen.FindChild("ButtonSave")!.GetComponent<ButtonScript3D>()!.Enabled);
        // One update was already sent since the mark, so this save has to bring the count to two;
        // the entry at index 1 below is this second one.
        SaveAndWait(rig, 1);
        Assert.Equal(AccountFormState.SavedMessage, PopupText(rig));
        Assert.Equal(("US", "IL"), ((string)Updates(rig)[1]["country"]!, (string)Updates(rig)[1]["state"]!));

        // And the server keeps it: a new sign-in reads it back.
        AccountSupport.SignIn(rig.Hub, _peers, user);
        Assert.Equal("US", rig.Hub.m_sCountry);
    }

    /// <summary>
    /// Covers both sides of the default: an empty country becomes "US" on saving, while a country
    /// already on record, here "CA", is sent unchanged.
    /// </summary>
    [Fact]
    public void A_registration_of_information_saved_without_a_country_fills_in_the_United_States_and_keeps_a_country_on_record()
    {
        var (rig, _) = Open("StateTournamentRegistrationPlayerInfo");
        using var _ = rig;
        // As an earlier registration left it: personal information, no country.
        rig.Hub.m_sCountry = rig.Hub.m_aiModifyAccount.m_sCountry = "";
        // Opens the same screen again after the country was emptied, so that its entry runs with
        // the changed values in both the hub and the form.
        rig.Post("TransitionToPopupState", "StateTournamentRegistrationPlayerInfo");
        rig.Settle();
        SaveAndWait(rig, 0);
        Assert.Equal("US", (string)Updates(rig).Single()["country"]!);
        PressPopupOk(rig);
        rig.Settle();

        // The hub's record and the form's copy are set together; if they differed, the result
        // would depend on which of the two the screen reads.
        rig.Hub.m_sCountry = rig.Hub.m_aiModifyAccount.m_sCountry = "CA";
        rig.Post("TransitionToPopupState", "StateTournamentRegistrationPlayerInfo");
        rig.Settle();
        SaveAndWait(rig, 1);
        Assert.Equal("CA", (string)Updates(rig)[1]["country"]!);
    }

    // ---- completeness ------------------------------------------------------------------------------------------------

    public static TheoryData<string, string, string, bool> Completeness => new()
    {
        { "StateEditPersonalInformation", "US", "IL", true },
        { "StateEditPersonalInformation", "US", "", false },
        { "StateEditPersonalInformation", "CA", "ON", true },
        { "StateEditPersonalInformation", "CA", "", false },
        { "StateEditPersonalInformation", "UK", "", true },
        { "StateEditPersonalInformation", "", "IL", false },
        { "StateTournamentRegistrationPlayerInfo", "", "IL", true },
        { "StateTournamentRegistrationPlayerInfo", "US", "", false },
    };

    /// <summary>
    /// The rows show where the screens differ: an empty country makes the personal information form
    /// incomplete but not the registration form. An empty state counts as missing for US and CA and
    /// is accepted for UK.
    /// </summary>
    [Theory]
    [MemberData(nameof(Completeness))]
    public void The_form_is_complete_with_every_required_field_and_a_state_outside_the_United_Kingdom(string screen, string country,
        string state, bool complete)
    {
        var (rig, _) = Open(screen);
        using var _ = rig;
        // The form is written directly, which bypasses pickers and keyboard. The second address
        // line, phone and email are emptied in every row, so the rows that expect true also show
        // that these three are optional.
        var form = rig.Hub.m_aiModifyAccount;
        (form.m_sCountry, form.m_sState, form.m_sAddressTwo, form.m_sPhone, form.m_sEMail) = (country, state, "", "", "");
        // Asking for the base type PersonalFormState finds the component of either screen, so one
        // test serves both.
        Assert.Equal(complete, rig.Screen.GetComponent<PersonalFormState>()!.CheckIfAllFieldsEntered());
        // The zip code is required whatever the country, so emptying it must turn even a complete
        // row incomplete.
        form.m_sZipcode = "";
        Assert.False(rig.Screen.GetComponent<PersonalFormState>()!.CheckIfAllFieldsEntered());
    }

    // ---- pickers ------------------------------------------------------------------------------------------------------

    public static TheoryData<string, string, string, int, string, string> Pickers => new()
    {
        { "StateEditPersonalInformation", "TabProfile/TextFieldCountry", "StateSelectPrompt", 3, "CountryAbv_US", "CountryAbv_UK" },
        { "StateEditPersonalInformation", "TabProfile/USA/TextFieldState", "StateSelectPrompt", 50, "StateAbv_AL", "StateAbv_WY" },
        { "StateEditPersonalInformation", "TabProfile/TextFieldBirthdayDay", "BirthdaySelectPrompt", 31, "BirthdayDay_1", "BirthdayDay_31" },
        { "StateTournamentRegistrationPlayerInfo", "TabProfile/TextFieldBirthdayMonth", "BirthdaySelectPrompt", 12,
            "BirthdayMonth_1 - January", "BirthdayMonth_12 - December" },
        { "StateTournamentRegistrationPlayerInfo", "TabProfile/USA/TextFieldState", "StateSelectPrompt", 50, "StateAbv_AL", "StateAbv_WY" },
        { "StateTournamentRegistrationPlayerInfo", "TabProfile/TextFieldBirthdayYear", "BirthdaySelectPrompt", 101,
            "BirthdayYear_" + DateTime.Now.Year, "BirthdayYear_" + (DateTime.Now.Year - 100) },
    };

    /// <summary>
    /// Row counts include both ends: the year picker runs from this year down to 100 years back,
    /// which makes 101 rows, and the day picker offers 31 days before any month is chosen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pickers))]
    public void A_picker_lists_its_rows_48_apart_and_holds_save_and_back_until_a_choice(string screen, string field, string prompt, int rows,
        string first, string last)
    {
        // Without personal information, because the birthday fields are locked once an account has
        // it and their pickers would not open.
        var (rig, _) = Open(screen, personal: false);
        using var _ = rig;
        rig.Press(field);
        rig.Host.StepFrames(1);
        // This is the prompt's own list and not a copy, which is why it can be checked for being
        // empty after the choice.
        var slots = rig.Screen.FindChild(prompt)!.GetComponent<ButtonListPrompt>()!.Slots;
        Assert.True(rig.Screen.FindChild(prompt)!.ActiveSelf);
        Assert.Equal(rows, slots.Count);
        Assert.Equal((first, last), (slots[0].Name, slots[^1].Name));
        // The distance from first to last row is one pitch less than the number of rows: 3
        // countries span 2 pitches and 50 states span 49.
        Assert.Equal(ButtonListPrompt.RowPitch * (rows - 1), slots[0].LocalPosition.Y - slots[^1].LocalPosition.Y, 3);
        // Back and Save have to be disabled while the list is open, so the screen cannot be left
        // or saved with a choice pending.
        Assert.False(rig.Screen.FindChild("TopStatusBar/ButtonBack")!.GetComponent<ButtonScript3D>()!.Enabled);
        Assert.False(rig.Screen.FindChild("ButtonSave")!.GetComponent<ButtonScript3D>()!.Enabled);

        // The name is read before the choice empties the list. Choosing must close the prompt,
        // drop its rows and give Back its function again.
        Choose(rig, prompt, slots[^1].Name);
        Assert.False(rig.Screen.FindChild(prompt)!.ActiveSelf);
        Assert.Empty(slots);
        Assert.True(rig.Screen.FindChild("TopStatusBar/ButtonBack")!.GetComponent<ButtonScript3D>()!.Enabled);
    }

    [Fact]
    public void The_year_and_month_chosen_are_sent_as_year_month_day_without_leading_zeros()
    {
        var (rig, _) = Open("StateEditPersonalInformation", personal: false);
        using var _ = rig;
        // The text fields are set straight on the form, as only the pickers matter here. No
        // country is chosen, yet the save button is expected to be enabled once state and birthday
        // are picked.
        var form = rig.Hub.m_aiModifyAccount;
        (form.m_sFirstName, form.m_sLastName, form.m_sAddressOne, form.m_sCity, form.m_sZipcode) = ("Ann", "Lee", "1 Main St", "Peoria", "61602");
        rig.Press("TabProfile/USA/TextFieldState");
        Choose(rig, "StateSelectPrompt", "StateAbv_IL");
        // Thirty years back lies well within the 101 years the picker offers, whatever the current
        // year is.
        var year = DateTime.Now.Year - 30;
        foreach (var (field, slot) in new[] { ("TextFieldBirthdayMonth", "BirthdayMonth_5 - May"), ("TextFieldBirthdayDay", "BirthdayDay_7"),
                     ("TextFieldBirthdayYear", "BirthdayYear_" + year) })
        {
            rig.Press("TabProfile/" + field);
            Choose(rig, "BirthdaySelectPrompt", slot);
        }
        // The row is named "5 - May", but the field shows and the form keeps only the number,
        // which is what goes into the date.
        Assert.Equal("5", TextAt(rig.Screen, "TabProfile/TextFieldBirthdayMonth/Text"));
        Assert.True(rig.Screen.FindChild("ButtonSave")!.GetComponent<ButtonScript3D>()!.Enabled);
        SaveAndWait(rig, 0);
        var body = Updates(rig).Single();
        // Month 5 and day 7 must come out as "-5-7" and not "-05-07"; SignIn splits the same form
        // at the dashes when it reads the date back.
        Assert.Equal(year + "-5-7", (string)body["birthDate"]!);
        Assert.Null(body["phone"]);
        Assert.True(rig.Hub.m_bHasPersonalInfo);
        // After a successful save the hub must hold the new values too, not only the form that was
        // edited.
        Assert.Equal(("IL", "7", "5"), (rig.Hub.m_sState, rig.Hub.m_sBirthdayDay, rig.Hub.m_sBirthdayMonth));
    }

    [Fact]
    public void A_new_country_empties_the_address_and_shows_its_group_while_the_same_country_keeps_it()
    {
        var (rig, _) = Open("StateEditPersonalInformation");
        using var _ = rig;
        var form = rig.Hub.m_aiModifyAccount;
        // Choosing the country that is already set must change nothing, so the address from the
        // account's set-up is still there afterwards.
        rig.Press("TabProfile/TextFieldCountry");
        Choose(rig, "StateSelectPrompt", "CountryAbv_US");
        Assert.Equal(("100 W Randolph St", "Chicago", "IL"), (form.m_sAddressOne, form.m_sCity, form.m_sState));

        rig.Press("TabProfile/TextFieldCountry");
        // The row is named after the group, CANADA, while the form stores the code "CA". The move
        // to another country empties all five address parts, since they belong to the old one.
        Choose(rig, "StateSelectPrompt", "CountryAbv_CANADA");
        Assert.Equal("CA", form.m_sCountry);
        Assert.Equal(("", "", "", "", ""), (form.m_sAddressOne, form.m_sAddressTwo, form.m_sCity, form.m_sState, form.m_sZipcode));
        Assert.Equal((false, true, false), (rig.Screen.FindChild("TabProfile/USA")!.ActiveSelf, rig.Screen.FindChild("TabProfile/CANADA")!.ActiveSelf,
            rig.Screen.FindChild("TabProfile/UK")!.ActiveSelf));
        Assert.Equal("CA", TextAt(rig.Screen, "TabProfile/TextFieldCountry/Text"));
        // With the address emptied the form is no longer complete, so Save is disabled until the
        // new address is filled in.
        Assert.False(rig.Screen.FindChild("ButtonSave")!.GetComponent<ButtonScript3D>()!.Enabled);

        // The same prompt that listed the countries now lists the 13 rows for Canada, so its
        // content depends on the field pressed and on the country.
        rig.Press("TabProfile/CANADA/TextFieldState");
        rig.Host.StepFrames(1);
        Assert.Equal(13, rig.Screen.FindChild("StateSelectPrompt")!.GetComponent<ButtonListPrompt>()!.Slots.Count);
        Choose(rig, "StateSelectPrompt", "StateAbv_ON");
        Assert.Equal("ON", TextAt(rig.Screen, "TabProfile/CANADA/TextFieldState/Text"));
        TypeInto(rig, "TabProfile/CANADA/TextFieldCity", "Toronto");
        Assert.Equal("Toronto", form.m_sCity);
    }

    [Fact]
    public void With_personal_information_the_birth_date_stays_locked_and_without_it_typing_frees_it()
    {
        var (rig, _) = Open("StateEditPersonalInformation");
        // This rig is disposed before the second Open makes another one. That second call also
        // moves _mark, so later counts concern only the new account.
        using (rig)
        {
            // Typing a name makes the screen work out its fields again; the lock on the birth date
            // must survive that, and the stored year must still be shown.
            TypeInto(rig, "TabProfile/TextFieldNameFirst", "Cas");
            Assert.False(rig.Screen.FindChild("TabProfile/TextFieldBirthdayYear")!.GetComponent<TextFieldButton>()!.Enabled);
            Assert.Equal("1990", TextAt(rig.Screen, "TabProfile/TextFieldBirthdayYear/Text"));
        }
        var (fresh, _) = Open("StateEditPersonalInformation", personal: false);
        using (fresh)
        {
            TypeInto(fresh, "TabProfile/TextFieldNameFirst", "Ann");
            Assert.True(fresh.Screen.FindChild("TabProfile/TextFieldBirthdayYear")!.GetComponent<TextFieldButton>()!.Enabled);
            // Only a first name is filled in, so the press has to end in the message about missing
            // fields with no request sent. SaveAndWait would not do here, as it demands a request.
            fresh.Press("ButtonSave");
            fresh.Host.StepFrames(2);
            Assert.Equal(StateEditPersonalInformation.AllFieldsMessage, PopupText(fresh));
            Assert.Empty(Updates(fresh));
        }
    }

    // ---- refusals and sign-out ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData("StateEditAccountInformation")]
    [InlineData("StateEditPersonalInformation")]
    public void Result_nine_on_saving_shows_its_text_and_signs_the_player_out(string screen)
    {
        var (rig, _) = Open(screen);
        using var _ = rig;
        // The refusal lies in the body, since the HTTP status is 200. With times set to 1 only the
        // next update is refused, and the request is still logged, which SaveAndWait relies on.
        _peers.Peers.Mobile.Faults.Set("/mobileserver/mobile/user/update", Fault.Status(200, """{"result": 9}"""), times: 1);
        SaveAndWait(rig, 0);
        Assert.Equal(MenuManager.GetMobileServerErrorCodeResult("9"), PopupText(rig));
        // The popup's first button carries the sign-out, so the player is signed out when the
        // popup is answered and not when the reply arrives.
        Assert.Equal("ForcePlayerLogout", Popups(rig).m_sButtonOneResponse);
        PressPopupOk(rig);
        // The sign-out runs over several frames, so the test waits until the sign-in screen is
        // current and has finished loading. The player id -1 then marks that nobody is signed in.
        Assert.True(rig.Host.StepUntil(() => rig.Transitioner.CurrentStateName == "StateLogin" && !rig.Transitioner.IsLoading,
            TimeSpan.FromSeconds(10)), "not signed out");
        Assert.Equal(-1, rig.Hub.PelluxPlayerID);
    }

    [Fact]
    public void A_refused_user_name_shows_the_code_text_and_keeps_the_session()
    {
        var (rig, user) = Open("StateEditAccountInformation");
        using var _ = rig;
        // This name belongs to an account the server already has, so the refusal comes from the
        // server itself and no fault is set.
        TypeInto(rig, "TabProfile/TextFieldUserName", "localplayer");
        SaveAndWait(rig, 0);
        Assert.Equal("Failed to update Account: Username already in use.", PopupText(rig));
        PressPopupOk(rig);
        // The hub must still hold the old name: the typed one lives only in the form until the
        // server accepts it.
        Assert.Equal(user, rig.Hub.m_sUsername);
    }

    public static TheoryData<string, string> SaveChecks => new()
    {
        { "", "Email cannot be blank" },
        { "not-an-address", "Email must be valid" },
    };

    [Theory]
    [MemberData(nameof(SaveChecks))]
    public void Account_checks_refuse_before_sending(string email, string message)
    {
        // Two checks are met in turn on one screen, first the email and then, with a valid email,
        // the password. The bad values go straight into the form, without the keyboard.
        var (rig, _) = Open("StateEditAccountInformation");
        using var _ = rig;
        rig.Hub.m_aiModifyAccount.m_sEMail = email;
        rig.Press("ButtonSave");
        rig.Host.StepFrames(2);
        Assert.Equal(message, PopupText(rig));
        PressPopupOk(rig);
        rig.Hub.m_aiModifyAccount.m_sEMail = "ok@example.com";
        // Only the password is set and the confirmation stays empty, so the two differ.
        rig.Hub.m_aiModifyAccount.m_sPassword = "abcd";
        rig.Press("ButtonSave");
        rig.Host.StepFrames(2);
        Assert.Equal("Passwords do not match", PopupText(rig));
        // Covers both presses: neither refused save may have reached the server.
        Assert.Empty(Updates(rig));
    }

    // ---- account settings ----------------------------------------------------------------------------------------------

    [Fact]
    public void Choosing_a_question_empties_the_answer_and_asks_for_a_new_one()
    {
        var (rig, _) = Open("StateEditAccountInformation");
        using var _ = rig;
        // A leftover answer, so that the empty one below shows the choice cleared it.
        rig.Hub.m_aiModifyAccount.m_sSecAnswer = "old";
        rig.Press("TabProfile/SelectSecurityQuestion");
        Assert.True(rig.Screen.FindChild("SecurityQuestions")!.ActiveSelf);
        var chosen = rig.Screen.FindChild("SecurityQuestions/ButtonQuestion1")!.GetComponent<ButtonScript3D>()!;
        // The account was made with the question about the first pet, which is the first button,
        // so that one must already be marked when the list opens.
        Assert.True(chosen.ToggleState);
        NotificationCenter.DefaultCenter.PostNotification(rig.Screen.FindChild("SecurityQuestions/ButtonQuestion3")!, "SecurityQuestionSelected");
        rig.Host.StepFrames(1);
        // Buttons count from 1 and the list from 0, so ButtonQuestion3 stands for the question at
        // index 2.
        Assert.Equal(rig.Hub.m_sAvailableSecQuestions[2], rig.Hub.m_aiModifyAccount.m_sSecQuestion);
        Assert.Equal("", rig.Hub.m_aiModifyAccount.m_sSecAnswer);
        // The keyboard opens by itself for the answer and starts empty, because the old answer
        // does not fit the new question.
        Assert.Equal(KeyboardManager.KeyboardTypingState.KS_MODIFY_SEC_ANSWER, rig.Keyboard.m_ktsKeyboardState);
        Assert.Equal("", rig.Keyboard.m_tskKeyboard!.Text);
        Assert.False(rig.Screen.FindChild("SecurityQuestions")!.ActiveSelf);
    }

    [Fact]
    public void Resend_shows_the_sent_note_only_when_the_server_says_it_sent()
    {
        var (rig, _) = Open("StateEditAccountInformation");
        using var _ = rig;
        // Accounts made by NewAccount are unverified, which is why the resend button is offered at
        // all.
        Assert.True(rig.Screen.FindChild("TabProfile/TextFieldEmail/TextUnverified")!.ActiveSelf);
        Assert.True(rig.Screen.FindChild("VerifyGroup/ResendVerification")!.ActiveSelf);
        rig.Press("VerifyGroup/ResendVerification");
        // The button goes away with the press, before any reply, while the note has to wait for
        // the server's answer.
        Assert.False(rig.Screen.FindChild("VerifyGroup/ResendVerification")!.ActiveSelf);
        Assert.True(rig.Host.StepUntil(() => rig.Screen.FindChild("VerifyGroup/TextVerificationSent")!.ActiveSelf, TimeSpan.FromSeconds(10)));
        // The log holds requests of other tests as well, so the last one for this path is taken.
        var request = AccountSupport.Requests(_peers).ForPath("/mobileserver/mobile/user/resendValidation").Last();
        Assert.StartsWith("Basic ", request.Header("Authorization"));
        Assert.Equal(rig.Hub.PelluxPlayerID, (int)JObject.Parse(request.Body)["playerId"]!);

        // A refusal (here: already verified meanwhile) shows what went wrong instead.
        _peers.Peers.Mobile.Faults.Set("/mobileserver/mobile/user/resendValidation", Fault.Status(200, """{"result": 36}"""), times: 1);
        // The screen is opened again to bring the resend button back, as the first press had
        // hidden it. The fault is already set, so the next resend gets result 36.
        rig.Post("TransitionToPopupState", "StateEditAccountInformation");
        rig.Settle();
        rig.Press("VerifyGroup/ResendVerification");
        var failed = rig.Screen.FindChild("VerifyGroup/TextVerificationFailed")!;
        Assert.True(rig.Host.StepUntil(() => failed.ActiveSelf, TimeSpan.FromSeconds(10)));
        // The sent note from the first round must not show up next to the failure.
        Assert.False(rig.Screen.FindChild("VerifyGroup/TextVerificationSent")!.ActiveSelf);
        Assert.Equal(StateEditAccountInformation.ResendFailedText("36"), failed.GetComponent<TextMesh>()!.Text.Replace("\n", " "));
    }

    /// <summary>
    /// Uses two accounts the server starts with, one with a security question and one without,
    /// since NewAccount can only make accounts that have one. That is why the test builds its rig
    /// without Open.
    /// </summary>
    [Theory]
    [InlineData(OperatorWorld.ManagerName, OperatorWorld.ManagerPassword, "What make was your first car or bike?")]
    [InlineData(OperatorWorld.NewcomerName, OperatorWorld.NewcomerPassword, StateEditAccountInformation.NoQuestionText)]
    public void The_question_field_shows_the_account_question_or_asks_for_one(string user, string password, string shown)
    {
        var rig = new MenuRig(_peers);
        using var _ = rig;
        AccountSupport.SignIn(rig.Hub, _peers, user, password);
        rig.GoTo("StateLocationSearch");
        rig.Post("TransitionToPopupState", "StateEditAccountInformation");
        rig.Settle();
        var field = rig.Screen.FindChild(StateEditAccountInformation.QuestionButton)!;
        // The field holds several texts, so only those on active nodes count; a hidden prompt text
        // must not satisfy the check.
        Assert.Contains(shown, field.GetComponentsInChildren<TextMesh>().Where(t => t.Node.ActiveInHierarchy).Select(t => t.Text.Replace("\n", " ")));
    }

    [Fact]
    public void A_verified_address_shows_its_mark_and_no_resend()
    {
        var rig = new MenuRig(_peers);
        using var _ = rig;
        // This account's email is already verified on the server, which an account from NewAccount
        // is not, so the test signs in by itself.
        AccountSupport.SignIn(rig.Hub, _peers, "localplayer", "trivia4u");
        rig.GoTo("StateLocationSearch");
        rig.Post("TransitionToPopupState", "StateEditAccountInformation");
        rig.Settle();
        Assert.True(rig.Screen.FindChild("TabProfile/TextFieldEmail/TextVerified")!.ActiveSelf);
        Assert.False(rig.Screen.FindChild("TabProfile/TextFieldEmail/TextUnverified")!.ActiveSelf);
        Assert.False(rig.Screen.FindChild("VerifyGroup/ResendVerification")!.ActiveSelf);
        Assert.Equal("localplayer@example.com", TextAt(rig.Screen, "TabProfile/TextFieldEmail/Text"));
    }

    // ---- the whole road --------------------------------------------------------------------------------------------------

    [Fact]
    public void A_guest_changes_the_user_name_and_the_personal_information_and_finds_them_after_signing_in_again()
    {
        var (rig, user) = Open("StateMyAccount");
        using var _ = rig;
        // Built from the account's own name to keep it distinct: "acct12x3" becomes "nacct12x3".
        // Taking at most 11 characters keeps the new name within 12.
        var newName = "n" + user[..Math.Min(user.Length, 11)];
        rig.Press("List/AccountSetupSlotButton");
        rig.Settle();
        TypeInto(rig, "TabProfile/TextFieldUserName", newName);
        SaveAndWait(rig, 0);
        Assert.Equal(AccountFormState.SavedMessage, PopupText(rig));
        PressPopupOk(rig);
        // Both the user name and the display name in the hub must follow the accepted change.
        Assert.Equal((newName, newName), (rig.Hub.m_sUsername, rig.Hub.DisplayName));
        // Back leads to the account menu, from which the second half of the test starts.
        rig.Press("TopStatusBar/ButtonBack");
        rig.Settle();
        rig.Press("List/PersonalInfoSlotButton");
        rig.Settle();
        TypeInto(rig, "TabProfile/USA/TextFieldCity", "Springfield");
        // The user name save was the first update since the mark, so this one has to exceed a
        // count of 1.
        SaveAndWait(rig, 1);
        PressPopupOk(rig);
        rig.Settle();
        Assert.Equal("StateMyAccount", rig.Transitioner.CurrentStateName);

        // Signing out makes sure that the values checked at the end come from a new sign-in rather
        // than from the old session.
        rig.Hub.PlayerSignOut();
        Assert.True(rig.Host.StepUntil(() => rig.Transitioner.CurrentStateName == "StateLogin" && rig.Hub.PelluxPlayerID == -1,
            TimeSpan.FromSeconds(10)));
        // The sign-in screen has loaded (it fills the remembered user name) before the guest signs in again.
        rig.Settle();
        rig.Host.StepFrames(5);
        // Signing in with the new name and the unchanged default password already proves that the
        // server took the rename.
        AccountSupport.SignIn(rig.Hub, _peers, newName);
        rig.GoTo("StateLocationSearch");
        rig.Post("TransitionToPopupState", "StateEditAccountInformation");
        rig.Settle();
        Assert.Equal(newName, TextAt(rig.Screen, "TabProfile/TextFieldUserName/Text"));
        rig.Post("TransitionToPopupState", "StateEditPersonalInformation");
        rig.Settle();
        // The city comes from the profile read at this sign-in, so it shows that the second save
        // was kept under the renamed account.
        Assert.Equal("Springfield", TextAt(rig.Screen, "TabProfile/USA/TextFieldCity/Text"));
    }
}
