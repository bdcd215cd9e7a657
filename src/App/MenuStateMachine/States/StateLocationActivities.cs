/*
 * Builds a scrolling list of a venue's tournaments and opens the details of the one pressed.
 * OnPrefabLoaded requests the details when the venue's trivia version supports them, and otherwise
 * may show a warning. The reply arrives as RecievedTournamentDetails, which starts the routine
 * that clears the old rows, sorts the tournaments and lays out new ones. Pressing a row stores its
 * tournament in the hub and the tournament client before the details popup opens. Handlers drop
 * notifications from another stage, and StopEverything ends the call and the routines.
 */
using System.Collections;
using System.Numerics;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.UI;
using static Vizovudive.MenuStateMachine.States.TournamentScreens;
using static Vizovudive.MenuStateMachine.States.VenueScreens;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The last screen of the venue chain: the venue's tournaments, running and coming, in start order, joined ones
/// and ones still open; a row opens the tournament's details. Coming back from a game opens the menu's venue link
/// again.
/// </summary>
public sealed class StateLocationActivities : MenuBaseState
{
    public const string PanelPath = "Trivia/AvailableTournaments/CategoryBar/Trivia_AvailableTournaments/Lit";
    public const string ListPath = PanelPath + "/List";
    /// <summary>
    /// Built from the panel and list paths, so renaming a node in the template means changing just
    /// the constant that holds its name.
    /// </summary>
    public const string ListCameraFullPath = ListPath + "/Camera";
    public const string HintPath = "Trivia/AvailableTournaments/TextSubject";
    public const string SlotFolder = "Prefabs/MenuPrefabs/StateLocationActivities/";
    public const string RegisterSlot = SlotFolder + "RegisterSlotButton";
    public const string HintOptIn = "Opt-in to a tournament below for cool prizes!";
    public const string HintRunning = "Scores will be submitted to joined tournaments.";
    public const string HintNotStarted = HintRunning + "\nWarning: Not all tournaments have started.";
    /// <summary>
    /// Compared with the hub's selected channel and also used as the key into the venue's channels.
    /// </summary>
    public const string TriviaChannel = "trivia";

    /// <summary>
    /// Each name has a handler method of the same name, so rename them together.
    /// </summary>
    private static readonly string[] Observed =
    [
        "HUDButtonPressed", "EnableListCamera", "DisableListCamera", "DisableScrollingList", "EnableScrollingList",
        "RecievedTournamentDetails",
    ];

    /// <summary>
    /// The rows on screen from top to bottom, with the register row last. The list camera's DragBox
    /// is given this same list.
    /// </summary>
    public List<SceneNode> PrefabsWeHold = new();

    private SceneNode? Panel => Node.FindChild(PanelPath);
    private SceneNode? ListCamera => Node.FindChild(ListCameraFullPath);

    protected override IEnumerable<string> ListCameraPaths(bool overflow) => [ListCameraFullPath];

    /// <summary>
    /// Needs a venue running tournaments, at least one tournament id and the trivia channel;
    /// without a hub it is false.
    /// </summary>
    private bool ShowsTournaments =>
        m_MenuManager is { SelectedLocation: { m_bIsRunningTournament: true } } hub
        && hub.TournamentIDs.Count > 0
        && hub.m_sSelectedChannel == TriviaChannel;

    /// <summary>
    /// A missing hub, venue or trivia channel counts as version 1, which leads to the warning.
    /// </summary>
    private int TriviaVersion =>
        m_MenuManager?.SelectedLocation?.m_lLocationChannels.TryGetValue(TriviaChannel, out var channel) == true
            ? channel.m_iChannelMajorVersionNum
            : 1;

    public override void OnPrefabLoaded(string sName)
    {
        base.OnPrefabLoaded(sName);
        foreach (var name in Observed)
            Bus.AddObserver(Node, name);
        Bus.AddObserver(Node, "MenuPopupButtonPressed");

        SetText(Node, HintPath, string.Empty);
        Node.FindChild("Trivia")?.SetActive(true);
        SetText(Node, "TopStatusBar/LocationOn/TextLocationName", m_MenuManager?.SelectedLocation?.m_sName ?? string.Empty);

        // There are three outcomes. Version 5 or later with tournaments to show asks for their
        // details, and version 4 or earlier shows the warning. Version 5 or later with nothing to
        // show does neither.
        if (ShowsTournaments && TriviaVersion >= 5)
        {
            Tournaments(m_MenuManager, Stage)?.StartRequestTournamentDetails();
            // Stays up until FillOutTournamentDetails has a list and a client to work with.
            SetActive(Panel, "Searching", true);
        }
        else if (TriviaVersion <= 4)
        {
            SetActive(Panel, "Warning", true);
        }

        // The transitioner is looked for among inactive nodes too. The link is opened again only
        // if the state before this one was the game.
        if (Stage.Find(MenuTransitioner.MenuRootName, includeInactive: true)?.GetComponent<MenuTransitioner>() is { PreviousStateName: MenuTransitioner.PlayingGameState })
            StartVenueLink(m_MenuManager?.GetComponent<MenuNetworkMessageManager>(), nameof(StateLocationActivities));

        RequestTournamentData();
    }

