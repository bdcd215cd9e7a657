/*
 * Carries the menu from set-up through the version check and service discovery to sign-out.
 * Requests go out through the HttpSubmitter with the name of a notification, and the handler of
 * that name reads the reply text from the submitter, not from the notification. InitMenuManager
 * therefore registers the names and reads the server addresses before it asks for the version.
 * Popups answer the same way: their button text arrives in MenuPopupButtonPressed, which retries,
 * opens the store, leaves the game or signs out. Sign-out ends in ResetDataOnLogout, whatever the
 * server replied.
 */
using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.MenuStateMachine;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace Vizovudive.AppMenu;

// Set-up, the version check, the service discovery, sign-out and the session reset.
public sealed partial class MenuManager : IAuthorizationHeaderSource, ICurrentGameTypeSource
{
    /// <summary>
    /// The value equals the name of the handler MenuPopupButtonPressed; a rename has to change
    /// both.
    /// </summary>
    public const string PopupResult = "MenuPopupButtonPressed";
    public const string PlayingGameState = "StatePlayingGame";
    public const string OfflineMessage = "You must be connected to the internet to interact with Zevra.";
    public const string NoServerMessage = "Unable to communicate with server. Please verify your internet connection and try again.";
    public const string UpdateMessage = "An update is available. Please update your app to the most recent version.";
    public const string ForcedLogoutLog =
        "ForcePlayerLogout Notification received because they were logged in somewhere else and player authentication failed!";
    public const float ForcedExitDelay = 10f;
    public const float VersionRetryDelay = 1f;

    /// <summary>
    /// Each entry is also the name of a public method of this class that takes the notification, so
    /// the texts and the method names must stay equal.
    /// </summary>
    private static readonly string[] HandledNotifications =
    [
        "GetAppVersionNumberResponse", "ListServicesResult", "PlayerSignoutResponse", PopupResult, "EnableAndroidBackButton",
        "DisableAndroidBackButton",
    ];

    /// <summary>
    /// Set while RequestTournamenServices waits for its post; cleared when that wait ends, or by
    /// ListServicesResult when the reply cannot be read.
    /// </summary>
    private Routine? _discoveryRequest;

    /// <summary>Whether a service discovery's request is out; the addresses stay empty until its reply.</summary>
    public bool DiscoveringServices => _discoveryRequest is { IsDone: false };

    private MenuTransitioner? Transitioner => GetComponent<MenuTransitioner>();

    /// <summary>The class name of the screen now shown; empty before the first one.</summary>
    private string CurrentStateName => Transitioner?.CurrentStateName ?? string.Empty;

    /// <summary>
    /// The cached manager is used only while alive; otherwise it is looked up again under
    /// HUDCamera. The result can still be null, which is why callers use "?.".
    /// </summary>
    private PopupMessageManager? Popups =>
        m_pmmPopupManager is { IsAlive: true } ? m_pmmPopupManager : m_pmmPopupManager = Node.FindChild("HUDCamera")?.GetComponent<PopupMessageManager>();

    private HttpSubmitter? Submitter => HttpSubmitter is { IsAlive: true } ? HttpSubmitter : HttpSubmitter = GetComponent<HttpSubmitter>();

    private string AppVersion => Stage.Presentation().Application.Version ?? string.Empty;

    private bool Online => Stage.Presentation().Reachability.IsOnline;

    // The bus is process-wide; a post from another stage's objects is not this menu's.
    private bool Foreign(Notification? n) => n?.sender != null && n.sender.Stage != Stage;

    object? ICurrentGameTypeSource.CurrentGameType => m_gtCurrentGameType;

    /// <summary>The player's Basic header, or null when nobody is signed in (an authorised request is then not sent).</summary>
    public string? GenerateAuthorizationHeader() =>
        PlayerProfile is null || string.IsNullOrEmpty(m_sAuthenticationTkn) ? null : PlayerAuthorizationHeader.Build(PlayerProfile.id, m_sAuthenticationTkn);

    /// <summary>
    /// The version numbers are thus set before InitMenuManager runs; RequestAppVersionUpdate reads
    /// them again before each online check.
    /// </summary>
    protected override void OnCreated() => UpdateVersionNumbers();

