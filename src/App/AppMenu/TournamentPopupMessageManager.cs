using Vizovudive.Engine.Core;

namespace Vizovudive.AppMenu;

/// <summary>The tournament popups under "HUDCamera". Placeholder until the tournament client lands.</summary>
public sealed partial class TournamentPopupMessageManager : NodeComponent
{
    public SceneNode? CurrentPopup;

    public bool IsPopupActive => CurrentPopup is { IsAlive: true };

    /// <summary>Destroys the open tournament popup at once, without posting its result.</summary>
    public void DestroyCurrentPopup()
    {
        if (CurrentPopup is { IsAlive: true })
            CurrentPopup.Remove(atOnce: true);
        CurrentPopup = null;
    }
}
