using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.AppMenu;

/// <summary>
/// Typing into the menu's text fields through the on-screen keyboard, on the menu root beside the session hub.
/// This is the part the screen machinery and the hub rely on; the typing itself is filled in with the fields.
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

    public MenuManager? m_MenuManager;
    public SceneNode? MainMenuCam;
    public bool m_bFinishedTyping;
    public string m_sCursor = "|";
    public float m_sFlashTimer = 0.1f;
    public string m_sEmptyTextToReturnTo = string.Empty;
    public TextMesh? m_tmMeshToReturnTo;
    public int m_iMeshTextWrappingWidth = 385;
    public KeyboardTypingState m_ktsKeyboardState = KeyboardTypingState.KS_HIDDEN;
    /// <summary>The field button being typed into, or none.</summary>
    public SceneNode? m_bCurrentTypingButton;
    /// <summary>Set by the screen base when another button is pressed while typing: the next frame ends typing, keeping the text.</summary>
    public bool m_bOverrideKeyboardExit;
    public int m_iNumCharsToAllow = -1;
}
