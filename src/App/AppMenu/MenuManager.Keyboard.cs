using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace Vizovudive.AppMenu;

public sealed partial class MenuManager
{
    /// <summary>Empties the session field that the keyboard's current state types into (the sign-in, account, search and test-server fields).</summary>
    public void ClearMenuStrings()
    {
        var keyboard = m_KeyboardManager ?? GetComponent<KeyboardManager>();
        if (keyboard == null)
            return;
        var state = keyboard.m_ktsKeyboardState;
        if (state is >= KS.KS_LOGIN_USER_NAME and <= KS.KS_MODIFY_USER_NAME)
            keyboard.ClearSessionField(state);
    }
}
