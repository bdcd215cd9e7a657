using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;
using static Vizovudive.MenuStateMachine.States.TournamentScreens;
using static Vizovudive.MenuStateMachine.States.VenueScreens;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The view of one tournament row, added to each row when it is made: the player's tournaments fill it from a
/// summary, the venue's tournaments from a details record. It writes the row's name, dates, rank and prize lines.
/// </summary>
public sealed class MyTournamentDetails : NodeComponent
{
    public const string MyTournamentsState = "StateMyTournaments";
    public const string NamePath = "Details/TextName";
    public const string DatePath = "Details/TextDate";
    public const string RankPath = "Details/TextRank";
    public const string PricePath = "Details/TextPrice";
    public const string NotificationPath = "TournamentNotificationCircle";

    public TournamentSummary m_TournamentSummary = new();
    public TournamentDetails m_TournamentDetails = new();

    /// <summary>Fills the row from one of the player's tournaments.</summary>
    public void SetTournamentDetails(TournamentSummary summary)
    {
        m_TournamentSummary = summary ?? new TournamentSummary();
        var s = m_TournamentSummary;
        SetText(Node, NamePath, s.name ?? string.Empty);
        var rank = Rank(s.playerStatus.currentRank);
        switch (s.status)
        {
            case TournamentStatus.Scheduled:
            case TournamentStatus.Starting:
                SetText(Node, DatePath, "This trivia tournament begins " + DateWithTime(s.startTime));
                Node.FindChild(RankPath)?.SetActive(false);
                break;
            case TournamentStatus.Running:
                SetText(Node, DatePath, "This trivia tournament ends " + DateWithTime(s.endTime));
                SetText(Node, RankPath, "My Rank: " + rank);
                break;
            default:
                SetText(Node, DatePath, "This trivia tournament ended " + DateWithTime(s.endTime));
                SetText(Node, RankPath, "My Final Rank: " + rank);
                SetText(Node, PricePath, string.IsNullOrEmpty(s.playerStatus.prizeWon)
                    ? "Tap here to see winners"
                    : "*YOU WON* Tap here to see winners");
                break;
        }
        var badge = Stage.Find(MenuTransitioner.MenuRootName, includeInactive: true)?.GetComponent<TournamentNotificationManager>();
        if (badge != null && badge.CheckForNotification(s.tournamentId))
            Node.FindChild(NotificationPath)?.SetActive(true);
    }

    /// <summary>Fills the row from one of the venue's tournaments.</summary>
    public void SetTournamentDetails(TournamentDetails details)
    {
        m_TournamentDetails = details ?? new TournamentDetails();
        var d = m_TournamentDetails;
        SetText(Node, NamePath, d.name ?? string.Empty);
        SetText(Node, DatePath, d.status switch
        {
            TournamentStatus.Scheduled or TournamentStatus.Starting => "This trivia tournament starts on " + DateWithTime(d.startTime),
            TournamentStatus.Running => "This trivia tournament ends " + DateWithTime(d.endTime),
            _ => "This trivia tournament ended " + DateWithTime(d.endTime),
        });
        SetText(Node, RankPath, "My Rank: " + Rank(d.playerStatus.currentRank));
    }

    /// <summary>The row's tournament: the summary's on the player's tournaments screen, else the details record's.</summary>
    public int GetTournamentID() =>
        CurrentStateName(Stage) == MyTournamentsState ? m_TournamentSummary.tournamentId : m_TournamentDetails.tournamentId;
}
