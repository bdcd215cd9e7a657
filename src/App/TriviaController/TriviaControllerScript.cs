/*
 * Drives the upright answer pad for one trivia game, with a second small component for the doors
 * that cover it. The pick lives in two fields, the button's position and its name: a press sets
 * them, the end of the answer window settles and reports them, the result view reads them, and
 * leaving the result clears them. Game values such as the round number, scores and correct index
 * live in the shared data object. Pausing copies the pick there, and unpausing restores it only
 * when the round is still the same. Doors are moved by bus messages, so the view never calls the
 * door component directly.
 */
using System.Globalization;
using log4net;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace Vizovudive.TriviaController;

/// <summary>
/// The portrait answer pad: what the venue's show is doing in each state of the game timeline, the four answer
/// buttons and the pick, the points and result banners, rankings, player of the hour, coming games, the top bar,
/// and the hand-over to the report card when the window turns to landscape. The timeline's states call the
/// per-state operations; everything runs on the engine thread.
/// </summary>
public sealed class TriviaControllerScript : NodeComponent
{
    /// <summary>
    /// The code of "A"; Letter adds the button position to it, so position 2 gives 67, "C".
    /// </summary>
    public const int ASCII_A = 65;
    public const string VibrateSetting = "AppVibrate";
    public const string AnswerStateName = "StateAnswer";
    public const string ResultStateName = "StateResult";
    public const string TopBarPath = "VerticalInGame/TopBlack";
    public const string VibrateButtonPath = "DefaultController/TriviaController/VerticalInGame/TopBlack/ButtonVibrate";
    public const string TurnIconPath = "DefaultController/TriviaController/VerticalInGame/TopBlack/TurnButton/Up";
    public const string MenuLoadingDoorsCameraPath = "MenuStateHolder/StateHandler/StatePlayingGame/LoadingDoors/LockOverlayCamera";

    private static readonly ILog Log = LogManager.GetLogger(typeof(TriviaControllerScript));

    /// <summary>
    /// The question whose answer window was last opened; SaveButtonState hands it over on a pause,
    /// and SendAnswerOnUnpause compares it with the saved one.
    /// </summary>
    public int m_iCurrQuestion;
    /// <summary>
    /// While true, DisableStateAnswer and SetResults do nothing and DisableStateResuming keeps the
    /// doors shut. SaveButtonState is what changes it in this class.
    /// </summary>
    public bool PauseState;
    public SceneNode? ButtonZone;
    public SceneNode? WatchTv;
    public SceneNode? ValueMessage;
    public SceneNode? CirlceHighlight;
    public SceneNode? Highlight;
    public SceneNode? LockOverlayMessage;
    /// <summary>
    /// The order matters: a button's position is its letter and is compared with the correct index.
    /// The names matter too, since SetHighlight builds clip names from them.
    /// </summary>
    public List<SceneNode> Buttons = new();
    public SceneNode? TextTopMessage;
    public SceneNode? TextBottomMessage;
    public SceneNode? TextCorrect;
    public SceneNode? TextInCorrect;
    public SceneNode? TextMissed;
    public SceneNode? TextSelectedPoints;
    public TextMesh? TextDisplayName;
    public TextMesh? TextGameName;
    public SceneNode? TextLetter;
    public TextMesh? TextPointsEarned;
    public SceneNode? TextLocalRank;
    public SceneNode? LocalRank;
    public SceneNode? TextResumingIn;
    public SceneNode? ResumingIn;
    public SceneNode? PlayerOfTheHourObject;
    public SceneNode? UpNext;
    public SceneNode? MyTournaments;
    public SceneNode? EndofNight;
    /// <summary>
    /// Position of the pick in Buttons, -1 for none. It must change together with
    /// m_sSelectedButton, because SetResults tests this one and SetHighlight tests the name.
    /// </summary>
    public int m_iSelectedIndex = -1;
    public string m_sSelectedButton = string.Empty;

    /// <summary>The product's social-media page, opened by "ButtonVisitUsFacebook".</summary>
    public string m_sSocialMediaPage = "https://www.facebook.com/ZevraTonight";

    private TriviaControllerData? _data;

    /// <summary>The game data; the run's one object unless another is given (tests).</summary>
    public TriviaControllerData Data
    {
        get => _data ??= TriviaControllerData.GetInstance();
        set => _data = value;
    }

    /// <summary>The local time the hour ranges and tournament panels are read against.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    private PrefStore? Settings => Stage.Services.Get<PrefStore>();

