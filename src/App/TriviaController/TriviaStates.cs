/*
 * Holds the steps of the show as components that TriviaStateManager switches on and off, which
 * runs their EnterState and ExitState. Most pass straight on to the view, which may be missing and
 * is therefore null-checked. The manager also calls UpdateState on the current state in each
 * counting tick: the answer window uses it to lock its buttons, the top-locations state to turn
 * its pages, and the resuming state to show the manager's remaining seconds.
 */
using log4net;
using Vizovudive.Engine.Core;
using Vizovudive.UI;

namespace Vizovudive.TriviaController;

public sealed class TriviaStateQuestionNumber : TriviaContrBaseState
{
    protected override void EnterState() => View?.EnableStateQuestionNumber();

    protected override void ExitState()
    {
        // The new round is prepared as this state leaves: score and answer time are reset, then
        // IncrementRound runs. The manager's SetStartingState takes one off the round number to
        // allow for that call, so change the two together.
        var data = Data;
        data.m_iRoundScore = 0;
        data.m_fTimeToAnswer = -1;
        data.IncrementRound();
        View?.DisableStateQuestionNumber();
    }
}

/// <summary>The answer window: presses are timed from its start, and the buttons lock at 16.5 s.</summary>
public sealed class TriviaStateAnswer : TriviaContrBaseState
{
    public const float QUESTIONTIMER = TriviaControllerData.QuestionTimer;

    public float m_fTimer;

    /// <summary>
    /// Registration happens once and outlasts the state's turn, which is why ButtonClicked tests
    /// whether the state is on.
    /// </summary>
    private bool _observing;

    protected override void EnterState()
    {
        if (!_observing)
        {
            NotificationCenter.DefaultCenter.AddObserver(Node, "ButtonClicked");
            _observing = true;
        }
        // Buttons open even on a late entry. In a 20 s entry with 2 s left, 18 s have gone, past
        // the 16.5 s limit, and the first UpdateState locks them again.
        View?.SetButtonsUnlock(true);
        ResetTimer();
        View?.EnableStateAnswer();
    }

    protected override void ExitState() => View?.DisableStateAnswer();

    /// <summary>The time already gone in the entry: 0 when it began on time, more when the timeline was placed inside it.</summary>
    public override void ResetTimer()
    {
        // Length less time left: 20 s with 13 s left gives 7. This relies on the manager having
        // set its index and timer before it enters the state.
        var manager = Manager;
        m_fTimer = manager is null ? 0 : manager.GetCurrentStateTime() - manager.StateTimer;
    }

    public override void UpdateState()
    {
        m_fTimer += Clock.DeltaTime;
        // Repeated in each tick past the limit, not sent once.
        if (m_fTimer >= QUESTIONTIMER)
            View?.SetButtonsUnlock(false);
    }

    /// <summary>An answer button was pressed: its speed score and time, then the view records the pick.</summary>
    public void ButtonClicked(Notification notification)
    {
        // A press without a sender is dropped, as is one from another stage.
        if (!IsActiveAndEnabled || notification.sender is not { } button || button.Stage != Stage)
            return;
        // Stored first, so the time is in the data before SetButtonClicked is posted.
        Data.StorePress(m_fTimer);
        NotificationCenter.DefaultCenter.PostNotification(button, "SetButtonClicked");
    }
}

public sealed class TriviaStateResult : TriviaContrBaseState
{
    protected override void EnterState() => View?.EnableStateResult();

    protected override void ExitState() => View?.DisableStateResult();
}

public sealed class TriviaStateMidGame : TriviaContrBaseState
{
    protected override void EnterState() => View?.EnableStateMidGame();

    protected override void ExitState() => View?.DisableStateMidGame();
}

public sealed class TriviaStateRoundOver : TriviaContrBaseState
{
    protected override void EnterState() => View?.EnableStateRoundOver();

    protected override void ExitState() => View?.DisableStateRoundOver();
}

