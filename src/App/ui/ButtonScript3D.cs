/*
 * Turns touch callbacks into look changes and one notification per completed press. Down sets
 * m_bIsTriggered, while exit and up act only when it is set and then clear it, so a post needs a
 * down and an up with no exit between them. m_bEnabled and m_bIgnoreInput together gate both
 * touches and flashing; m_bVisiblyEnabled is tracked apart from them, so input can be off while
 * the button still counts as visibly enabled. The shown look and m_bToggleState are also separate,
 * and some methods change one without the other.
 */
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>
/// The standard 3D button: a collider with child looks (normal, lit, disabled, and an optional flash look).
/// A press lights a plain button (a toggle flips its state instead); lifting the finger posts
/// <see cref="NormalObjectEventName"/> (or, for a toggle released into off, <see cref="LitObjectEventName"/>) on the
/// bus with the button's own object as sender. A finger that slides off first releases it without a post.
/// Note: <see cref="Enabled"/> is the button's accepting-touches flag; the component switch is NodeComponent.Enabled.
/// </summary>
public class ButtonScript3D : LookWidget
{
    public bool m_bStartDisabled;
    public string m_sNormalObjectEventName = string.Empty;
    public string m_sLitObjectEventName = string.Empty;
    public bool m_bToggleButton;
    public bool m_bStartToggledOn;
    public bool m_bFlashing;
    public SceneNode? m_FlashObject;
    public float m_fFlashOnTime = 0.5f;
    public float m_fFlashOffTime = 0.5f;
    /// <summary>
    /// Seconds until the next flash switch. It starts at zero, so the first tick on which flashing
    /// is allowed turns the flash look on at once.
    /// </summary>
    private float m_fFlashTimer;
    private bool m_bFlashState;
    private bool m_bToggleState;
    private bool m_bIgnoreInput;
    private bool m_bVisiblyEnabled = true;
    private bool m_bEnabled = true;
    private bool m_bIsTriggered;
    public bool m_bsendDataWithNotification;
    public DataToBeSent m_dataPassed = new();

    public bool StartDisabled { get => m_bStartDisabled; set => m_bStartDisabled = value; }
    public SceneNode? NormalObject { get => m_NormalObject; set => m_NormalObject = value; }
    public SceneNode? LitObject { get => m_LitObject; set => m_LitObject = value; }
    public SceneNode? DisabledObject { get => m_DisabledObject; set => m_DisabledObject = value; }
    public string NormalObjectEventName { get => m_sNormalObjectEventName; set => m_sNormalObjectEventName = value ?? string.Empty; }
    /// <summary>
    /// Null is turned into an empty string because the release reads this name's Length to decide
    /// whether to fall back to the normal event name.
    /// </summary>
    public string LitObjectEventName { get => m_sLitObjectEventName; set => m_sLitObjectEventName = value ?? string.Empty; }
    public bool ToggleButton { get => m_bToggleButton; set => m_bToggleButton = value; }
    public bool StartToggledOn { get => m_bStartToggledOn; set => m_bStartToggledOn = value; }
    public bool Flashing { get => m_bFlashing; set => m_bFlashing = value; }
    public SceneNode? FlashObject { get => m_FlashObject; set => m_FlashObject = value; }
    public float FlashOnTime { get => m_fFlashOnTime; set => m_fFlashOnTime = value; }
    public float FlashOffTime { get => m_fFlashOffTime; set => m_fFlashOffTime = value; }
    /// <summary>
    /// Setting this changes the stored state alone. Use ToggleButtonState to flip state and looks
    /// together, or SetToggleState for the looks alone.
    /// </summary>
    public bool ToggleState { get => m_bToggleState; set => m_bToggleState = value; }
    public bool IgnoreInput { get => m_bIgnoreInput; set => m_bIgnoreInput = value; }
    public bool IsVisiblyEnabled => m_bVisiblyEnabled;

    /// <summary>The button accepts touches (not the component switch of the engine).</summary>
    public new bool Enabled => m_bEnabled;

    /// <summary>Pressed and not yet released or left.</summary>
    public bool IsTriggered => m_bIsTriggered;