    /// <summary>
    /// Vibration counts as on (1) both when nothing is stored yet and when there is no settings
    /// store.
    /// </summary>
    private int VibrateValue => Settings?.GetInt(VibrateSetting, 1) ?? 1;

    private SceneNode? TopBar => Node.FindChild(TopBarPath);

    private NotificationCenter Bus => NotificationCenter.DefaultCenter;

    protected override void OnFirstTick()
    {
        // The bus names are the names of the handler methods below, so a handler and its entry
        // here have to be renamed together.
        foreach (var name in new[] { "SetButtonClicked", "VibrateButtonPressed", "StatsButtonPressed", "HUDButtonPressed", "OrientationChanged" })
            Bus.AddObserver(Node, name);
        // Turning and going back start out unavailable; EnableRotation and EnableBackButton
        // release them later.
        TopBar?.FindChild("TurnButton")?.SetActive(false);
        TopBar?.FindChild("ButtonBack")?.GetComponent<ButtonScript3D>()?.Disable();
        if (Stage.Find(VibrateButtonPath)?.GetComponent<ButtonScript3D>() is { } vibrate)
            ShowVibrateLook(vibrate, VibrateValue == 1);
    }

    // ---- per-state operations ---------------------------------------------------------------------------------------

    public void EnableStateQuestionNumber()
    {
        OpenDoors();
        SetText(TextGameName, GameName);
        SetText(TextTopMessage, "GET READY");
        // Announces the round after the current number, so a round number of 4 reads "Question 5
        // coming up.", whereas QuestionOf prints the number as it is.
        ShowBottomMessage(string.Format(CultureInfo.InvariantCulture, "Question {0} coming up.", Data.m_iRoundNumber + 1));
        SetText(TextDisplayName, Data.GetDisplayName());
        Play(WatchTv, "WatchTVIntro");
    }

    public void DisableStateQuestionNumber() => Play(WatchTv, "WatchTVOutro");

    public void EnableStateAnswer()
    {
        OpenDoors();
        SetText(TextTopMessage, QuestionOf(Data.m_iRoundNumber));
        ShowBottomMessage("Choose a correct answer.");
        SetText(TextGameName, GameName);
        SetText(TextDisplayName, Data.GetDisplayName());
        Show(ButtonZone, true);
        // Kept so that a pause can store which question the pick belongs to.
        m_iCurrQuestion = Data.m_iRoundNumber;
        if (VibrateValue == 1)
            Stage.Services.Get<HapticsService>()?.Vibrate();
    }

    /// <summary>The answer window ends: a final pick that is not the correct one (or none) is closed and reported.</summary>
    public void DisableStateAnswer()
    {
        // On a pause the pick stays unsettled here; SaveButtonState has stored it, and
        // SendAnswerOnUnpause can report it afterwards.
        if (PauseState)
            return;
        Show(ButtonZone, false);
        SetHighlight();
        // No pick is -1 and so differs from a real correct index: it takes the same path as a
        // wrong pick. A right pick is left out because SetButtonClicked reports it at the press.
        if (m_iSelectedIndex != Data.GetCorrectIndex())
        {
            // The zero score and the -1 time go in first, so that the record and the report below
            // are made from them and not from values left by the press.
            Data.m_iRoundScore = 0;
            Data.m_fTimeToAnswer = -1;
            Data.RecordScore(m_iSelectedIndex, false);
            SendAnswerReport();
        }
        // m_iSelectedIndex keeps its value here, since the result state still needs it;
        // DisableStateResult resets it.
        Data.m_CurrentSelected = -1;
    }

    public void EnableStateResult()
    {
        OpenDoors();
        Log.Info("Result of game " + GameName);
        SetText(TextGameName, GameName);
        SetText(TextTopMessage, QuestionOf(Data.m_iRoundNumber));
        Show(TextBottomMessage, false);
        Play(ValueMessage, "ValueMessageIntro");
        // Zero is written first as the default; SetResults replaces it only for a right pick, so a
        // miss, a wrong pick or a pause leaves "0 POINTS EARNED!".
        SetPointsEarned(0);
        SetText(TextDisplayName, Data.GetDisplayName());
        SetResults();
        Data.UpdateQuestionsAsked();
        // Resets only the look and hit areas of the buttons. The pick itself stays until
        // DisableStateResult, so it can still be read while the result is on screen.
        ClearButtons();
    }

