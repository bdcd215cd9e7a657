/*
 * Edits the player's personal details in Form, with one address group on screen for each country.
 * PersonalFromSession fills Form on load and on going back, and PersonalToSession stores it only
 * after a successful reply. HUDButtonPressed either starts typing or opens a picker, and
 * ListChoiceSelected receives the picked text. Countries and states share one prompt, so the two
 * prompt fields record which of them is open. Save and back are held while a picker is open, and
 * Save comes back only when CheckIfAllFieldsEntered agrees.
 */
using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.UI;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The signed-in player's name, address (United States, Canada or United Kingdom), birth date and phone. Country,
/// state or province and the birth date are picked from lists; the birth date can be set only while the account
/// has no personal information yet. Saving returns to the account menu, or to the tournament being joined.
/// </summary>
public sealed class StateEditPersonalInformation : PersonalFormState
{
    public const string FieldCountry = "TabProfile/TextFieldCountry";
    public const string AllFieldsMessage = "All fields must be filled out.";

    /// <summary>
    /// Labels for the country picker. ListChoiceSelected keeps their first two letters as the code,
    /// so "CANADA" becomes "CA" while "US" and "UK" stay whole; a new entry must still be distinct
    /// after that cut.
    /// </summary>
    public List<string> m_lCountryAbbv = ["US", "CANADA", "UK"];
    public List<string> m_lProvadinceAbbv = ["AB", "BC", "MB", "NB", "NL", "NS", "NT", "NU", "ON", "PE", "QC", "SK", "YT"];
    /// <summary>
    /// Not null only while the country picker is open, which is how ListChoiceSelected tells a
    /// country from a state.
    /// </summary>
    public SceneNode? m_lCountrySelectPrompt;
    /// <summary>
    /// Decides the typing states and which list the state picker offers. It is set together with
    /// Form.m_sCountry and must agree with it.
    /// </summary>
    public string m_sCurrentCountry = string.Empty;
    /// <summary>
    /// The height the menu camera goes back to when a picker opens: the template's node of this name (the
    /// screen class is attached at run time, so the template keeps the setting on a node).
    /// </summary>
    public Vector3 CameraDefualtPos;

    /// <summary>The address group of a country code; null for any other.</summary>
    public static string? GroupOf(string country) => country switch
    {
        "US" => "USA",
        "CA" => "CANADA",
        "UK" => "UK",
        _ => null,
    };

    private static readonly string[] Groups = ["USA", "CANADA", "UK"];

    public override void OnPrefabLoaded(string sName)
    {
        base.OnPrefabLoaded(sName);
        // Without that node the position keeps its default of zero. Only its Y is used, in
        // OpenPicker.
        if (Node.FindChild(nameof(CameraDefualtPos)) is { } setting)
            CameraDefualtPos = setting.LocalPosition;
        Observe("HUDButtonPressed", ListChoice, UpdateReply, "KeyboardFinishedTyping", PopupResult);
        // Must run before the fields are shown, since they are filled from Form.
        PersonalFromSession();
        FillMonths();
        if (Hub.m_bHasPersonalInfo)
        {
            SetText(FieldCountry + "/Text", Form.m_sCountry);
            // False keeps the address just taken from the session; true would empty it.
            EnableCountryInfo(Form.m_sCountry, false);
            ShowInField("TabProfile/TextFieldNameFirst", Form.m_sFirstName);
            ShowInField("TabProfile/TextFieldNameLast", Form.m_sLastName);
            ShowInField("TabProfile/TextFieldPhone", Form.m_sPhone);
            ShowBirthday();
            // Saved personal information locks the birth date. KeyboardFinishedTyping keeps to the
            // same rule.
            DisableBirthdayButtons();
            SetEnabled("TabProfile/USA/TextFieldState", true);
            SetEnabled(ButtonSave, true);
        }
        else
        {
            SetEnabled(ButtonSave, false);
            // A player without saved information starts with the United States, set in both places
            // that hold the country.
            m_sCurrentCountry = "US";
            Form.m_sCountry = "US";
            SetText(FieldCountry + "/Text", Form.m_sCountry);
            ShowAddress("USA");
        }
        HideNotificationBadge();
    }

    /// <summary>Shows the group of a country (a new country empties the address first) with the form's address.</summary>
    public void EnableCountryInfo(string Country, bool bSwitched)
    {
        // The group shown follows Form.m_sCountry and not this argument, so a caller must set the
        // form's country first.
        m_sCurrentCountry = Country ?? string.Empty;
        if (bSwitched)
            (Form.m_sAddressOne, Form.m_sAddressTwo, Form.m_sCity, Form.m_sState, Form.m_sZipcode) = ("", "", "", "", "");
        // A country without a group leaves the visible groups alone, though a switch has already
        // emptied the address.
        if (GroupOf(Form.m_sCountry) is not { } group)
            return;
        foreach (var g in Groups)
            SetActive("TabProfile/" + g, g == group);
        ShowAddress(group);
    }