    public bool SendDataWithNotification { get => m_bsendDataWithNotification; set => m_bsendDataWithNotification = value; }
    public DataToBeSent DataPassed { get => m_dataPassed; set => m_dataPassed = value ?? new DataToBeSent(); }

    protected override bool StartsDisabled => m_bStartDisabled;

    protected override bool IsEnabledFlag => m_bEnabled;

    protected override void OnCreated() => StartListening("LightUp");

    // ---- looks and flags ------------------------------------------------------------------------------------------

    public override void Enable()
    {
        // Looks are switched only while the node is active in the hierarchy; the flags below are
        // set either way, so an inactive button still becomes enabled.
        if (Node.ActiveInHierarchy)
            ShowLooks(normal: !m_bStartToggledOn, lit: m_bStartToggledOn, disabled: false);
        SetEnabledFlags();
    }

    public void LightUp()
    {
        ShowLooks(normal: false, lit: true, disabled: false);
        m_bToggleState = true;
        m_bIgnoreInput = false;
        m_bVisiblyEnabled = true;
        m_bEnabled = true;
    }

    /// <summary>
    /// Bus entry point for the "LightUp" name registered in OnCreated. The IsOwn check keeps a
    /// notification meant for another button from lighting this one.
    /// </summary>
    public void LightUp(Notification notification)
    {
        if (IsOwn(notification))
            LightUp();
    }

    /// <summary>
    /// Opens the button to touches again without touching its looks or m_bVisiblyEnabled. It also
    /// resets the stored toggle state to off, so a caller that needs the toggle on must set it
    /// afterwards.
    /// </summary>
    public void EnableInput()
    {
        m_bToggleState = false;
        m_bIgnoreInput = false;
        m_bEnabled = true;
    }

    /// <summary>
    /// Blocks touches but leaves looks and m_bVisiblyEnabled alone, so the button does not appear
    /// disabled. SetDisabledFlags differs by clearing m_bVisiblyEnabled too.
    /// </summary>
    public void DisableInput()
    {
        m_bEnabled = false;
        m_bIgnoreInput = true;
    }

    protected override void SetEnabledFlags()
    {
        m_bToggleState = false;
        m_bIgnoreInput = false;
        m_bVisiblyEnabled = true;
        m_bEnabled = true;
    }

    protected override void SetDisabledFlags()
    {
        m_bEnabled = false;
        m_bIgnoreInput = true;
        m_bVisiblyEnabled = false;
    }

    // ---- label and toggle -----------------------------------------------------------------------------------------

    /// <summary>
    /// Writes the label: through every word-wrapping text below the button when there is one (then
    /// <paramref name="setAll"/> plays no part), else into the texts of the looks "Up", "Lit" and "Disabled"
    /// (every text below with <paramref name="setAll"/>).
    /// </summary>
    public void SetText(string text, bool setAll)
    {
        // Inactive children are included because the looks not currently shown are hidden, and
        // their labels must be right when they appear.
        var wrappers = Node.GetComponentsInChildren<TextMeshWrapping>(includeInactive: true);
        if (wrappers.Count > 0)
        {
            foreach (var w in wrappers)
                w.UpdateText(text, false);
            return;
        }
        foreach (var mesh in Node.GetComponentsInChildren<TextMesh>(includeInactive: true))
            if (setAll || mesh.Node.Parent?.Name is "Up" or "Lit" or "Disabled")
                mesh.Text = text ?? string.Empty;
    }

    /// <summary>
    /// Flips a toggle from code, state and looks together, and posts nothing. A plain button
    /// ignores the call.
    /// </summary>
    public void ToggleButtonState()
    {
        if (!m_bToggleButton)
            return;
        m_bToggleState = !m_bToggleState;
        Show(m_NormalObject, !m_bToggleState);
        Show(m_LitObject, m_bToggleState);
    }

    /// <summary>Shows the on or off look only; the stored toggle state stays.</summary>
    public void SetToggleState(bool on)
    {
        Show(m_NormalObject, !on);
        Show(m_LitObject, on);
    }

    // ---- touches --------------------------------------------------------------------------------------------------

