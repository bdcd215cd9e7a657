using Vizovudive.Engine.Core;
using Vizovudive.Engine.Keyboard;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace Vizovudive.AppMenu;

/// <summary>
/// Typing into the menu's text fields through the on-screen keyboard, on the menu root beside the session hub.
/// A screen sets the field's typing state and opens the keyboard (<see cref="BeginTyping"/>); every frame the
/// typed text is previewed in the field, and when typing ends it goes into the session field of that state, is
/// shown fitted to the field (passwords masked) and the screen's submit buttons are checked again. On the desktop
/// the keyboard is the window's entry line: Enter completes, Escape cancels, pressing another button completes.
/// A secure field's text is never shown and never logged.
/// </summary>
public sealed partial class KeyboardManager : NodeComponent
{
    public enum KeyboardTypingState
    {
        KS_HIDDEN = 0, KS_LOGIN_USER_NAME = 1, KS_LOGIN_PASSWORD = 2, KS_CREATE_EMAIL = 3, KS_CREATE_USERNAME = 4,
        KS_CREATE_PASSWORD = 5, KS_CREATE_CONFIRM_PASS = 6, KS_CREATE_SEC_ANSWER = 7, KS_MODIFY_EMAIL = 8,
        KS_MODIFY_PASSWORD = 9, KS_MODIFY_CONFIRM_PASS = 10, KS_MODIFY_SEC_ANSWER = 11, KS_LOCATION_SEARCH = 12,
        KS_MOBILE_SERVER_ENTRY = 13, KS_MODIFY_USER_NAME = 14, KS_MODIFY_STANDINGS_PAGE = 15, KS_MODIFY_ADDRESS_ONE = 16,
        KS_MODIFY_ADDRESS_TWO = 17, KS_MODIFY_CITY = 18, KS_MODIFY_FIRST_NAME = 19, KS_MODIFY_LAST_NAME = 20,
        KS_MODIFY_PHONE = 21, KS_MODIFY_ZIPCODE = 22, KS_MODIFY_ADDRESS_ONE_CANADA = 23, KS_MODIFY_ADDRESS_TWO_CANADA = 24,
        KS_MODIFY_CITY_CANADA = 25, KS_MODIFY_ZIPCODE_CANADA = 26, KS_MODIFY_ADDRESS_ONE_UK = 27, KS_MODIFY_ADDRESS_TWO_UK = 28,
        KS_MODIFY_CITY_UK = 29, KS_MODIFY_ZIPCODE_UK = 30, KS_TOURN_REG_ADDRESS_ONE = 31, KS_TOURN_REG_ADDRESS_TWO = 32,
        KS_TOURN_REG_CITY = 33, KS_TOURN_REG_FIRST_NAME = 34, KS_TOURN_REG_LAST_NAME = 35, KS_TOURN_REG_ZIPCODE = 36,
        KS_TOURN_REG_EMAIL = 37, KS_TOURN_REG_ADDRESS_ONE_CANADA = 38, KS_TOURN_REG_ADDRESS_TWO_CANADA = 39,
        KS_TOURN_REG_CITY_CANADA = 40, KS_TOURN_REG_ZIPCODE_CANADA = 41, KS_TOURN_REG_ADDRESS_ONE_UK = 42,
        KS_TOURN_REG_ADDRESS_TWO_UK = 43, KS_TOURN_REG_CITY_UK = 44, KS_TOURN_REG_ZIPCODE_UK = 45,
        KS_TOURN_CC_FIRST_NAME = 46, KS_TOURN_CC_LAST_NAME = 47, KS_TOURN_CC_NUMBER = 48, KS_TOURN_CC_CCV = 49,
        KS_TOURN_CC_ZIP = 50, KS_CHALKBOARD_BIRTHDAY_TO = 51, KS_CHALKBOARD_BIRTHDAY_FROM = 52,
        KS_CHALKBOARD_BEER_DESCRIPTION = 53, KS_CHALKBOARD_BEER_NAME = 54, KS_CHALKBOARD_BEER_COST = 55,
        KS_CHALKBOARD_SHOT_DESCRIPTION = 56, KS_CHALKBOARD_SHOT_NAME = 57, KS_CHALKBOARD_SHOT_COST = 58,
        KS_CHALKBOARD_MIX_DESCRIPTION = 59, KS_CHALKBOARD_MIX_NAME = 60, KS_CHALKBOARD_MIX_COST = 61,
        KS_FORGOT_PASSWORD = 62,
    }

