/*
 * Runs the tournament details screen: it asks for the tournament's data, shows one of four pages
 * at a time and picks the action offered in the header. OnPrefabLoaded registers the observers and
 * opens the rules page, which sends the details request; PagePressed requests the other data when
 * a page is first needed. Replies come back as notifications, whose handlers store the data,
 * switch the page and fill it. The header must be filled before the rules and prizes, because it
 * sets isJoinable and m_bIsWinner, which they read. The hub, m_MenuManager, holds what is shared
 * with other screens, such as the tournament id and return state.
 */
using System.Globalization;
using System.Numerics;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;
using static Vizovudive.MenuStateMachine.States.TournamentScreens;
using static Vizovudive.MenuStateMachine.States.VenueScreens;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// One tournament: a header with its name, dates and the one action that fits the tournament and the player,
/// over four pages (rules, prizes, the player's scores, standings). Joining is a free purchase through the wallet;
/// "Play Tournament Game" hands over to the playing-game screen.
/// </summary>
public sealed partial class StateTournamentDetails : MenuBaseState
{
    /// <summary>
    /// The values are indexes into Pages and PageButtons, so the order of all three must agree.
    /// SS_None lies past the end of both arrays and means that no page has been shown yet;
    /// SwitchSubState checks the range before indexing.
    /// </summary>
    public enum SubStates
    {
        SS_Rules = 0,
        SS_Prizes = 1,
        SS_MyScore = 2,
        SS_Standings = 3,
        SS_None = 4,
    }

    public const string ScreenName = "StateTournamentDetails";
    public const string MyTournamentsState = "StateMyTournaments";
    /// <summary>Where a guest without personal information gives it before joining.</summary>
    public const string PersonalInfoState = "StateTournamentRegistrationPlayerInfo";
    public const string NavigationPath = "TournamentNavigation";
    public const string CategoryBarPath = NavigationPath + "/CategoryBar/";
    public const string PrizeRowTemplate = "Prefabs/MenuPrefabs/StateTournamentDetails/TournamentPrizeSlot";
    public const string ScoreRowTemplate = "Prefabs/MenuPrefabs/StateTournamentDetails/TournamentMyTopScoresSlot";
    public const string StandingsRowTemplate = "Prefabs/MenuPrefabs/StateTournamentDetails/TournamentStandingsSlot";
    public const string JoinedInactiveText = "Thanks for joining this tournament!\nYour scores will count toward the tournament once it begins";
    /// <summary>
    /// The first slot takes the tournament server, the second the current tournament id;
    /// OpenLegalTerms fills both.
    /// </summary>
    public const string LegalTermsFormat = "{0}/tournament/getlegalterms/html/{1}";

    private static readonly string[] Pages = ["Rules", "Prizes", "MyScore", "Standings"];
    private static readonly string[] PageButtons = ["ButtonRules", "ButtonPrizes", "ButtonMyScore", "ButtonStandings"];
    /// <summary>
    /// FillOutHeader hides these areas before it shows the fitting one. An area left out of this
    /// list would stay visible beside the next one chosen.
    /// </summary>
    private static readonly string[] ActionAreas =
    [
        "ButtonJoinNowFree", "ButtonJoined", "ButtonNeedPlayerProfile", "ButtonAgeRequirment", "ButtonLooser", "ButtonWinner",
        "ButtonVisitLocation",
    ];

    /// <summary>
    /// Each name matches a handler method of this class letter for letter, including the spelling
    /// "Recieved"; rename the two together.
    /// </summary>
    private static readonly string[] Observed =
    [
        "HUDButtonPressed", "RulesPressed", "PrizesPressed", "MyScorePressed", "StandingsPressed", "JoinNowPressed",
        "RecievedTournamentDetails", "RecievedTournamentMyScores", "RecievedTournamentStandings", "JoinPopupPressed",
        "VerifiedPurchaseWithUser",
    ];

    /// <summary>
    /// This flag and the next two are set when a request is sent, not when its reply arrives, so a
    /// second press does not send the request again.
    /// </summary>
    public bool m_bTournamentDetailsLoaded;
    public bool m_bMyScoreLoaded;
    public bool m_bResultsLoaded;
    /// <summary>
    /// Set by FillOutWinner and read by FillOutPrizes to decide where the prize list starts.
    /// </summary>
    public bool m_bIsWinner;
    public SceneNode? m_StateObject;
    public TournamentDetails m_TournamentDetails = new();
    public MyScores m_MyScores = new();
    public TournamentStandings m_TournamentStandings = new();
    public SubStates m_CurrentState = SubStates.SS_None;
    public string m_sCurrentStandingsPage = "1";
    /// <summary>
    /// Turned off by FillOutHeader when the guest came from the My Tournaments screen. The pages
    /// read it to choose their scroll buffer.
    /// </summary>
    public bool isJoinable = true;