    public void RequestTournamentData() => RequestEndedTournaments(m_MenuManager, "CheckNotifications");

    public void RecievedTournamentDetails(Notification n)
    {
        if (!IsForeign(n))
            StartRoutine(FillOutTournamentDetails());
    }

    private IEnumerator FillOutTournamentDetails()
    {
        // The reply can come after the player has moved on; the rows are then not built.
        if (CurrentStateName(Stage) != Node.Name)
            yield break;
        var list = Node.FindChild(ListPath);
        var client = Tournaments(m_MenuManager, Stage);
        if (list == null || client == null)
            yield break;
        SetActive(Panel, "Searching", false);
        PrefabsWeHold.Clear();
        // This is the client's own list and not a copy, so the sorting below also reorders it for
        // the client.
        var details = client.TournamentDetails;
        // Rows go below the start mark in the list's own frame: the screen may still be sliding in.
        var start = list.FindChild("LocationActivitiesStartingPos")?.LocalPosition ?? Vector3.Zero;
        // Old rows go first, since each reply builds the whole list anew.
        RemoveRows(list);
        // The register row carries no tournament; it would otherwise be left twice by a refill.
        foreach (var old in list.Children.Where(c => c.Name == "RegisterForTournaments").ToList())
            old.Remove();

        // Splits the work over two steps: old rows are removed before the pause and new ones are
        // made after it.
        yield return null;

        // The opt-in hint stands unless a joined tournament below replaces it.
        SetText(Node, HintPath, HintOptIn);
        // Equal start times keep the order they came in.
        var ordered = details.OrderBy(d => d.startTime).ToList();
        // The sorted copy must be complete before this, because OrderBy reads the list only when
        // ToList runs.
        details.Clear();
        details.AddRange(ordered);

        var shown = new HashSet<int>();
        // Distance below the start mark. With a pitch of 2 the rows sit 0, 2 and 4 below it.
        var offset = 0f;
        var pitch = m_MenuManager?.YBetweenLocationList ?? 0f;
        foreach (var tournament in details)
        {
            // Add returns false for an id already seen, so of two entries with the same id the one
            // that starts first is shown.
            if (!shown.Add(tournament.tournamentId))
            {
                EngineLog.Warning("We found the same tournament ID we already loaded, skipping");
                continue;
            }
            var joined = tournament.playerStatus.joined;
            if (joined)
            {
                // The last joined tournament with one of these statuses decides the hint. A
                // running one followed by a scheduled one therefore ends with the warning that not
                // all have started.
                if (tournament.status is TournamentStatus.Scheduled or TournamentStatus.Starting)
                    SetText(Node, HintPath, HintNotStarted);
                else if (tournament.status == TournamentStatus.Running)
                    SetText(Node, HintPath, HintRunning);
            }
            var template = joined ? "JoinedSlotButton" : "FreeBuyInSlotButton";
            EngineLog.Info("StateLocationActivities creating slot: " + template);
            var slot = MakeRow(Stage, SlotFolder + template, "TournamentDetails", list, start - new Vector3(0f, offset, 0f));
            // A row that could not be made takes no space: the offset grows only after a row has
            // been added.
            if (slot == null)
                continue;
            slot.AddComponent<MyTournamentDetails>().SetTournamentDetails(tournament);
            PrefabsWeHold.Add(slot);
            offset += pitch;
        }

        // The offset now points just below the last tournament, or at the start mark itself when
        // there are none.
        var register = MakeRow(Stage, RegisterSlot, "RegisterForTournaments", list, start - new Vector3(0f, offset, 0f));
        if (register != null)
            PrefabsWeHold.Add(register);
        // Done last, when the list of rows is complete.
        ListCamera?.GetComponent<DragBox>()?.UpdatePrefabList(PrefabsWeHold, true);
    }