    /// <summary>Width limit of a field whose button gives none.</summary>
    public const int DefaultWrapWidth = 385;

    public const string BlinkOn = "|";
    public const float BlinkSeconds = 0.5f;

    public MenuManager? m_MenuManager;
    /// <summary>The menu camera; screens raise it while a field is typed, typing puts its height back to 0.</summary>
    public SceneNode? MainMenuCam;
    /// <summary>The open on-screen keyboard (the window's entry line), or none.</summary>
    public OnScreenKeyboard? m_tskKeyboard;
    public bool m_bFinishedTyping;
    public string m_sCursor = BlinkOn;
    public float m_sFlashTimer = 0.1f;
    /// <summary>The field's placeholder, shown when the field is left empty.</summary>
    public string m_sEmptyTextToReturnTo = string.Empty;
    public TextMesh? m_tmMeshToReturnTo;
    public int m_iMeshTextWrappingWidth = DefaultWrapWidth;
    public KeyboardTypingState m_ktsKeyboardState = KeyboardTypingState.KS_HIDDEN;
    /// <summary>The field button being typed into, or none.</summary>
    public SceneNode? m_bCurrentTypingButton;
    /// <summary>Set by the screen base when another button is pressed while typing: the next frame ends typing, keeping the text.</summary>
    public bool m_bOverrideKeyboardExit;
    /// <summary>Character limit of the open keyboard; -1 is none.</summary>
    public int m_iNumCharsToAllow = -1;

    // The session value when typing began, read before the first preview: cancel and a refused label go back to it.
    private string? _valueAtOpen;
    private int _lengthLastFrame;

    /// <summary>True while a field is being typed into.</summary>
    public bool IsTyping => m_ktsKeyboardState != KeyboardTypingState.KS_HIDDEN && !m_bFinishedTyping;

    private MenuManager? Hub => m_MenuManager ??= GetComponent<MenuManager>();

    private string KeyboardText => m_tskKeyboard?.Text ?? string.Empty;

    protected override void OnCreated() => m_MenuManager ??= GetComponent<MenuManager>();

    protected override void OnRemoved() => CloseOwnKeyboard();

    /// <summary>
    /// The screens' way to start typing into a field: only while nothing is typed, sets the state and opens the
    /// keyboard with the field's current value (secure for passwords). False when typing is already under way.
    /// </summary>
    public bool BeginTyping(KeyboardTypingState state, int maxCharacters = -1)
    {
        if (m_ktsKeyboardState != KeyboardTypingState.KS_HIDDEN)
            return false;
        var row = FieldOf(state);
        var value = row?.Get(this) ?? string.Empty;
        var secure = row?.IsPassword ?? false;
        m_ktsKeyboardState = state;
        OpenKeyboard(secure ? BuildPasswordString(value, true) : value, secure, string.Empty, maxCharacters);
        m_tskKeyboard!.Text = value;
        _lengthLastFrame = value.Length;
        DevLog("typing " + state);
        return true;
    }

    /// <summary>Opens the keyboard with a text (default layout, single line, no autocorrection) and dims the menu.</summary>
    public void OpenKeyboard(string TextToSet, bool bSecure, string DefualtBoxText, int MaxCharacters) =>
        Open(TextToSet, bSecure, MaxCharacters, KeyboardLayout.Default);

    /// <summary>As <see cref="OpenKeyboard"/> with the numbers-and-punctuation layout.</summary>
    public void OpenNumpadKeyboard(string TextToSet, bool bSecure, string DefualtBoxText, int MaxCharacters) =>
        Open(TextToSet, bSecure, MaxCharacters, KeyboardLayout.NumbersAndPunctuation);

    private void Open(string text, bool secure, int maxCharacters, KeyboardLayout layout)
    {
        text ??= string.Empty;
        m_tskKeyboard = Stage.Keyboard().Open(text, layout, autocorrection: false, multiline: false, secure: secure, alert: true);
        m_tskKeyboard.CharacterLimit = maxCharacters;
        ShowOverlay(true);
        m_iNumCharsToAllow = maxCharacters;
        _lengthLastFrame = text.Length;
        _valueAtOpen = null;
    }

    /// <summary>Ends typing at once without storing anything; screens call it when they are left, the hub on the back key.</summary>
    public void ForceCloseKeyboard()
    {
        // The field keeps the stored value, not the half-typed preview.
        if (m_ktsKeyboardState != KeyboardTypingState.KS_HIDDEN && FieldOf(m_ktsKeyboardState) is { } row
            && m_tmMeshToReturnTo is { IsAlive: true })
            ShowStored(row.Get(this), row.IsPassword);
        ResetDataOnLogout();
    }

