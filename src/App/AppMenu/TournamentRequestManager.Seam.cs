using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace Vizovudive.AppMenu;

// Placeholders until the tournament client lands; its issue replaces this file.
public sealed partial class TournamentRequestManager
{
    public void ClearTournamentDetails() => TournamentDetails.Clear();

    public void StartRequestTournamentDetails() { }

    /// <summary>Asks for the player's tournaments in the given ranges; the named notification follows the reply.</summary>
    public void StartTournamentsRequest(DateRange startedBetween, bool useStarted, DateRange endedBetween, bool useEnded,
        DateRange joinedBetween, bool useJoined, DateRange runningBetween, bool useRunning, List<int> tournamentStatus,
        bool onlyWins, string callback) { }

    /// <summary>The fetched tournament of that id becomes the current one.</summary>
    public void SetCurrentTournament(int tournamentId) { }

    /// <summary>Appends the names of the joined tournaments that run now.</summary>
    public void GetTournaments(List<string> names) { }

    public bool JoinedToTournament => false;
}
