using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.UI;

/// <summary>What the join time-out reads of the session: the game type of the game being joined.</summary>
public interface ICurrentGameTypeSource
{
    object? CurrentGameType { get; }
}

/// <summary>
/// The 30-second time-out of joining a venue's game. A start while it runs does not extend it. When it runs out
/// the game messaging is muted, the hand-off screen stops its work, and a lock-overlay popup asks the guest to try
/// again later (response "ServerJoinTimeout").
/// </summary>
public sealed class ServerTimeoutManager : NodeComponent
{
    public const float Timeout = 30f;
    public const string TimeoutMessage = "Zevra is currently experiencing technical difficulties. Please try joining a game in a few minutes.";
    public const string TimeoutResponse = "ServerJoinTimeout";

    public float m_fServerJoinTimeout = Timeout;
    public bool m_bRunServerTimeout;
    public PopupMessageManager? m_pmmPopupManager;
    public ICurrentGameTypeSource? m_MenuManger;

    // Looked up and registered on waking, so a start posted in the frame the screen loads is not missed.
    protected override void OnCreated()
    {
        FindMenu();
        NotificationCenter.DefaultCenter.AddObserver(Node, "StartJoinServerTimeout");
        NotificationCenter.DefaultCenter.AddObserver(Node, "StopJoinServerTimeout");
    }

    private void FindMenu()
    {
        var root = Stage.Find("MenuStateHolder", includeInactive: true);
        if (m_pmmPopupManager is not { IsAlive: true })
            m_pmmPopupManager = root?.FindChild("HUDCamera")?.GetComponent<PopupMessageManager>();
        if (m_MenuManger is not NodeComponent { IsAlive: true })
            m_MenuManger = root?.GetComponent<ICurrentGameTypeSource>() ?? m_MenuManger;
    }

    public void StartJoinServerTimeout()
    {
        if (m_bRunServerTimeout)
            return;
        m_fServerJoinTimeout = Timeout;
        m_bRunServerTimeout = true;
    }


    public void StopJoinServerTimeout() => m_bRunServerTimeout = false;


    protected override void OnTick()
    {
        if (!m_bRunServerTimeout)
            return;
        m_fServerJoinTimeout -= Clock.DeltaTime;
        if (m_fServerJoinTimeout <= 0f)
            ShowServerTimeout();
    }

    public void ShowServerTimeout()
    {
        StopAllRoutines();
        CancelCall();
        var bus = NotificationCenter.DefaultCenter;
        bus.PostNotification(Node, "IgnorePelluxMessages", true);
        bus.PostNotification(Node, "ServerTimeoutCancleCoroutines", true);
        EngineLog.Info("Hit server timeout");
        // A menu set up after this screen woke is found now: the guest must not be left behind closed doors.
        FindMenu();
        m_pmmPopupManager?.ShowPopupOneButtonLockOverlay(TimeoutMessage, "MenuPopupButtonPressed", "OK", TimeoutResponse,
            m_MenuManger?.CurrentGameType);
        m_bRunServerTimeout = false;
    }
}
