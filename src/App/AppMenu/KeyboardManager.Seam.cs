namespace Vizovudive.AppMenu;

// Placeholders until the keyboard entry lands; its issue replaces this file.
public sealed partial class KeyboardManager
{
    /// <summary>Closes the on-screen keyboard at once, keeping no typing state.</summary>
    public void ForceCloseKeyboard()
    {
        m_ktsKeyboardState = KeyboardTypingState.KS_HIDDEN;
        m_bCurrentTypingButton = null;
        m_bOverrideKeyboardExit = false;
    }

    public void ResetDataOnLogout() => ForceCloseKeyboard();

    /// <summary>True while a field is being typed into.</summary>
    public bool IsTyping => m_ktsKeyboardState != KeyboardTypingState.KS_HIDDEN && !m_bFinishedTyping;
}