    public void DisableStateResult()
    {
        // Name and position are cleared together so that the next question starts without a pick;
        // without this an unanswered question would be judged by the last one's pick.
        m_sSelectedButton = string.Empty;
        m_iSelectedIndex = -1;
        Show(TextCorrect, false);
        Show(TextInCorrect, false);
        Show(TextMissed, false);
        Play(ValueMessage, "ValueMessageOutro");
        // An index outside 0 to 3 shows the "-" child.
        ShowLetter(-1);
        Play(Highlight, "HighlightClear");
    }

    public void EnableStateMidGame()
    {
        OpenDoors();
        SetText(TextDisplayName, Data.GetDisplayName());
        SetText(TextTopMessage, "MID-GAME INTERMISSION");
        ShowBottomMessage("Results being shown");
        SetText(TextGameName, GameName);
        Play(WatchTv, "WatchTVIntro");
    }

    public void DisableStateMidGame()
    {
        OpenDoors();
        Play(WatchTv, "WatchTVOutro");
    }

    public void EnableStateRoundOver()
    {
        OpenDoors();
        SetText(TextTopMessage, "THANKS FOR PLAYING!");
        ShowBottomMessage("Results being shown");
        SetText(TextDisplayName, Data.GetDisplayName());
        Play(WatchTv, "WatchTVIntro");
    }

    public void DisableStateRoundOver()
    {
    }

    /// <summary>The national results of the last game over closed doors.</summary>
    public void EnableStateTopLocations()
    {
        Show(LockOverlayMessage, true);
        Show(TextLocalRank, true);
        Show(LocalRank, true);
        Show(MyTournaments, false);
        Show(PlayerOfTheHourObject, false);
        CloseDoors();
        var d = Data;
        bool demo = d.Context.DemoMode;
        // Outside demo mode a stored -1 makes Score and RankOf print "Unavailable", which is what
        // shows when no result has been filled in since the last reset.
        SetRow(LocalRank, 1, "Your Venue's Final Score", demo ? UnavailableInDemo : Score(d.m_iLocationScore));
        SetRow(LocalRank, 2, "Your Venue's National Rank", demo ? UnavailableInDemo : RankOf(d.m_iLocationRank, d.m_iNumNationalLocations));
        SetRow(LocalRank, 3, "Your Personal Score", demo ? UnavailableInDemo : Score(d.m_iScore));
        SetRow(LocalRank, 4, "Your Personal Rank", demo ? UnavailableInDemo : RankOf(d.m_iNationalRank, d.m_iNumNationalPlayers));
    }

    public void DisableStateTopLocations()
    {
        Show(TextLocalRank, false);
        Show(MyTournaments, false);
        Show(PlayerOfTheHourObject, false);
        Show(LockOverlayMessage, false);
        var d = Data;
        // Back to -1, the "no value" mark, so that the next game's view cannot show these numbers
        // as its own.
        d.m_iLocationScore = d.m_iLocationRank = d.m_iNumNationalLocations = -1;
        d.m_iScore = d.m_iNationalRank = d.m_iNumNationalPlayers = -1;
    }

    public void EnableStateEndOfGame()
    {
        CloseDoors();
        Show(LockOverlayMessage, true);
        Show(UpNext, true);
        // Starts the count again: the next announcement reads "Question 1 coming up."
        Data.m_iRoundNumber = 0;
        // DisableStateTopLocations leaves this panel active, so it is put away here to keep it
        // from sharing the overlay with the coming games.
        Show(LocalRank, false);
        Show(MyTournaments, false);
        Show(PlayerOfTheHourObject, false);
        ShowComingGames();
    }

    /// <summary>The coming games' names and start times on the end-of-game view.</summary>
    public void ShowComingGames()
    {
        // Rows count from 1 and the arrays from 0. A missing name and time become two empty texts,
        // for which SetRow hides the row.
        for (int n = 1; n <= 4; n++)
            SetRow(UpNext, n, Data.m_sGameName[n - 1] ?? string.Empty, Data.m_sStartTime[n - 1] ?? string.Empty);
    }

    public void DisableStateEndOfGame()
    {
        Show(LockOverlayMessage, false);
        Show(UpNext, false);
    }

    public void EnableStateEndOfSchedule()
    {
        CloseDoors();
        Show(EndofNight, true);
        Show(LockOverlayMessage, true);
    }

    public void DisableStateEndOfSchedule()
    {
        Show(EndofNight, false);
        Show(LockOverlayMessage, false);
    }

    public void EnableStateResuming()
    {
        CloseDoors();
        Bus.PostNotification(Node, "UpdateTournamentInfo");
        Show(LockOverlayMessage, true);
        Show(ResumingIn, true);
    }

