/*
 * Keeps an open/closed flag for each doors overlay and plays the matching clip on the same object
 * when a bus notification or a direct call asks for a change. Most calls first check the flag, so
 * a repeated request doesn't restart a clip. The flag changes as the clip is started, not when it
 * ends; the end is announced separately as "MenuAnimFinished". The first class adds a
 * forced-closed lock and a messages child, while the second keeps only the flag.
 */
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;

namespace Vizovudive.UI;

/// <summary>
/// The doors overlay (two leaves) over the screen while a game loads, pauses or fails, driven by named clips on
/// its own object. While forced closed, "OpenDoors" does nothing; the instant and time-out openings still open.
/// </summary>
public sealed class LoadingScreenAnimManager : NodeComponent
{
    public const string MessagesPath = "LockOverlay/Messages";

    public bool m_bIsOpen = true;
    public bool m_bForcedClosed;

    protected override void OnCreated()
    {
        var bus = NotificationCenter.DefaultCenter;
        // Each name matches a public method here. CloseDoorsFromMenu, OpenDoorsServerTimeout and
        // the forced calls are not registered, so they need a direct call.
        foreach (var name in new[] { "OpenDoors", "CloseDoors", "CloseDoorsFromGamePause", "OpenDoorsInstant", "DebugStartDoorsClosed" })
            bus.AddObserver(Node, name);
    }

    private AnimationPlayer? Player => GetComponent<AnimationPlayer>();

    private void Play(string clip) => Player?.Play(clip);

    /// <summary>
    /// Skips a clip the player lacks; the caller's flags have changed by then all the same.
    /// </summary>
    private void PlayIfPresent(string clip)
    {
        var player = Player;
        if (player != null && player.Has(clip))
            player.Play(clip);
    }

    private void HideMessages() => Node.FindChild(MessagesPath)?.SetActive(false);

    public void CloseDoors()
    {
        if (!m_bIsOpen)
            return;
        m_bIsOpen = false;
        Play("LockOverlayClose");
    }


    public void CloseDoorsFromMenu()
    {
        if (!m_bIsOpen)
            return;
        m_bIsOpen = false;
        Play("LockOverlayCloseTVMenu");
    }

    public void CloseDoorsFromGamePause()
    {
        if (!m_bIsOpen)
            return;
        m_bIsOpen = false;
        PlayIfPresent("LockOverlayCloseGamePause");
    }


    public void OpenDoors()
    {
        // The lock is tested only here, so a normal open request during a forced close is dropped,
        // not queued.
        if (m_bIsOpen || m_bForcedClosed)
            return;
        HideMessages();
        m_bIsOpen = true;
        Play("LockOverlayOpen");
    }


    /// <summary>
    /// Ignores the lock but leaves it set: after a later close, OpenDoors stays blocked until
    /// StopForcedOverride runs.
    /// </summary>
    public void OpenDoorsInstant()
    {
        if (m_bIsOpen)
            return;
        HideMessages();
        m_bIsOpen = true;
        Play("LockOverlayOpenInstant");
    }


    public void OpenDoorsServerTimeout()
    {
        if (m_bIsOpen)
            return;
        HideMessages();
        m_bIsOpen = true;
        Play("LockOverlayOpenTimeout");
    }

    /// <summary>
    /// Has no open check, so the lock is set and the clip requested even when the doors are already
    /// closed. Passing true leaves the messages as they are; it doesn't switch them on.
    /// </summary>
    public void ForceDoorsClosed(bool bShowText)
    {
        m_bIsOpen = false;
        m_bForcedClosed = true;
        if (!bShowText)
            HideMessages();
        PlayIfPresent("LockOverlayCloseGamePause");
    }

    /// <summary>
    /// Lifts the lock without moving the doors; a later opening call must do that.
    /// </summary>
    public void StopForcedOverride() => m_bForcedClosed = false;

    public void DebugStartDoorsClosed()
    {
        m_bIsOpen = false;
        Play("LockOverlayClose");
    }


    /// <summary>The clips' end events.</summary>
    public void AnimFinished(string FinishedEvent) =>
        NotificationCenter.DefaultCenter.PostNotification(Node, "MenuAnimFinished", FinishedEvent);
}

/// <summary>The simpler twin of the doors: the same clips, no forced flag and no messages.</summary>
public sealed class MenuAnimManager : NodeComponent
{
    /// <summary>
    /// Starts false, unlike the other class, so CloseDoors does nothing until the doors have been
    /// opened.
    /// </summary>
    public bool m_bIsOpen;

    protected override void OnCreated()
    {
        var bus = NotificationCenter.DefaultCenter;
        foreach (var name in new[] { "OpenDoors", "CloseDoors", "CloseDoorsFromGamePause", "DebugStartDoorsClosed" })
            bus.AddObserver(Node, name);
    }

    private AnimationPlayer? Player => GetComponent<AnimationPlayer>();

    public void CloseDoors()
    {
        if (!m_bIsOpen)
            return;
        m_bIsOpen = false;
        Player?.Play("LockOverlayClose");
    }


    public void CloseDoorsFromMenu()
    {
        m_bIsOpen = false;
        Player?.Play("LockOverlayCloseTVMenu");
    }

    /// <summary>Shows the paused doors at once: the clip's end position.</summary>
    public void CloseDoorsFromGamePause()
    {
        m_bIsOpen = false;
        var player = Player;
        var state = player?["LockOverlayCloseGamePause"];
        if (player == null || state == null)
            return;
        player.Stop();
        // Starts 0.01 before the end, so a clip of length 0.5 starts at 0.49; a clip shorter than
        // 0.01 starts at 0, never at a negative time.
        state.Time = Math.Max(0f, state.Length - 0.01f);
        player.Play("LockOverlayCloseGamePause");
    }


    public void OpenDoors()
    {
        if (m_bIsOpen)
            return;
        m_bIsOpen = true;
        Player?.Play("LockOverlayOpen");
    }


    public void DebugStartDoorsClosed()
    {
        m_bIsOpen = false;
        Player?.Play("LockOverlayClose");
    }


    public void AnimFinished(string FinishedEvent) =>
        NotificationCenter.DefaultCenter.PostNotification(Node, "MenuAnimFinished", FinishedEvent);
}
