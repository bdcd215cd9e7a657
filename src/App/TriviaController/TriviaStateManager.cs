/*
 * Runs the trivia show on the phone as a timeline of named states with seconds, and keeps it in
 * step with the server. InitStateManager builds the entries; OnTick counts the current one down
 * and moves on, while SetStartingState jumps to the entry the elapsed time falls in. Both set the
 * index and remaining time first and then call ChangeState, which switches state components off
 * and on. Server messages arrive as notifications whose handlers copy data into the shared
 * TriviaControllerData before they place or hold the timeline. A pause pops the current state, and
 * a later join or game start completes it.
 */
using log4net;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;

namespace Vizovudive.TriviaController;

/// <summary>
/// The phone's running copy of the venue's show: an ordered list of (state, seconds) entries counted down every
/// frame and wrapped at the end, placed from the server's elapsed time on the join, each game start and each
/// show-answers message. The round number is the count of answer entries reached.
/// </summary>
public sealed class TriviaStateManager : NodeComponent
{
    public enum StateAction
    {
        Change = 0,
        Push = 1,
        Pop = 2,
    }

    public const string QuestionNumberState = "StateQuestionNumber";
    public const string AnswerState = "StateAnswer";
    public const string ResultState = "StateResult";
    public const string EndOfGameState = "StateEndOfGame";
    public const string EndOfScheduleState = "StateEndOfSchedule";

    /// <summary>Stored setting that turns the development keys on (1); the N key skips to the next entry.</summary>
    public const string DevelopmentKeysSetting = "DevelopmentScreenKeys";

    private static readonly ILog Log = LogManager.GetLogger(typeof(TriviaStateManager));

    public string StartState = "DefaultState";
    public List<TriviaContrBaseState> m_vTriviaContrStates = new();
    public List<KeyValuePair<string, float>> StateAndTimings = new();
    /// <summary>
    /// Place in StateAndTimings. Set it and m_fStateTimer before ChangeState, because
    /// TriviaStateAnswer reads both while entering to work out how much of its window has gone.
    /// </summary>
    public int m_iStateCurrentIndex;
    /// <summary>
    /// Seconds left in the current entry, not seconds gone; zero or less makes the next counting
    /// tick move on.
    /// </summary>
    public float m_fStateTimer;
    /// <summary>
    /// Holds the timeline: while true, OnTick only adds to the elapsed time. A join before the
    /// first event sets it, and a game start or show-answers message clears it.
    /// </summary>
    public bool m_bIgnoreUpdate;
    /// <summary>
    /// Seconds into the game event as the server last gave them, carried forward by each tick even
    /// while the timeline is held or paused. Handlers write the server's value here before they
    /// call SetStartingState, which reads it.
    /// </summary>
    public float m_fOveralElapsedTime;
    /// <summary>
    /// The state that was current when the pause came; while it is not null, PauseFollowUp still
    /// has work to do.
    /// </summary>
    public TriviaContrBaseState? m_PauseState;
    public TriviaContrBaseState? m_CurrentState;
    public bool bAppStarted;
    public DateTime PausedDateTime;
    public SceneNode? ControllerParent;
    /// <summary>
    /// Lets one join through. A failed join leaves it false, so a later message can still succeed.
    /// </summary>
    public bool m_bGotGameJoinedSuccess;
    public bool m_bMakingNewPellux;

    private TriviaControllerData? _data;

    /// <summary>The game data the timeline drives: the controller's, else the run's one object.</summary>
    public TriviaControllerData Data
    {
        get => _data ?? GetComponent<TriviaGameController>()?.GameData ?? TriviaControllerData.GetInstance();
        set => _data = value;
    }

    public string CurrentStateName => m_CurrentState?.Name ?? string.Empty;

    public float StateTimer => m_fStateTimer;

    private static NotificationCenter Bus => NotificationCenter.DefaultCenter;

