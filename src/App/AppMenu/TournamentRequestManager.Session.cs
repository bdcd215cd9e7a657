using System.Collections;

namespace Vizovudive.AppMenu;

// What the tournament client asks of the session hub's behaviour.
public sealed partial class TournamentRequestManager
{
    /// <summary>Runs the hub's service-address discovery to its end.</summary>
    private IEnumerator DiscoverServices()
    {
        if (Hub is not { } hub)
        {
            Log.Error("No session hub on " + Node.Name + "; the tournament server address stays as it is");
            yield break;
        }
        yield return hub.RequestTournamenServices();
    }

    /// <summary>The last-login window moves on: its start becomes the old end, its end now.</summary>
    private void MoveLastLoginWindow()
    {
        if (Hub is { } hub)
            hub.setLastLoginDate(hub.LastLoginDateInfo.end);
    }
}
