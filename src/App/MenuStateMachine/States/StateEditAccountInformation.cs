/*
 * Keeps edits to the account in Form and copies them to the session in Hub only once the server
 * has accepted them. OnPrefabLoaded fills Form from Hub and subscribes to the notifications that
 * the public handlers answer. HUDButtonPressed then sends each press on to the keyboard, the
 * question list, the resend request or Save. Save checks the form and sends it, and
 * RequestModifyAccountResponce writes the accepted values back to Hub. Resending the verification
 * message is a separate call with its own reply handler, and it does not touch Form.
 */
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The signed-in player's e-mail address, user name, a new password and the security question with its answer,
/// saved with "user/update". While the address is not verified the screen offers to send the verification
/// message again. It returns to the account menu.
/// </summary>
public sealed class StateEditAccountInformation : AccountFormState
{
    /// <summary>
    /// The value equals the name of the handler method below, and it is both observed and passed
    /// with the request; keep all of them in step.
    /// </summary>
    public const string VerifyReply = "RequestVerifyEmailResponse";
    public const string QuestionChosen = "SecurityQuestionSelected";
    public const string ButtonSave = "ButtonSave";
    public const string QuestionButton = "TabProfile/SelectSecurityQuestion";
    public const string Resend = "VerifyGroup/ResendVerification";
    public const string Sent = "VerifyGroup/TextVerificationSent";
    public const string SendFailed = "VerifyGroup/TextVerificationFailed";
    public const string FieldEmail = "TabProfile/TextFieldEmail";
    public const string FieldUserName = "TabProfile/TextFieldUserName";
    public const string NoQuestionText = "Choose a question";

    /// <summary>
    /// Keys are bare node names, as a pressed button reports them, without the "TabProfile/" prefix
    /// used in the path constants. The lookup is case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, KS> Typed = new(StringComparer.Ordinal)
    {
        ["TextFieldEmail"] = KS.KS_MODIFY_EMAIL,
        ["TextFieldUserName"] = KS.KS_MODIFY_USER_NAME,
        ["TextFieldAnswer"] = KS.KS_MODIFY_SEC_ANSWER,
        ["TextFieldPassword"] = KS.KS_MODIFY_PASSWORD,
        ["TextFieldConfirmPassword"] = KS.KS_MODIFY_CONFIRM_PASS,
    };

    /// <summary>
    /// Position matters: button number n in the list stands for entry n - 1 here.
    /// </summary>
    private string[] Questions => Hub.m_sAvailableSecQuestions;

    public override void OnPrefabLoaded(string sName)
    {
        base.OnPrefabLoaded(sName);
        Observe("HUDButtonPressed", "SlidingButtonFinished", QuestionChosen, UpdateReply, "KeyboardFinishedTyping", PopupResult, VerifyReply);
        (Form.m_sUsername, Form.m_sEMail, Form.m_sSecQuestion) = (Hub.m_sUsername, Hub.m_sEMail, Hub.m_sSecQuestion);
        (Form.m_sPassword, Form.m_sPasswordConfirm, Form.m_sSecAnswer) = ("", "", "");
        ShowInField(FieldEmail, Form.m_sEMail);
        ShowInField(FieldUserName, Form.m_sUsername);
        // Both passwords and the answer start empty in Form, so these three fields show a prompt
        // instead of a stored value.
        SetText("TabProfile/TextFieldPassword/Text", "New Password");
        SetText("TabProfile/TextFieldConfirmPassword/Text", "Confirm New Password");
        SetText("TabProfile/TextFieldAnswer/Text", "New Security Answer");
        ShowQuestion();
        // Unverified is the starting look; the branch below changes it only when accountValidated
        // is true, so a missing profile also counts as unverified.
        SetActive(FieldEmail + "/TextUnverified", true);
        SetActive(FieldEmail + "/TextVerified", false);
        SetActive(SendFailed, false);
        if (Hub.PlayerProfile?.accountValidated == true)
        {
            SetActive(FieldEmail + "/TextUnverified", false);
            SetActive(FieldEmail + "/TextVerified", true);
            SetActive(Sent, false);
            SetActive(Resend, false);
            PlayState("StateEditAccountStatic");
        }
        else
        {
            ShowResend();
            PlayState("ResendVerification");
        }
        HideNotificationBadge();
    }