    /// <summary>
    /// Looked up anew on each use and null when the object or its script is absent, so callers must
    /// allow for null.
    /// </summary>
    private TriviaControllerScript? View =>
        Stage.Find(TriviaContrBaseState.ViewObjectName, includeInactive: true)?.GetComponent<TriviaControllerScript>();

    protected override void OnCreated()
    {
        CollectStates();
        // Each name here is also the name of a handler method in this class; rename the two
        // together.
        foreach (var name in new[]
                 {
                     "GameJoinedSuccessfully", "PlayersShowAnswers", "EndOfGameMessage", "GameStarted", "LoadingDoorsOpen",
                     "InitMessageManagerSuccess", "PauseController",
                 })
            Bus.AddObserver(Node, name);
        bAppStarted = true;
    }

    private void CollectStates()
    {
        m_vTriviaContrStates.Clear();
        foreach (var state in Node.GetComponents<TriviaContrBaseState>())
            m_vTriviaContrStates.Add(state);
    }

    // ---- building -------------------------------------------------------------------------------------------------

    /// <summary>Builds the entries: each name in order with every timing of the same name; numbered question-number names play as the one state.</summary>
    public void InitStateManager(List<KeyValuePair<string, float>> StateTimings, List<string> StatesInOrder)
    {
        if (m_vTriviaContrStates.Count == 0)
            CollectStates();
        SetStateTimers(StateTimings, StatesInOrder);
    }

    /// <summary>
    /// The order list leads and all timings are searched for each name, so a name without a timing
    /// adds nothing. A name listed twice gets all its timings again: two listings with two timings
    /// give four entries. The index and countdown stay as they were.
    /// </summary>
    private void SetStateTimers(List<KeyValuePair<string, float>> timings, List<string> order)
    {
        StateAndTimings.Clear();
        foreach (var name in order)
        {
            foreach (var timing in timings)
            {
                if (timing.Key != name)
                    continue;
                // The key is shortened only after the exact match: "StateQuestionNumber3" finds
                // its own seconds and is then stored as "StateQuestionNumber", the name
                // SetStartingState compares with.
                var entry = name.Contains(QuestionNumberState, StringComparison.Ordinal) ? QuestionNumberState : name;
                StateAndTimings.Add(new KeyValuePair<string, float>(entry, timing.Value));
            }
        }
    }

    /// <summary>
    /// Full length of the entry, or 0 when the index lies outside the list, as it does for an empty
    /// one.
    /// </summary>
    public float GetCurrentStateTime() =>
        m_iStateCurrentIndex >= 0 && m_iStateCurrentIndex < StateAndTimings.Count ? StateAndTimings[m_iStateCurrentIndex].Value : 0f;

    // ---- switching --------------------------------------------------------------------------------------------------

    public TriviaContrBaseState? GetState(string sName)
    {
        foreach (var state in m_vTriviaContrStates)
        {
            if (state.Name == sName)
                return state;
        }
        return null;
    }

    /// <summary>
    /// Makes the named state current: the previous one is switched off (its exit already sees the new name) and the
    /// new one on, also when both are the same. A name that no state carries is logged and nothing changes.
    /// </summary>
    public bool ChangeState(string sName, bool IsOnPause)
    {
        var next = GetState(sName);
        if (next is null)
        {
            Log.Error("STATE " + sName + " DOES NOT EXIST: the timeline stays in \"" + CurrentStateName + "\"");
            return false;
        }
        Switch(next);
        return true;
    }

    // The previous state's exit already sees the new current state.
    private void Switch(TriviaContrBaseState next)
    {
        // Previous and next may be the same state. Switching off before on makes it leave and
        // enter again; the other order would end with it switched off.
        var previous = m_CurrentState;
        m_CurrentState = next;
        if (previous != null)
            previous.Enabled = false;
        next.Enabled = true;
    }

    public void SetState(string sName, StateAction eAction)
    {
        switch (eAction)
        {
            case StateAction.Change:
                ChangeState(sName, false);
                break;
            case StateAction.Push:
                PushState(sName);
                break;
            case StateAction.Pop:
                PopState(sName);
                break;
        }
    }