    // Row placement of the pages (pitches and where the first row goes), taken from the template's layout.
    public float PrizeRowPitch = 34f;
    public float PrizeClaimTop = -230f;
    public float ScoreRowPitch = 33f;
    /// <summary>
    /// Rows count from 1 here, so the first score row sits one pitch below this value: -364 - 33 =
    /// -397.
    /// </summary>
    public float ScoreRowsTop = -364f;
    public float StandingsRowPitch = 33f;
    /// <summary>
    /// The first standings row also sits one pitch below this value: 95 - 33 = 62.
    /// </summary>
    public float StandingsRowsTop = 95f;

    /// <summary>
    /// Looked up afresh on each read and possibly null, which is why callers use "?." or fall back
    /// to empty data.
    /// </summary>
    private TournamentRequestManager? Client => Tournaments(m_MenuManager, Stage);

    private SceneNode? Navigation => Node.FindChild(NavigationPath);

    /// <summary>
    /// Without overflow all four page cameras are listed; with it, only those active in the scene
    /// at that moment. As an iterator, it checks each camera while the caller enumerates, not when
    /// the method is called.
    /// </summary>
    protected override IEnumerable<string> ListCameraPaths(bool overflow)
    {
        foreach (var page in new[] { "Prizes", "Standings", "Rules", "MyScore" })
            if (!overflow || Node.FindChild(page + "/Camera") is { ActiveInHierarchy: true })
                yield return page + "/Camera";
    }

    /// <summary>
    /// The order matters: the observers must be registered before RulesPressed sends the first
    /// request, or its reply could go unheard, and the row layout must be read before a reply
    /// places rows.
    /// </summary>
    public override void OnPrefabLoaded(string sName)
    {
        base.OnPrefabLoaded(sName);
        foreach (var name in Observed)
            Bus.AddObserver(Node, name);
        // The pages are drawn by their own list cameras only.
        foreach (var page in Pages)
            if (Node.FindChild(page) is { } node)
                SetLayer(node, ListLayer);
        // Notifications are posted from this node, and its name is the return state given to the
        // personal information screen.
        m_StateObject = Stage.Find(ScreenName) ?? Node;
        // A layout component on the prefab replaces the default pitches and tops; without one the
        // field defaults stand.
        if (GetComponent<TournamentPageLayout>() is { } layout)
        {
            (PrizeRowPitch, PrizeClaimTop) = (layout.PrizeRowPitch, layout.PrizeClaimTop);
            (ScoreRowPitch, ScoreRowsTop) = (layout.ScoreRowPitch, layout.ScoreRowsTop);
            (StandingsRowPitch, StandingsRowsTop) = (layout.StandingsRowPitch, layout.StandingsRowsTop);
        }
        // No page is current and nothing is loaded yet, so this takes the request path in
        // PagePressed rather than showing an empty page.
        RulesPressed();
    }

    /// <summary>
    /// Only a sender that belongs to another stage is foreign. A null notification or a missing
    /// sender counts as local and is let through.
    /// </summary>
    private bool IsForeign(Notification? n) => n?.sender is { } sender && sender.Stage != Stage;

    /// <summary>
    /// Falls back to Node as the sender while m_StateObject has not been set.
    /// </summary>
    private void Post(string name, object? data = null) => Bus.PostNotification(m_StateObject ?? Node, name, data);

    // ---- pages ---------------------------------------------------------------------------------------------------------

    public void RulesPressed(Notification n)
    {
        if (!IsForeign(n))
            RulesPressed();
    }

    public void PrizesPressed(Notification n)
    {
        if (!IsForeign(n))
            PrizesPressed();
    }

    public void MyScorePressed(Notification n)
    {
        if (!IsForeign(n))
            MyScorePressed();
    }

    public void StandingsPressed(Notification n)
    {
        if (!IsForeign(n))
            StandingsPressed();
    }

