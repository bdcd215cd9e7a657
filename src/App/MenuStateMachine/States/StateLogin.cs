using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The first screen: the remembered credentials, sign-in ("user/login" then "user/get") and on to the venue
/// search; the sign-up and password-reset popups, the legal pages, the help panel and two hidden five-tap entries
/// for testers (the device console and the test-server address).
/// </summary>
public sealed class StateLogin : AccountScreen
{
    public const string ScreenPath = "StateHandler/StateLogin";
    public const string ProfileFailedMessage = "We were unable to retrieve your player information. Please try again in a few minutes.";
    public const string LoginFailedPrefix = "Login Failed: ";
    public const string DeviceConsoleTemplate = "Prefabs/MenuPrefabs/DeviceConsole";
    public const int HiddenEntryTaps = 5;

    public int m_iMobileServerEntryClickCount;
    public int m_iDeviceDebuggerClickCount;

    public override void OnPrefabLoaded(string sStateName)
    {
        base.OnPrefabLoaded(sStateName);
        Observe("HUDButtonPressed", "LogPlayerInResponce", "GetPlayerDataResponce");
        var hub = Hub;
        if (hub == null)
            return;

        hub.m_sUsername = Prefs?.GetString(UsernameSetting) ?? string.Empty;
        hub.m_sPassword = Stage.Presentation().Vault.Load(PasswordKey) ?? string.Empty;
        var keyboard = Keyboard;
        if (hub.m_sUsername.Length > 0)
            keyboard?.FitTextToTextBox(ScreenPath + "/UserName/Text", hub.m_sUsername, false, ScreenPath + "/UserName");
        if (hub.m_sPassword.Length > 0)
            keyboard?.FitTextToTextBox(ScreenPath + "/Password/Text", hub.m_sPassword, true, ScreenPath + "/Password");
        if (hub.m_sUsername.Length > 0 && hub.m_sPassword.Length > 0)
            SetButton("SignIn", true);

        EngineLog.Info("OnPrefabLoaded: Resetting m_sMobileServer");
        hub.m_sMobileServer = hub.ProductionMobileServer;
        hub.LocalDevelopment = false;

        hub.InitMenuManager();

        if (GetComponent<Animator>() is { } animator)
            animator.Enabled = true;
        Bus.PostNotification(Node, "StateFinishedTransition", "StateLogin");
        Show("TournamentIcon", true);
    }

    public override void OnPrefabDestroying() { }

    public override void MenuPopupButtonPressed(Notification Note) { }

    public override bool HUDButtonPressed(Notification Note)
    {
        if (!base.HUDButtonPressed(Note))
            return false;
        var sender = Note.sender!;
        KeyboardKeyPressed(sender);
        switch (sender.Name)
        {
            case "UserName":
                if (BeginTyping(KS.KS_LOGIN_USER_NAME))
                    SetButton("SignIn", false);
                break;
            case "Password":
                if (BeginTyping(KS.KS_LOGIN_PASSWORD))
                    SetButton("SignIn", false);
                break;
            case "SignIn":
                if (Hub != null)
                    Hub.m_sLocationSearch = string.Empty;
                SignIn();
                break;
            case "ForgotPassword":
                Bus.PostNotification(Node, "TransitionToPopupState", "StateForgotPassword");
                break;
            case "CreateAccount":
                Bus.PostNotification(Node, "TransitionToPopupState", "StateAccountCreation");
                break;
            case "TermsOfService":
                OpenSitePage(TermsPath);
                break;
            case "PrivacyPolicy":
                OpenSitePage(PrivacyPath);
                break;
            case "HelpScreenOpen":
                Show("HelpScreen", true);
                break;
            case "HelpScreenClose":
                Show("HelpScreen", false);
                break;
            case "EnableDeviceDebugger":
                if (++m_iDeviceDebuggerClickCount == HiddenEntryTaps)
                    DeviceConsole()?.Activate(true);
                break;
            case "EnableMobileLogin":
                if (++m_iMobileServerEntryClickCount == HiddenEntryTaps)
                    OpenTestServerEntry();
                break;
            case "MobileServerEntry":
                TypeTestServerLabel();
                break;
        }
        return true;
    }