    /// <summary>
    /// Keeps no stack: the pushed state replaces the current one, which is not remembered, so a
    /// later pop leaves no state current.
    /// </summary>
    public void PushState(string sName)
    {
        var next = GetState(sName);
        if (next is null)
        {
            Log.Error("STATE " + sName + " DOES NOT EXIST");
            return;
        }
        Log.Error("PUSHING STATE " + sName);
        Switch(next);
    }

    public void PopState(string sName)
    {
        if (m_CurrentState is null)
        {
            Log.Warn("STATE " + sName + " DOES NOT EXIST ON THE STACK");
            return;
        }
        if (m_CurrentState.Name == sName)
            PopState();
    }

    /// <summary>
    /// The current state is cleared before it is switched off, so its exit sees an empty
    /// CurrentStateName. Without a current state OnTick stops counting down, which is how a pause
    /// freezes the timeline with its index and remaining time intact.
    /// </summary>
    public void PopState()
    {
        var current = m_CurrentState;
        m_CurrentState = null;
        if (current != null)
            current.Enabled = false;
    }

    public bool GetStateActive(string sName) => m_CurrentState != null && m_CurrentState.Name == sName;

    // ---- the countdown --------------------------------------------------------------------------------------------

    protected override void OnTick()
    {
        float dt = Clock.DeltaTime;
        m_fOveralElapsedTime += dt;
        if (m_bIgnoreUpdate)
            return;
        // The countdown does not lead out of the end of the schedule; a game start can still place
        // the timeline elsewhere.
        if (m_CurrentState != null && m_CurrentState.Name != EndOfScheduleState)
        {
            m_fStateTimer -= dt;
            if (m_fStateTimer <= 0)
            {
                if (StateAndTimings.Count == 0)
                {
                    Log.Error("State and timings is empty");
                    return;
                }
                // Wraps past the last entry: with five entries, index 4 becomes 5 and then 0. The
                // range test catches a negative index too.
                m_iStateCurrentIndex++;
                if (m_iStateCurrentIndex < 0 || m_iStateCurrentIndex >= StateAndTimings.Count)
                    m_iStateCurrentIndex = 0;
                var entry = StateAndTimings[m_iStateCurrentIndex];
                // Set before the change because the entering state may read it. Overrun is not
                // carried over: with 0.01 s left, a 0.03 s frame still starts the next entry at
                // its full length.
                m_fStateTimer = entry.Value;
                // The flag is read at the moment the end-of-game entry is reached;
                // EndOfGameMessage makes the same swap when the flag arrives after that.
                var name = entry.Key == EndOfGameState && Data.m_bEndOfSchedule ? EndOfScheduleState : entry.Key;
                ChangeState(name, false);
            }
            // Updates whichever state is current now, so one entered just above gets its first
            // update in the same tick.
            m_CurrentState?.UpdateState();
        }
        if (DevelopmentKeys && Stage.Input().GetKeyDown(Key.N))
        {
            // Without a current state nothing counts down and a cleared timer would have no
            // effect, so a state is entered directly. Otherwise the zero makes the next counting
            // tick move on.
            if (m_CurrentState is null)
                ChangeState("StateJoinBetween", false);
            else
                m_fStateTimer = 0;
        }
    }

    private bool DevelopmentKeys => Stage.Services.Get<PrefStore>()?.GetInt(DevelopmentKeysSetting, 0) == 1;

