using System.Globalization;
using log4net;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.UI;

namespace Vizovudive.AppMenu;

/// <summary>
/// The tournament prompts under "HUDCamera": one popup at a time from a template, whose button presses post the
/// caller's result notification with the pressed button's response. It keeps a popup of its own, apart from the
/// general popup manager's, so a tournament prompt and a general popup can be open together; the tournament one
/// is drawn in front.
/// </summary>
public sealed partial class TournamentPopupMessageManager : NodeComponent
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(TournamentPopupMessageManager));

    public const string ButtonPressedNotification = "TournamentPopupButtonPressed";
    public const string MyTournamentPopupNotification = "MyTournamentPopup";
    public const string ViewNowResponse = "ViewNowClicked";
    public const string PopupName = "CurrentPopup";

    public const string TemplateOneButton = "Prefabs/Prompt1ButtonTournament";
    public const string TemplateTwoButton = "Prefabs/Prompt2ButtonTournamentUpdate";
    public const string TemplateJoin = "Prefabs/Prompt2ButtonTournament";
    public const string TemplateWinner = "Prefabs/Prompt2ButtonTournamentWinner";

    public const string RulesAddress = "{0}/tournament/getlegalterms/html/{1}";

    /// <summary>The open tournament popup; null when none is open.</summary>
    public SceneNode? CurrentPopup;
    public string currentResultNotification = string.Empty;
    public string m_sButtonOneResponse = string.Empty;
    public string m_sButtonTwoResponse = string.Empty;

    public bool IsPopupActive => CurrentPopup is { IsAlive: true };

    protected override void OnCreated()
    {
        foreach (var name in new[] { ButtonPressedNotification, MyTournamentPopupNotification, "ShowCompleteRules", "MyAccountPressed", "AccpetTermsButtonPressed" })
            NotificationCenter.DefaultCenter.AddObserver(Node, name);
    }

    private MenuManager? Hub =>
        Node.Parent?.GetComponent<MenuManager>() ?? Stage.Find("MenuStateHolder")?.GetComponent<MenuManager>();

    // ---- the Show operations ----------------------------------------------------------------------------------------

    public void ShowPopupTournamentOneButton(string message, string resultNotification, string buttonOneText, string buttonOneResponse)
    {
        Log.Info("ShowPopupTournamentOneButton message: " + message + ", button1: " + buttonOneText);
        var popup = Open(TemplateOneButton, worldDepth: true);
        if (popup == null)
            return;
        PopupMessageManager.Wrapped(popup, "TextMessage", message);
        PopupMessageManager.Label(popup, "ButtonOne", buttonOneText);
        // A one-button prompt has no second response: a stale one of an earlier popup must not be posted.
        Finish(popup, resultNotification, buttonOneResponse, string.Empty);
    }

    public void ShowPopupTournamentTwoButton(string message, string resultNotification, string buttonOneText, string buttonTwoText,
        string buttonOneResponse, string buttonTwoResponse)
    {
        Log.Info("ShowPopupTournamentTwoButton message: " + message + ", button1: " + buttonOneText + ", button2: " + buttonTwoText);
        var popup = Open(TemplateTwoButton, worldDepth: false);
        if (popup == null)
            return;
        PopupMessageManager.Wrapped(popup, "TextMessage", message);
        Labels(popup, buttonOneText, buttonTwoText);
        Finish(popup, resultNotification, buttonOneResponse, buttonTwoResponse);
    }

    /// <summary>The entry prompt: its template carries the texts, the terms box and the rules link.</summary>
    public void ShowPopupTournamentTwoButtonJoin(string resultNotification, string buttonOneText, string buttonTwoText,
        string buttonOneResponse, string buttonTwoResponse)
    {
        Log.Info("ShowPopupTournamentTwoButton (no message): button1: " + buttonOneText + ", button2: " + buttonTwoText);
        var popup = Open(TemplateJoin, worldDepth: false);
        if (popup == null)
            return;
        Labels(popup, buttonOneText, buttonTwoText);
        Finish(popup, resultNotification, buttonOneResponse, buttonTwoResponse);
    }

    public void ShowPopupTournamentWinTwoButton(string resultNotification, string buttonOneText, string buttonTwoText,
        string buttonOneResponse, string buttonTwoResponse)
    {
        var popup = Open(TemplateWinner, worldDepth: false);
        if (popup == null)
            return;
        Labels(popup, buttonOneText, buttonTwoText);
        Finish(popup, resultNotification, buttonOneResponse, buttonTwoResponse);
    }

    // ---- closing ----------------------------------------------------------------------------------------------------

    /// <summary>Destroys the open tournament popup at once, without posting its result.</summary>
    public void DestroyCurrentPopup()
    {
        var popup = CurrentPopup;
        CurrentPopup = null;
        if (popup is { IsAlive: true })
        {
            popup.SetActive(false);
            popup.Remove(atOnce: true);
        }
    }

    // ---- handlers ---------------------------------------------------------------------------------------------------

    public void TournamentPopupButtonPressed(Notification n)
    {
        if (IsForeign(n))
            return;
        var pressed = CurrentPopup;
        if (PopupMessageManager.ClosesAfterPress(Node, n, pressed, currentResultNotification, m_sButtonOneResponse, m_sButtonTwoResponse)
            && ReferenceEquals(CurrentPopup, pressed))
            CurrentPopup = null;
    }

    /// <summary>The end-of-tournament notices' result: "View Now" opens the player's completed tournaments.</summary>
    public void MyTournamentPopup(Notification n)
    {
        if (IsForeign(n) || n?.data as string != ViewNowResponse)
            return;
        NotificationCenter.DefaultCenter.PostNotification(Node, "TransitionToPopupState", "StateMyTournaments");
        if (Hub is { } hub)
            hub.ShowCompletedTournaments = true;
    }

    public void ShowCompleteRules(Notification n)
    {
        if (IsForeign(n))
            return;
        var hub = Hub;
        var address = string.Format(CultureInfo.InvariantCulture, RulesAddress, hub?.TournamentServer ?? string.Empty,
            hub?.m_iCurrentTournamentID ?? -1);
        Log.Info("ShowCompleteRules: " + address);
        if (!DesktopLinkOpener.IsWebAddress(address))
        {
            Log.Warn("ShowCompleteRules: the tournament server address is not an http or https address; nothing opened");
            return;
        }
        if (Stage.Services.Get<ILinkOpener>() is { } links)
            links.Open(address);
        else
            Log.Warn("ShowCompleteRules: no browser to open the rules in");
    }

    public void MyAccountPressed(Notification n)
    {
        if (IsForeign(n))
            return;
        GetComponent<PopupMessageManager>()?.DisableCurrentPopup(n, true);
        NotificationCenter.DefaultCenter.PostNotification(Node, "TransitionToPopupState", "StateMyAccount");
    }

    /// <summary>"Enter Tournament" works only while the terms box is ticked.</summary>
    public void AccpetTermsButtonPressed(Notification n)
    {
        if (IsForeign(n) || CurrentPopup is not { IsAlive: true } popup)
            return;
        // Under this manager's own popup: a general popup beside it is named "CurrentPopup" too.
        var box = popup.FindChild("ButtonCheckmark")?.GetComponent<DragToggleButton3D>();
        var enter = popup.FindChild("ButtonTwo")?.GetComponent<ButtonScript3D>();
        if (box == null || enter == null)
        {
            Log.Warn("AccpetTermsButtonPressed: the open popup has no terms box or entry button");
            return;
        }
        if (box.ToggleState)
            enter.Enable();
        else
            enter.Disable();
    }

    // ---- building ---------------------------------------------------------------------------------------------------

    private SceneNode? Open(string template, bool worldDepth)
    {
        var old = CurrentPopup;
        CurrentPopup = null;
        return CurrentPopup = PopupMessageManager.Replace(old, template, Node, worldDepth);
    }

    private static void Labels(SceneNode popup, string one, string two)
    {
        PopupMessageManager.Label(popup, "ButtonOne", one);
        PopupMessageManager.Label(popup, "ButtonTwo", two);
    }

    private void Finish(SceneNode popup, string? result, string one, string two)
    {
        m_sButtonOneResponse = one ?? string.Empty;
        m_sButtonTwoResponse = two ?? string.Empty;
        currentResultNotification = result ?? string.Empty;
        popup.SetActive(true);
    }

    private bool IsForeign(Notification? n) => n?.sender != null && n.sender.Stage != Stage;
}
