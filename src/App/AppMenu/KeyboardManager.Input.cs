/*
 * Drives a typing session frame by frame, from the first preview to its end. OnTick calls
 * UpdateKeyboardInput, which does nothing while m_ktsKeyboardState is KS_HIDDEN; otherwise it
 * gathers the reasons to stop, refreshes the preview and hands over to CompleteTyping or
 * CancelTyping. Both endings put the field's text and the submit buttons in order, lower the
 * camera and return the state to KS_HIDDEN. They rely on _valueAtOpen, the value from before
 * typing, so it is dropped only as their last step before logging.
 */
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace Vizovudive.AppMenu;

public sealed partial class KeyboardManager
{
    public const string LookupGeoCodeNotification = "PostLookupGeoCode";
    public const string SearchScreenPath = "StateHandler/StateLocationSearch";

    /// <summary>
    /// Input is handled first, so a keyboard that CompleteTyping closes is seen as inactive here
    /// and the overlay goes in the same frame. The finished keyboard stays in m_tskKeyboard, so
    /// hiding repeats on later ticks until another one opens.
    /// </summary>
    protected override void OnTick()
    {
        UpdateKeyboardInput();
        if (m_tskKeyboard is { } k && (!k.Active || k.Done || k.WasCancelled))
            ShowOverlay(false);
    }

    /// <summary>
    /// One frame of typing: the entry line has taken this frame's keys; Enter, a press on another button or the
    /// character limit completes, Escape cancels; meanwhile the field previews the text with a blinking cursor.
    /// </summary>
    public void UpdateKeyboardInput()
    {
        if (m_ktsKeyboardState == KS.KS_HIDDEN)
            return;
        // The flag is rebuilt from the override on every typing frame, and the override is
        // consumed at once so that one press ends one session only.
        m_bFinishedTyping = m_bOverrideKeyboardExit;
        m_bOverrideKeyboardExit = false;
        var keyboard = m_tskKeyboard;
        if (keyboard?.Done == true)
            m_bFinishedTyping = true;
        // With a limit of 5, a field opened with 5 characters starts at _lengthLastFrame 5, and 5
        // > 5 is false. Deleting one makes it 4; typing one more gives 5 > 4 and completes.
        var length = KeyboardText.Length;
        // Reached by typing: a field opened already full can still be edited.
        var limitReached = m_iNumCharsToAllow > 0 && length >= m_iNumCharsToAllow && length > _lengthLastFrame;
        _lengthLastFrame = length;
        if (limitReached)
            m_bFinishedTyping = true;

        m_sFlashTimer -= Clock.DeltaTime;
        if (m_sFlashTimer <= 0f)
        {
            // The cursor toggles between BlinkOn and nothing, so a full blink takes two
            // BlinkSeconds periods, one second.
            m_sCursor = m_sCursor.Length == 0 ? BlinkOn : string.Empty;
            m_sFlashTimer = BlinkSeconds;
        }

        UpdateTextObject(false);
        if (m_ktsKeyboardState == KS.KS_HIDDEN)
            return; // the field is gone

        // Completion is tested before cancel: when both fall in one frame, the typed text is kept.
        if (m_bFinishedTyping)
            CompleteTyping(limitReached);
        else if (keyboard?.WasCancelled == true)
            CancelTyping();
    }

    private void CompleteTyping(bool limitReached)
    {
        // State and text are copied first, because the state is reset below while the log line
        // still needs it.
        var state = m_ktsKeyboardState;
        var typed = KeyboardText;
        var isPassword = UpdateTextObject(true);
        var shown = typed;
        // The label check runs for the server entry alone. When it returns false, the field shows
        // the value from before typing instead of the typed one.
        if (state == KS.KS_MOBILE_SERVER_ENTRY && !ApplyTestServerLabel())
            shown = _valueAtOpen ?? string.Empty;
        m_ktsKeyboardState = KS.KS_HIDDEN;
        // What triggers the lookup is a live search screen, not the typing state.
        if (Hub is { } hub && Node.FindChild(SearchScreenPath) is { IsAlive: true })
        {
            // The venue nodes are removed before the list is cleared, since the loop reaches them
            // through its entries.
            foreach (var venue in hub.m_lLocationDetails)
                venue.m_gLocationPrefab?.Remove();
            hub.m_lLocationDetails.Clear();
            // "Austin, TX" becomes "Austin++TX", as comma and space are each replaced. The field
            // still shows the text as typed, which was copied earlier.
            hub.m_sLocationSearch = hub.m_sLocationSearch.Replace(' ', '+').Replace(',', '+');
            EngineLog.Info("Posting PostLookupGeoCode");
            NotificationCenter.DefaultCenter.PostNotification(Node, LookupGeoCodeNotification, hub.m_sLocationSearch);
        }
        CameraBackDown();
        ShowStored(shown, isPassword);
        // Must run before m_bCurrentTypingButton is cleared, because it tells that button that
        // typing has finished.
        UpdateButtonsAfterKeyboard();
        m_bCurrentTypingButton = null;
        m_bFinishedTyping = false;
        // Enter has closed the entry line already; a press elsewhere or the limit leaves it open.
        CloseOwnKeyboard();
        if (limitReached)
            m_ktsKeyboardState = KS.KS_HIDDEN;
        _valueAtOpen = null;
        DevLog("finished " + state);
    }