    /// <summary>Places the timeline from the server's elapsed time of the game event.</summary>
    public void SetStartingState(bool IsOnPause)
    {
        float t = m_fOveralElapsedTime;
        int answers = 0;
        // Takes off each entry's length until the rest fits. With entries of 5, 20 and 10 s and 12
        // s elapsed, 5 comes off and 7 is below 20, so index 1 is chosen with 13 s left. A rest
        // equal to an entry's length belongs to the next entry. There is no wrap: time at or past
        // the total logs an error and leaves the timeline alone.
        for (int i = 0; i < StateAndTimings.Count; i++)
        {
            var entry = StateAndTimings[i];
            if (entry.Key == AnswerState)
                answers++;
            if (t < entry.Value)
            {
                // Checked before anything is written, so an unknown name leaves the index, timer
                // and round number as they were.
                if (GetState(entry.Key) is null)
                {
                    Log.Error("STATE " + entry.Key + " DOES NOT EXIST: the timeline stays in \"" + CurrentStateName + "\"");
                    return;
                }
                m_iStateCurrentIndex = i;
                m_fStateTimer = entry.Value - t;
                // Leaving the question-number state calls IncrementRound, so when that state is
                // current one step is taken off beforehand. This has to be read before ChangeState
                // replaces the current state.
                int q = CurrentStateName == QuestionNumberState ? 1 : 0;
                var data = Data;
                data.m_iRoundNumber = answers - q;
                ChangeState(entry.Key, IsOnPause);
                // An answer entry only now being entered does not count as answered: placed in the
                // third one from a state other than the question number, the round is 3 and the
                // answered count 2.
                int a = entry.Key == AnswerState ? 1 : 0;
                data.SetQuestionsAnswered(answers - q - a);
                return;
            }
            t -= entry.Value;
        }
        Log.Error("Failed to find the correct state");
    }

    // ---- the server's messages --------------------------------------------------------------------------------------

    private bool FromElsewhere(Notification? n) => n?.sender is { } sender && sender.Stage != Stage;

    public void GameJoinedSuccessfully(Notification notification)
    {
        if (FromElsewhere(notification) || m_bGotGameJoinedSuccess)
            return;
        Bus.PostNotification(Node, "StopJoinServerTimeout");
        Log.Info("Sent StopJoinServerTimeout");
        HideLockOverlayMessages();
        // CopyNames reads the length of the name list, so a join message without one is treated as
        // a failed connection.
        if (notification.data is not TriviaMessageData data || data.m_sGameName is null)
        {
            Bus.PostNotification(Node, "ReceiveFailedToConnectToServer");
            return;
        }
        var game = Data;
        CopyNames(data, game, withTimes: true);
        m_fOveralElapsedTime = data.m_fElapsedTime;
        game.m_bBeforeFirstEvent = data.m_bBeforeFirstEvent;
        game.SetCorrectIndexes(data.m_nCorrectIndex);
        LoadingDoorsOpen();
        if (game.m_bBeforeFirstEvent)
        {
            // The end-of-game view stands in until play begins, with the countdown held so that
            // the timeline does not run on from it.
            ChangeState(EndOfGameState, false);
            m_bIgnoreUpdate = true;
        }
        else
        {
            // Placing comes first, because PauseFollowUp works from the name of the state just
            // entered.
            SetStartingState(false);
            PauseFollowUp();
        }
        m_bGotGameJoinedSuccess = true;
    }

    public void GameStarted(Notification notification)
    {
        if (FromElsewhere(notification) || notification.data is not TriviaMessageData data)
            return;
        HideLockOverlayMessages();
        var game = Data;
        CopyNames(data, game, withTimes: false);
        game.ExtractContent(data.m_sContent);
        game.SetCorrectIndexes(data.m_nCorrectIndex);
        game.ResetQuestionsAsked();
        m_bIgnoreUpdate = false;
        m_fOveralElapsedTime = data.m_fElapsedTime;
        SetStartingState(false);
        if (m_PauseState != null)
            Log.Info("<<<Save button state true>>>");
        PauseFollowUp();
    }