    // ---- hidden entries -----------------------------------------------------------------------------------------

    /// <summary>The device console of this menu; one is made over the menu the first time it is asked for.</summary>
    private DeviceDebugger? DeviceConsole()
    {
        if (DeviceDebugger.Instance is { IsAlive: true } console && console.Stage == Stage)
            return console;
        var parent = Hub?.Node.FindChild("HUDCamera") ?? Hub?.Node;
        return parent == null ? null : Stage.Instantiate(DeviceConsoleTemplate, parent)?.GetComponent<DeviceDebugger>();
    }

    /// <summary>
    /// Shows the test-server field with the stored label. The address is built only from a label that can be a
    /// host name's first part; any other stored label leaves the production server in use.
    /// </summary>
    private void OpenTestServerEntry()
    {
        var hub = Hub;
        if (hub == null)
            return;
        hub.DebugMobileServer = Prefs?.GetString(MobileServerAddress.LabelSetting) ?? string.Empty;
        if (MobileServerAddress.ForTestServer(hub.DebugMobileServer, Prefs) is { } address)
        {
            hub.m_sMobileServer = address;
            EngineLog.Info("Test server set: " + address);
        }
        Show("MobileServerEntry", true);
        Show("MobileServerEntry/Text", true);
        if (Node.FindChild("MobileServerEntry/Text")?.GetComponent<TextMesh>() is { } text)
            text.Text = hub.DebugMobileServer;
        TypeTestServerLabel();
    }

    private void TypeTestServerLabel()
    {
        if (Hub == null || !NotTyping)
            return;
        Hub.DebugMobileServer = Prefs?.GetString(MobileServerAddress.LabelSetting) ?? string.Empty;
        BeginTyping(KS.KS_MOBILE_SERVER_ENTRY);
    }

    // ---- sign-in ------------------------------------------------------------------------------------------------

    private void SignIn()
    {
        var hub = Hub;
        if (hub == null)
            return;
        if (!Online)
        {
            HideBusy();
            ShowPopup(MenuManager.NoServerMessage);
            return;
        }
        ShowBusy();
        PostToMobileServer("user/login", ["id", hub.m_sUsername, "password", hub.m_sPassword, "app", "Zevra"], "LogPlayerInResponce");
    }

    public void LogPlayerInResponce(Notification n)
    {
        var hub = Hub;
        if (Foreign(n) || hub == null || ReadReply("LogPlayerInResponce") is not { } reply)
            return;
        var result = TextOf(reply, "result");
        if (result != "0")
        {
            HideBusy();
            ShowPopup(LoginFailedPrefix + MenuManager.GetMobileServerErrorCodeResult(result));
            return;
        }
        // Without a session there is nothing to go on with; the busy indicator's time-out tells the guest.
        if (!TakeSession(reply, "LogPlayerInResponce"))
            return;
        hub.setLastLoginDate(TextOf(reply, "lastLogin") is { Length: > 0 } last && JsonRules.TryParseDate(last, null, out var date)
            ? date
            : hub.LocalNow());
        RememberCredentials(hub.m_sUsername, hub.m_sPassword);

        PostToMobileServer("user/get", ["playerId", hub.PelluxPlayerID, "authentication", hub.m_sAuthenticationTkn], "GetPlayerDataResponce");
        // The tournament client is looked up by name: it sits beside the hub once it is part of the menu.
        hub.Node.Deliver("StartInitTournamentServices");
    }