    /// <summary>
    /// The overloads without a notification skip the stage check, so code in this class can open a
    /// page directly, as OnPrefabLoaded and RecievedTournamentDetails do.
    /// </summary>
    public void RulesPressed() => PagePressed(SubStates.SS_Rules);

    public void PrizesPressed() => PagePressed(SubStates.SS_Prizes);

    public void MyScorePressed() => PagePressed(SubStates.SS_MyScore);

    public void StandingsPressed() => PagePressed(SubStates.SS_Standings);

    /// <summary>
    /// Handles a press in one of three ways: the current page only has its button lit again, a page
    /// whose data was already requested is shown at once, and otherwise the request is sent and the
    /// pages are hidden until the reply. In that last case m_CurrentState does not change here; the
    /// reply handler changes it through SwitchSubState.
    /// </summary>
    private void PagePressed(SubStates page)
    {
        if (m_CurrentState == page)
        {
            Toggle(Node, CategoryBarPath + PageButtons[(int)page], true);
            return;
        }
        switch (page)
        {
            // Rules and prizes share one flag and one request, because a single details reply
            // fills both pages.
            case SubStates.SS_Rules:
            case SubStates.SS_Prizes:
                if (m_bTournamentDetailsLoaded)
                {
                    SwitchSubState(page);
                    return;
                }
                m_MenuManager?.m_bBusyCircleManager?.ShowBusyCircle();
                m_bTournamentDetailsLoaded = true;
                Client?.StartRequestTournamentDetails();
                break;
            case SubStates.SS_MyScore:
                if (m_bMyScoreLoaded)
                {
                    SwitchSubState(page);
                    return;
                }
                SetActive(Node, "Searching", true);
                m_bMyScoreLoaded = true;
                // The score type comes from the details reply, so the details should be in
                // m_TournamentDetails before this request; until then it is the value of a new,
                // empty object.
                Client?.StartRequestTournamentMyScores(m_TournamentDetails.scoreType);
                break;
            case SubStates.SS_Standings:
                if (m_bResultsLoaded)
                {
                    SwitchSubState(page);
                    return;
                }
                SetActive(Node, "Searching", true);
                m_bResultsLoaded = true;
                Client?.StartRequestTournamentStandings();
                break;
        }
        // Reached only after a new request. The pages are hidden and the other buttons put out,
        // while the pressed button is left as it is.
        foreach (var name in Pages)
            SetActive(Node, name, false);
        for (var i = 0; i < PageButtons.Length; i++)
            if (i != (int)page)
                Toggle(Node, CategoryBarPath + PageButtons[i], false);
    }

    /// <summary>
    /// The old page is turned off before the new one is turned on, so switching to the page already
    /// shown leaves it visible; the reverse order would hide it. SS_None fails both range checks,
    /// so it can only turn a page off.
    /// </summary>
    public void SwitchSubState(SubStates NextState)
    {
        if (m_CurrentState is >= SubStates.SS_Rules and <= SubStates.SS_Standings)
        {
            SetActive(Node, Pages[(int)m_CurrentState], false);
            Toggle(Node, CategoryBarPath + PageButtons[(int)m_CurrentState], false);
        }
        if (NextState is >= SubStates.SS_Rules and <= SubStates.SS_Standings)
        {
            SetActive(Node, Pages[(int)NextState], true);
            Toggle(Node, CategoryBarPath + PageButtons[(int)NextState], true);
        }
        m_CurrentState = NextState;
    }

    // ---- replies -------------------------------------------------------------------------------------------------------