    public override bool HUDButtonPressed(Notification Note)
    {
        // The base class goes first and can end the handling; the sender is used only after it has
        // agreed.
        if (!base.HUDButtonPressed(Note))
            return false;
        var sender = Note.sender!;
        Utilities.AdjustCameraForKeyboard(sender, m_MenuManager?.MainMenuCam, Keyboard?.m_tskKeyboard);
        switch (sender.Name)
        {
            case "ButtonBack":
                Bus.PostNotification(Node, "TransitionToBackwardState");
                break;
            case "RegisterForTournaments":
                OpenHelpPage();
                break;
            case "ButtonMyTournaments":
                Bus.PostNotification(Node, "TransitionToPopupStateFromOverflow", "StateMyTournaments");
                break;
            case "ButtonMyAccount":
                Bus.PostNotification(Node, "TransitionToPopupState", "StateMyAccount");
                break;
            case "TournamentDetails":
                OpenDetails(sender);
                break;
            case "HelpScreenClose":
                SetActive(Node, "Trivia/HelpScreen", false);
                SetActive(Node, "Trivia/FirstTimeBuyInHelp", false);
                break;
        }
        return true;
    }

    private void OpenHelpPage()
    {
        var address = (m_MenuManager?.ZevraTonightPath ?? string.Empty) + "/help/tournaments";
        EngineLog.Info("StateLocationActivities opening URL: " + address);
        Stage.Services.Get<ILinkOpener>()?.Open(address);
    }

    private void OpenDetails(SceneNode slot)
    {
        if (m_MenuManager == null)
            return;
        // The list is hidden under the popup that is about to open.
        Node.FindChild(ListPath)?.SetActive(false);
        // The return state and the tournament id are stored before the transition is posted, so
        // they are in place when the next screen starts.
        m_MenuManager.m_sTournamentReturnState = Node.Name;
        // A row without tournament details gives id 0.
        var id = slot.GetComponent<MyTournamentDetails>()?.GetTournamentID() ?? 0;
        m_MenuManager.m_iCurrentTournamentID = id;
        Tournaments(m_MenuManager, Stage)?.SetCurrentTournament(id);
        Bus.PostNotification(Node, "TransitionToPopupState", "StateTournamentDetails");
    }

    public override void MenuPopupButtonPressed(Notification Note)
    {
        // Acknowledging the failed channel request leaves the screen, and any other popup answer
        // is ignored here.
        if (!IsForeign(Note) && Note?.data as string == "RequestLocationChannelsFailureOK")
            Bus.PostNotification(Node, "TransitionToBackwardState");
    }

    /// <summary>
    /// The four handlers that take a notification only filter out other stages, then call the
    /// method of the same name without parameters.
    /// </summary>
    public void EnableListCamera(Notification n)
    {
        if (!IsForeign(n))
            EnableListCamera();
    }

    public void DisableListCamera(Notification n)
    {
        if (!IsForeign(n))
            DisableListCamera();
    }

    public void EnableScrollingList(Notification n)
    {
        if (!IsForeign(n))
            EnableScrollingList();
    }

    public void DisableScrollingList(Notification n)
    {
        if (!IsForeign(n))
            DisableScrollingList();
    }

    /// <summary>
    /// A missing notification or sender counts as our own; only a sender on a different stage is
    /// foreign.
    /// </summary>
    private bool IsForeign(Notification? n) => n?.sender is { } sender && sender.Stage != Stage;

    public void EnableListCamera()
    {
        // The camera is turned on only when there are tournaments to scroll, but the back button
        // returns in either case.
        if (ShowsTournaments)
            SwitchCamera(ListCamera, true);
        SetActive(Node, "TopStatusBar/ButtonBack", true);
    }

    public void DisableListCamera()
    {
        // Asks only for the channel, unlike EnableListCamera, so the camera can still be turned
        // off when the venue no longer has tournaments to show.
        if (m_MenuManager?.m_sSelectedChannel == TriviaChannel)
            SwitchCamera(ListCamera, false);
        SetActive(Node, "TopStatusBar/ButtonBack", false);
    }

    /// <summary>
    /// Affects scrolling alone; the camera and the back button stay as they are.
    /// </summary>
    public void EnableScrollingList() => SwitchScrolling(ListCamera, true);

    public void DisableScrollingList() => SwitchScrolling(ListCamera, false);

    public override void StopEverything()
    {
        base.StopEverything();
        // Cancels the call and then stops the routines, so a list still being filled is not
        // continued after the screen has stopped.
        CancelCall();
        StopAllRoutines();
    }
}