    /// <summary>The built version from the application's version text "major.minor.revision[...]".</summary>
    private void UpdateVersionNumbers()
    {
        var parts = AppVersion.Split('.');
        if (parts.Length < 3)
        {
            EngineLog.Warning("Incorrectly formatted data found in application version number!");
            return;
        }
        // NumberStyles.None accepts digits only, so "1.4.12b" or a signed part fails. The three
        // numbers are assigned together after all have parsed, so a bad text never leaves a mix of
        // old and new.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var major)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minor)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var revision))
        {
            EngineLog.Warning("Failed to update version");
            return;
        }
        (m_nBuiltMajorVersionNum, m_nBuiltMinorVersionNum, m_nBuiltRevisionVersionNum) = (major, minor, revision);
    }

    // ---- set-up -----------------------------------------------------------------------------------------------------

    /// <summary>The sign-in screen calls this on every load: the set-up until it has once found the device online, then the version check.</summary>
    public void InitMenuManager()
    {
        // The flag is set at the end of this block, after the online test, so a call made offline
        // returns early and the next call runs the whole block again.
        if (!m_bMenuManagerInited)
        {
            Node.FindChild("HUDCamera/Loading")?.SetActive(true);
            var bus = NotificationCenter.DefaultCenter;
            foreach (var name in HandledNotifications)
                bus.AddObserver(Node, name);
            m_KeyboardManager = GetComponent<KeyboardManager>();
            m_pmmPopupManager = Node.FindChild("HUDCamera")?.GetComponent<PopupMessageManager>();
            m_TournamentPopupManager = Node.FindChild("HUDCamera")?.GetComponent<TournamentPopupMessageManager>();
            LockPortrait();
            // Must come before the version request below: it fills an empty m_sMobileServer, which
            // that request's address starts with.
            ReadStoredServers();
            HttpSubmitter = GetComponent<HttpSubmitter>();

            m_bBusyCircleManager?.ShowBusyCircle();
            if (!Online)
            {
                m_bBusyCircleManager?.HideBusyCircle();
                // The empty last text matches no case in MenuPopupButtonPressed, so OK starts no
                // retry here; the next InitMenuManager call does.
                Popups?.ShowPopupOneButton(OfflineMessage, PopupResult, "OK", string.Empty);
                return;
            }
            m_dChannelTitles["trivia"] = "Trivia";
            m_BlackOverlay = Node.FindChild("BlackOverlay");
            // A missing overlay is only logged; set-up goes on.
            if (m_BlackOverlay?.GetComponent<Renderer>() == null)
                EngineLog.Error("MenuManager: the dimming overlay \"MenuStateHolder/BlackOverlay\" is missing.");
            m_bMenuManagerInited = true;
        }
        EngineLog.Warning("Data folder: " + Stage.Presentation().Application.DataFolder);
        RequestAppVersionUpdate();
    }

    /// <summary>
    /// Called at set-up and at every session reset; without an orientation controller it does
    /// nothing.
    /// </summary>
    private static void LockPortrait()
    {
        if (OrientationController.Instance is { } orientation)
            orientation.LockToPortrait = true;
    }

    // ---- version check ----------------------------------------------------------------------------------------------

    public void RequestAppVersionUpdate()
    {
        // The prompt is chosen by the screen now shown, whereas GetAppVersionNumberResponse goes
        // by m_bCurrentlyInGame.
        var inGame = CurrentStateName == PlayingGameState;
        if (Online)
        {
            UpdateVersionNumbers();
            try
            {
                // A missing request layer is thrown so that it ends in the same catch as a request
                // that fails to start: circle hidden, prompt shown.
                var submitter = Submitter ?? throw new InvalidOperationException("no request layer on the menu root");
                // The full version text is sent, not the three parsed numbers. The base address
                // must end in "/", as none is added.
                StartRoutine(submitter.Get(m_sMobileServer + "version/check/" + AppVersion, null, "GetAppVersionNumberResponse"));
            }
            catch (Exception e)
            {
                EngineLog.Error("RequestAppVersionUpdate failed: " + e.Message);
                m_bBusyCircleManager?.HideBusyCircle();
                ShowNoServer(inGame, scheduleExit: false);
            }
            return;
        }
        m_bBusyCircleManager?.HideBusyCircle();
        ShowNoServer(inGame, scheduleExit: true);
    }