    /// <summary>The resuming countdown: whole seconds as minutes and two-digit seconds (125 reads "2:05").</summary>
    public void UpdateStateResuming(int time)
    {
        // A negative count is held at zero and reads "0:00".
        var left = TimeSpan.FromSeconds(Math.Max(0, time));
        SetText(TextResumingIn, string.Format(CultureInfo.InvariantCulture, "Game resuming in {0}:{1:00}", left.Minutes, left.Seconds));
    }

    public void DisableStateResuming()
    {
        Show(LockOverlayMessage, false);
        Show(ResumingIn, false);
        // If the game is paused again by the time the countdown view ends, the doors stay closed.
        if (!PauseState)
            OpenDoors();
    }

    /// <summary>Switches the answer buttons' hit areas on or off.</summary>
    public void SetButtonsUnlock(bool bUnlocked)
    {
        // Touches only the hit areas; the buttons' toggle look is left to ClearButtons and the
        // press handlers.
        foreach (var button in Buttons)
            SetHitArea(button, bUnlocked);
    }

    /// <summary>The player-of-the-hour panel: up to four names, newest hour first, and the tie marker.</summary>
    public void PlayerOfTheHour()
    {
        var info = Data.m_sPlayerOfTheHourInfo;
        // Without any data the panel that is showing now stays as it is.
        if (string.IsNullOrEmpty(info))
            return;
        Show(LocalRank, false);
        Show(MyTournaments, false);
        Show(PlayerOfTheHourObject, true);
        var tie = PlayerOfTheHourObject?.FindChild("TextTie");
        Show(tie, false);
        // Entries are separated by "|" and their fields by commas; the first field is the name.
        var entries = info.Split('|');
        var now = Now();
        // Until minute 40 the newest entry stands for the hour before the current one, from then
        // on for the current hour. At 9:39 pm row 1 reads "8pm - 9pm" and row 3 "6pm - 7pm"; at
        // 9:40 pm row 1 reads "9pm - 10pm".
        int b = now.Minute < 40 ? -1 : 0;
        for (int n = 1; n <= 4; n++)
        {
            if (n - 1 >= entries.Length)
            {
                SetRow(PlayerOfTheHourObject, n, string.Empty, string.Empty);
                continue;
            }
            var name = entries[n - 1].Split(',')[0];
            // A leading "*" marks a tie. One marked name among the four rows is enough to show the
            // single marker, and the star stays in the printed name.
            if (name.StartsWith('*'))
                Show(tie, true);
            var start = now.AddHours(b - (n - 1));
            SetRow(PlayerOfTheHourObject, n, name, HourText(start) + " - " + HourText(start.AddHours(1)));
        }
    }

    /// <summary>The player's running tournaments with their end times.</summary>
    public void SetMyTournaments()
    {
        var client = TournamentClient;
        // With no client, or a player who has not joined a tournament, the current panel stays in
        // place.
        if (client is not { JoinedToTournament: true })
            return;
        Show(LocalRank, false);
        Show(PlayerOfTheHourObject, false);
        Show(MyTournaments, true);
        var running = new List<TournamentDetails>();
        // The client fills the list passed in. Rows beyond its length are blanked and so hidden;
        // tournaments after the fourth are not shown.
        client.GetTournamentDetails(running);
        for (int n = 1; n <= 4; n++)
        {
            if (n - 1 < running.Count)
                SetRow(MyTournaments, n, running[n - 1].name ?? string.Empty, "Ends " + FormatDate(running[n - 1].endTime));
            else
                SetRow(MyTournaments, n, string.Empty, string.Empty);
        }
    }

    // ---- other operations ---------------------------------------------------------------------------------------------

    public void setLoading(bool loading)
    {
        // Only the end of loading matters: rotation is released two seconds after it. The method
        // is called by name, so it must stay callable that way.
        if (!loading)
            CallLater(nameof(EnableRotation), 2f);
    }

    public void EnableRotation()
    {
        // Shows the button that OnFirstTick hid and lifts the portrait lock in the same step, so
        // the button appears only once turning works.
        TopBar?.FindChild("TurnButton")?.SetActive(true);
        OrientationController.Instance?.setLockToPortrait(false, false);
    }

    public void EnableBackButton() => TopBar?.FindChild("ButtonBack")?.GetComponent<ButtonScript3D>()?.Enable();

    public void KillLockOverlayMessages() => Show(LockOverlayMessage, false);

    public void ShutItDownOnPause()
    {
        StopAllRoutines();
        CancelCall();
        // The game controller beside the timeline stops the rest of the game.
        Stage.Find("StateManager", includeInactive: true)?.Deliver("ShutItDownOnPause");
    }