    /// <summary>The session reset: no keyboard, no field, nothing typed.</summary>
    public void ResetDataOnLogout()
    {
        CloseOwnKeyboard();
        ShowOverlay(false);
        ForgetTyping();
        m_bOverrideKeyboardExit = false;
    }

    private void ForgetTyping()
    {
        m_tskKeyboard = null;
        m_bFinishedTyping = false;
        m_sEmptyTextToReturnTo = string.Empty;
        m_tmMeshToReturnTo = null;
        m_bCurrentTypingButton = null;
        m_ktsKeyboardState = KeyboardTypingState.KS_HIDDEN;
        _valueAtOpen = null;
    }

    private void CloseOwnKeyboard()
    {
        // Only our own entry line: another may have opened since.
        if (m_tskKeyboard is { Active: true } k && Node?.Stage.Keyboard().Current == k)
            k.Active = false;
    }

    /// <summary>"*" for every character (the empty text stays empty); with <paramref name="bShowLastLetter"/> the last one is kept.</summary>
    public static string BuildPasswordString(string sPasswordToConvert, bool bShowLastLetter)
    {
        if (string.IsNullOrEmpty(sPasswordToConvert))
            return string.Empty;
        var masked = new string('*', sPasswordToConvert.Length);
        return bShowLastLetter ? masked[..^1] + sPasswordToConvert[^1] : masked;
    }

    /// <summary>
    /// Shows a stored value in a field's text: fully masked for a password, cut from the end until it fits the
    /// named button's wrap width (385 without a button).
    /// </summary>
    public void FitTextToTextBox(string sTextMeshName, string sTextToSet, bool bIsPassword, string sButtonName)
    {
        var width = DefaultWrapWidth;
        if (!string.IsNullOrEmpty(sButtonName))
        {
            Engine.Diagnostics.EngineLog.Info("FitTextToTextBox button: " + sButtonName);
            if (FindUnderMenu(sButtonName)?.GetComponent<TextFieldButton>() is { } field)
                width = field.m_iTextWrapBounds;
        }
        if (FindUnderMenu(sTextMeshName)?.GetComponent<TextMesh>() is not { } mesh)
            return;
        FitFromEnd(mesh, bIsPassword ? BuildPasswordString(sTextToSet, false) : sTextToSet ?? string.Empty, width);
    }

    public void ResetTextMesh(string sTextToSet, string sTextMeshName)
    {
        if (FindUnderMenu(sTextMeshName)?.GetComponent<TextMesh>() is { } mesh)
            mesh.Text = sTextToSet ?? string.Empty;
    }

    public OnScreenKeyboard? GetTouchScreenKeyboard() => m_tskKeyboard;

    private SceneNode? FindUnderMenu(string path) => Node.FindChild(path) ?? Stage.Find(path, includeInactive: true);

    /// <summary>Shows a text cut from the end, one character at a time, until it is no wider than <paramref name="width"/>.</summary>
    internal static void FitFromEnd(TextMesh mesh, string text, int width)
    {
        mesh.Text = text;
        while (mesh.Text.Length > 0 && Width(mesh) > width)
            mesh.Text = mesh.Text[..^1];
    }

    /// <summary>The typing preview: the end of the text stays in view (its start is dropped), then the cursor.</summary>
    private void ShowPreview(TextMesh mesh, string text, int width)
    {
        // Measured with the cursor showing, so the text does not shift as it blinks.
        var shown = text;
        mesh.Text = shown + BlinkOn;
        while (shown.Length > 0 && Width(mesh) > width)
        {
            shown = shown[1..];
            mesh.Text = shown + BlinkOn;
        }
        mesh.Text = shown + m_sCursor;
    }

    private static float Width(TextMesh mesh) => mesh.WorldBounds.Extents.X * 2f;

    private void ShowOverlay(bool show)
    {
        var overlay = Hub?.m_BlackOverlay ?? Node.FindChild("BlackOverlay");
        if (overlay is not { IsAlive: true })
            return;
        if (show)
            overlay.SetActive(true);
        foreach (var r in overlay.GetComponents<Renderer>())
            r.Enabled = show;
        if (!show)
            overlay.SetActive(false);
    }

    private static void DevLog(string line)
    {
        // Development builds say more; never a typed text.
        if (Engine.Diagnostics.BuildInfo.IsDevelopment)
            Engine.Diagnostics.EngineLog.Info("KeyboardManager: " + line);
    }
}
