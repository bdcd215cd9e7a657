using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace Vizovudive.AppMenu;

// What the answer pad's tournament panel reads until the tournament client defines it.
public sealed partial class TournamentRequestManager
{
    /// <summary>Appends, in list order, the joined tournaments that run now (start not after now, end not before).</summary>
    public void GetTournamentDetails(List<TournamentDetails> details)
    {
        foreach (var t in TournamentDetails)
        {
            var now = DateTime.Now;
            if (t.playerStatus.joined && t.startTime <= now && t.endTime >= now)
                details.Add(t);
        }
    }
}
