/*
 * Turns mobile-server result codes into guest texts, checks the session's birthday against a
 * minimum age, answers which venues the account manages, and empties fields and lists. The methods
 * read and write fields shared with the rest of MenuManager. SignoutBackToMenu reaches furthest:
 * it stops the camera animations, lets ResetDataOnLogout forget the session, then removes the
 * venue objects. The nested ManipulateAccountInfo can empty its form fields or test that the
 * required ones are filled.
 */
using System.Globalization;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using static Vizovudive.AppMenu.KeyboardManager;

namespace Vizovudive.AppMenu;

// Result texts, the age check and the small helpers the screens use.
public sealed partial class MenuManager
{
    public const string UsernameRule = " Usernames must be 1 - 13 characters and cannot contain the following symbols:";
    public const string PasswordRule = " Passwords must be 4 - 20 characters and cannot contain the following symbols or spaces:";

    /// <summary>
    /// Built at run time because Environment.NewLine is no compile-time constant. It only tells the
    /// guest the rule; no name is tested against it here.
    /// </summary>
    private static readonly string UsernameRuleText = UsernameRule + Environment.NewLine + Environment.NewLine
        + "~ ` . ! @ # $ % ^ & * (  ) - + = \\ | } ] { [ '" + " \" " + "; : ? . _  > , < /";

    /// <summary>
    /// The hyphen and underscore, listed for usernames, are absent here, so the two lists cannot
    /// share one text.
    /// </summary>
    private static readonly string PasswordRuleText = PasswordRule + Environment.NewLine + Environment.NewLine
        + "~ ` . ! @ # $ % ^ & * (  ) + = \\ | } ] { [ '" + " \" " + "; : ? > , < /";

    /// <summary>The local time the age check measures from; replaceable so a test can fix "today".</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>The guest-facing text for a mobile-server result code (decimal text); empty for a code without one.</summary>
    public static string GetMobileServerErrorCodeResult(string sErrorCode)
    {
        // Codes match as exact text: "3" finds the username rule, while "03" or null falls to the
        // default, which warns and returns empty.
        switch (sErrorCode)
        {
            case "3": return UsernameRuleText;
            case "4": return "Username already in use.";
            case "5": return "Invalid E-Mail Address.";
            case "6": return "E-Mail Address already in use";
            case "7": return PasswordRuleText;
            case "8": return "Incorrect Password.";
            case "9": return "This username is currently signed in on another device. Please log in again.";
            case "17": return "Username not found.";
            case "18": return "E-Mail Address not found.";
            case "19": return "Missing Player Id.";
            case "40": return "Username not allowed.";
            case "100":
            case "101": return "Please verify your internet connection.";
            // Outside a development build this known code gives an empty text too, but without the
            // warning.
            case "102": return BuildInfo.IsDevelopment ? "Invalid Mobile Server address." : string.Empty;
            case "103": return NoServerMessage;
            default:
                EngineLog.Warning("GetMobileServerErrorCodeResult: no text for code " + sErrorCode);
                return string.Empty;
        }
    }

