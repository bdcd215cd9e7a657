using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>
/// Shows one modal message box at a time under the HUD camera object and reports which button the guest pressed:
/// the caller's result notification is posted with the pressed button's response ("ButtonOne" gives response one,
/// any other button response two), then the popup is removed. Showing a popup replaces an open one silently.
/// </summary>
public sealed class PopupMessageManager : NodeComponent
{
    public const string ButtonPressedNotification = "PopupButtonPressed";
    public const string PopupName = "CurrentPopup";
    public const string ButtonOneName = "ButtonOne";

    public const string TemplateOneButton = "Prefabs/Prompt1Button";
    public const string TemplateOneButtonRichText = "Prefabs/Prompt1ButtonRichText";
    public const string TemplateTwoButton = "Prefabs/Prompt2Button";
    public const string TemplateTournamentPromo = "Prefabs/Prompt2ButtonTournamentPromo";
    public const string TemplateLockOverlay = "Prefabs/Prompt1ButtonLockOverlayTrivia";
    public const string TemplateCvc = "Prefabs/Prompt1ButtonCVC";
    public const string TemplateEmailVerification = "Prefabs/Prompt1ButtonEmailVerificationRequired";
    public const string TemplateAccountCreated = "Prefabs/Prompt1ButtonAccountCreationSuccessful";
    public const string TemplateHeader = "Prefabs/Prompt1ButtonHeader";

    public SceneNode? CurrentPopup;
    public string? CurrentResultNotification;
    public string m_sButtonOneResponse = string.Empty;
    public string m_sButtonTwoResponse = string.Empty;

    public bool IsPopupActive => CurrentPopup is { IsAlive: true };

    protected override void OnCreated() => NotificationCenter.DefaultCenter.AddObserver(Node, ButtonPressedNotification);

    // ---- the Show operations ------------------------------------------------------------------------------------------

    public void ShowPopupOneButton(string Message, string ResultNotification, string ButtonOneText, string ButtonOneResponse) =>
        ShowOneButton(TemplateOneButton, Message, ResultNotification, ButtonOneText, ButtonOneResponse);

    public void ShowPopupOneButtonRichText(string Message, string ResultNotification, string ButtonOneText, string ButtonOneResponse) =>
        ShowOneButton(TemplateOneButtonRichText, Message, ResultNotification, ButtonOneText, ButtonOneResponse);

    /// <summary>The lock overlay over a game; the game type does not change what is shown.</summary>
    public void ShowPopupOneButtonLockOverlay(string Message, string ResultNotification, string ButtonOneText, string ButtonOneResponse,
        object? gameType = null) =>
        ShowOneButton(TemplateLockOverlay, Message, ResultNotification, ButtonOneText, ButtonOneResponse);

    public void ShowPopupTwoButton(string Message, string ResultNotification, string ButtonOneText, string ButtonTwoText,
        string ButtonOneResponse, string ButtonTwoResponse)
    {
        var popup = Open(TemplateTwoButton, worldDepth: false);
        if (popup == null)
            return;
        Wrapped(popup, "TextMessage", Message);
        Label(popup, "ButtonOne", ButtonOneText);
        Label(popup, "ButtonTwo", ButtonTwoText);
        Finish(popup, ResultNotification, ButtonOneResponse, ButtonTwoResponse);
    }

    public void ShowPopUpTwoButtonTitle(string Message, string ResultNotification, string ButtonOneText, string ButtonTwoText,
        string ButtonOneResponse, string ButtonTwoResponse, string Title)
    {
        var popup = Open(TemplateTwoButton, worldDepth: false);
        if (popup == null)
            return;
        var message = Mesh(popup, "TextMessage");
        if (message != null)
        {
            message.Text = Message ?? string.Empty;
            message.Alignment = TextAlignment.Left;
        }
        Label(popup, "ButtonOne", ButtonOneText);
        Label(popup, "ButtonTwo", ButtonTwoText);
        Wrapped(popup, "TitleText", Title);
        var bar = Child(popup, "TitleText/TitleBar")?.GetComponent<Renderer>();
        if (bar != null)
            bar.Enabled = true;
        Finish(popup, ResultNotification, ButtonOneResponse, ButtonTwoResponse);
    }