    /// <summary>
    /// In a game, the prompt's text leads to the last root screen, and with scheduleExit an
    /// unanswered prompt ends in ForcedExitDue after ForcedExitDelay. Elsewhere, OK asks for the
    /// version again after VersionRetryDelay, so a device that stays offline sees the prompt again
    /// each time.
    /// </summary>
    private void ShowNoServer(bool inGame, bool scheduleExit)
    {
        if (inGame)
        {
            if (scheduleExit)
                CallLater(nameof(ForcedExitDue), ForcedExitDelay);
            Popups?.ShowPopupOneButtonLockOverlay(NoServerMessage, PopupResult, "OK", "VersionCheckFailedInGame", m_gtCurrentGameType);
        }
        else
        {
            Popups?.ShowPopupOneButton(NoServerMessage, PopupResult, "OK", "VersionCheckFailed");
        }
    }

    public void GetAppVersionNumberResponse(Notification n)
    {
        if (Foreign(n))
            return;
        try
        {
            var reply = JsonRules.ParseObject(Submitter?.GetReturnString);
            // Comparing as text accepts both the number 0 and the string "0"; a missing or null
            // result counts as a failure.
            if (reply["result"] is JValue result && Convert.ToString(result.Value, CultureInfo.InvariantCulture) == "0")
            {
                // A missing or unreadable action becomes 0 and so passes the check. Action 1
                // passes as well but may offer the update, and 2 blocks until the app is updated.
                var action = reply["action"] is { } a && JsonRules.TryInt(a, out var v) ? v : 0;
                switch (action)
                {
                    case 1:
                        // During a game the offer is held back, and its counter does not advance
                        // either.
                        if (!m_bCurrentlyInGame)
                            OfferUpdate();
                        MarkVersionCheckPassed();
                        break;
                    case 2:
                        m_bPassedVersionCheck = false;
                        Popups?.ShowPopupOneButton(UpdateMessage, PopupResult, "Go To App Store", "GoToAppStorePressed");
                        break;
                    default:
                        MarkVersionCheckPassed();
                        break;
                }
            }
            else
            {
                EngineLog.Warning("GetAppVersionNumberResponse failed");
                VersionCheckFailed();
            }
        }
        catch (Exception e)
        {
            EngineLog.Warning("GetAppVersionNumberResponse failed: " + e.Message);
            VersionCheckFailed();
        }

        m_bBusyCircleManager?.HideBusyCircle();
        var bus = NotificationCenter.DefaultCenter;
        // In a game both outcomes are posted. Outside one only a pass is, and only while the
        // sign-in screen exists; after a failure the popup's button carries on.
        if (m_bCurrentlyInGame)
            bus.PostNotification(Node, m_bPassedVersionCheck ? "StartGameVersionCheckPassed" : "StartGameVersionCheckFailed");
        else if (m_bPassedVersionCheck && Node.FindChild("StateHandler/StateLogin") != null)
            bus.PostNotification(Node, "StateLoginVersionCheckFinished");
    }

    /// <summary>The optional update is offered on every third such reply, starting with the first.</summary>
    private void OfferUpdate()
    {
        // The stored counter runs 0, 1, 2, 0 and the offer shows at 0. Without a settings store it
        // stays 0, so every such reply shows the offer.
        var prefs = Prefs;
        var counter = prefs?.GetInt("SuggestedDownloadCounter", 0) ?? 0;
        if (counter == 0)
            Popups?.ShowPopupTwoButton(UpdateMessage, PopupResult, "Go To App Store", "Later", "GoToAppStorePressed", string.Empty);
        prefs?.SetInt("SuggestedDownloadCounter", (counter + 1) % 3);
    }

    private void MarkVersionCheckPassed()
    {
        // The label exists only with the sign-in screen; the check counts as passed without it.
        var label = Node.FindChild("StateHandler/StateLogin/MobileServerEntry/TextVersion")?.GetComponent<TextMesh>();
        if (label != null)
            label.Text = "(version " + AppVersion + ")";
        m_bPassedVersionCheck = true;
    }

    private void VersionCheckFailed()
    {
        m_bPassedVersionCheck = false;
        m_bBusySearchingManager?.HideBusyCircle();
        Popups?.ShowPopupOneButton(NoServerMessage, PopupResult, "OK", "VersionCheckFailed");
    }

    // ---- popup buttons ----------------------------------------------------------------------------------------------

