using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace Vizovudive.AppMenu;

// Placeholders until the tournament client lands; its issue replaces this file.
public sealed partial class TournamentRequestManager
{
    public void ClearTournamentDetails() => TournamentDetails.Clear();

    public void StartRequestTournamentDetails() { }

    /// <summary>Appends the names of the joined tournaments that run now.</summary>
    public void GetTournaments(List<string> names) { }

    public bool JoinedToTournament => false;
}
