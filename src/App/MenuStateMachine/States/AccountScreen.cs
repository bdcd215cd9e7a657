using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// What the signed-out screens (sign-in, sign-up, password reset) share: their fields typed through the keyboard,
/// their submit buttons, the legal links, the requests they own and the remembered credentials.
/// </summary>
public abstract class AccountScreen : MenuBaseState
{
    public const string PopupResult = "MenuPopupButtonPressed";
    public const string UsernameSetting = "Username";
    public const string PasswordKey = "Password";
    public const string TermsPath = "/legal/terms-of-service";
    public const string PrivacyPath = "/legal/privacy-policy";

    protected MenuManager? Hub => m_MenuManager;

    protected PrefStore? Prefs => Stage.Services.Get<PrefStore>();

    protected bool Online => Stage.Presentation().Reachability.IsOnline;

    protected PopupMessageManager? Popups =>
        Hub?.m_pmmPopupManager is { IsAlive: true } p ? p : Hub?.Node.FindChild("HUDCamera")?.GetComponent<PopupMessageManager>();

    protected HttpSubmitter? Submitter => Hub?.HttpSubmitter is { IsAlive: true } s ? s : Hub?.GetComponent<HttpSubmitter>();

    /// <summary>True while no field of any screen is being typed into.</summary>
    protected bool NotTyping => Keyboard is not { } k || k.m_ktsKeyboardState == KS.KS_HIDDEN;

    /// <summary>A post from another stage's objects is not this menu's (the bus is process-wide).</summary>
    protected bool Foreign(Notification? n) => n?.sender != null && n.sender.Stage != Stage;

    protected void Observe(params string[] names)
    {
        foreach (var name in names)
            Bus.AddObserver(Node, name);
    }

    /// <summary>Starts typing into the field of <paramref name="state"/> when nothing is typed; false otherwise.</summary>
    protected bool BeginTyping(KS state) => NotTyping && Keyboard != null && Keyboard.BeginTyping(state);

    /// <summary>Enables or disables the button at a path below this screen; a missing one is passed over.</summary>
    protected void SetButton(string path, bool enabled)
    {
        if (Node.FindChild(path)?.GetComponent<ButtonScript3D>() is not { } button)
            return;
        if (enabled)
            button.Enable();
        else
            button.Disable();
    }

    protected void Show(string path, bool shown) => Node.FindChild(path)?.SetActive(shown);

    /// <summary>Whether the press is on an on-screen keyboard key (its keyboard then keeps the focus).</summary>
    protected bool KeyboardKeyPressed(SceneNode sender) =>
        Utilities.AdjustCameraForKeyboard(sender, Hub?.MainMenuCam, Keyboard?.m_tskKeyboard);

    /// <summary>Opens a page of the product web site in the system browser.</summary>
    protected void OpenSitePage(string path)
    {
        if (Hub != null)
            Stage.Presentation().Links.Open(Hub.ZevraTonightPath + path);
    }

    protected void ShowBusy() => Hub?.m_bBusyCircleManager?.ShowBusyCircle();

    protected void HideBusy() => Hub?.m_bBusyCircleManager?.HideBusyCircle();

    protected void ShowPopup(string message, string response = "") => Popups?.ShowPopupOneButton(message, PopupResult, "OK", response);

    /// <summary>
    /// POSTs the pairs to the mobile server as a request this screen owns (leaving the screen drops its reply).
    /// False, with nothing sent, when the menu has no request layer.
    /// </summary>
    protected bool PostToMobileServer(string path, object?[] pairs, string replyNotification)
    {
        if (Hub == null || Submitter is not { } submitter)
        {
            EngineLog.Error(GetType().Name + ": no request layer on the menu root");
            return false;
        }
        StartRoutine(submitter.Post(Hub.m_sMobileServer + path, pairs, replyNotification));
        return true;
    }

    /// <summary>The last reply read as a JSON object, or null when it is empty or unreadable (logged without its text).</summary>
    protected JObject? ReadReply(string what)
    {
        try
        {
            return JsonRules.ParseObject(Submitter?.GetReturnString);
        }
        catch (JsonRecordException e)
        {
            EngineLog.Warning(what + ": " + e.Message);
            return null;
        }
    }

    protected static string TextOf(JObject reply, string key) =>
        reply[key] is JValue { Value: { } v } ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;

    /// <summary>
    /// Takes the session of a sign-in or sign-up reply ("authentication" and "playerId") into the hub; false, with
    /// nothing changed, when the reply carries none.
    /// </summary>
    protected bool TakeSession(JObject reply, string what)
    {
        if (Hub == null || TextOf(reply, "authentication") is not { Length: > 0 } token || reply["playerId"] is not { } idToken
            || !JsonRules.TryInt(idToken, out var playerId))
        {
            EngineLog.Warning(what + ": the reply has no session");
            return false;
        }
        Hub.m_sAuthenticationTkn = token;
        Hub.PelluxPlayerID = playerId;
        return true;
    }

    /// <summary>
    /// Keeps the signed-in user name in the stored settings and the password in the credential vault only; where
    /// no vault runs the password is not remembered. Neither is logged.
    /// </summary>
    protected void RememberCredentials(string username, string password)
    {
        Prefs?.SetString(UsernameSetting, username);
        var vault = Stage.Presentation().Vault;
        if (string.IsNullOrEmpty(password) || !vault.IsAvailable || !vault.Store(PasswordKey, password))
            vault.Remove(PasswordKey);
    }
}