    public void RecievedTournamentDetails(Notification n)
    {
        // A reply that arrives while another screen is current is dropped whole, before the busy
        // circle or a page is touched.
        if (IsForeign(n) || CurrentStateName(Stage) != Node.Name || m_MenuManager is not { } hub)
            return;
        hub.m_bBusyCircleManager?.HideBusyCircle();
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "ReceivedTournamentDetails for ID: {0}", hub.m_iCurrentTournamentID));
        // The tournament is picked by the hub's current id. If none is found, the previously
        // stored details and the page stay as they were.
        var current = Client?.GetCurrentTournament(hub.m_iCurrentTournamentID);
        if (current == null)
        {
            EngineLog.Warning("We are in State Tournament details with no current tournament selected");
            return;
        }
        m_TournamentDetails = current;
        // Rules is the starting page; the end of this method may move on to prizes or scores.
        SwitchSubState(SubStates.SS_Rules);
        // The flag is still set if the guest was sent away for personal information before
        // joining. The popup returns only once that information exists and the age check passes.
        if (hub.JoinTournamentPopUpEnabled && hub.m_bHasPersonalInfo && hub.CheckPlayerAge(current.minAge))
        {
            EngineLog.Info("ReceivedTournamentDetails: Showing join popup");
            ShowJoinPopup();
        }
        // Goes first because it sets isJoinable and m_bIsWinner, which the next two calls read.
        FillOutHeader();
        FillOutRules();
        FillOutPrizes();
        // A prize in a finished tournament outranks having joined, so a winner lands on prizes
        // rather than scores. PrizesPressed can switch at once since the details are marked as
        // loaded; MyScorePressed sends its own request the first time.
        if (IsFinished(current) && current.playerStatus.HasWonPrize())
            PrizesPressed();
        else if (current.playerStatus.joined)
            MyScorePressed();
    }

    /// <summary>
    /// Awarding already counts as finished, so a win or loss is shown before the status reaches
    /// Complete.
    /// </summary>
    private static bool IsFinished(TournamentDetails d) => d.status is TournamentStatus.Awarding or TournamentStatus.Complete;

    /// <summary>Shows the one action area that fits the tournament and the player.</summary>
    public void FillOutHeader()
    {
        var d = m_TournamentDetails;
        var hub = m_MenuManager;
        var hasInfo = hub?.m_bHasPersonalInfo ?? false;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "FillOutHeader entryType: {0}, status: {1}, joined: {2}, hasPersonalInfo: {3}",
            d.entryType, d.status, d.playerStatus.joined, hasInfo));
        var nav = Navigation;
        nav?.SetActive(true);
        SetText(nav, "TextName", d.name ?? string.Empty);
        SetText(nav, "TextDateStart", DateWithTime(d.startTime));
        SetText(nav, "TextDateEnd", DateWithTime(d.endTime));
        foreach (var area in ActionAreas)
            SetActive(nav, area, false);

        string shown;
        // Coming from My Tournaments, the header only informs: joining and playing are not
        // offered, and the standings button reads "Winners".
        if (hub?.m_sTournamentReturnState == MyTournamentsState)
        {
            EngineLog.Info("FillOutHeader showing informational tournament view (no join button)");
            isJoinable = false;
            nav?.FindChild("ButtonJoined")?.GetComponent<ButtonScript3D>()?.Disable();
            nav?.FindChild("CategoryBar/ButtonStandings")?.GetComponent<ButtonScript3D>()?.SetText("Winners", true);
            shown = IsFinished(d) ? (d.playerStatus.HasWonPrize() ? "winner" : "loser") : "visit location";
        }
        else
        {
            EngineLog.Info("FillOutHeader showing joinable tournament view");
            // The first matching test decides. A finished tournament shows its outcome even to a
            // guest without personal information, while a joined guest lacking that information is
            // asked for it before being offered play. Without a hub, hasInfo is false, so an
            // unfinished tournament ends at "needs personal info".
            shown = IsFinished(d) ? (d.playerStatus.HasWonPrize() ? "winner" : "loser")
                : !hasInfo ? "needs personal info"
                : !(hub?.CheckPlayerAge(d.minAge) ?? false) ? "player underage"
                : d.playerStatus.joined && d.status == TournamentStatus.Running ? "player joined active tournament"
                : d.playerStatus.joined ? "player joined inactive tournament"
                : "player can join tournament";
        }
        // The text is both the log entry and the key of the switch below. A wording changed in one
        // place only would fall through to the default and show the join button.
        EngineLog.Info("FillOutHeader " + shown);
        switch (shown)
        {
            case "winner":
                FillOutWinner();
                break;
            case "loser":
                SetActive(nav, "ButtonLooser", true);
                break;
            case "visit location":
                SetActive(nav, "ButtonVisitLocation", true);
                break;
            case "needs personal info":
                SetActive(nav, "ButtonNeedPlayerProfile", true);
                break;
            case "player underage":
                SetActive(nav, "ButtonAgeRequirment", true);
                break;
            case "player joined active tournament":
                SetActive(nav, "ButtonJoined", true);
                // Enabled explicitly because other paths through this method disable the same
                // button.
                nav?.FindChild("ButtonJoined")?.GetComponent<ButtonScript3D>()?.Enable();
                break;
            case "player joined inactive tournament":
                // Shown disabled, so the guest reads why there is nothing to play yet.
                SetActive(nav, "ButtonJoined", true);
                // The explanation below is written under the button's Disabled child, so it
                // belongs to this state of the button only.
                nav?.FindChild("ButtonJoined")?.GetComponent<ButtonScript3D>()?.Disable();
                SetText(nav, "ButtonJoined/Disabled/TextToJoin", JoinedInactiveText);
                break;
            default:
                SetActive(nav, "ButtonJoinNowFree", true);
                break;
        }
    }

    /// <summary>
    /// Builds the winner's line from the rank and prize in the player's status, and sets the flag
    /// that FillOutPrizes reads afterwards.
    /// </summary>
    private void FillOutWinner()
    {
        var nav = Navigation;
        SetActive(nav, "ButtonWinner", true);
        var text = Rank(m_TournamentDetails.playerStatus.currentRank) + " Place: " + m_TournamentDetails.playerStatus.prizeWon;
        SetText(nav, "ButtonWinner/TextSubjectFunds", text);
        EngineLog.Info("FillOutHeader winner rank = " + text);
        m_bIsWinner = true;
    }

    public void FillOutRules()
    {
        SetText(Node, "Rules/TextDescription", m_TournamentDetails.legalTermsSummary ?? string.Empty, convertLineBreaks: true);
        if (Node.FindChild("Rules/Camera")?.GetComponent<DragBox>() is { } list)
        {
            // The buffer depends on isJoinable, so FillOutHeader must have run. updateMinY comes
            // last, after both the text and the buffer have changed.
            list.ScrollBuffer = isJoinable ? 85f : 0f;
            list.updateMinY();
        }
    }

    public void FillOutPrizes()
    {
        SetText(Node, "Prizes/HowToClaim/TextName", m_TournamentDetails.claimPrizeDetails ?? string.Empty);
        var anchor = Node.FindChild("Prizes/Prizes/TournamentPrizeSlotPos");
        if (anchor != null)
        {
            // ToList takes a copy of the children, so removing them does not disturb the loop.
            // Clearing first keeps a repeated reply from stacking a second set of rows.
            foreach (var old in anchor.Children.ToList())
                old.Remove(atOnce: true);
            var prizes = m_TournamentDetails.prizes;
            for (var k = 0; k < prizes.Count; k++)
            {
                var prize = prizes[k];
                // Rows count from 0 here, so with the default pitch of 34 they sit at 0, -34 and
                // -68 below the anchor.
                var row = MakeRow(Stage, PrizeRowTemplate, "TournamentPrizeSlot", anchor, new Vector3(0f, -PrizeRowPitch * k, 0f));
                var rank = Rank(prize.startRank);
                // A prize for a single place shows one rank; a prize for places 4 to 10 shows both
                // ends joined by a dash.
                if (prize.endRank != prize.startRank)
                    rank += " - " + Rank(prize.endRank);
                SetText(row, "TextRank", rank);
                SetText(row, "TextPrize", prize.prize ?? string.Empty);
            }
            // The claim text moves down with the number of prizes. With the defaults and three
            // prizes its y is -230 - 34 * 3 = -332; its depth is kept.
            if (Node.FindChild("Prizes/HowToClaim") is { } claim)
                claim.LocalPosition = new Vector3(0f, PrizeClaimTop - PrizeRowPitch * prizes.Count, claim.LocalPosition.Z);
        }
        if (Node.FindChild("Prizes/Camera")?.GetComponent<DragBox>() is { } list)
        {
            list.ScrollBuffer = isJoinable ? 115f : 48f;
            list.updateMinY();
            // Done after updateMinY, so that the camera moves by the limit worked out for the new
            // rows. The flag comes from the header filled earlier in the same reply.
            if (m_bIsWinner)
                list.SetCameraToMinPos();
        }
    }

    public void RecievedTournamentMyScores(Notification n)
    {
        if (IsForeign(n))
            return;
        SetActive(Node, "Searching", false);
        // Without a client or scores an empty set is used, so the page still opens, just without
        // score rows.
        m_MyScores = Client?.MyScores ?? new MyScores();
        SwitchSubState(SubStates.SS_MyScore);
        FillOutMyScore();
    }

    public void FillOutMyScore()
    {
        // The summary at the top comes from the details reply, and only the rows below come from
        // the scores reply. A rank, score or time of zero or less is shown as "-".
        var status = m_TournamentDetails.playerStatus;
        SetText(Node, "MyScore/MyTournamentRank/TextRank", status.currentRank > 0 ? Rank(status.currentRank) : "-");
        SetText(Node, "MyScore/MyTournamentScore/TextRank", status.currentScore > 0 ? Score(status.currentScore) : "-");
        SetText(Node, "MyScore/MyTieBreakerTime/TextRank", status.currentScoreTime > 0 ? TieTime(status.currentScoreTime) : "-");
        var parent = Node.FindChild("MyScore/MyTournamentScore");
        if (parent != null)
        {
            // Only rows with this name are removed, because the same parent also holds the
            // TextRank label written above. The name must match the one passed to MakeRow.
            foreach (var old in parent.Children.Where(c => c.Name == "TournamentMyTopScoresSlot").ToList())
                old.Remove(atOnce: true);
            // Sorted from low to high and then read backwards, so the best score comes first.
            // Scores of 50, 80 and 65 become #1 80, #2 65 and #3 50, at y -397, -430 and -463 with
            // the default layout. Equal scores still get separate numbers, in the reverse of the
            // order they arrived in.
            var scores = m_MyScores.scores.OrderBy(s => s.score).ToList();
            var k = 0;
            for (var i = scores.Count - 1; i >= 0; i--)
            {
                k++;
                var score = scores[i];
                var row = MakeRow(Stage, ScoreRowTemplate, "TournamentMyTopScoresSlot", parent, new Vector3(0f, ScoreRowsTop - ScoreRowPitch * k, 0f));
                SetText(row, "TextDate", DateAlone(score.gameTime));
                SetText(row, "TextGameName", score.category ?? string.Empty);
                SetText(row, "TextScore", Score(score.score));
                SetText(row, "TextRank", "#" + k.ToString(CultureInfo.InvariantCulture));
            }
        }
        Node.FindChild("MyScore/Camera")?.GetComponent<DragBox>()?.updateMinY();
    }

    public void RecievedTournamentStandings(Notification n)
    {
        if (IsForeign(n))
            return;
        SetActive(Node, "Searching", false);
        // As with the scores, a missing result becomes an empty one, which FillOutStandings
        // answers with its warning.
        m_TournamentStandings = Client?.TournamentStandings ?? new TournamentStandings();
        SwitchSubState(SubStates.SS_Standings);
        FillOutStandings();
    }

    public void FillOutStandings()
    {
        var rows = m_TournamentStandings.standings;
        // With no standings the warning is shown and the method stops, leaving the rows and the
        // scroll range untouched.
        if (rows.Count == 0)
        {
            SetActive(Node, "Standings/Warning", true);
            return;
        }
        var anchor = Node.FindChild("Standings/TournamentStandingsSlotPos");
        if (anchor != null)
        {
            foreach (var old in anchor.Children.ToList())
                old.Remove(atOnce: true);
            // The player's own row is recognised by display name, not by an id.
            var me = m_MenuManager?.DisplayName;
            for (var i = 0; i < rows.Count; i++)
            {
                var s = rows[i];
                // The rows keep the order of the reply, as nothing is sorted here. With the
                // defaults they sit at 62, 29, -4 and so on.
                var row = MakeRow(Stage, StandingsRowTemplate, "TournamentStandingsSlot", anchor,
                    new Vector3(0f, StandingsRowsTop - StandingsRowPitch * (i + 1), 0f));
                SetActive(row, "LineSelected", s.playerName == me);
                SetText(row, "TextPlayerName", s.playerName ?? string.Empty);
                // The rank is taken from the reply, unlike on the scores page, where it is counted
                // from the row position.
                SetText(row, "TextRank", string.Format(CultureInfo.InvariantCulture, "#{0}", s.currentRank));
                SetText(row, "TextScore", Score(s.currentScore));
                // The tie-breaker time is shown only beside an equal neighbour: for scores 90, 80,
                // 80, 70 the second and third rows show a time and the others "-". Only adjacent
                // rows are compared, so this depends on equal scores arriving next to each other.
                // The index checks come first to keep the first and last rows in range.
                var tied = (i >= 1 && rows[i - 1].currentScore == s.currentScore) || (i + 1 < rows.Count && rows[i + 1].currentScore == s.currentScore);
                SetText(row, "TextTime", tied ? TieTime(s.currentScoreTime) : "-");
            }
        }
        if (Node.FindChild("Standings/Camera")?.GetComponent<DragBox>() is { } list)
        {
            list.ScrollBuffer = isJoinable ? 22f : 0f;
            list.updateMinY();
        }
    }

    // ---- buttons -------------------------------------------------------------------------------------------------------

    public override bool HUDButtonPressed(Notification Note)
    {
        // The base class may turn the press down, and then nothing below runs. The "!" on the
        // sender relies on the base accepting only presses that have one.
        if (!base.HUDButtonPressed(Note))
            return false;
        var sender = Note.sender!;
        Utilities.AdjustCameraForKeyboard(sender, m_MenuManager?.MainMenuCam, Keyboard?.m_tskKeyboard);
        var hub = m_MenuManager;
        // Buttons are told apart by node name, so renaming a node in the prefab breaks its case. A
        // name without a case does nothing here, yet the press still counts as handled.
        switch (sender.Name)
        {
            case "ButtonJoined":
                EngineLog.Info("Tournament ButtonJoined");
                HandleButtonJoined();
                break;
            case "ButtonNeedPlayerProfile":
                if (hub != null)
                {
                    // The same preparation as in JoinNowPressed: the return state and the join
                    // flag let the join popup appear when the guest comes back with personal
                    // information.
                    hub.m_sPersonalInfoReturnState = (m_StateObject ?? Node).Name;
                    hub.JoinTournamentPopUpEnabled = true;
                }
                Post("TransitionToPopupState", PersonalInfoState);
                break;
            case "ButtonMyTournaments":
                Post("TransitionToPopupState", MyTournamentsState);
                break;
            case "ButtonMyAccount":
                Post("TransitionToPopupState", "StateMyAccount");
                break;
            case "TermsButton":
                OpenLegalTerms();
                break;
            case "HelpScreenClose":
                SetActive(Node, "HelpScreen", false);
                break;
            case "ButtonPageBox":
                Keyboard?.BeginTyping(KeyboardManager.KeyboardTypingState.KS_MODIFY_STANDINGS_PAGE);
                break;
            case "ButtonBack":
                // Two ways back: My Tournaments is opened as a popup state, while other origins go
                // backward to the root state remembered by the hub.
                if (GetComponent<StatePrefabManager>()?.m_sStateToMoveBackwardTo == MyTournamentsState)
                    Post("TransitionToPopupState", MyTournamentsState);
                else
                    Post("TransitionBackwardToRootState", hub?.m_sTournamentReturnState ?? string.Empty);
                break;
        }
        return true;
    }

    /// <summary>Hands over to the playing-game screen, as the venue's trivia channel does.</summary>
    public void HandleButtonJoined()
    {
        EngineLog.Info("HandleButtonJoined START");
        m_MenuManager?.GetComponent<MenuNetworkMessageManager>()?.DestroyPellux();
        // The on-screen back button is disabled here and the Android one through the notification
        // below, so both must be considered when changing how a guest leaves.
        Node.FindChild("TopStatusBar/ButtonBack")?.GetComponent<ButtonScript3D>()?.Disable();
        if (m_MenuManager != null)
            m_MenuManager.m_gtCurrentGameType = MenuManager.GameType.GT_TRIVIA;
        // Posted after the game type is set, so whatever reacts to the transition already finds
        // trivia selected.
        Post("TransitionToPopupState", MenuTransitioner.PlayingGameState);
        Post("DisableAndroidBackButton");
        EngineLog.Info("HandleButtonJoined END");
    }

    private void OpenLegalTerms()
    {
        // Without a hub the server part is blank and the id is 0. The address is logged in every
        // case but opened only if the stage offers a link opener.
        var address = string.Format(CultureInfo.InvariantCulture, LegalTermsFormat, m_MenuManager?.TournamentServer ?? string.Empty,
            m_MenuManager?.m_iCurrentTournamentID ?? 0);
        EngineLog.Info("TermsButtonPressed: " + address);
        Stage.Services.Get<ILinkOpener>()?.Open(address);
    }

    /// <summary>
    /// Extends the base stop with this screen's pending call and routines, so they do not go on
    /// running after it is stopped.
    /// </summary>
    public override void StopEverything()
    {
        base.StopEverything();
        CancelCall();
        StopAllRoutines();
    }
}
