/*
 * Runs a countdown while the indicator is up and ends the wait when it reaches zero.
 * ShowBusyCircle arms the timer, OnTick drains it, and TimeoutBusyCircle hides the node before
 * raising the popup and the cancel notification. A press on the indicator takes a separate path,
 * through the "BusyButtonPressed" observer, and posts "CancelSearch" without hiding anything
 * itself.
 */
using Vizovudive.Engine.Core;

namespace Vizovudive.UI;

/// <summary>
/// The busy indicator shown while a server request runs. Left up for 30 s it gives up: it hides itself, shows the
/// connection-error popup and posts "CancelAllCoroutines" so the request layer stops waiting.
/// </summary>
public sealed class BusyCircleManager : NodeComponent
{
    public const float Timeout = 30f;
    public const string TimeoutMessage = "Unable to communicate with server. Please verify your internet connection and try again.";

    public float m_fBusyCircleTimer = Timeout;
    public bool m_bBusyCircleActive;
    public PopupMessageManager? m_pmmPopupManager;

    protected override void OnCreated()
    {
        m_pmmPopupManager ??= Node.Parent?.GetComponent<PopupMessageManager>();
        NotificationCenter.DefaultCenter.AddObserver(Node, "BusyButtonPressed");
    }

    public void ShowBusyCircle()
    {
        Node.SetActive(true);
        // The full time is restored at each call, so a second request that shows the circle after
        // 20 s gets 30 s again, not the remaining 10.
        m_fBusyCircleTimer = Timeout;
        m_bBusyCircleActive = true;
    }

    public void HideBusyCircle()
    {
        Node.SetActive(false);
        m_bBusyCircleActive = false;
    }

    protected override void OnTick()
    {
        if (!m_bBusyCircleActive)
            return;
        m_fBusyCircleTimer -= Clock.DeltaTime;
        if (m_fBusyCircleTimer <= 0f)
            TimeoutBusyCircle();
    }

    public void TimeoutBusyCircle()
    {
        m_bBusyCircleActive = false;
        HideBusyCircle();
        // The cached manager may be missing or no longer alive by now, so it is looked up again on
        // the parent; if that finds none, the popup is skipped but the cancel notification still
        // goes out.
        if (m_pmmPopupManager is not { IsAlive: true })
            m_pmmPopupManager = Node.Parent?.GetComponent<PopupMessageManager>();
        m_pmmPopupManager?.ShowPopupOneButton(TimeoutMessage, "MenuPopupButtonPressed", "OK", string.Empty);
        NotificationCenter.DefaultCenter.PostNotification(Node, "CancelAllCoroutines");
    }

    public void BusyButtonPressed() => NotificationCenter.DefaultCenter.PostNotification(Node, "CancelSearch");

}