    public void PlayersShowAnswers(Notification notification)
    {
        if (FromElsewhere(notification) || notification.data is not TriviaMessageData data)
            return;
        HideLockOverlayMessages();
        var game = Data;
        CopyNames(data, game, withTimes: false);
        m_fOveralElapsedTime = data.m_fElapsedTime;
        game.m_bBeforeFirstEvent = false;
        m_bIgnoreUpdate = false;
        // Jumps only when this phone is behind: at round 3 a message for question 4 places the
        // timeline anew, while at round 4 the running countdown is left alone.
        if (game.m_iRoundNumber < data.m_nQuestionNumber)
            SetStartingState(false);
    }

    public void EndOfGameMessage(Notification notification)
    {
        if (FromElsewhere(notification) || notification.data is not TriviaMessageData data)
            return;
        HideLockOverlayMessages();
        var game = Data;
        CopyNames(data, game, withTimes: true);
        game.m_bEndOfSchedule = data.m_bEndOfSchedule;
        // The night's last game: a phone that reached the end-of-game entry just before the message shows the end of the night.
        if (game.m_bEndOfSchedule && CurrentStateName == EndOfGameState)
            ChangeState(EndOfScheduleState, false);
        // The server sends the coming games as the end-of-game view opens, so they mostly arrive after it has
        // opened on the names of the game just played.
        else if (CurrentStateName == EndOfGameState)
            View?.ShowComingGames();
    }

    public void LoadingDoorsOpen()
    {
        Log.Info("In LoadingDoorsOpen");
        if (View is { } view)
        {
            view.setLoading(false);
            view.EnableBackButton();
            Bus.PostNotification(Node, "EnableAndroidBackButton");
        }
        if (OrientationController.Instance is { } orientation)
            orientation.LockToPortrait = true;
        Bus.PostNotification(Node, "StopJoinServerTimeout");
    }

    public void InitMessageManagerSuccess(Notification notification)
    {
        if (FromElsewhere(notification) || !m_bMakingNewPellux)
            return;
        // Lowered before the request, so one raised flag gives one join request.
        m_bMakingNewPellux = false;
        Log.Info("Sending PlayerConnectToGameServer from within PelluxReconnectSuccessful()");
        GetComponent<TriviaGameController>()?.SendJoinRequest(withTournamentFlag: false);
    }

    public void PauseController(Notification notification)
    {
        // Anything but a true value counts as not paused and is only logged; the return from a
        // pause is handled by the messages that call PauseFollowUp.
        bool paused = notification.data is true;
        Log.Info("Received PauseController Notification with paused value of: " + (paused ? "True" : "False"));
        if (!bAppStarted || !paused || !Node.ActiveInHierarchy || View is not { } view)
            return;
        // Has to be kept before PopState clears the current state.
        m_PauseState = m_CurrentState;
        if (CurrentStateName is AnswerState or ResultState)
            view.SaveButtonState(true);
        PopState();
    }

    private void PauseFollowUp()
    {
        if (m_PauseState is null)
            return;
        var view = View;
        if (m_PauseState.Name == AnswerState)
            view?.SendAnswerOnUnpause(CurrentStateName);
        // The "or" belongs to the pattern, so the null check covers both state names.
        if (view != null && CurrentStateName is AnswerState or ResultState)
            view.SaveButtonState(false);
        m_PauseState = null;
    }

    private void HideLockOverlayMessages()
    {
        var overlay = Stage.Find("LockOverlay", includeInactive: true);
        if (overlay is null)
        {
            Log.Info("Couldn't find LockOverlay");
            return;
        }
        overlay.FindChild("Messages")?.SetActive(false);
    }

    private static void CopyNames(TriviaMessageData from, TriviaControllerData to, bool withTimes)
    {
        // Stops at the shorter list, and slots beyond it keep their former names. A start time is
        // copied only for a slot whose name was copied and for which the message has a time.
        for (int i = 0; i < to.m_sGameName.Length && i < from.m_sGameName.Length; i++)
        {
            to.m_sGameName[i] = from.m_sGameName[i];
            if (withTimes && i < from.m_sStartTime.Length)
                to.m_sStartTime[i] = from.m_sStartTime[i];
        }
    }

}
