using System.Collections;

namespace Vizovudive.AppMenu;

// What the tournament client asks of the session hub's behaviour.
public sealed partial class TournamentRequestManager
{
    /// <summary>Runs the hub's service-address discovery to its end.</summary>
    private IEnumerator DiscoverServices()
    {
        yield break;
    }

    /// <summary>The last-login window moves on: its start becomes the old end, its end now.</summary>
    private void MoveLastLoginWindow()
    {
        if (Hub is not { } hub)
            return;
        var window = hub.LastLoginDateInfo;
        window.start = window.end;
        window.end = DateTime.Now;
    }
}