    private void CancelTyping()
    {
        var state = m_ktsKeyboardState;
        var row = FieldOf(state);
        // Comes before row.Set, so clearing cannot undo the restored value.
        Hub?.ClearMenuStrings();
        // Escape gives back what the field held before, so a slip of the key loses nothing.
        var before = _valueAtOpen ?? string.Empty;
        if (row != null)
        {
            row.Set(this, before);
            ShowStored(before, row.IsPassword);
        }
        UpdateButtonsAfterKeyboard();
        m_bCurrentTypingButton = null;
        m_bFinishedTyping = false;
        if (Hub is { } hub)
            hub.m_nLastNotificationSent = null;
        CameraBackDown();
        m_ktsKeyboardState = KS.KS_HIDDEN;
        _valueAtOpen = null;
        DevLog("cancelled " + state);
    }

    /// <summary>
    /// A finished test-server label: kept under "MobileServer", made the mobile-server address and checked with a
    /// new version check. A label that is no DNS label is refused with a message and changes nothing.
    /// </summary>
    private bool ApplyTestServerLabel()
    {
        // Without a hub there is nowhere to put the address, so the caller treats the label as
        // refused.
        if (Hub is not { } hub)
            return false;
        var settings = Stage.Services.Get<PrefStore>();
        var label = hub.DebugMobileServer;
        if (MobileServerAddress.ForTestServer(label, settings) is not { } address)
        {
            hub.DebugMobileServer = _valueAtOpen ?? string.Empty;
            EngineLog.Warning("Test server label refused: not a DNS label");
            hub.m_pmmPopupManager?.ShowPopupOneButton(MobileServerAddress.RefusedLabelMessage, "MenuPopupButtonPressed", "OK", string.Empty);
            return false;
        }
        // Without a settings store the label is not kept, but the address still applies to this
        // session.
        settings?.SetString(MobileServerAddress.LabelSetting, label);
        hub.m_sMobileServer = address;
        EngineLog.Info("Test server set: " + address);
        hub.RequestAppVersionUpdate();
        return true;
    }

    /// <summary>
    /// Changes the height only, leaving X and Z alone; the camera set on this component takes
    /// precedence over the hub's.
    /// </summary>
    private void CameraBackDown()
    {
        if ((MainMenuCam ?? Hub?.MainMenuCam) is { IsAlive: true } camera)
            camera.LocalPosition = camera.LocalPosition with { Y = 0f };
    }

    /// <summary>After typing, the loaded screen's submit buttons follow what has been filled in; then the field is told.</summary>
    public void UpdateButtonsAfterKeyboard()
    {
        if (Hub is { } hub)
        {
            // The first screen found alive wins and the later ones are not examined, so the order
            // of this chain decides when several exist.
            if (Screen("StateLogin") is { } login)
                SetButton(login, "SignIn", hub.m_sUsername.Length > 0 && hub.m_sPassword.Length > 0);
            else if (Screen("StateAccountCreation") is { } creation)
            {
                SetButton(creation, "SignUp", hub.m_aiCreateAccount.CreateAccountFilledSuccess());
                SetButton(creation, "SelectSecurityQuestion", true);
            }
            else if (Screen("StateEditAccountInformation") is { } edit)
            {
                SetButton(edit, "TopStatusBar/ButtonOverFlow", true);
                SetButton(edit, "TabProfile/SelectSecurityQuestion", true);
                SetButton(edit, "ButtonSave", true);
            }
            else if (Screen("StateTournamentRegistrationPlayerInfo") is { } registration)
                SetButton(registration, "ButtonSave", hub.m_aiModifyAccount.CreateTournamenetAccountFilledSuccess());
            else if (Screen("StateForgotPassword") is { } forgot)
            {
                var email = hub.m_sForgotPasswordEmail;
                var warning = forgot.FindChild("Warning");
                if (email.Length == 0)
                {
                    warning?.SetActive(true);
                    SetButton(forgot, "ResetPassword", false);
                }
                else if (!RegexUtilities.IsValidEmail(email))
                    warning?.SetActive(true);
                else
                {
                    warning?.SetActive(false);
                    SetButton(forgot, "ResetPassword", true);
                }
            }
        }
        // Stands outside the hub check, so the field is told even when there is no hub.
        if (m_bCurrentTypingButton is { IsAlive: true } field)
            field.GetComponent<TextFieldButton>()?.FinishedTyping();
    }

    private Engine.Core.SceneNode? Screen(string name) => Node.FindChild("StateHandler/" + name) is { IsAlive: true } s ? s : null;

    /// <summary>
    /// A missing node or button is passed over silently, so a mistyped path shows up only as a
    /// button that never changes.
    /// </summary>
    private static void SetButton(Engine.Core.SceneNode screen, string path, bool enabled)
    {
        if (screen.FindChild(path)?.GetComponent<ButtonScript3D>() is not { } button)
            return;
        if (enabled)
            button.Enable();
        else
            button.Disable();
    }
}