    private void ShowAddress(string group)
    {
        // The group is a node name such as "USA", not the country code "US"; GroupOf translates
        // between them.
        var path = "TabProfile/" + group + "/";
        ShowInField(path + "TextFieldAddressLine1", Form.m_sAddressOne);
        ShowInField(path + "TextFieldAddressLine2", Form.m_sAddressTwo);
        // The United Kingdom group names its town field differently and has no state field, yet
        // the town is still kept in m_sCity.
        ShowInField(path + (group == "UK" ? "TextFieldLocality" : "TextFieldCity"), Form.m_sCity);
        ShowInField(path + "TextFieldZipcode", Form.m_sZipcode);
        if (group != "UK")
            SetText(path + "TextFieldState/Text", Form.m_sState);
    }

    public override bool CheckIfAllFieldsEntered()
    {
        var f = Form;
        // The second address line and the phone may stay empty, and so may the state when the
        // country is "UK".
        return Filled(f.m_sFirstName, f.m_sLastName, f.m_sBirthdayMonth, f.m_sBirthdayDay, f.m_sBirthdayYear, f.m_sCountry,
                   f.m_sAddressOne, f.m_sCity, f.m_sZipcode)
               && (f.m_sCountry == "UK" || f.m_sState.Length > 0);
    }

    /// <summary>The typing state of a typed field for the country shown; none for a field that is not typed.</summary>
    public KS? TypingStateOf(string fieldName)
    {
        // Anything but "CA" and "UK", even an empty country, is treated as the United States.
        var country = m_sCurrentCountry switch { "CA" => 1, "UK" => 2, _ => 0 };
        KS PerCountry(KS us, KS ca, KS uk) => country switch { 1 => ca, 2 => uk, _ => us };
        // The same field name gives a different state per country: "TextFieldZipcode" with "CA"
        // gives KS_MODIFY_ZIPCODE_CANADA. "TextFieldCity" under "UK" matches nothing and gives
        // null, because that group types its town in "TextFieldLocality".
        return fieldName switch
        {
            "TextFieldNameFirst" => KS.KS_MODIFY_FIRST_NAME,
            "TextFieldNameLast" => KS.KS_MODIFY_LAST_NAME,
            "TextFieldPhone" => KS.KS_MODIFY_PHONE,
            "TextFieldAddressLine1" => PerCountry(KS.KS_MODIFY_ADDRESS_ONE, KS.KS_MODIFY_ADDRESS_ONE_CANADA, KS.KS_MODIFY_ADDRESS_ONE_UK),
            "TextFieldAddressLine2" => PerCountry(KS.KS_MODIFY_ADDRESS_TWO, KS.KS_MODIFY_ADDRESS_TWO_CANADA, KS.KS_MODIFY_ADDRESS_TWO_UK),
            "TextFieldCity" when country != 2 => PerCountry(KS.KS_MODIFY_CITY, KS.KS_MODIFY_CITY_CANADA, KS.KS_MODIFY_CITY_UK),
            "TextFieldLocality" => KS.KS_MODIFY_CITY_UK,
            "TextFieldZipcode" => PerCountry(KS.KS_MODIFY_ZIPCODE, KS.KS_MODIFY_ZIPCODE_CANADA, KS.KS_MODIFY_ZIPCODE_UK),
            _ => null,
        };
    }