    public void MenuPopupButtonPressed(Notification n)
    {
        if (Foreign(n))
            return;
        // Data that is not a string becomes null and, like an empty or unknown text, matches no
        // case.
        switch (n.data as string)
        {
            case "VersionCheckFailed":
                // The circle shown here is hidden again by RequestAppVersionUpdate when it cannot
                // send, or by the reply's handler.
                m_bBusyCircleManager?.ShowBusyCircle();
                CallLater(nameof(RequestAppVersionUpdate), VersionRetryDelay);
                break;
            case "GoToAppStorePressed":
                Stage.Presentation().Links.Open(ZevraTonightPath + "/android-store/");
                // A required update keeps the guest on its prompt; the optional offer lets them go on.
                if (!m_bPassedVersionCheck)
                    Popups?.ShowPopupOneButton(UpdateMessage, PopupResult, "Go To App Store", "GoToAppStorePressed");
                break;
            case "VersionCheckFailedInGame":
                // The guest has answered, so the pending forced exit is dropped; otherwise it
                // could come due after this transition.
                CancelCall(nameof(ForcedExitDue));
                NotificationCenter.DefaultCenter.PostNotification(Node, "TransitionToLastRootState");
                break;
            case "ForcePlayerLogout":
                EngineLog.Error(ForcedLogoutLog);
                PlayerSignOut();
                break;
        }
    }

    /// <summary>Leaves the game screen for the venue screen.</summary>
    public void ForceExitGameViaStateMachine()
    {
        // The unanswered prompt may still be open when the delay runs out, so it is closed before
        // the screen changes.
        Popups?.DestroyCurrentPopup();
        NotificationCenter.DefaultCenter.PostNotification(Node, "TransitionToRootState", "StateLocationChannels");
    }

    // The delayed exit of an unanswered in-game prompt; the game screen may have been left meanwhile.
    private void ForcedExitDue()
    {
        if (CurrentStateName == PlayingGameState)
            ForceExitGameViaStateMachine();
    }

    /// <summary>Leaving the game screen ends the game: the flag clears and a pending forced exit is dropped.</summary>
    private void FollowScreen()
    {
        // Runs on every tick from OnTick and acts only on the one where the game screen was shown
        // last time and no longer is. The last name is therefore updated after the comparison.
        var current = CurrentStateName;
        if (_lastStateName == PlayingGameState && current != PlayingGameState)
        {
            m_bCurrentlyInGame = false;
            CancelCall(nameof(ForcedExitDue));
        }
        _lastStateName = current;
    }

    private string _lastStateName = string.Empty;

    // ---- service discovery ------------------------------------------------------------------------------------------

    /// <summary>Finds the tournament, statistics and content servers; the caller runs it to its end.</summary>
    public IEnumerator RequestTournamenServices()
    {
        // As an iterator, the method does nothing, not even this clearing, until the caller runs
        // it. Emptying both addresses first means a failed discovery leaves none from an earlier
        // one; ZevraContentServer keeps its value.
        TournamentServer = string.Empty;
        GameStatsServer = string.Empty;
        var submitter = Submitter;
        if (submitter == null)
        {
            EngineLog.Error("RequestTournamenServices: no request layer on the menu root");
            yield break;
        }
        var request = new JSONGetServicesRequest
        {
            authentication = MobileServerAuthenticationProviderImpl.generateAuthenticationstring(),
            services = { JSONGetServicesResponse.TournamentKey, JSONGetServicesResponse.GameStatsKey, JSONGetServicesResponse.ContentKey },
        };
        // The post runs as a routine of its own, so ListServicesResult can stop it without
        // stopping other work.
        var routine = StartRoutine(submitter.Post(m_sMobileServer + "config/getServices", JsonRules.ToRequestText(request), "ListServicesResult"));
        _discoveryRequest = routine;
        yield return routine;
        // A second discovery may have put its own routine in the field meanwhile; only this call's
        // own entry is cleared.
        if (ReferenceEquals(_discoveryRequest, routine))
            _discoveryRequest = null;
    }

    public void ListServicesResult(Notification n)
    {
        if (Foreign(n))
            return;
        try
        {
            var reply = new JSONGetServicesResponse();
            reply.InitFromString(Submitter?.GetReturnString ?? string.Empty);
            // A refusal only logs: the two addresses emptied at the start stay empty, and no popup
            // is shown.
            if (reply.result != 0)
            {
                EngineLog.Warning("ListServicesResult No tournament server reachable at: " + TournamentServer);
                return;
            }
            TournamentServer = reply.tvtournamenturl ?? string.Empty;
            GameStatsServer = reply.gamestatsurl ?? string.Empty;
            // This address has its own property and key; ContentServer, which ReadStoredServers
            // fills, is left alone.
            ZevraContentServer = reply.contenturl ?? string.Empty;
            var prefs = Prefs;
            prefs?.SetString("TournamentServer", TournamentServer);
            prefs?.SetString("GameStatsServer", GameStatsServer);
            prefs?.SetString("zevraContent", ZevraContentServer);
        }
        catch (Exception e)
        {
            EngineLog.Warning("ListServicesResult: " + e.GetType().Name + ": " + e.Message);
            // Ends the discovery, and with it whatever waits for it; other work of this component goes on.
            StopRoutine(_discoveryRequest);
            _discoveryRequest = null;
            m_bBusyCircleManager?.HideBusyCircle();
        }
    }

