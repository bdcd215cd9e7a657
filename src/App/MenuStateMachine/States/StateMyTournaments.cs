/*
 * Asks for the player's tournaments on load and lists them as rows on one of three tabs. The
 * reply's notification is only a signal: CheckForWinner and FillTab both read the data from the
 * MyTournaments held by the object that Tournaments(...) returns. CheckForWinner picks the first
 * tab, and Open lights its button and restarts the FillTab routine, which replaces the rows. The
 * tab buttons go through the same Open, so changing tabs filters the reply already held and sends
 * no new request. Pressing a row stores its tournament id on the menu manager before the details
 * popup is requested.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;
using static Vizovudive.MenuStateMachine.States.TournamentScreens;
using static Vizovudive.MenuStateMachine.States.VenueScreens;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The player's tournaments of the last year on three tabs (upcoming, active, completed). Opening it marks the
/// player's tournament news as seen; the reply opens the most relevant tab; a row opens the tournament's details.
/// </summary>
public sealed class StateMyTournaments : MenuBaseState
{
    public enum Tab
    {
        Upcoming,
        Active,
        Completed,
    }

    public const string RowFolder = "Prefabs/MenuPrefabs/StateMyTournaments/";
    public const string RowName = "MyTournamentsButton";
    public const string ErrorFormat = "Unable to retrieve tournament data. Error code: {0}";

    /// <summary>
    /// Each message name is also the name of its handler method in this class, unusual spelling
    /// included, so a rename has to cover both and whoever posts the message.
    /// </summary>
    private static readonly string[] Observed =
    [
        "HUDButtonPressed", "EnableListCamera", "DisableListCamera", "ButtonUpcomingPressed", "ButtonActivePressed",
        "ButtonCompletedPressed", "RecievedMyTournamentsResponse",
    ];

    public SceneNode? m_ScrollCamera;
    public List<SceneNode> PrefabsWeHold = new();

    // The tab fill that runs now: a second press stops it first, so its rows never come twice.
    private Routine? _fill;

    /// <summary>
    /// The enum member's name becomes part of the node path: Tab.Active gives
    /// "CategoryBar/ButtonActive". Renaming a member of Tab therefore breaks the look-up unless the
    /// prefab's node is renamed too.
    /// </summary>
    private static string ButtonPath(Tab tab) => "CategoryBar/Button" + tab;

    private static string SignPath(Tab tab) => ButtonPath(tab) + "/Lit/Warning";

    /// <summary>
    /// Only a sender on another stage counts as foreign. A null notification or one without a
    /// sender is accepted as this screen's own.
    /// </summary>
    private bool IsForeign(Notification? n) => n?.sender is { } sender && sender.Stage != Stage;

    public override void OnPrefabLoaded(string sName)
    {
        base.OnPrefabLoaded(sName);
        foreach (var name in Observed)
            Bus.AddObserver(Node, name);
        // Sent after the observers are registered, so that the reply finds this screen already
        // listening.
        MyTournamentsRequest();
        m_MenuManager?.m_bBusySearchingManager?.HideBusyCircle();
        var playerId = m_MenuManager?.PelluxPlayerID ?? -1;
        // The store is written before "UpdateNotifications" is posted, so an observer that reads
        // it on that message finds the news marked as seen. Without a menu manager the key is
        // built for player -1.
        Stage.Services.Get<PrefStore>()?.SetString(TournamentNotificationManager.Key(playerId), TournamentNotificationManager.NothingUnread);
        Bus.PostNotification(Node, "UpdateNotifications");
    }

    /// <summary>Asks for the tournaments that ran between a year ago and a day ahead.</summary>
    public void MyTournamentsRequest()
    {
        EngineLog.Info("MyTournamentsRequest() - BEGIN");
        try
        {
            var now = m_MenuManager?.LocalNow() ?? DateTime.Now;
            var running = new DateRange(now.AddYears(-1), now.AddDays(1));
            // Of the four range and flag pairs only the last is switched on. The first three pass
            // an empty DateRange with false, so the running range and the status list are what
            // narrow the request.
            Tournaments(m_MenuManager, Stage)?.StartTournamentsRequest(new DateRange(), false, new DateRange(), false, new DateRange(), false,
                running, true,
                [(int)TournamentStatus.Starting, (int)TournamentStatus.Running, (int)TournamentStatus.Awarding, (int)TournamentStatus.Complete],
                false, "MyTournamentsResponse");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Just the two exception types named in the filter are logged here; any other leaves
            // the method.
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Exception in RetrieveMyTournamentsRequest(): {0}", e.Message));
        }
        EngineLog.Info("MyTournamentsRequest() - END");
    }

    public void RecievedMyTournamentsResponse(Notification n)
    {
        if (IsForeign(n))
            return;
        EngineLog.Info("RetrieveMyTournamentsResponse() - BEGIN");
        Toggle(Node, ButtonPath(Tab.Active), true);
        Open(CheckForWinner());
    }

    /// <summary>The tab the reply opens: a request for the completed one, else running, coming, finished, active.</summary>
    public Tab CheckForWinner()
    {
        // The request is used up when it is read: the flag is cleared at once, so the next reply
        // chooses by status again. Calling this method therefore changes state and is not a plain
        // query.
        if (m_MenuManager is { ShowCompletedTournaments: true } hub)
        {
            hub.ShowCompletedTournaments = false;
            return Tab.Completed;
        }
        var list = Tournaments(m_MenuManager, Stage)?.MyTournaments.tournaments ?? [];
        // The tests run in order of priority and the first hit decides. A list with one Complete
        // and one Running tournament opens Active; a list with one Complete and one Scheduled
        // opens Upcoming.
        if (list.Any(t => t.status == TournamentStatus.Running))
            return Tab.Active;
        if (list.Any(t => t.status is TournamentStatus.Scheduled or TournamentStatus.Starting))
            return Tab.Upcoming;
        if (list.Any(t => t.status is TournamentStatus.Awarding or TournamentStatus.Complete))
            return Tab.Completed;
        return Tab.Active;
    }

    public void ButtonUpcomingPressed(Notification n)
    {
        if (!IsForeign(n))
            Open(Tab.Upcoming);
    }

    public void ButtonActivePressed(Notification n)
    {
        if (!IsForeign(n))
            Open(Tab.Active);
    }

    public void ButtonCompletedPressed(Notification n)
    {
        if (!IsForeign(n))
            Open(Tab.Completed);
    }

    /// <summary>Lights the tab's button, the others not, and fills the tab.</summary>
    public void Open(Tab tab)
    {
        // All the buttons are set in one pass, so exactly one tab is lit whichever was lit before.
        foreach (var other in Enum.GetValues<Tab>())
            Toggle(Node, ButtonPath(other), other == tab);
        StopRoutine(_fill);
        _fill = StartRoutine(FillTab(tab));
    }

    private IEnumerator FillTab(Tab tab)
    {
        PrefabsWeHold.Clear();
        var reply = Tournaments(m_MenuManager, Stage)?.MyTournaments ?? new MyTournamentsResponse();
        // An error code is reported but does not end the fill: if the reply still carries
        // tournaments, their rows are made below.
        if (reply.result != 0)
        {
            Popups(m_MenuManager, Stage)?.ShowPopupOneButton(string.Format(CultureInfo.InvariantCulture, ErrorFormat, reply.result), string.Empty, "OK",
                string.Empty);
            if (tab != Tab.Completed)
                SetActive(Node, SignPath(tab), true);
        }
        // With nothing to list the routine ends here. Active and Completed light their warning
        // sign, while Upcoming leaves its sign as the error branch above left it.
        if (reply.tournaments.Count == 0)
        {
            if (tab == Tab.Active)
                Toggle(Node, ButtonPath(Tab.Active), true);
            if (tab != Tab.Upcoming)
                SetActive(Node, SignPath(tab), true);
            yield break;
        }
        var list = Node.FindChild("List");
        if (list == null)
            yield break;
        // Rows go below the start mark in the list's own frame: the screen may still be sliding in.
        var start = list.FindChild("StartingPos")?.LocalPosition ?? Vector3.Zero;
        var offset = 0f;
        RemoveRows(list);

        // The routine pauses between removing the old rows and making the new ones. A tab press
        // can land in this gap, and without the StopRoutine in Open the earlier fill would then
        // resume and add its rows to the new tab's.
        yield return null;

        var pitch = m_MenuManager?.YBetweenLocationList ?? 0f;
        // Shown filters by status. It sorts Upcoming by start time, while the other two tabs keep
        // the order of the reply.
        foreach (var summary in Shown(tab, reply.tournaments))
        {
            // Reached only when the tab has a tournament to show, which is when its warning sign
            // no longer applies.
            if (tab != Tab.Completed)
                SetActive(Node, SignPath(tab), false);
            var template = RowFolder + RowTemplate(tab, summary);
            // The offset grows only after a row was made, so a row that fails leaves no gap: with
            // a pitch of 3 and the second row missing, the third takes the place 3 below the
            // start.
            var row = MakeRow(Stage, template, RowName, list, start - new Vector3(0f, offset, 0f));
            if (row == null)
                continue;
            row.AddComponent<MyTournamentDetails>().SetTournamentDetails(summary);
            PrefabsWeHold.Add(row);
            offset += pitch;
        }
        // Handed over once the loop is done, so that the DragBox gets the complete set of rows.
        list.FindChild("Camera")?.GetComponent<DragBox>()?.UpdatePrefabList(PrefabsWeHold, true);
    }

    /// <summary>A tab's tournaments in the order it shows them.</summary>
    public static List<TournamentSummary> Shown(Tab tab, List<TournamentSummary> all) => tab switch
    {
        Tab.Upcoming => all.Where(t => t.status is TournamentStatus.Scheduled or TournamentStatus.Starting).OrderBy(t => t.startTime).ToList(),
        Tab.Active => all.Where(t => t.status == TournamentStatus.Running).ToList(),
        _ => all.Where(t => t.status is TournamentStatus.Awarding or TournamentStatus.Complete).ToList(),
    };

    /// <summary>
    /// The winner's row needs both the Awarding status and a prize. A Complete tournament gets
    /// "CompletedSlotButton" even if the player won one, and the two other tabs use
    /// "JoinedSlotButton" whatever the status.
    /// </summary>
    public static string RowTemplate(Tab tab, TournamentSummary summary) =>
        tab != Tab.Completed ? "JoinedSlotButton"
        : summary.status == TournamentStatus.Awarding && summary.playerStatus.HasWonPrize() ? "WinnerSlotButton"
        : "CompletedSlotButton";

    public override bool HUDButtonPressed(Notification Note)
    {
        if (!base.HUDButtonPressed(Note))
            return false;
        var sender = Note.sender!;
        Utilities.AdjustCameraForKeyboard(sender, m_MenuManager?.MainMenuCam, Keyboard?.m_tskKeyboard);
        switch (sender.Name)
        {
            // The rows share this one name, so the name tells only that a row was pressed; which
            // tournament it is comes from the row's MyTournamentDetails.
            case RowName:
                Node.FindChild("List")?.SetActive(false);
                TournamentSelected(sender);
                break;
            case "ButtonBack":
                Node.FindChild("List")?.SetActive(false);
                Bus.PostNotification(Node, "TransitionToLastRootState");
                break;
        }
        return true;
    }

    private void TournamentSelected(SceneNode row)
    {
        if (m_MenuManager is not { } hub)
            return;
        // The return state and the id are stored before the transition is posted, so they are in
        // place when the popup opens. Without a menu manager there is nowhere to keep them, and
        // the press opens nothing.
        hub.m_sTournamentReturnState = Node.Name;
        // A row without its details component gives id 0, which is passed on like any other id.
        var id = row.GetComponent<MyTournamentDetails>()?.GetTournamentID() ?? 0;
        hub.AddTournamentId(id);
        hub.m_iCurrentTournamentID = id;
        Bus.PostNotification(Node, "TransitionToPopupState", "StateTournamentDetails");
    }

    public void EnableListCamera(Notification n)
    {
        if (IsForeign(n))
            return;
        m_ScrollCamera = Node.FindChild(ListCameraPath);
        SwitchCamera(m_ScrollCamera, true);
    }

    public void DisableListCamera(Notification n)
    {
        // The camera is looked up again here, so switching it off does not depend on
        // EnableListCamera having run before.
        if (!IsForeign(n))
            SwitchCamera(Node.FindChild(ListCameraPath), false);
    }

    public override void StopEverything()
    {
        base.StopEverything();
        CancelCall();
        StopAllRoutines();
    }
}