    public void SaveButtonState(bool bPaused)
    {
        // Must be set before the rest: on unpausing, the SetResults call below would return at
        // once if this were still true.
        PauseState = bPaused;
        var d = Data;
        if (bPaused)
        {
            d.SaveButtonState(m_iSelectedIndex, m_sSelectedButton, m_iCurrQuestion);
            return;
        }
        // The pick is put back only if the round has not moved on, since a saved pick says nothing
        // about a later question.
        if (d.m_iRoundOnPause == d.m_iRoundNumber)
        {
            m_sSelectedButton = d.m_sBttnNameOnPause;
            m_iSelectedIndex = d.m_iSelectedOnPause;
            SetButtonStateOnPause(m_iSelectedIndex, m_sSelectedButton);
            // If the result state began during the pause, its SetResults call returned early, so
            // the highlight and banner are made up for here.
            if (d.Context.CurrentStateName == ResultStateName)
            {
                SetHighlight();
                SetResults();
            }
        }
        // Runs whether or not the pick was restored, and only after the saved fields have been
        // read above.
        d.ClearButtonState();
    }

    /// <summary>
    /// Finds the button by name and takes the position from where it now stands in Buttons; the
    /// index passed in serves only the points line. A name that matches no button leaves all of
    /// them pressable and untoggled.
    /// </summary>
    public void SetButtonStateOnPause(int index, string buttonName)
    {
        for (int p = 0; p < Buttons.Count; p++)
        {
            var button = Buttons[p];
            var script = button.GetComponent<ButtonScript3D>();
            if (button.Name == buttonName)
            {
                m_iSelectedIndex = p;
                m_sSelectedButton = button.Name;
                SetHitArea(button, false);
                ShowLetter(p);
                // ToggleButtonState flips the state rather than setting it, so it is called only
                // when the button is not yet in the wanted state.
                if (script is { ToggleState: false })
                    script.ToggleButtonState();
            }
            else
            {
                SetHitArea(button, true);
                if (script is { ToggleState: true })
                    script.ToggleButtonState();
            }
        }
        ShowSelectedPoints(index);
    }

    public void SendAnswerOnUnpause(string StateName)
    {
        var d = Data;
        // Nothing is sent in three cases: the answer window of the saved question is still open,
        // so the pick may change; no button had been picked; or the pick was right, which is
        // reported at the press. A saved pick of 2 with a correct index of 1, after the window has
        // passed, is sent.
        if ((StateName == AnswerStateName && m_iCurrQuestion == d.m_iIndexOnPause)
            || string.IsNullOrEmpty(d.m_sBttnNameOnPause)
            || d.m_iSelectedOnPause == d.m_iCorrectIndexOnPause)
            return;
        d.RecordScoreOnPause();
        // Passes the saved event index, where the other callers pass none, because the report is
        // about the question from before the pause.
        SendAnswerReport(d.m_iEventOnPause);
    }

    /// <summary>"M/d/yy h:mm tt" in the device's date separator and designators.</summary>
    public static string FormatDate(DateTime Date) =>
        Date.ToString("M/d/yy h:mm tt", CultureInfo.CurrentCulture).Replace('\u202F', ' ');

    // ---- bus handlers ---------------------------------------------------------------------------------------------

    /// <summary>A press in the answer window (the sender is the pressed button): the pick, its report and its points line.</summary>
    public void SetButtonClicked(Notification notification)
    {
        // The sender's position in Buttons becomes the pick. Its hit area goes off so the same
        // answer cannot be pressed twice, while the others go on again so the player can still
        // change the pick; an earlier pick is toggled back.
        for (int p = 0; p < Buttons.Count; p++)
        {
            var button = Buttons[p];
            var script = button.GetComponent<ButtonScript3D>();
            if (button == notification.sender)
            {
                m_iSelectedIndex = p;
                m_sSelectedButton = button.Name;
                SetHitArea(button, false);
                ShowLetter(p);
            }
            else
            {
                SetHitArea(button, true);
                if (script is { ToggleState: true })
                    script.ToggleButtonState();
            }
        }
        // A right pick is reported at once. Any other waits for DisableStateAnswer, as the player
        // may still change it before the window ends.
        if (Data.CheckForCorrect(m_iSelectedIndex))
            SendAnswerReport();
        ShowSelectedPoints(m_iSelectedIndex);
    }