    // ---- sign-out ---------------------------------------------------------------------------------------------------

    public void PlayerSignOut()
    {
        m_bBusySearchingManager?.HideBusyCircle();
        m_bBusyCircleManager?.ShowBusyCircle();
        var submitter = Submitter;
        if (submitter == null)
        {
            EngineLog.Error("PlayerSignOut: no request layer on the menu root");
            // The handler is called directly with null, which Foreign does not treat as another
            // stage's post, so the session ends locally.
            PlayerSignoutResponse(null);
            return;
        }
        // The list alternates names and values. Player id and token are still needed here, so the
        // reset waits for the reply.
        StartRoutine(submitter.Post(m_sMobileServer + "user/logout", ["playerId", PelluxPlayerID, "authentication", m_sAuthenticationTkn],
            "PlayerSignoutResponse"));
    }

    /// <summary>Whatever the server answered (or nothing), the session ends here.</summary>
    public void PlayerSignoutResponse(Notification? n)
    {
        if (Foreign(n))
            return;
        m_bBusyCircleManager?.HideBusyCircle();
        // The reset comes before the transition, so the sign-in screen opens on emptied fields.
        ResetDataOnLogout();
        NotificationCenter.DefaultCenter.PostNotification(Node, "TransitionToRootState", "StateLogin");
    }

    /// <summary>Forgets the signed-in session; server addresses (but the mobile server), channel titles and run flags stay.</summary>
    public void ResetDataOnLogout()
    {
        m_sUsername = string.Empty;
        m_sPassword = string.Empty;
        var prefs = Prefs;
        // The stored copies go along with the fields in memory; the password is kept apart, in the
        // vault.
        prefs?.SetString("Username", string.Empty);
        prefs?.SetString("ViewedTournaments", string.Empty);
        Stage.Presentation().Vault.Remove("Password");

        LockPortrait();

        SelectedLocation = null;
        // -1 stands for no player, as it does for the tournament id below.
        PelluxPlayerID = -1;
        m_sEMail = string.Empty;
        m_sSecQuestion = string.Empty;
        // With an empty token GenerateAuthorizationHeader returns null, so no authorised request
        // goes out after the reset.
        m_sAuthenticationTkn = string.Empty;
        // New objects are used because ClearInfo would carry the chosen security question over to
        // the next account.
        m_aiCreateAccount = new ManipulateAccountInfo();
        m_aiModifyAccount = new ManipulateAccountInfo();
        m_sLocationSearch = string.Empty;
        m_nLastNotificationSent = null;
        var keyboard = m_KeyboardManager ??= GetComponent<KeyboardManager>();
        if (keyboard != null)
            keyboard.m_bOverrideKeyboardExit = false;

        // Drops any other address used during the session; a stored setting still replaces the
        // built-in one.
        m_sMobileServer = ProductionMobileServer;

        DisplayName = string.Empty;
        m_sAddressOne = m_sAddressTwo = m_sBirthdayDay = m_sBirthdayMonth = m_sBirthdayYear = string.Empty;
        m_sCity = m_sCountry = m_sFirstName = m_sLastName = m_sPhone = m_sState = m_sZipcode = string.Empty;
        // From here CheckPlayerAge returns false for any age until personal information is marked
        // present again.
        m_bHasPersonalInfo = false;
        m_iCurrentTournamentID = -1;
        ClearTournamentIds();
        m_sTournamentReturnState = string.Empty;
        JoinTournamentPopUpEnabled = false;
        PlayerProfile = null;
        LastLoginDateInfo = new PlayedBetween();
        // Flag and list are cleared together, as IsLocationManagerForLoc relies on both.
        m_bIsLocationManagerAccount = false;
        m_lLocationsManaged.Clear();

        // The keyboard resets its own state last and is skipped when the component was not found.
        keyboard?.ResetDataOnLogout();
    }
}
