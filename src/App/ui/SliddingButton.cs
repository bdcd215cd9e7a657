/*
 * Keeps a switch's state, its animation pose and its stored value in step. Setup goes through
 * InitButton, which restores the stored position, or InitButtonToState, which imposes one. After
 * that QueltOnMouseUp flips the state, and m_bIgnoreInput gates further releases until
 * AnimFinished clears it. The remaining pointer handlers are empty, so pressing or dragging
 * changes nothing.
 */
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Settings;

namespace Vizovudive.UI;

/// <summary>
/// A two-position switch whose position is kept in the stored settings under <see cref="ButtonName"/> (1 on,
/// 0 off). A release toggles it, plays "SwitchOn" or "SwitchOff", stores the value and posts
/// "SlidingButtonFinished"; input stays blocked until the clip's end event calls <see cref="AnimFinished"/>.
/// </summary>
public class SliddingButton : MultiTouchObject
{
    public enum SlideButtonState
    {
        SBS_OFF = 0,
        SBS_ON = 1,
        /// <summary>
        /// Shown with the "on" clip but with the collider off; this value is not written to the
        /// settings.
        /// </summary>
        SBS_ON_DISABLED = 2,
    }

    public const string FinishedNotification = "SlidingButtonFinished";
    public const string ClipOn = "SwitchOn";
    public const string ClipOff = "SwitchOff";

    public bool m_bIgnoreInput;
    public string ButtonName = string.Empty;
    public bool m_bStartEndabled;

    public SlideButtonState CurrentButtonState { get; set; } = SlideButtonState.SBS_OFF;

    private PrefStore? Settings => Stage.Services.Get<PrefStore>();

    private AnimationPlayer? Player => GetComponent<AnimationPlayer>();

    /// <summary>
    /// Gives -1 both when there is no settings store and when the key is missing, so callers can
    /// tell "nothing stored" from a stored 0.
    /// </summary>
    private int ReadStored() => Settings is { } s && s.HasKey(ButtonName) ? s.GetInt(ButtonName, -1) : -1;

    private void Store(int value)
    {
        if (Settings is { } s)
            s.SetInt(ButtonName, value);
        else
            EngineLog.Warning("SliddingButton: no stored settings; \"" + ButtonName + "\" is not kept.");
    }

    /// <summary>Stops every clip, then shows the named clip's end position at once.</summary>
    private void SetClipToEnd(string clip)
    {
        var player = Player;
        if (player == null)
            return;
        player.Stop();
        if (player[clip] is { } state)
        {
            // Starts 0.1 before the end, so the clip still plays its last stretch: a length of 0.5
            // starts at 0.4, and one of 0.05 is held at 0.
            state.Time = Math.Max(0f, state.Length - 0.1f);
            player.Play(clip);
        }
    }

    private void PlayFromStart(string clip)
    {
        var player = Player;
        if (player == null)
            return;
        player.Stop(clip);
        player.Play(clip);
    }

    private void SetCollider(bool on)
    {
        if (GetComponent<BoxCollider>() is { } c)
            c.Enabled = on;
    }

    public void InitButton()
    {
        var stored = ReadStored();
        // A stored 0 wins over m_bStartEndabled; the default counts only when nothing is stored.
        // Any stored value other than 1 or -1 reads as off.
        var on = stored == 1 || (stored == -1 && m_bStartEndabled);
        CurrentButtonState = on ? SlideButtonState.SBS_ON : SlideButtonState.SBS_OFF;
        SetClipToEnd(on ? ClipOn : ClipOff);
        Store(on ? 1 : 0);
        EngineLog.Info("InitButton() - m_bIgnoreInput: " + (m_bIgnoreInput ? "True" : "False"));
    }

    public void InitButtonToState(SlideButtonState state, bool ignoreInput)
    {
        CurrentButtonState = state;
        Player?.Stop();
        switch (state)
        {
            case SlideButtonState.SBS_OFF:
                SetClipToEnd(ClipOff);
                Store(0);
                SetCollider(true);
                break;
            case SlideButtonState.SBS_ON:
                SetClipToEnd(ClipOn);
                Store(1);
                SetCollider(true);
                break;
            // Skips Store, so the guest's earlier choice stays in the settings while the switch is
            // locked on.
            case SlideButtonState.SBS_ON_DISABLED:
                SetClipToEnd(ClipOn);
                SetCollider(false);
                break;
        }
        // Assigned after the clip and collider are set up, so the caller's value is the one that
        // stands when this returns.
        m_bIgnoreInput = ignoreInput;
        EngineLog.Info("InitButtonToState() - m_bIgnoreInput: " + (m_bIgnoreInput ? "True" : "False"));
    }

    public void AnimFinished() => m_bIgnoreInput = false;

    public override void QueltOnMouseUp()
    {
        if (!m_bIgnoreInput)
        {
            if (CurrentButtonState == SlideButtonState.SBS_OFF)
            {
                CurrentButtonState = SlideButtonState.SBS_ON;
                PlayFromStart(ClipOn);
                Store(1);
            }
            else
            {
                // Reached from SBS_ON_DISABLED as well as SBS_ON, as both count as on.
                CurrentButtonState = SlideButtonState.SBS_OFF;
                PlayFromStart(ClipOff);
                Store(0);
            }
            // Posted after the state and the stored value change, so an observer reads the new
            // position.
            NotificationCenter.DefaultCenter.PostNotification(Node, FinishedNotification);
        }
        // Blocks input until AnimFinished or InitButtonToState clears the flag; InitButton leaves
        // it as it is.
        m_bIgnoreInput = true;
    }

    public override void QueltOnMouseDown()
    {
    }

    public override void QueltOnMouseMove()
    {
    }

    public override void QueltOnMouseUpAsButton()
    {
    }

    public override void QueltOnMouseEnter()
    {
    }

    public override void QueltOnMouseDrag()
    {
    }

    public override void QueltOnMouseExit()
    {
    }
}
