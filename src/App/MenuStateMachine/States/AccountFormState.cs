using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Keyboard;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// What the account screens share: their widgets by path, the hub's popups and busy indicator, typing into a
/// field, and the "user/update" request with its reply.
/// </summary>
public abstract class AccountFormState : MenuBaseState
{
    public const string PopupResult = "MenuPopupButtonPressed";
    public const string UpdateReply = "RequestModifyAccountResponce";
    public const string SavedMessage = "Your Zevra account has been saved";
    public const string SavedResponse = "ModifyAccountSuccess";
    public const string FailedPrefix = "Failed to update Account: ";
    public const string ForceLogoutResponse = "ForcePlayerLogout";

    protected MenuManager Hub => m_MenuManager!;

    protected MenuManager.ManipulateAccountInfo Form => Hub.m_aiModifyAccount;

    protected HttpSubmitter? Submitter => Hub.HttpSubmitter is { IsAlive: true } h ? h : Hub.GetComponent<HttpSubmitter>();

    /// <summary>The path of a widget of this screen below the menu root, as the keyboard manager takes it.</summary>
    protected string FullPath(string path) => "StateHandler/" + Node.Name + "/" + path;

    /// <summary>A notification from this screen's own objects (the bus is shared by every screen and stage).</summary>
    protected bool IsMine(Notification? n) => n?.sender is { } s && s.Stage == Stage && IsUnder(s, Node);

    private static bool IsUnder(SceneNode node, SceneNode root)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == root)
                return true;
        return false;
    }

    protected void Observe(params string[] names)
    {
        foreach (var name in names)
            Bus.AddObserver(Node, name);
    }

    // ---- widgets -----------------------------------------------------------------------------------------------------

    /// <summary>Enables or disables the button, text field or list item at the path; a missing one is passed over.</summary>
    protected void SetEnabled(string path, bool enabled)
    {
        if (Node.FindChild(path)?.GetComponent<LookWidget>() is not { } widget)
            return;
        if (enabled)
            widget.Enable();
        else
            widget.Disable();
    }

    protected void SetActive(string path, bool active) => Node.FindChild(path)?.SetActive(active);

    /// <summary>Writes a text mesh at the path.</summary>
    protected void SetText(string path, string text)
    {
        if (Node.FindChild(path)?.GetComponent<TextMesh>() is { } mesh)
            mesh.Text = text ?? string.Empty;
    }

    /// <summary>Shows a value in a text field, cut to the field's width.</summary>
    protected void ShowInField(string fieldPath, string value, bool password = false) =>
        Keyboard?.FitTextToTextBox(FullPath(fieldPath + "/Text"), value ?? string.Empty, password, FullPath(fieldPath));

    protected void HideNotificationBadge() => Stage.Find(MenuTransitioner.MenuRootName + "/TournamentNotificationCircle")?.SetActive(false);

    /// <summary>True when the press came from a keyboard key (the keyboard then takes its focus back).</summary>
    protected bool IsKeyboardKey(SceneNode sender) =>
        Utilities.AdjustCameraForKeyboard(sender, Hub.MainMenuCam, Stage.Services.Get<KeyboardService>()?.Current);

    /// <summary>Starts typing into a field, only while nothing else is typed.</summary>
    protected bool StartTyping(KS state) => Keyboard is { m_ktsKeyboardState: KS.KS_HIDDEN } k && k.BeginTyping(state);

    protected bool NothingTyped => Keyboard is not { } k || k.m_ktsKeyboardState == KS.KS_HIDDEN;

    protected void CloseKeyboard() => Keyboard?.ForceCloseKeyboard();

    protected void Popup(string message, string response = "") =>
        (Hub.m_pmmPopupManager ?? Stage.Find(MenuTransitioner.MenuRootName + "/HUDCamera")?.GetComponent<PopupMessageManager>())
        ?.ShowPopupOneButton(message, PopupResult, "OK", response);

    protected void Busy(bool shown)
    {
        if (shown)
            Hub.m_bBusyCircleManager?.ShowBusyCircle();
        else
            Hub.m_bBusyCircleManager?.HideBusyCircle();
    }

    protected void Post(string name, object? data = null) => Bus.PostNotification(Node, name, data);

    protected void OpenWebPage(string path) => Stage.Services.Get<ILinkOpener>()?.Open(Hub.ZevraTonightPath + path);

    // ---- "user/update" -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Shows the busy indicator and posts the pairs to "user/update" on this screen; the request layer leaves out
    /// the pairs whose text is empty. The reply comes as <see cref="UpdateReply"/>.
    /// </summary>
    protected void SendUpdate(params object?[] pairs)
    {
        Busy(true);
        if (Submitter is not { } submitter)
        {
            Busy(false);
            return;
        }
        StartRoutine(submitter.Post(Hub.m_sMobileServer + "user/update", pairs, UpdateReply));
    }

    /// <summary>
    /// Reads the update reply after hiding the busy indicator: null when it is empty or unreadable (the connection
    /// prompt is shown then, so a save that never reached the server is not silent), else the reply with its result as text.
    /// </summary>
    protected (string Result, JObject Reply)? ReadUpdateReply()
    {
        Busy(false);
        JObject reply;
        try
        {
            reply = JsonRules.ParseObject(Submitter?.GetReturnString);
        }
        catch (JsonRecordException e)
        {
            EngineLog.Warning(Node.Name + " update reply unreadable: " + e.Message);
            Popup(MenuManager.NoServerMessage);
            return null;
        }
        return (reply["result"]?.ToString() ?? string.Empty, reply);
    }

    /// <summary>The reply's new session token, when it brings one.</summary>
    protected void TakeToken(JObject reply)
    {
        if (reply["authentication"] is JValue { Type: JTokenType.String } token && token.ToString().Length > 0)
            Hub.m_sAuthenticationTkn = token.ToString();
    }

    /// <summary>
    /// The update reply of this stage when it is a success (its new token taken); null when it was unreadable or
    /// refused (the refusal prompt is then shown).
    /// </summary>
    protected JObject? SuccessfulReply(Notification n, bool nine)
    {
        if (n.sender?.Stage != Stage || ReadUpdateReply() is not { } reply)
            return null;
        if (reply.Result != "0")
        {
            ShowRefusal(reply.Result, nine);
            return null;
        }
        TakeToken(reply.Reply);
        return reply.Reply;
    }

    /// <summary>"OK" pressed on this screen's saved prompt.</summary>
    protected bool IsSavedAnswer(Notification? n) => n?.sender?.Stage == Stage && n.data as string == SavedResponse;

    /// <summary>The refusal prompt: code 9 signs the player out after "OK" when <paramref name="nine"/> asks for it.</summary>
    protected void ShowRefusal(string result, bool nine)
    {
        var message = MenuManager.GetMobileServerErrorCodeResult(result);
        if (nine && result == "9")
            Popup(message, ForceLogoutResponse);
        else
            Popup(FailedPrefix + message);
    }
}