    public void VibrateButtonPressed(Notification notification)
    {
        var settings = Settings;
        int before = VibrateValue;
        // Any stored value other than 1 counts as off and becomes 1.
        int after = before == 1 ? 0 : 1;
        settings?.SetInt(VibrateSetting, after);
        // The look shows the setting as it now stands (lit: vibration on).
        if (Stage.Find(VibrateButtonPath)?.GetComponent<ButtonScript3D>() is { } vibrate)
            ShowVibrateLook(vibrate, after == 1);
    }

    public void StatsButtonPressed(Notification notification)
    {
        var icon = Stage.Find(TurnIconPath)?.GetComponent<AnimationPlayer>();
        // A press while the icon is still turning does not start the clip again.
        if (icon != null && !icon.IsPlaying("IconTurn"))
            icon.Play("IconTurn");
    }

    public void HUDButtonPressed(Notification notification)
    {
        switch (notification.sender?.Name)
        {
            case "ButtonBack":
                Show(LockOverlayMessage, false);
                break;
            case "ButtonVisitUsFacebook":
                OpenPage(m_sSocialMediaPage);
                break;
            case "ButtonVisitUsWeb":
                OpenPage(Stage.Find("MenuStateHolder")?.GetComponent<MenuManager>()?.ZevraTonightPath ?? MenuManager.DefaultWebSite);
                break;
        }
    }

    public void OrientationChanged(Notification notification)
    {
        // Only an explicit false means landscape; missing data or data of another type is taken as
        // portrait.
        bool portrait = notification.data is not false;
        Log.Info("TriviaController OrientationChanged: " + (portrait ? "Portrait" : "Landscape"));
        var loadingCamera = Stage.Find("LoadingScreen")?.FindChild("LockOverlayCamera");
        if (!portrait)
        {
            SetCamera(Node.FindChild("VerticalCameraGroup/VerticalCamera"), false);
            SetCamera(Node.FindChild("Doors/LockOverlayCamera"), false);
            SetCamera(Stage.Find(MenuLoadingDoorsCameraPath), false);
            SetCamera(Stage.Find("BKG/BKGCamera"), false);
            loadingCamera?.SetActive(false);
            ReportCard?.ShowHorzController();
            return;
        }
        // The report card goes away before the portrait cameras come back, the reverse of the
        // order used for landscape.
        ReportCard?.HideHorzController();
        SetCamera(Node.FindChild("VerticalCameraGroup/VerticalCamera"), true);
        SetCamera(Node.FindChild("Doors/LockOverlayCamera"), true);
        SetCamera(Stage.Find("BKG/BKGCamera"), true);
        loadingCamera?.SetActive(true);
    }

    // ---- highlight and results ----------------------------------------------------------------------------------------

    public void SetHighlight()
    {
        // The circle and the right-or-wrong clip are held back until the result state. A scene
        // without "StateManager" has no state to ask, so it gets the result look straight away.
        bool resultLook = Stage.Find("StateManager", includeInactive: true) == null || Data.Context.CurrentStateName == ResultStateName;
        if (string.IsNullOrEmpty(m_sSelectedButton))
        {
            Play(Highlight, "HighlightMissed");
            return;
        }
        Show(TextSelectedPoints, false);
        if (!resultLook)
            return;
        // The clip is named after the button plus "Circle". Play ignores a clip the player lacks,
        // so renaming a button loses its circle without an error.
        Play(CirlceHighlight, m_sSelectedButton + "Circle");
        Play(Highlight, m_iSelectedIndex == Data.GetCorrectIndex() ? "HighlightCorrect" : "HighlightInCorrect");
    }

    public void SetResults()
    {
        // Nothing is judged during a pause; SaveButtonState calls this again on unpausing if the
        // result state is current and the round is the same.
        if (PauseState)
            return;
        if (m_iSelectedIndex < 0)
        {
            ShowBanner(TextMissed);
            return;
        }
        if (m_iSelectedIndex == Data.GetCorrectIndex())
        {
            ShowBanner(TextCorrect);
            SetPointsEarned(Data.m_iRoundScore);
        }
        else
        {
            ShowBanner(TextInCorrect);
        }
        Data.RecordScore(m_iSelectedIndex, false);
    }

    public void ClearButtons()
    {
        // The range check covers -1, no pick. A picked button is still toggled from the press, so
        // one flip returns it to its normal look.
        if (m_iSelectedIndex >= 0 && m_iSelectedIndex < Buttons.Count)
        {
            var picked = Buttons[m_iSelectedIndex];
            SetHitArea(picked, true);
            picked.GetComponent<ButtonScript3D>()?.ToggleButtonState();
        }
        SetButtonsUnlock(true);
    }