/// <summary>National results, then the guest's tournaments and the venue's player of the hour when there are any.</summary>
public sealed class TriviaStateTopLocations : TriviaContrBaseState
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(TriviaStateTopLocations));

    /// <summary>
    /// Seconds since this state was entered; the manager's field of the same name counts down
    /// instead.
    /// </summary>
    public float m_fStateTimer;
    /// <summary>
    /// The two Show flags say whether a page gets a turn; the two without Show go up once that page
    /// has been opened.
    /// </summary>
    public bool m_bShowMyTournaments;
    public bool m_bShowPlayerOfTheHour;
    public bool m_bMyTournaments;
    public bool m_bPlayerOfTheHour;
    /// <summary>
    /// With both pages, tournaments open at 20 s and the player of the hour at 40 s; a single page
    /// opens at 30 s. A 0 marks a page without a turn and is not compared, since its Show flag is
    /// tested first.
    /// </summary>
    public float m_fTransitionTimeOne;
    public float m_fTransitionTimeTwo;

    protected override void EnterState()
    {
        m_fStateTimer = 0;
        m_bShowMyTournaments = m_bShowPlayerOfTheHour = m_bMyTournaments = m_bPlayerOfTheHour = false;
        View?.EnableStateTopLocations();
        // Both conditions are read once on entering, so a change during the state has no effect
        // until it is entered again.
        m_bShowPlayerOfTheHour = !string.IsNullOrEmpty(Data.m_sPlayerOfTheHourInfo);
        m_bShowMyTournaments = Stage.Find("MenuStateHolder")?.GetComponent<AppMenu.TournamentRequestManager>() is { JoinedToTournament: true };
        (m_fTransitionTimeOne, m_fTransitionTimeTwo) = (m_bShowMyTournaments, m_bShowPlayerOfTheHour) switch
        {
            (true, true) => (20f, 40f),
            (true, false) => (30f, 0f),
            (false, true) => (0f, 30f),
            _ => (0f, 0f),
        };
        Log.Warn("m_bShowMyTournaments = " + (m_bShowMyTournaments ? "True" : "False"));
        Log.Warn("m_bShowPlayerOfTheHour = " + (m_bShowPlayerOfTheHour ? "True" : "False"));
    }

    public override void UpdateState()
    {
        m_fStateTimer += Clock.DeltaTime;
        // The time test stays true on later ticks; the flag is what keeps the page from being
        // opened again.
        if (m_bShowMyTournaments && !m_bMyTournaments && m_fStateTimer >= m_fTransitionTimeOne)
        {
            m_bMyTournaments = true;
            View?.SetMyTournaments();
        }
        if (m_bShowPlayerOfTheHour && !m_bPlayerOfTheHour && m_fStateTimer >= m_fTransitionTimeTwo)
        {
            m_bPlayerOfTheHour = true;
            View?.PlayerOfTheHour();
        }
    }

    protected override void ExitState() => View?.DisableStateTopLocations();
}

public sealed class TriviaStateEndOfGame : TriviaContrBaseState
{
    /// <summary>
    /// Path below the DefaultController object, not from the top of the stage.
    /// </summary>
    public const string TickerPath = "TriviaController/VerticalInGame/TopBlack";

    protected override void EnterState()
    {
        View?.EnableStateEndOfGame();
        var root = Stage.Find("DefaultController", includeInactive: true);
        root?.FindChild(TickerPath)?.GetComponent<TournamentUpdateAnimation>()?.DisableTournamentIcons();
    }

    protected override void ExitState() => View?.DisableStateEndOfGame();
}

public sealed class TriviaStateEndOfSchedule : TriviaContrBaseState
{
    protected override void EnterState() => View?.EnableStateEndOfSchedule();

    protected override void ExitState() => View?.DisableStateEndOfSchedule();
}

/// <summary>Counts down to the moment the game picks up again.</summary>
public sealed class TriviaStateResuming : TriviaContrBaseState
{
    public float m_fTimer;

    protected override void EnterState() => View?.EnableStateResuming();

    public override void UpdateState()
    {
        // The cast cuts off the fraction: 4.9 s left is passed as 4, and the last second as 0.
        if (Manager is { } manager)
            View?.UpdateStateResuming((int)manager.StateTimer);
    }

    protected override void ExitState() => View?.DisableStateResuming();
}

public sealed class TriviaStateNationalRank : TriviaContrBaseState
{
    /// <summary>
    /// Changes state outside the timeline: index and remaining time are untouched, so the next
    /// entry still comes when the current one's time is up.
    /// </summary>
    public override void RemoveState() => Manager?.ChangeState("StateTopNational", false);
}