    public override void QueltOnMouseDown()
    {
        if (m_bIgnoreInput || !m_bEnabled)
            return;
        if (m_bToggleButton)
        {
            // A toggle changes just its stored state on the press; its looks follow on release. An
            // exit can therefore undo the press by flipping the state back. Starting from off:
            // down makes it on, exit makes it off again, and the looks never moved.
            m_bToggleState = !m_bToggleState;
        }
        else
        {
            Show(m_NormalObject, false);
            Show(m_LitObject, true);
        }
        m_bIsTriggered = true;
    }

    public override void QueltOnMouseExit()
    {
        if (!m_bEnabled || m_bIgnoreInput || !m_bIsTriggered)
            return;
        m_bIsTriggered = false;
        if (m_bToggleButton)
        {
            m_bToggleState = !m_bToggleState;
        }
        else
        {
            Show(m_NormalObject, true);
            Show(m_LitObject, false);
        }
    }

    public override void QueltOnMouseUp()
    {
        if (m_bIgnoreInput || !m_bEnabled || !m_bIsTriggered)
            return;
        // Cleared before the post at the end, and the looks are settled before it too. An observer
        // that disables or relights the button in response is therefore not overwritten by the
        // rest of this method.
        m_bIsTriggered = false;
        string name;
        // The state was already flipped on the press, so it now holds the new value. A toggle that
        // was off arrives here as on, shows the lit look and posts the normal event name; the next
        // press arrives as off.
        if (m_bToggleButton && m_bToggleState)
        {
            Show(m_NormalObject, false);
            Show(m_LitObject, true);
            name = m_sNormalObjectEventName;
        }
        else if (m_bToggleButton)
        {
            Show(m_NormalObject, true);
            Show(m_LitObject, false);
            // Without a lit event name, releasing into off posts the normal name, so one observer
            // then hears both directions and has to read ToggleState to tell them apart.
            name = m_sLitObjectEventName.Length > 0 ? m_sLitObjectEventName : m_sNormalObjectEventName;
        }
        else
        {
            Show(m_NormalObject, true);
            Show(m_LitObject, false);
            name = m_sNormalObjectEventName;
        }
        // A button without an event name still changes its looks; it simply posts nothing.
        if (string.IsNullOrEmpty(name))
            return;
        NotificationCenter.DefaultCenter.PostNotification(Node, name, m_bsendDataWithNotification ? m_dataPassed : null);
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

    // ---- flashing ---------------------------------------------------------------------------------------------------

    protected override void OnTick()
    {
        // While input is off the timer stands still and the current flash look stays, so flashing
        // resumes where it stopped.
        if (!m_bFlashing || !m_bEnabled || m_bIgnoreInput)
            return;
        m_fFlashTimer -= Clock.DeltaTime;
        if (m_fFlashTimer > 0f)
            return;
        float interval;
        if (m_bFlashState)
        {
            Show(m_FlashObject, false);
            Show(m_LitObject, false);
            Show(m_NormalObject, true);
            // The checked value is written back into the setting, so a bad interval is replaced by
            // 1 second once and does not warn again on each later switch.
            interval = m_fFlashOffTime = Checked(m_fFlashOffTime, "FlashOffTime");
        }
        else
        {
            // With no flash look, the lit look stands in. The normal look is not hidden here, so
            // the flash look is drawn along with it.
            Show(m_FlashObject ?? m_LitObject, true);
            interval = m_fFlashOnTime = Checked(m_fFlashOnTime, "FlashOnTime");
        }
        // Adding the interval, rather than assigning it, carries the overshoot into the next phase
        // and keeps the rhythm from drifting. A timer at -0.02 with an interval of 0.5 becomes
        // 0.48.
        m_fFlashTimer += interval;
        m_bFlashState = !m_bFlashState;
    }

    private float Checked(float interval, string setting)
    {
        if (interval > 0f)
            return interval;
        if (BuildInfo.IsDevelopment)
            EngineLog.Warning($"Invalid {setting} assigned to button. [{Node.Name}]  Must be greater than zero! Forcing timer to be 1 second");
        return 1f;
    }
}