    /// <summary>True when the personal information shows the player at least <paramref name="AgeMin"/> years old today.</summary>
    public bool CheckPlayerAge(int AgeMin)
    {
        if (!m_bHasPersonalInfo)
            return false;
        // The order matters: DateTime.DaysInMonth throws for a month or year out of range, so both
        // are tested before it. Year 2023, month 2, day 29 fails because that month has 28 days;
        // empty or non-numeric parts fail at the parse.
        if (!int.TryParse(m_sBirthdayYear, NumberStyles.Integer, CultureInfo.InvariantCulture, out var year)
            || !int.TryParse(m_sBirthdayMonth, NumberStyles.Integer, CultureInfo.InvariantCulture, out var month)
            || !int.TryParse(m_sBirthdayDay, NumberStyles.Integer, CultureInfo.InvariantCulture, out var day)
            || year is < 1 or > 9999 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
            return false;
        var now = LocalNow();
        var limitYear = now.Year - AgeMin;
        // AddYears throws when the result leaves the years 1 to 9999, so both ends are settled
        // first. The upper end can only be passed with a negative AgeMin.
        if (limitYear < 1)
            return false;
        if (limitYear > 9999)
            return true;
        // On 29 February the limit falls back to the 28th when the lowered year has no leap day.
        var limit = now.AddYears(-AgeMin);
        // The limit keeps the current time of day while the birthday is at midnight, so the
        // birthday itself already counts. With AgeMin 21 at 15:00 on 10 May 2024, a birth on 10
        // May 2003 passes and one on 11 May 2003 does not.
        return new DateTime(year, month, day) <= limit;
    }

    public void AddTournamentId(int ID)
    {
        // Zero is never stored, and a repeated id is ignored, so each id is kept once.
        if (ID == 0 || _tournamentIds.Contains(ID))
            return;
        _tournamentIds.Add(ID);
    }

    public void ClearTournamentIds() => _tournamentIds.Clear();

    /// <summary>The window from the last sign-in to now; the unset mark is the tournament client's to change.</summary>
    public void setLastLoginDate(DateTime Lastlogin)
    {
        LastLoginDateInfo.start = Lastlogin;
        LastLoginDateInfo.end = LocalNow();
    }

    /// <summary>
    /// A listed venue gives no rights while the manager flag is false.
    /// </summary>
    public bool IsLocationManagerForLoc(int iLocID) => m_bIsLocationManagerAccount && m_lLocationsManaged.Contains(iLocID);

    /// <summary>
    /// The venue's id is text and is parsed first; no selection or a non-numeric id counts as not
    /// managed.
    /// </summary>
    public bool IsSelectedLocationManagerForLoc() =>
        SelectedLocation != null
        && int.TryParse(SelectedLocation.m_sLocationID, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
        && IsLocationManagerForLoc(id);

    public void CleanUpChannelSelectPrefabs() => RemoveAll(m_lLocationChannelsSelection);

    public void CleanupChannelActivityPrefabs() => RemoveAll(m_lLocationActivities);

    private static void RemoveAll(List<SceneNode> items)
    {
        // Nodes already removed elsewhere are skipped. The list is emptied only after the loop,
        // since changing a List during foreach throws.
        foreach (var item in items)
        {
            if (item is { IsAlive: true })
                item.Remove();
        }
        items.Clear();
    }

    /// <summary>Empties the session field that the cancelled typing state writes into.</summary>
    public void ClearMenuStrings()
    {
        // Without a keyboard component the state reads as KS_HIDDEN, which no case lists, so
        // nothing is emptied.
        var state = (m_KeyboardManager ??= GetComponent<KeyboardManager>())?.m_ktsKeyboardState ?? KeyboardTypingState.KS_HIDDEN;
        switch (state)
        {
            case KeyboardTypingState.KS_LOGIN_USER_NAME: m_sUsername = string.Empty; break;
            case KeyboardTypingState.KS_LOGIN_PASSWORD: m_sPassword = string.Empty; break;
            case KeyboardTypingState.KS_CREATE_EMAIL: m_aiCreateAccount.m_sEMail = string.Empty; break;
            case KeyboardTypingState.KS_CREATE_USERNAME: m_aiCreateAccount.m_sUsername = string.Empty; break;
            case KeyboardTypingState.KS_CREATE_PASSWORD: m_aiCreateAccount.m_sPassword = string.Empty; break;
            case KeyboardTypingState.KS_CREATE_CONFIRM_PASS: m_aiCreateAccount.m_sPasswordConfirm = string.Empty; break;
            case KeyboardTypingState.KS_CREATE_SEC_ANSWER: m_aiCreateAccount.m_sSecAnswer = string.Empty; break;
            case KeyboardTypingState.KS_MODIFY_EMAIL: m_aiModifyAccount.m_sEMail = string.Empty; break;
            case KeyboardTypingState.KS_MODIFY_PASSWORD: m_aiModifyAccount.m_sPassword = string.Empty; break;
            case KeyboardTypingState.KS_MODIFY_CONFIRM_PASS: m_aiModifyAccount.m_sPasswordConfirm = string.Empty; break;
            case KeyboardTypingState.KS_MODIFY_SEC_ANSWER: m_aiModifyAccount.m_sSecAnswer = string.Empty; break;
            case KeyboardTypingState.KS_LOCATION_SEARCH: m_sLocationSearch = string.Empty; break;
            case KeyboardTypingState.KS_MOBILE_SERVER_ENTRY: DebugMobileServer = string.Empty; break;
            case KeyboardTypingState.KS_MODIFY_USER_NAME: m_aiModifyAccount.m_sUsername = string.Empty; break;
        }
    }

    /// <summary>Back to the sign-in menu without asking the server: the session reset and the venue list gone.</summary>
    public void SignoutBackToMenu()
    {
        // The players stop before the camera is put back to zero below; one still running could
        // move it again.
        if (MainMenuCam != null)
        {
            foreach (var player in MainMenuCam.GetComponents<AnimationPlayer>())
                player.Stop();
        }
        ResetDataOnLogout();
        if (MainMenuCam != null)
            MainMenuCam.LocalPosition = System.Numerics.Vector3.Zero;
        Node.FindChild("Settings")?.SetActive(false);
        m_sUsername = string.Empty;
        m_sPassword = string.Empty;
        // The objects go before the list is cleared, because its entries are what lead to them
        // here.
        foreach (var location in m_lLocationDetails)
        {
            if (location.m_gLocationPrefab is { IsAlive: true } item)
                item.Remove();
        }
        m_lLocationDetails.Clear();
    }

    public sealed partial class ManipulateAccountInfo
    {
        /// <summary>Empties every field but the chosen security question.</summary>
        public void ClearInfo()
        {
            var question = m_sSecQuestion;
            // The fields become empty, not null, so GetConvertedBirthday gives "--" after a clear.
            m_sEMail = m_sUsername = m_sPassword = m_sPasswordConfirm = m_sSecAnswer = string.Empty;
            m_sAddressOne = m_sAddressTwo = m_sBirthdayDay = m_sBirthdayMonth = m_sBirthdayYear = string.Empty;
            m_sCity = m_sFirstName = m_sLastName = m_sPhone = m_sState = m_sZipcode = m_sCountry = string.Empty;
            m_sSecQuestion = question;
        }

        /// <summary>
        /// Only presence is checked: spaces count as filled, and the two passwords are not compared
        /// with each other.
        /// </summary>
        public bool CreateAccountFilledSuccess() => Filled(m_sEMail, m_sUsername, m_sPassword, m_sPasswordConfirm);

        /// <summary>
        /// Phone and country are not required.
        /// </summary>
        public bool CreateTournamenetAccountFilledSuccess() => Filled(m_sEMail, m_sFirstName, m_sLastName, m_sBirthdayDay, m_sBirthdayMonth,
            m_sBirthdayYear, m_sAddressOne, m_sAddressTwo, m_sCity, m_sState, m_sZipcode);

        /// <summary>"year-month-day" as typed, without padding.</summary>
        public string GetConvertedBirthday() => m_sBirthdayYear + "-" + m_sBirthdayMonth + "-" + m_sBirthdayDay;

        private static bool Filled(params string[] fields) => fields.All(f => !string.IsNullOrEmpty(f));
    }
}
