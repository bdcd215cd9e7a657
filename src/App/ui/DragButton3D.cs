using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>Shared looks and set-up of the two list items.</summary>
public abstract class DragItemBase : LookWidget
{
    public const float ScrollTriggerDistance = 10f;
    public const string ScrolledNotification = "DragButtonScrolled";

    public bool m_bStartDisabled;
    public string m_sNormalObjectEventName = string.Empty;
    public bool m_bIgnoreInput;
    public bool m_bEnabled = true;
    public float m_fScrollTriggerDistance = ScrollTriggerDistance;
    public float m_fTouchPos;

    protected MenuCrossPlatformTouch? Touch => MenuCrossPlatformInput.GetInstance(Stage)?.GetTouchData(Node);

    protected void Looks(bool normal, bool lit, bool disabled) => ShowLooks(normal, lit, disabled);

    protected void Post(string name) => NotificationCenter.DefaultCenter.PostNotification(Node, name);

    protected bool MovedPastTrigger(MenuCrossPlatformTouch touch) => Math.Abs(touch.Position.Y - m_fTouchPos) > m_fScrollTriggerDistance;

    protected override bool StartsDisabled => m_bStartDisabled;

    protected override bool IsEnabledFlag => m_bEnabled;

    protected override void SetEnabledFlags()
    {
        m_bIgnoreInput = false;
        m_bEnabled = true;
    }

    protected override void SetDisabledFlags()
    {
        m_bIgnoreInput = true;
        m_bEnabled = false;
    }

    // The items have no look-only flag, so input on and off set the same flags as Enable and Disable.
    public void EnableInput() => SetEnabledFlags();

    public void DisableInput() => SetDisabledFlags();

    /// <summary>Every 3D text under the item, hidden looks included, gets the text as it is.</summary>
    public void SetText(string text)
    {
        foreach (var mesh in Node.GetComponentsInChildren<TextMesh>(includeInactive: true))
            mesh.Text = text ?? string.Empty;
    }

    public override void QueltOnMouseDown()
    {
        if (Touch is { } t)
            m_fTouchPos = t.Position.Y;
    }

    public override void QueltOnMouseMove()
    {
    }

    public override void QueltOnMouseUpAsButton()
    {
    }
}

/// <summary>
/// A plain list item: lit while the finger holds it (after the list handed it the touch), posts its name on
/// release; a finger that moves on more than 10 pixels hands the drag back to the list ("DragButtonScrolled").
/// </summary>
public class DragButton3D : DragItemBase, ITouchResetTarget
{
    public bool IsTriggered { get; set; }

    protected override void OnCreated() => StartListening("LightUp");

    public override void Enable()
    {
        if (Node.ActiveInHierarchy)
            Looks(normal: true, lit: false, disabled: false);
        m_bIgnoreInput = false;
        m_bEnabled = true;
    }

    public void LightUp()
    {
        Looks(normal: false, lit: true, disabled: false);
        m_bIgnoreInput = false;
        m_bEnabled = true;
    }

    public void LightUp(Notification n)
    {
        if (IsOwn(n))
            LightUp();
    }

    private bool Accepts => !m_bIgnoreInput && m_bEnabled;

    public override void QueltOnMouseEnter()
    {
        if (!Accepts)
            return;
        IsTriggered = true;
        Show(m_NormalObject, false);
        Show(m_LitObject, true);
        if (Touch is { } t)
            m_fTouchPos = t.Position.Y;
    }

    public override void QueltOnMouseDrag()
    {
        var touch = Touch;
        if (touch == null || !Accepts)
            return;
        if (!MovedPastTrigger(touch))
            return;
        Show(m_LitObject, false);
        Show(m_NormalObject, true);
        IsTriggered = false;
        Post(ScrolledNotification);
    }

    public override void QueltOnMouseUp()
    {
        if (!Accepts || !IsTriggered)
            return;
        IsTriggered = false;
        Show(m_NormalObject, true);
        Show(m_LitObject, false);
        if (m_sNormalObjectEventName != string.Empty)
            Post(m_sNormalObjectEventName);
    }

    public override void QueltOnMouseExit()
    {
        if (Touch == null)
            return;
        Show(m_LitObject, false);
        Show(m_NormalObject, true);
        IsTriggered = false;
    }

    public void QueltOnButtonReset()
    {
        if (!Accepts || !IsTriggered)
            return;
        IsTriggered = false;
        Show(m_NormalObject, true);
        Show(m_LitObject, false);
    }

    /// <summary>The list's tap-through: posts the name whatever the finger did.</summary>
    public void ForceButtonPress()
    {
        IsTriggered = false;
        Show(m_NormalObject, true);
        Show(m_LitObject, false);
        if (m_sNormalObjectEventName != string.Empty)
            Post(m_sNormalObjectEventName);
    }
}

/// <summary>
/// A toggle list item: the press flips it (lit when on); release posts its name. A finger that moves on more than
/// 10 pixels flips it back once and hands the drag back to the list.
/// </summary>
public class DragToggleButton3D : DragItemBase
{
    public bool IsTriggered { get; set; }
    public bool ToggleState { get; set; }
    public bool m_bStoreStateThroughDisable;

    protected override void OnCreated() => StartListening();

    public override void Enable()
    {
        if (Node.ActiveInHierarchy)
        {
            var on = m_bStoreStateThroughDisable && ToggleState;
            Looks(normal: !on, lit: on, disabled: false);
        }
        m_bIgnoreInput = false;
        m_bEnabled = true;
    }

    private bool Accepts => !m_bIgnoreInput && m_bEnabled;

    public override void QueltOnMouseEnter()
    {
        if (!Accepts || IsTriggered)
            return;
        IsTriggered = true;
        ToggleState = !ToggleState;
        Show(m_LitObject, ToggleState);
        Show(m_NormalObject, !ToggleState);
        if (Touch is { } t)
            m_fTouchPos = t.Position.Y;
    }

    public override void QueltOnMouseDrag()
    {
        var touch = Touch;
        if (touch == null || !IsTriggered || !Accepts)
            return;
        if (!MovedPastTrigger(touch))
            return;
        // The press is undone once: the item lets go of the finger, so further drag messages flip nothing.
        ToggleState = !ToggleState;
        IsTriggered = false;
        Show(m_LitObject, ToggleState);
        Show(m_NormalObject, !ToggleState);
        Post(ScrolledNotification);
    }

    public override void QueltOnMouseUp()
    {
        if (!Accepts || !IsTriggered)
            return;
        IsTriggered = false;
        // An empty name still reaches the bus, which reports it.
        Post(m_sNormalObjectEventName);
    }

    public override void QueltOnMouseExit()
    {
        if (Touch != null && IsTriggered)
            IsTriggered = false;
    }

    public void QueltOnButtonReset()
    {
        if (!m_bEnabled)
            return;
        IsTriggered = false;
        ToggleState = false;
        Show(m_NormalObject, true);
        Show(m_LitObject, false);
    }

    public void ForceButtonPress()
    {
        IsTriggered = false;
        ToggleState = false;
        Show(m_NormalObject, true);
        Show(m_LitObject, false);
        if (m_sNormalObjectEventName != string.Empty)
            Post(m_sNormalObjectEventName);
    }

    public void ForceGraphicUpdate()
    {
        Show(m_LitObject, ToggleState);
        Show(m_NormalObject, !ToggleState);
        Show(m_DisabledObject, false);
    }
}