    public void ShowPopUpTwoButtonTournamentPromo(string ResultNotification, string ButtonOneResponse, string ButtonTwoResponse)
    {
        var popup = Open(TemplateTournamentPromo, worldDepth: false);
        if (popup == null)
            return;
        Finish(popup, ResultNotification, ButtonOneResponse, ButtonTwoResponse);
    }

    /// <summary>Where the card's security code is printed; it reports nothing.</summary>
    public void ShowPopupOneButtonCCV(string ButtonOneText)
    {
        var popup = Open(TemplateCvc, worldDepth: true);
        if (popup == null)
            return;
        Label(popup, "ButtonOne", ButtonOneText);
        Finish(popup, string.Empty, string.Empty, string.Empty);
    }

    /// <summary>The address waits for its confirmation; the form's second button opens the account screen.</summary>
    public void ShowPopupOneButtonEmailVerificationRequired(string EmailAddress, string ResultNotification, string ButtonOneText,
        string ButtonOneResponse)
    {
        var popup = Open(TemplateEmailVerification, worldDepth: true);
        if (popup == null)
            return;
        Plain(popup, "TextEmail", EmailAddress);
        Label(popup, "ButtonOne", ButtonOneText);
        Finish(popup, ResultNotification, ButtonOneResponse, "MyAccountPressed");
    }

    public void ShowPopupOneButtonAccountCreationSuccessful(string EmailAddress, string ResultNotification, string ButtonOneText,
        string ButtonOneResponse)
    {
        var popup = Open(TemplateAccountCreated, worldDepth: true);
        if (popup == null)
            return;
        Plain(popup, "TextEmail", EmailAddress);
        Label(popup, "ButtonOne", ButtonOneText);
        Finish(popup, ResultNotification, ButtonOneResponse, string.Empty);
    }

    public void ShowPopupOneButtonWithHeader(string Message, string Header, string ResultNotification, string ButtonOneText,
        string ButtonOneResponse)
    {
        var popup = Open(TemplateHeader, worldDepth: true);
        if (popup == null)
            return;
        Wrapped(popup, "TextHeader", Header);
        Wrapped(popup, "TextMessage", Message);
        Label(popup, "ButtonOne", ButtonOneText);
        Finish(popup, ResultNotification, ButtonOneResponse, string.Empty);
    }

    private void ShowOneButton(string template, string message, string result, string buttonText, string response)
    {
        var popup = Open(template, worldDepth: true);
        if (popup == null)
            return;
        Wrapped(popup, "TextMessage", message);
        Label(popup, "ButtonOne", buttonText);
        // A one-button form has no second response of its own: a stale one of an earlier popup must not be posted.
        Finish(popup, result, response, string.Empty);
    }

    // ---- closing ----------------------------------------------------------------------------------------------------

    /// <summary>Removes the open popup at once; nothing is posted.</summary>
    public void DestroyCurrentPopup()
    {
        if (CurrentPopup == null)
            return;
        var popup = CurrentPopup;
        CurrentPopup = null;
        if (popup.IsAlive)
        {
            popup.SetActive(false);
            popup.Remove(atOnce: true);
        }
    }

    /// <summary>Closes the open popup at the end of the frame when <paramref name="close"/> is set or the sender still exists.</summary>
    public void DisableCurrentPopup(Notification? n, bool close)
    {
        if (!close && n?.sender is not { IsAlive: true })
            return;
        if (CurrentPopup == null)
            return;
        var popup = CurrentPopup;
        CurrentPopup = null;
        if (popup.IsAlive)
        {
            popup.SetActive(true);
            popup.Remove();
        }
    }

    public void PopupButtonPressed(Notification n)
    {
        // The bus is process-wide; a press on another stage's popup is not ours.
        if (n?.sender != null && n.sender.Stage != Stage)
            return;
        var pressed = CurrentPopup;
        if (ClosesAfterPress(Node, n, pressed, CurrentResultNotification, m_sButtonOneResponse, m_sButtonTwoResponse)
            && ReferenceEquals(CurrentPopup, pressed))
            CurrentPopup = null;
    }