    public void GetPlayerDataResponce(Notification n)
    {
        var hub = Hub;
        if (Foreign(n) || hub == null || ReadReply("GetPlayerDataResponce") is not { } reply)
            return;
        var result = TextOf(reply, "result");
        if (result != "0")
        {
            EngineLog.Warning("GetPlayerDataResponce result: " + result);
            HideBusy();
            hub.m_bBusySearchingManager?.HideBusyCircle();
            ShowPopup(ProfileFailedMessage, "ForcePlayerLogout");
            return;
        }

        var form = hub.m_aiModifyAccount;
        form.ClearInfo();
        hub.m_sUsername = TextOf(reply, "username");
        hub.m_sEMail = TextOf(reply, "email");
        hub.m_sSecQuestion = TextOf(reply, "question");
        hub.DisplayName = TextOf(reply, "displayName");
        form.m_sUsername = hub.m_sUsername;
        form.m_sPassword = form.m_sPasswordConfirm = form.m_sSecAnswer = string.Empty;
        form.m_sEMail = hub.m_sEMail;
        form.m_sSecQuestion = hub.m_sSecQuestion;

        if (reply.ContainsKey("birthDate"))
            ReadPersonalInformation(hub, reply);
        else
            hub.m_bHasPersonalInfo = false;

        ReadManagedVenues(hub, reply);

        var profile = new PlayerProfileJSONClasses.PlayerProfile();
        try
        {
            profile.InitFromString(Submitter?.GetReturnString ?? string.Empty);
            hub.PlayerProfile = profile;
        }
        catch (JsonRecordException e)
        {
            EngineLog.Warning("GetPlayerDataResponce profile: " + e.Message);
        }

        HideBusy();
        hub.m_bBusySearchingManager?.ShowBusyCircle();
        Bus.PostNotification(Node, "TransitionToForwardState");
    }

    private static void ReadPersonalInformation(MenuManager hub, JObject reply)
    {
        hub.m_bHasPersonalInfo = true;
        void Copy(string key, ref string field)
        {
            if (reply.ContainsKey(key))
                field = TextOf(reply, key);
        }
        Copy("state", ref hub.m_sState);
        Copy("city", ref hub.m_sCity);
        Copy("country", ref hub.m_sCountry);
        Copy("firstName", ref hub.m_sFirstName);
        Copy("lastName", ref hub.m_sLastName);
        Copy("address1", ref hub.m_sAddressOne);
        Copy("address2", ref hub.m_sAddressTwo);
        Copy("zipcode", ref hub.m_sZipcode);
        Copy("phone", ref hub.m_sPhone);
        // Year-month-day; another form leaves the birthday as it was rather than filling it with parts of a guess.
        var parts = TextOf(reply, "birthDate").Split('-');
        if (parts.Length == 3)
            (hub.m_sBirthdayYear, hub.m_sBirthdayMonth, hub.m_sBirthdayDay) = (parts[0], parts[1], parts[2]);
        else
            EngineLog.Warning("GetPlayerDataResponce: birthDate is not year-month-day");

        var form = hub.m_aiModifyAccount;
        form.m_sFirstName = hub.m_sFirstName;
        form.m_sLastName = hub.m_sLastName;
        form.m_sBirthdayDay = hub.m_sBirthdayDay;
        form.m_sBirthdayMonth = hub.m_sBirthdayMonth;
        form.m_sBirthdayYear = hub.m_sBirthdayYear;
        form.m_sCountry = hub.m_sCountry;
        form.m_sState = hub.m_sState;
        form.m_sCity = hub.m_sCity;
        form.m_sZipcode = hub.m_sZipcode;
        form.m_sAddressOne = hub.m_sAddressOne;
        form.m_sAddressTwo = hub.m_sAddressTwo;
        form.m_sPhone = hub.m_sPhone;
    }

    /// <summary>The venues the account manages, from the profile reply's "locationsManaged"; none when it is absent.</summary>
    private static void ReadManagedVenues(MenuManager hub, JObject reply)
    {
        hub.m_lLocationsManaged.Clear();
        if (reply["locationsManaged"] is JArray venues)
        {
            foreach (var venue in venues)
            {
                if (JsonRules.TryInt(venue, out var id))
                    hub.m_lLocationsManaged.Add(id);
            }
        }
        hub.m_bIsLocationManagerAccount = hub.m_lLocationsManaged.Count > 0;
    }
}
