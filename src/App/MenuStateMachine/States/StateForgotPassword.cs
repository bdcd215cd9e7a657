using Vizovudive.AppMenu;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Web;
using Vizovudive.UI;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The password-reset popup over the sign-in screen: an e-mail address and "password/v2/reset". Every answer of
/// the server gets the same confirmation, so nobody learns whether an address has an account; only when no answer
/// comes at all (refused, timed out) does the guest see the connection prompt instead.
/// </summary>
public sealed class StateForgotPassword : AccountScreen
{
    public const string SentMessage =
        "Email sent. Click the link included in that message to reset your password.\n\n"
        + "If you do not receive an email, you may have entered an incorrect email address. If that happens, please try again";
    public const string OkNotification = "ForgotPasswordOKPressed";
    public const string ResetPath = "password/v2/reset";

    // The address of the request in flight and whether the server answered it at all.
    private string? _pendingUrl;
    private bool _answered;
    private HttpSubmitter? _watched;

    public override void OnPrefabLoaded(string sStateName)
    {
        EngineLog.Info("Loading Forgot Password");
        base.OnPrefabLoaded(sStateName);
        Observe("HUDButtonPressed", "ForgotPasswordResponce", OkNotification);
        SetButton("ResetPassword", false);
        Show("TopStatusBar/ButtonOverFlow", false);
    }

    public override void OnPrefabDestroying() { }

    public override void StopEverything()
    {
        base.StopEverything();
        _pendingUrl = null;
    }

    protected override void OnRemoved()
    {
        base.OnRemoved();
        if (_watched != null)
            _watched.CallEnded -= NoteAnswer;
        _watched = null;
    }

    public override bool HUDButtonPressed(Notification Note)
    {
        if (!base.HUDButtonPressed(Note))
            return false;
        var sender = Note.sender!;
        KeyboardKeyPressed(sender);
        switch (sender.Name)
        {
            case "ButtonBack":
                Bus.PostNotification(Node, "TransitionToLastRootState");
                break;
            case "TextFieldEmail":
                if (NotTyping && Hub != null)
                {
                    Hub.m_sForgotPasswordEmail = string.Empty;
                    BeginTyping(KS.KS_FORGOT_PASSWORD);
                    SetButton("ResetPassword", false);
                }
                break;
            case "ResetPassword":
                if (Online)
                    RequestReset();
                break;
        }
        return true;
    }

    private void RequestReset()
    {
        var hub = Hub;
        if (hub == null || Submitter is not { } submitter)
            return;
        if (_watched != submitter)
        {
            if (_watched != null)
                _watched.CallEnded -= NoteAnswer;
            submitter.CallEnded += NoteAnswer;
            _watched = submitter;
        }
        _pendingUrl = hub.m_sMobileServer + ResetPath;
        _answered = false;
        ShowBusy();
        PostToMobileServer(ResetPath, ["email", hub.m_sForgotPasswordEmail], "ForgotPasswordResponce");
    }

    // Raised for every exchange of the request layer, before the request's own notification.
    private void NoteAnswer(WebCall call)
    {
        if (_pendingUrl != null && call.Request.Url == _pendingUrl)
            _answered = call.HasReply;
    }

    /// <summary>The reply's body is not read: what the server said changes nothing the guest sees.</summary>
    public void ForgotPasswordResponce(Notification n)
    {
        if (Foreign(n) || _pendingUrl == null)
            return;
        _pendingUrl = null;
        HideBusy();
        if (!_answered)
        {
            ShowPopup(MenuManager.NoServerMessage);
            return;
        }
        Popups?.ShowPopupOneButton(SentMessage, OkNotification, "OK", string.Empty);
    }

    public void ForgotPasswordOKPressed(Notification n)
    {
        if (!Foreign(n))
            Bus.PostNotification(Node, "TransitionToLastRootState");
    }
}