    // ---- helpers ------------------------------------------------------------------------------------------------------

    private const string UnavailableInDemo = "Unavailable in demo";

    /// <summary>
    /// Slot 0 holds the name used for the current game; ShowComingGames prints the same slot as its
    /// first row.
    /// </summary>
    private string GameName => (Data.m_sGameName[0] ?? string.Empty).ToUpperInvariant();

    private TriviaControllerHorzManager? ReportCard =>
        Node.FindChild("TriviaControllerHorz")?.GetComponent<TriviaControllerHorzManager>();

    private TournamentRequestManager? TournamentClient => Stage.Find("MenuStateHolder")?.GetComponent<TournamentRequestManager>();

    private static string QuestionOf(int round) => string.Format(CultureInfo.InvariantCulture, "QUESTION {0} OF 12", round);

    /// <summary>
    /// Only -1 means no value, so a real score of 0 prints as "0". In US format 12345 prints as
    /// "12,345".
    /// </summary>
    private static string Score(int value) => value == -1 ? "Unavailable" : value.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>
    /// The rank alone decides whether there is a value: 3 and 250 give "3 of 250", and a rank of -1
    /// gives "Unavailable" whatever the total.
    /// </summary>
    private static string RankOf(int rank, int of) =>
        rank == -1 ? "Unavailable" : string.Format(CultureInfo.CurrentCulture, "{0} of {1}", rank, of);

    /// <summary>
    /// Drops the minutes, so 13:39 reads "1pm"; PlayerOfTheHour can therefore pass times that are
    /// not on the hour.
    /// </summary>
    private static string HourText(DateTime time) => time.ToString("htt", CultureInfo.InvariantCulture).ToLowerInvariant();

    private void OpenDoors()
    {
        // TriviaDoors does not observe this first message, only the second. Posting both in every
        // state is harmless to the pad's doors, which ignore a request for the position they
        // already have.
        Bus.PostNotification(Node, "OpenDoorsInstant");
        Bus.PostNotification(Node, "TriviaOpenDoors");
    }

    private void CloseDoors()
    {
        // Here too the other doors are told to open; only the pad's own doors close over the view.
        Bus.PostNotification(Node, "OpenDoorsInstant");
        Bus.PostNotification(Node, "TriviaCloseDoors");
    }

    private void SendAnswerReport(int? eventIndex = null)
    {
        var link = Stage.Find("PelluxNetworking", includeInactive: true);
        // Without the networking object the answer is not sent, and the pad carries on.
        if (link == null)
            return;
        var stateData = Data.AnswerSubmittedStateData(eventIndex);
        // The data must have at least six entries, because entry 5 is read for the log before
        // sending.
        Log.Info("Before PelluxClientAnswerSubmitted: " + stateData[5]);
        link.GetComponent<TriviaPelluxManager>()?.SendPelluxMessageToGameServer(TriviaControllerData.AnswerSubmittedMessageType, stateData, false);
    }

    /// <summary>
    /// Takes the place of the bottom message: position 1 with a round score of 800 reads "B for 800
    /// Points". SetHighlight hides the line again when there is a pick.
    /// </summary>
    private void ShowSelectedPoints(int index)
    {
        Show(TextSelectedPoints, true);
        PlayDefault(TextSelectedPoints);
        SetText(TextSelectedPoints, string.Format(CultureInfo.InvariantCulture, "{0} for {1} Points", Letter(index), Data.m_iRoundScore));
        Show(TextBottomMessage, false);
    }

    private static string Letter(int index) => index is >= 0 and <= 3 ? ((char)(ASCII_A + index)).ToString() : "-";

    private void ShowLetter(int index)
    {
        if (TextLetter == null)
            return;
        var shown = Letter(index);
        // Exactly the child named like the letter stays on, so the five child names have to match
        // what Letter returns.
        foreach (var name in new[] { "-", "A", "B", "C", "D" })
            TextLetter.FindChild(name)?.SetActive(name == shown);
    }

    private void ShowBanner(SceneNode? banner)
    {
        // Turning the other two off in the same pass means one banner at most is visible.
        foreach (var b in new[] { TextCorrect, TextInCorrect, TextMissed })
            Show(b, b == banner);
        PlayDefault(banner);
    }

    private static void PlayDefault(SceneNode? node)
    {
        var player = node?.GetComponent<AnimationPlayer>();
        // Play without a clip name needs at least one clip, so a player with none is skipped.
        if (player != null && player.Clips.Count > 0)
            player.Play();
    }