    public override bool HUDButtonPressed(Notification Note)
    {
        if (!base.HUDButtonPressed(Note) || !IsMine(Note))
            return false;
        var sender = Note.sender!;
        if (IsKeyboardKey(sender))
            SetEnabled(ButtonSave, false);
        // Typed fields end here; the names in the switch below are pickers and plain buttons.
        if (TypingStateOf(sender.Name) is { } state)
        {
            StartTyping(state);
            return true;
        }
        switch (sender.Name)
        {
            case "TextFieldCountry":
                OpenPicker(StatePrompt);
                // Recorded after OpenPicker has cleared the prompt and before the player can
                // choose, so the choice is taken as a country.
                m_lCountrySelectPrompt = PromptAt(StatePrompt)?.Node;
                PromptAt(StatePrompt)?.Open("Country", m_lCountryAbbv, "CountryAbv_");
                break;
            case "TextFieldState":
                OpenPicker(StatePrompt);
                m_lStateSelectPrompt = PromptAt(StatePrompt)?.Node;
                PromptAt(StatePrompt)?.Open(m_sCurrentCountry == "US" ? "State" : "Province",
                    m_sCurrentCountry == "US" ? m_lStateAbbv : m_lProvadinceAbbv, "StateAbv_");
                break;
            case "TextFieldBirthdayDay":
            case "TextFieldBirthdayMonth":
            case "TextFieldBirthdayYear":
                OpenPicker(BirthdayPrompt);
                OpenBirthdayList(sender.Name);
                break;
            case "ButtonSave":
                // Turned off before sending, so a second press cannot send the same form twice.
                SetEnabled(ButtonSave, false);
                Save();
                break;
            case "ButtonBack":
                CloseKeyboard();
                // Throws away unsaved edits by reading the session again before leaving.
                PersonalFromSession();
                Post("TransitionBackwardToPopupState", "StateMyAccount");
                break;
        }
        return true;
    }

    /// <summary>What every picker does first: keyboard closed, camera back at its height, save and back held.</summary>
    private void OpenPicker(string prompt)
    {
        CloseKeyboard();
        // Only the height is changed; the camera keeps its X and Z.
        if (Hub.MainMenuCam is { IsAlive: true } camera)
            camera.LocalPosition = camera.LocalPosition with { Y = CameraDefualtPos.Y };
        PromptAt(prompt)?.Clear();
        // ListChoiceSelected gives both buttons back once a choice has been made.
        SetEnabled(ButtonSave, false);
        SetEnabled(ButtonBack, false);
    }

    public void ListChoiceSelected(Notification Note)
    {
        // A notification without a usable label changes nothing, so the picker stays open and the
        // buttons stay held.
        if (ChosenLabel(Note) is not { } text)
            return;
        if (m_lCountrySelectPrompt != null)
        {
            // The length test keeps the cut from failing on a label of one letter or none.
            var code = text.Length >= 2 ? text[..2] : text;
            var same = code == m_sCurrentCountry;
            // Set before EnableCountryInfo, which reads the group from the form. Picking the
            // country already shown counts as no switch and keeps the address.
            Form.m_sCountry = code;
            EnableCountryInfo(code, !same);
            PromptAt(StatePrompt)?.Close();
            // Must be cleared, or the next state or birth date choice would be read as a country.
            m_lCountrySelectPrompt = null;
            ShowChosen(FieldCountry, code);
        }
        else if (m_lStateSelectPrompt != null)
        {
            Form.m_sState = text;
            PromptAt(StatePrompt)?.Close();
            // The path needs the group's name, so "US" leads to "TabProfile/USA/TextFieldState".
            if (m_sCurrentCountry is "US" or "CA")
                ShowChosen("TabProfile/" + GroupOf(m_sCurrentCountry) + "/TextFieldState", Form.m_sState);
            m_lStateSelectPrompt = null;
        }
        else if (m_BirtdaySelectStatus != BirthdaySelectorStatus.BSS_NONE)
        {
            ChooseBirthday(text);
        }
        // Every choice may complete the form or, after a change of country, leave it incomplete
        // again.
        SetEnabled(ButtonSave, CheckIfAllFieldsEntered());
        SetEnabled(ButtonBack, true);
    }

    public void KeyboardFinishedTyping(Notification Note)
    {
        if (!IsMine(Note))
            return;
        SetEnabled(ButtonSave, CheckIfAllFieldsEntered());
        if (!Hub.m_bHasPersonalInfo)
            EnableBirthdayButtons();
    }

    private void Save()
    {
        // Checked again because OnPrefabLoaded enables Save for saved information without looking
        // at the fields.
        if (!CheckIfAllFieldsEntered())
        {
            Popup(AllFieldsMessage);
            return;
        }
        SendPersonalUpdate();
    }

    public void RequestModifyAccountResponce(Notification Note)
    {
        if (SuccessfulReply(Note, nine: true) == null)
            return;
        // From now on the birth date counts as fixed, and the next load takes the branch for saved
        // information.
        Hub.m_bHasPersonalInfo = true;
        PersonalToSession();
        Popup(SavedMessage, SavedResponse);
    }

    public override void MenuPopupButtonPressed(Notification Note)
    {
        if (!IsSavedAnswer(Note))
            return;
        // A player who came here while joining a tournament goes back to its details instead of
        // the account menu.
        Post("TransitionBackwardToPopupState", Hub.JoinTournamentPopUpEnabled ? "StateTournamentDetails" : "StateMyAccount");
    }

    public override void OnPrefabDestroying()
    {
    }
}
