/*
 * Runs sign-up from the hub's m_aiCreateAccount record, which the button handlers, the request and
 * the reply handler share. OnPrefabLoaded clears that record and subscribes to the notifications
 * that drive the rest. HUDButtonPressed turns presses into typing, panel changes or CreateAccount,
 * which posts the form. RequestCreatePlayerResponce then reads the reply and, on success, copies
 * the credentials to the hub and opens a confirmation popup. Only that popup's answer, arriving in
 * MenuPopupButtonPressed, leaves the screen after a successful sign-up.
 */
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.UI;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The sign-up popup over the sign-in screen: e-mail, user name, the password twice and an optional security
/// question with its answer; "user/create", the new credentials remembered as a sign-in does, a confirmation and
/// back to the sign-in screen, which then shows them.
/// </summary>
public sealed class StateAccountCreation : AccountScreen
{
    public const string MismatchMessage = "Passwords do not match";
    public const string FailedPrefix = "Failed to Create Account";
    /// <summary>
    /// Handed to the confirmation popup and compared with the data that comes back in
    /// MenuPopupButtonPressed, so both places must use this one value.
    /// </summary>
    public const string CreatedResponse = "PlayerCreationSuccess";
    public const string QuestionButtonPrefix = "ButtonQuestion";

    public override void OnPrefabLoaded(string sStateName)
    {
        base.OnPrefabLoaded(sStateName);
        Hub?.m_aiCreateAccount.ClearInfo();
        // These names match the handler methods, and CreateAccount passes
        // "RequestCreatePlayerResponce" as its reply notification; rename one only together with
        // the others.
        Observe("HUDButtonPressed", "RequestCreatePlayerResponce", "SecurityQuestionSelected", "MenuPopupButtonPressed", "KeyboardFinishedTyping");
        var hub = Hub;
        if (hub != null)
        {
            for (var i = 0; i < hub.m_sAvailableSecQuestions.Length; i++)
            {
                // Buttons count from 1 and the array from 0: i = 0 fills "ButtonQuestion1/Text". A
                // question without such a button is skipped.
                if (Node.FindChild(QuestionButtonPrefix + (i + 1) + "/Text")?.GetComponent<TextMeshWrapping>() is { } text)
                    text.UpdateText(hub.m_sAvailableSecQuestions[i], false);
            }
        }
        ShowChosenQuestion();
        Show("TopStatusBar/ButtonOverFlow", false);
    }

    public override void OnPrefabDestroying() { }

    public void KeyboardFinishedTyping() { }

    public override bool HUDButtonPressed(Notification Note)
    {
        // Must stay first, because the sender is used without a null test after it.
        if (!base.HUDButtonPressed(Note))
            return false;
        var sender = Note.sender!;
        // There is no return here, so the same press still goes through the switch.
        // SecurityQuestionSelected switches the question button on again.
        if (KeyboardKeyPressed(sender))
        {
            SetButton("SignUp", false);
            SetButton("SelectSecurityQuestion", false);
        }
        switch (sender.Name)
        {
            case "SignUp":
                CreateAccount();
                break;
            case "TextFieldEmail":
                if (NotTyping)
                {
                    SetButton("SelectSecurityQuestion", false);
                    BeginTyping(KS.KS_CREATE_EMAIL);
                }
                break;
            case "TextFieldUserName":
                SetButton("SelectSecurityQuestion", false);
                BeginTyping(KS.KS_CREATE_USERNAME);
                break;
            case "TextFieldPassword":
                BeginTyping(KS.KS_CREATE_PASSWORD);
                break;
            case "TextFieldConfirmPassword":
                BeginTyping(KS.KS_CREATE_CONFIRM_PASS);
                break;
            case "TextFieldAnswer":
                BeginTyping(KS.KS_CREATE_SEC_ANSWER);
                break;
            case "SelectSecurityQuestion":
                Show("SecurityQuestions", true);
                break;
            case "ButtonBack":
                Keyboard?.ForceCloseKeyboard();
                Bus.PostNotification(Node, "TransitionToLastRootState");
                break;
            case "TermsOfService":
                OpenSitePage(TermsPath);
                break;
            case "PrivacyPolicy":
                OpenSitePage(PrivacyPath);
                break;
        }
        // A press that passed the base check counts as handled even when no case matched its name.
        return true;
    }

