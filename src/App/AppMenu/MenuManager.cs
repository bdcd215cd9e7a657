using Vizovudive.Engine.Core;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace Vizovudive.AppMenu;

/// <summary>
/// The session hub on the menu root "MenuStateHolder": everything that outlives a screen (account, profile,
/// personal information, form buffers, venues, tournament choices, server addresses, shared overlays). Screens,
/// the side menu, the tournament client, the keyboard and the venue links read and write these fields directly.
/// The behaviour (set-up, version check, discovery, sign-out, back key) lives in the other parts of this class.
/// </summary>
public sealed partial class MenuManager : NodeComponent
{
    public enum GameType
    {
        GT_TRIVIA = 0,
    }

    /// <summary>A venue found by a search.</summary>
    public sealed class LocationDetails
    {
        public SceneNode? m_gLocationPrefab;
        public string m_sName = string.Empty;
        public string m_sAddress = string.Empty;
        public string m_sCityStateZip = string.Empty;
        public string m_sDistanceAway = string.Empty;
        /// <summary>The venue id as decimal text.</summary>
        public string m_sLocationID = string.Empty;
        public bool m_bDemoMode;
        public bool m_bIsRunningTournament;
        /// <summary>From channel kind ("trivia") to the channel.</summary>
        public Dictionary<string, ChannelInfo> m_lLocationChannels = new(StringComparer.Ordinal);
    }

    public sealed class ChannelInfo
    {
        public string m_sChannelName = string.Empty;
        public int m_iChannelMajorVersionNum = 1;
        public List<string> m_lChannelActivities = new();
        public int m_iChannelSortID;
    }

    /// <summary>What the sign-up, account and personal-information screens edit before sending.</summary>
    public sealed partial class ManipulateAccountInfo
    {
        public string m_sEMail = string.Empty;
        public string m_sUsername = string.Empty;
        public string m_sPassword = string.Empty;
        public string m_sPasswordConfirm = string.Empty;
        public string m_sSecQuestion = string.Empty;
        public string m_sSecAnswer = string.Empty;
        public string m_sAddressOne = string.Empty;
        public string m_sAddressTwo = string.Empty;
        public string m_sBirthdayDay = string.Empty;
        public string m_sBirthdayMonth = string.Empty;
        public string m_sBirthdayYear = string.Empty;
        public string m_sCity = string.Empty;
        public string m_sFirstName = string.Empty;
        public string m_sLastName = string.Empty;
        public string m_sPhone = string.Empty;
        public string m_sState = string.Empty;
        public string m_sZipcode = string.Empty;
        public string m_sCountry = string.Empty;
    }

    // ---- back key -------------------------------------------------------------------------------------------------
    public const float m_fAndroidBackTimerMax = 0.5f;
    public bool m_bAndroidBackButtonEnabled = true;
    public bool m_bAndroidBackActive = true;
    public float m_fAndroidBackTimer = m_fAndroidBackTimerMax;

    // ---- references set on the scene object ------------------------------------------------------------------------
    public SceneNode? MainMenuCam;
    public string LocationPrefab = string.Empty;
    public float YBetweenLocationList;
    public string m_LocationChannelSelectionPrefab = string.Empty;
    public float m_YBetweenChannelSelection;
    public BusyCircleManager? m_bBusyCircleManager;
    public BusyCircleManager? m_bBusySearchingManager;

    // ---- references found by the set-up -----------------------------------------------------------------------------
    public KeyboardManager? m_KeyboardManager;
    public PopupMessageManager? m_pmmPopupManager;
    public TournamentPopupMessageManager? m_TournamentPopupManager;
    public HttpSubmitter? HttpSubmitter;
    public SceneNode? m_BlackOverlay;

    // ---- version ----------------------------------------------------------------------------------------------------
    public int m_nBuiltMajorVersionNum = 6;
    public int m_nBuiltMinorVersionNum = 4;
    public int m_nBuiltRevisionVersionNum = 4000;
    public bool m_bPassedVersionCheck = true;