    private void PlayState(string state) => GetComponent<AnimationPlayer>()?.Play(state);

    private void ShowResend()
    {
        SetActive(Sent, false);
        SetActive(SendFailed, false);
        SetActive(Resend, true);
    }

    // An account made without a question would otherwise show an empty field with nothing to say it can be chosen.
    private void ShowQuestion() =>
        Node.FindChild(QuestionButton)?.GetComponent<ButtonScript3D>()?.SetText(
            string.IsNullOrEmpty(Form.m_sSecQuestion) ? NoQuestionText : Form.m_sSecQuestion, false);

    /// <summary>
    /// The base class and IsMine decide first whether the press belongs here. After that the result
    /// is true even for a name that no case handles.
    /// </summary>
    public override bool HUDButtonPressed(Notification Note)
    {
        if (!base.HUDButtonPressed(Note) || !IsMine(Note))
            return false;
        var sender = Note.sender!;
        // Save stays off while keys are being pressed; KeyboardFinishedTyping turns it on again.
        if (IsKeyboardKey(sender))
            SetEnabled(ButtonSave, false);
        if (Typed.TryGetValue(sender.Name, out var state))
        {
            // A typed field is always consumed here, but a new typing session begins only when
            // NothingTyped holds.
            if (NothingTyped)
            {
                SetEnabled(QuestionButton, false);
                StartTyping(state);
            }
            return true;
        }
        switch (sender.Name)
        {
            case "SelectSecurityQuestion":
                OpenQuestions();
                break;
            case "ResendVerification":
                // Hidden before the request goes out, so a second press cannot send another one
                // meanwhile.
                SetActive(Resend, false);
                ResendValidation();
                break;
            case "ButtonSave":
                Save();
                break;
            case "ButtonBack":
                // Leaving drops unsaved edits: the keyboard is closed and Form goes back to the
                // session's values before the transition is posted. Both password fields get the
                // same value, so they still match.
                CloseKeyboard();
                (Form.m_sPassword, Form.m_sPasswordConfirm) = (Hub.m_sPassword, Hub.m_sPassword);
                (Form.m_sEMail, Form.m_sSecQuestion, Form.m_sUsername) = (Hub.m_sEMail, Hub.m_sSecQuestion, Hub.m_sUsername);
                Post("TransitionBackwardToPopupState", "StateMyAccount");
                break;
            case "TermsOfService":
                OpenWebPage("/legal/terms-of-service");
                break;
            case "PrivacyPolicy":
                OpenWebPage("/legal/privacy-policy");
                break;
        }
        return true;
    }

    private void OpenQuestions()
    {
        // Save is held while the list is open. Choosing a question starts typing the answer, and
        // the end of that typing releases it.
        SetEnabled(ButtonSave, false);
        SetActive("SecurityQuestions", true);
        // Buttons count from 1 and the array from 0, so ButtonQuestion1 shows Questions[0]. A
        // number without a button in the template is passed over.
        for (var n = 1; n <= Questions.Length; n++)
        {
            if (Node.FindChild("SecurityQuestions/ButtonQuestion" + n)?.GetComponent<ButtonScript3D>() is not { } button)
                continue;
            button.Enable();
            button.SetText(Questions[n - 1], true);
            if (Questions[n - 1] == Form.m_sSecQuestion)
                button.ToggleButtonState();
        }
    }

    public void SecurityQuestionSelected(Notification Note)
    {
        if (!IsMine(Note))
            return;
        var name = Note.sender!.Name;
        // The question number is the last character of the button's name: "ButtonQuestion3" gives
        // 3 and so Questions[2]. A name that is empty or ends in no digit, a 0, or a number beyond
        // the array is ignored. Buttons must therefore be numbered 1 to 9.
        if (name.Length == 0 || !char.IsAsciiDigit(name[^1]) || name[^1] - '0' is not (>= 1 and var n) || n > Questions.Length)
            return;
        Form.m_sSecQuestion = Questions[n - 1];
        ShowQuestion();
        SetEnabled("TabProfile/TextFieldAnswer", true);
        // A new question asks for a new answer at once.
        Form.m_sSecAnswer = string.Empty;
        SetText("TabProfile/TextFieldAnswer/Text", string.Empty);
        StartTyping(KS.KS_MODIFY_SEC_ANSWER);
        SetEnabled(QuestionButton, true);
        SetActive("SecurityQuestions", false);
    }

