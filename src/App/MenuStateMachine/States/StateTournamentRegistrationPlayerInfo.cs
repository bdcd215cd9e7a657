using Vizovudive.Engine.Diagnostics;
using Vizovudive.UI;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The personal information a tournament entry needs, for players in the United States: name, e-mail, street
/// address, city, state (from the list of the 50 codes), zip code and birthday (from lists). Saving sends it with
/// "user/update" and returns to the tournament details or the venue activities, whichever the player came from.
/// </summary>
public sealed class StateTournamentRegistrationPlayerInfo : PersonalFormState
{
    public const string FieldState = "TabProfile/USA/TextFieldState";
    public const string AllFieldsMessage = "All fields must be filled out to modify account";

    /// <summary>The one country whose addresses this form takes.</summary>
    public const string Country = "US";

    private static readonly Dictionary<string, KS> Typed = new(StringComparer.Ordinal)
    {
        ["TextFieldNameFirst"] = KS.KS_TOURN_REG_FIRST_NAME,
        ["TextFieldNameLast"] = KS.KS_TOURN_REG_LAST_NAME,
        ["TextFieldEmail"] = KS.KS_TOURN_REG_EMAIL,
        ["TextFieldAddressLine1"] = KS.KS_TOURN_REG_ADDRESS_ONE,
        ["TextFieldAddressLine2"] = KS.KS_TOURN_REG_ADDRESS_TWO,
        ["TextFieldCity"] = KS.KS_TOURN_REG_CITY,
        ["TextFieldZipcode"] = KS.KS_TOURN_REG_ZIPCODE,
    };

    public override void OnPrefabLoaded(string sName)
    {
        base.OnPrefabLoaded(sName);
        Observe("HUDButtonPressed", ListChoice, UpdateReply, "KeyboardFinishedTyping", PopupResult);
        FillMonths();
        // The form takes a United States address (its state list holds the 50 states only), so that is the
        // country saved with it; without one the saved information would lack the country that the personal
        // information screen needs before it saves again. A country already on record stays.
        if (!Hub.m_bHasPersonalInfo || string.IsNullOrEmpty(Form.m_sCountry))
            Form.m_sCountry = Country;
        if (!Hub.m_bHasPersonalInfo)
        {
            SetEnabled(ButtonSave, false);
            return;
        }
        ShowInField("TabProfile/TextFieldNameFirst", Form.m_sFirstName);
        ShowInField("TabProfile/TextFieldNameLast", Form.m_sLastName);
        ShowInField("TabProfile/TextFieldEmail", Form.m_sEMail);
        ShowInField("TabProfile/USA/TextFieldAddressLine1", Form.m_sAddressOne);
        ShowInField("TabProfile/USA/TextFieldAddressLine2", Form.m_sAddressTwo);
        ShowInField("TabProfile/USA/TextFieldCity", Form.m_sCity);
        ShowInField("TabProfile/USA/TextFieldZipcode", Form.m_sZipcode);
        SetText(FieldState + "/Text", Form.m_sState);
        ShowBirthday();
        DisableBirthdayButtons();
        SetEnabled(FieldState, true);
        SetEnabled(ButtonSave, true);
    }

    public override void OnPrefabDestroying() => base.OnPrefabDestroying();

    /// <summary>E-mail and address line 2 may stay empty.</summary>
    public override bool CheckIfAllFieldsEntered()
    {
        var f = Form;
        return Filled(f.m_sFirstName, f.m_sLastName, f.m_sBirthdayMonth, f.m_sBirthdayDay, f.m_sBirthdayYear, f.m_sAddressOne,
            f.m_sCity, f.m_sState, f.m_sZipcode);
    }

    public override bool HUDButtonPressed(Notification Note)
    {
        if (!base.HUDButtonPressed(Note) || !IsMine(Note))
            return false;
        var sender = Note.sender!;
        if (IsKeyboardKey(sender))
        {
            SetEnabled(ButtonSave, false);
            SetEnabled(ButtonBack, false);
            SetEnabled(FieldState, false);
        }
        if (Typed.TryGetValue(sender.Name, out var state))
        {
            StartTyping(state);
            return true;
        }
        switch (sender.Name)
        {
            case "TextFieldState":
                CloseKeyboard();
                SetEnabled(ButtonSave, false);
                SetEnabled(ButtonBack, false);
                m_lStateSelectPrompt = PromptAt(StatePrompt)?.Node;
                PromptAt(StatePrompt)?.Open("State", m_lStateAbbv, "StateAbv_");
                break;
            case "TextFieldBirthdayMonth":
            case "TextFieldBirthdayDay":
            case "TextFieldBirthdayYear":
                CloseKeyboard();
                SetEnabled(ButtonSave, false);
                SetEnabled(ButtonBack, false);
                SetEnabled(FieldState, false);
                OpenBirthdayList(sender.Name);
                break;
            case "ButtonSave":
                SetEnabled(ButtonSave, false);
                RequestModifyAccount();
                break;
            case "ButtonBack":
                Leave();
                break;
        }
        return true;
    }

    public void ListChoiceSelected(Notification Note)
    {
        if (ChosenLabel(Note) is not { } text)
            return;
        if (PromptAt(StatePrompt)?.IsOpen == true)
        {
            Form.m_sState = text;
            PromptAt(StatePrompt)?.Close();
            m_lStateSelectPrompt = null;
            SetText(FieldState + "/Text", Form.m_sState);
        }
        else if (PromptAt(BirthdayPrompt)?.IsOpen == true)
        {
            ChooseBirthday(text);
        }
        AfterFieldChange();
    }

    public void KeyboardFinishedTyping(Notification Note)
    {
        if (IsMine(Note))
            AfterFieldChange();
    }

    private void AfterFieldChange()
    {
        SetEnabled(ButtonBack, true);
        SetEnabled(ButtonSave, CheckIfAllFieldsEntered());
        if (!Hub.m_bHasPersonalInfo)
            EnableBirthdayButtons();
        SetEnabled(FieldState, true);
    }

    public void RequestModifyAccount()
    {
        if (!CheckIfAllFieldsEntered())
        {
            Popup(AllFieldsMessage);
            return;
        }
        SendPersonalUpdate();
    }

    public void RequestModifyAccountResponce(Notification Note)
    {
        if (SuccessfulReply(Note, nine: false) == null)
            return;
        Hub.m_bHasPersonalInfo = true;
        // The typed e-mail stays in the form only: the update's keys carry no e-mail.
        PersonalToSession();
        Popup(SavedMessage, SavedResponse);
    }

    public override void MenuPopupButtonPressed(Notification Note)
    {
        if (!IsSavedAnswer(Note))
            return;
        EngineLog.Info("Tournament return state: " + Hub.m_sTournamentReturnState);
        Leave();
    }

    private void Leave()
    {
        if (Hub.m_sPersonalInfoReturnState == "StateTournamentDetails")
            Post("TransitionBackwardToPopupState", "StateTournamentDetails");
        else
            Post("TransitionBackwardToRootState", "StateLocationActivities");
    }
}