    // ---- account ----------------------------------------------------------------------------------------------------
    public string m_sUsername = string.Empty;
    public string DisplayName = string.Empty;
    /// <summary>In memory only; remembered between runs only through the credential vault. Never logged.</summary>
    public string m_sPassword = string.Empty;
    public string m_sEMail = string.Empty;
    public string m_sSecQuestion = string.Empty;
    /// <summary>The signed-in player's id; -1 when nobody is signed in.</summary>
    public int PelluxPlayerID = -1;
    /// <summary>The session token of the sign-in reply. In memory only, never logged.</summary>
    public string m_sAuthenticationTkn = string.Empty;
    public PlayerProfile? PlayerProfile { get; set; }
    public PlayedBetween LastLoginDateInfo { get; set; } = new();
    public string m_sForgotPasswordEmail = string.Empty;
    public readonly string[] m_sAvailableSecQuestions =
    [
        "What was your first pet's name?",
        "What make was your first car or bike?",
        "What is the last name of your best friend from high school?",
        "What is your youngest child's nickname?",
    ];
    public bool m_bIsLocationManagerAccount;
    public List<int> m_lLocationsManaged = new();

    // ---- personal information ---------------------------------------------------------------------------------------
    public string m_sAddressOne = string.Empty;
    public string m_sAddressTwo = string.Empty;
    public string m_sBirthdayDay = string.Empty;
    public string m_sBirthdayMonth = string.Empty;
    public string m_sBirthdayYear = string.Empty;
    public string m_sCity = string.Empty;
    public string m_sCountry = string.Empty;
    public string m_sFirstName = string.Empty;
    public string m_sLastName = string.Empty;
    public string m_sPhone = string.Empty;
    public string m_sState = string.Empty;
    public string m_sZipcode = string.Empty;
    public bool m_bHasPersonalInfo;

    // ---- form buffers -----------------------------------------------------------------------------------------------
    public ManipulateAccountInfo m_aiCreateAccount = new();
    public ManipulateAccountInfo m_aiModifyAccount = new();

    // ---- venue ------------------------------------------------------------------------------------------------------
    public List<LocationDetails> m_lLocationDetails = new();
    public LocationDetails? SelectedLocation { get; set; }
    public string m_sLocationSearch = string.Empty;
    public Dictionary<string, string> m_dChannelTitles = new(StringComparer.Ordinal);
    public List<SceneNode> m_lLocationChannelsSelection = new();
    public List<SceneNode> m_lLocationActivities = new();
    public string m_sSelectedChannel = string.Empty;
    public GameType m_gtCurrentGameType = GameType.GT_TRIVIA;

    // ---- tournaments ------------------------------------------------------------------------------------------------
    public int m_iCurrentTournamentID = -1;
    private readonly List<int> _tournamentIds = new();
    public IReadOnlyList<int> TournamentIDs => _tournamentIds;
    public string m_sTournamentReturnState = string.Empty;
    public string m_sPersonalInfoReturnState = string.Empty;
    public bool JoinTournamentPopUpEnabled { get; set; }
    public bool ShowCompletedTournaments { get; set; }

    // ---- servers ----------------------------------------------------------------------------------------------------
    /// <summary>The mobile server's base address, ending in "mobileserver/mobile/".</summary>
    public string m_sMobileServer = string.Empty;
    public string DebugMobileServer = string.Empty;
    public string TournamentServer = string.Empty;
    public string GameStatsServer = string.Empty;
    public string ZevraContentServer = string.Empty;
    public string PelluxTVServer = string.Empty;
    public string ContentServer = string.Empty;
    public bool LocalDevelopment;
    public string LocalDevelopmentName = string.Empty;

    // ---- run flags --------------------------------------------------------------------------------------------------
    public bool m_bCurrentlyInGame;
    public bool m_bMenuManagerInited;
    /// <summary>The press the screen base holds back while the keyboard closes; none when nothing is held.</summary>
    public Notification? m_nLastNotificationSent;

}