    public void SlidingButtonFinished()
    {
    }

    public void KeyboardFinishedTyping(Notification Note)
    {
        // Save is enabled without looking at the fields, because Save checks them itself.
        if (IsMine(Note))
            SetEnabled(ButtonSave, true);
    }

    private void Save()
    {
        var f = Form;
        // The first failing check decides the message, so a blank address is reported before a
        // blank user name. Two empty passwords are equal and pass, which is how a player leaves
        // the password unchanged.
        string? problem = f.m_sEMail.Length == 0 ? "Email cannot be blank"
            : !RegexUtilities.IsValidEmail(f.m_sEMail) ? "Email must be valid"
            : f.m_sUsername.Length == 0 ? "Username cannot be blank"
            : f.m_sPassword != f.m_sPasswordConfirm ? "Passwords do not match"
            : null;
        if (problem != null)
        {
            Popup(problem);
            return;
        }
        // Arguments alternate between a field name and its value, so they must be added or removed
        // in pairs.
        SendUpdate("playerId", Hub.PelluxPlayerID, "username", f.m_sUsername, "authentication", Hub.m_sAuthenticationTkn,
            "newPassword", f.m_sPassword, "email", f.m_sEMail, "question", f.m_sSecQuestion, "answer", f.m_sSecAnswer);
    }

    public void RequestModifyAccountResponce(Notification Note)
    {
        // Null means there is nothing to accept; returning here leaves the session as it was
        // before the save.
        if (SuccessfulReply(Note, nine: true) == null)
            return;
        var f = Form;
        // An unchanged password is sent as nothing; the session keeps the one it has.
        if (f.m_sPassword.Length > 0)
            Hub.m_sPassword = f.m_sPassword;
        (Hub.m_sEMail, Hub.m_sSecQuestion, Hub.m_sUsername, Hub.DisplayName) = (f.m_sEMail, f.m_sSecQuestion, f.m_sUsername, f.m_sUsername);
        Popup(SavedMessage, SavedResponse);
    }

    public override void MenuPopupButtonPressed(Notification Note)
    {
        if (!IsSavedAnswer(Note))
            return;
        // The player stays on this screen after a save, and an account not known to be verified is
        // offered the resend button again.
        if (Hub.PlayerProfile?.accountValidated != true)
            ShowResend();
    }

    private void ResendValidation()
    {
        if (Submitter is not { } submitter)
            return;
        // The profile's id is preferred; the session's player id stands in when there is no
        // profile or it has no id.
        var record = new ReSendEmailValidation { playerId = Hub.PlayerProfile?.id ?? Hub.PelluxPlayerID, authentication = Hub.m_sAuthenticationTkn };
        // Run as a routine of this screen, so StopEverything can end it.
        StartRoutine(submitter.PostWithAuthHeader(Hub.m_sMobileServer + "user/resendValidation", JsonRules.ToRequestText(record), VerifyReply));
    }

    /// <summary>The note "sent" only when the server says so; otherwise what went wrong.</summary>
    public void RequestVerifyEmailResponse(Notification Note)
    {
        // Only the stage is compared, not the sending node, so a reply without a sender is dropped
        // too.
        if (Note.sender?.Stage != Stage)
            return;
        var reply = new ReSendEmailValidationResponse();
        string result;
        try
        {
            reply.InitFromString(Submitter?.GetReturnString ?? string.Empty);
            result = reply.result.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (FormatException e)
        {
            EngineLog.Warning("Resend validation reply unreadable: " + e.Message);
            // Any code other than "0" leads to the failure text below, so an unreadable reply is
            // shown as a failure and never as sent.
            result = "103";
        }
        if (result == "0")
        {
            SetActive(Sent, true);
            return;
        }
        var text = MenuManager.GetMobileServerErrorCodeResult(result);
        // A code without a text of its own gets the general sentence with the number in it, for
        // example "(error 103)".
        SetText(SendFailed, text.Length > 0 ? text : ResendFailedText(result));
        SetActive(SendFailed, true);
    }

    public static string ResendFailedText(string code) => "The e-mail could not be sent (error " + code + "). Please try again later.";

    public override void OnPrefabDestroying()
    {
    }

    public override void StopEverything()
    {
        base.StopEverything();
        CancelCall();
        StopAllRoutines();
    }
}