    /// <summary>
    /// Posts the result of a press (the response of "ButtonOne" or of any other button) with <paramref name="manager"/>
    /// as sender, then, while the pressed button still exists, removes the pressed popup at the end of the frame and
    /// returns true: the caller forgets it unless a result handler opened another.
    /// </summary>
    internal static bool ClosesAfterPress(SceneNode manager, Notification? n, SceneNode? pressed, string? result, string one, string two)
    {
        if (!string.IsNullOrEmpty(result))
            NotificationCenter.DefaultCenter.PostNotification(manager, result, n?.sender?.Name == ButtonOneName ? one : two);
        if (n?.sender is not { IsAlive: true })
            return false;
        if (pressed is { IsAlive: true })
        {
            pressed.SetActive(true);
            pressed.Remove();
        }
        return true;
    }

    // ---- building ---------------------------------------------------------------------------------------------------

    private SceneNode? Open(string template, bool worldDepth)
    {
        var old = CurrentPopup;
        CurrentPopup = null;
        // Every general popup keeps its template's depth in the world: placed by its local depth under the HUD camera
        // it would land behind the screens, whose colliders then take the taps meant for its buttons.
        return CurrentPopup = Replace(old, template, Node, worldDepth: true);
    }

    /// <summary>
    /// Hides <paramref name="old"/> and removes it at the end of the frame, then builds the template under
    /// <paramref name="parent"/> as "CurrentPopup" at (0, 0, z): z is the built popup's world or local depth.
    /// </summary>
    internal static SceneNode? Replace(SceneNode? old, string template, SceneNode parent, bool worldDepth)
    {
        if (old is { IsAlive: true })
        {
            old.SetActive(false);
            old.Remove();
        }
        var popup = parent.Stage.Instantiate(template, parent, keepWorld: true);
        if (popup == null)
        {
            EngineLog.Error("Popup template \"" + template + "\" could not be loaded.");
            return null;
        }
        popup.Name = PopupName;
        var z = worldDepth ? popup.WorldPosition.Z : popup.LocalPosition.Z;
        popup.LocalPosition = new Vector3(0f, 0f, z);
        return popup;
    }

    private void Finish(SceneNode popup, string? result, string one, string two)
    {
        m_sButtonOneResponse = one ?? string.Empty;
        m_sButtonTwoResponse = two ?? string.Empty;
        CurrentResultNotification = result;
        popup.SetActive(true);
    }

    internal static SceneNode? Child(SceneNode popup, string path)
    {
        var found = popup.FindChild(path);
        if (found == null)
            EngineLog.Error("Popup \"" + popup.Name + "\" has no child \"" + path + "\".");
        return found;
    }

    internal static TextMesh? Mesh(SceneNode popup, string path)
    {
        var node = Child(popup, path);
        var mesh = node?.GetComponent<TextMesh>();
        if (node != null && mesh == null)
            EngineLog.Error("Popup child \"" + path + "\" has no 3D text.");
        return mesh;
    }

    internal static void Wrapped(SceneNode popup, string path, string text)
    {
        var node = Child(popup, path);
        if (node == null)
            return;
        var wrapping = node.GetComponent<TextMeshWrapping>();
        if (wrapping != null)
            wrapping.UpdateText(text ?? string.Empty, false);
        else if (Mesh(popup, path) is { } mesh)
            mesh.Text = text ?? string.Empty;
    }

    private static void Plain(SceneNode popup, string path, string text)
    {
        if (Mesh(popup, path) is { } mesh)
            mesh.Text = text ?? string.Empty;
    }

    internal static void Label(SceneNode popup, string path, string text)
    {
        var button = Child(popup, path)?.GetComponent<ButtonScript3D>();
        if (button == null)
        {
            EngineLog.Error("Popup child \"" + path + "\" has no button.");
            return;
        }
        button.SetText(text ?? string.Empty, true);
    }
}