    /// <summary>A question button's name ends in the question's number, from 1.</summary>
    public void SecurityQuestionSelected(Notification Note)
    {
        var hub = Hub;
        var name = Note?.sender?.Name;
        if (Foreign(Note) || hub == null || string.IsNullOrEmpty(name))
            return;
        var questions = hub.m_sAvailableSecQuestions;
        // Only the last character counts: "ButtonQuestion3" gives '3' - '0' = 3 and so
        // questions[2], while a name ending in "10" gives 0 and is refused below.
        var n = name[^1] - '0';
        // A last character that is no digit falls outside 1 to 9, such as 'a', which gives 49.
        if (n < 1 || n > questions.Length || n > 9)
            return;
        hub.m_aiCreateAccount.m_sSecQuestion = questions[n - 1];
        ShowChosenQuestion();
        SetButton("SelectSecurityQuestion", true);
        Show("SecurityQuestions", false);
    }

    /// <summary>
    /// With no question chosen, the label and the answer field stay as they are.
    /// </summary>
    private void ShowChosenQuestion()
    {
        var question = Hub?.m_aiCreateAccount.m_sSecQuestion;
        if (string.IsNullOrEmpty(question))
            return;
        Node.FindChild("SelectSecurityQuestion/Text")?.GetComponent<TextMeshWrapping>()?.UpdateText(question, false);
        // An answer belongs to a chosen question only.
        Show("TextFieldAnswer", true);
    }

    private void CreateAccount()
    {
        var hub = Hub;
        if (hub == null)
            return;
        var form = hub.m_aiCreateAccount;
        // The comparison is exact, including case, and comes before ShowBusy, so a mismatch sends
        // nothing and leaves no busy sign to hide.
        if (form.m_sPassword != form.m_sPasswordConfirm)
        {
            ShowPopup(MismatchMessage);
            return;
        }
        ShowBusy();
        // The request layer writes only integers and non-empty texts: the flag, and every empty field, stay out.
        PostToMobileServer("user/create",
            ["username", form.m_sUsername, "password", form.m_sPassword, "email", form.m_sEMail, "question", form.m_sSecQuestion,
             "answer", form.m_sSecAnswer, "app", "Zevra", "allowExplicitUsernames", false],
            "RequestCreatePlayerResponce");
    }

    public void RequestCreatePlayerResponce(Notification n)
    {
        var hub = Hub;
        if (Foreign(n) || hub == null)
            return;
        // Comes before the reply is judged, so the failure exits below also leave the busy sign
        // hidden.
        HideBusy();
        if (ReadReply("RequestCreatePlayerResponce") is not { } reply)
        {
            // No answer (a dropped or garbled reply): the guest is told, or the press would seem to do nothing.
            ShowPopup(MenuManager.NoServerMessage);
            return;
        }
        var result = TextOf(reply, "result");
        if (result != "0")
        {
            ShowPopup(FailedPrefix + "\n\n" + MenuManager.GetMobileServerErrorCodeResult(result));
            return;
        }
        // On false the hub keeps its old name and credentials, and no confirmation is shown.
        if (!TakeSession(reply, "RequestCreatePlayerResponce"))
            return;
        var form = hub.m_aiCreateAccount;
        // The display name is lowered independently of the device's language, while m_sUsername
        // keeps the typed case: "QuizFan" is shown as "quizfan".
        hub.DisplayName = form.m_sUsername.ToLowerInvariant();
        hub.m_sUsername = form.m_sUsername;
        hub.m_sPassword = form.m_sPassword;
        hub.m_sSecQuestion = form.m_sSecQuestion;
        // Reads the hub's fields, so it must follow the assignments above.
        RememberCredentials(hub.m_sUsername, hub.m_sPassword);
        Popups?.ShowPopupOneButtonAccountCreationSuccessful(form.m_sEMail, PopupResult, "OK", CreatedResponse);
    }

    public override void MenuPopupButtonPressed(Notification Note)
    {
        // Data that is not a string becomes null here and never matches, so other popup answers
        // leave the screen open.
        if (!Foreign(Note) && Note?.data as string == CreatedResponse)
            Bus.PostNotification(Node, "TransitionToLastRootState");
    }
}