    private void SetPointsEarned(int points)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "{0} POINTS EARNED!", points);
        SetText(TextPointsEarned, text);
        // The shadow is a text of its own and would keep the old number if it were not written
        // too.
        SetText(TextPointsEarned?.Node.FindChild("TextShadow"), text);
    }

    private void ShowBottomMessage(string text)
    {
        // ShowSelectedPoints and the result state hide this node, so it has to be shown again with
        // each new text.
        Show(TextBottomMessage, true);
        SetText(TextBottomMessage, text);
    }

    private void OpenPage(string address)
    {
        // The address may come from the menu's settings at run time, so it is checked before being
        // handed to the system; a refused one is logged without its text.
        if (!DesktopLinkOpener.IsWebAddress(address))
        {
            Log.Warn("Not opening an address that is not an absolute http or https address");
            return;
        }
        Stage.Services.Get<ILinkOpener>()?.Open(address);
    }

    private static void ShowVibrateLook(ButtonScript3D button, bool on)
    {
        button.ToggleState = on;
        button.SetToggleState(on);
    }

    private static void SetCamera(SceneNode? node, bool on)
    {
        if (node?.GetComponent<Camera>() is { } camera)
            camera.Enabled = on;
    }

    private static void SetHitArea(SceneNode button, bool on)
    {
        // Switches the collider and not the node, so a locked button stays visible.
        if (button.GetComponent<BoxCollider>() is { } box)
            box.Enabled = on;
    }

    internal static void SetRow(SceneNode? panel, int n, string left, string right)
    {
        // Panels share one layout: row 3 is "TextGroupTop/Set3" with the children "TextLeft" and
        // "TextRight". A missing panel or row is passed over.
        var row = panel?.FindChild("TextGroupTop/Set" + n.ToString(CultureInfo.InvariantCulture));
        SetText(row?.FindChild("TextLeft"), left);
        SetText(row?.FindChild("TextRight"), right);
        // An empty row is not drawn as an empty box.
        Show(row, left.Length > 0 || right.Length > 0);
    }

    internal static void SetText(SceneNode? node, string text) => SetText(node?.GetComponent<TextMesh>(), text);

    internal static void SetText(TextMesh? mesh, string text)
    {
        if (mesh == null)
            return;
        // Where a wrapping component sits beside the mesh, the text goes through it so that the
        // line breaks are worked out anew.
        if (mesh.GetComponent<TextMeshWrapping>() is { } wrapping)
            wrapping.UpdateText(text, false);
        else
            mesh.Text = text;
    }

    internal static void Show(SceneNode? node, bool shown)
    {
        // Skips a missing node and one that is no longer alive, so callers can pass their scene
        // fields unchecked.
        if (node is { IsAlive: true })
            node.SetActive(shown);
    }

    internal static void Play(SceneNode? node, string clip)
    {
        var player = node?.GetComponent<AnimationPlayer>();
        // A missing player or clip is passed over, so a scene without some animation still runs
        // through its states.
        if (player != null && player.Has(clip))
            player.Play(clip);
    }
}

/// <summary>The answer pad's own lock-overlay doors: close and open, animated or at once, only on a real change.</summary>
public sealed class TriviaDoors : NodeComponent
{
    /// <summary>
    /// Starts as true so that the first close in OnFirstTick counts as a change; starting from
    /// false, Change would return and the closing clip would not play.
    /// </summary>
    public bool m_bDoorsOpen = true;

    public bool m_DoorsOpen => m_bDoorsOpen;

    protected override void OnFirstTick()
    {
        // The doors go to closed before the component starts listening, so a message heard later
        // acts on a known position.
        TriviaDoorsClosedInstant();
        foreach (var name in new[] { "TriviaCloseDoors", "TriviaOpenDoors", "TriviaDoorsClosedInstant", "TriviaOpenDoorsInstant" })
            NotificationCenter.DefaultCenter.AddObserver(Node, name);
    }

    public void TriviaCloseDoors() => Change(false, "LockOverlayClose");

    public void TriviaOpenDoors() => Change(true, "LockOverlayOpen");

    public void TriviaDoorsClosedInstant() => Change(false, "LockOverlayCloseInstant");

    public void TriviaOpenDoorsInstant() => Change(true, "LockOverlayOpenInstant");

    private void Change(bool open, string clip)
    {
        // Animated and instant requests share this one flag, so an instant open that follows an
        // animated open plays nothing and does not cut the animation short.
        if (m_bDoorsOpen == open)
            return;
        m_bDoorsOpen = open;
        TriviaControllerScript.Play(Node, clip);
    }
}
