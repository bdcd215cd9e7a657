using Vizovudive.Engine.Core;

namespace Vizovudive.UI;

/// <summary>
/// What the buttons, the text field and the list items share: up to three child looks (normal, lit, disabled)
/// shown and hidden as whole objects, a missing or destroyed look passed over; "Enable"/"Disable" (and any other
/// names) heard on the bus for their own object only; and a start in the disabled or the enabled look, applied
/// again each time the widget is activated. Each widget keeps its own flags.
/// </summary>
public abstract class LookWidget : MultiTouchObject
{
    public SceneNode? m_NormalObject;
    public SceneNode? m_LitObject;
    public SceneNode? m_DisabledObject;

    /// <summary>The widget's start-disabled setting.</summary>
    protected abstract bool StartsDisabled { get; }

    /// <summary>The widget's accepting-touches flag, which activation re-applies.</summary>
    protected abstract bool IsEnabledFlag { get; }

    protected abstract void SetEnabledFlags();

    protected abstract void SetDisabledFlags();

    /// <summary>Shows the enabled look and sets the enabled flags.</summary>
    public abstract void Enable();

    /// <summary>
    /// Listens on the bus for "Disable" and "Enable" (then <paramref name="more"/>) addressed to this widget, then
    /// starts disabled or enabled.
    /// </summary>
    protected void StartListening(params string[] more)
    {
        var bus = NotificationCenter.DefaultCenter;
        bus.AddObserver(Node, "Disable");
        bus.AddObserver(Node, "Enable");
        foreach (var name in more)
            bus.AddObserver(Node, name);
        if (StartsDisabled)
            Disable();
        else
            Enable();
    }

    protected override void OnActivated()
    {
        if (IsEnabledFlag)
            Enable();
        else
            Disable();
    }

    public void Disable()
    {
        if (Node.ActiveInHierarchy)
            ShowLooks(normal: false, lit: false, disabled: true);
        SetDisabledFlags();
    }

    public void Disable(Notification notification)
    {
        if (!IsOwn(notification))
            return;
        ShowLooks(normal: false, lit: false, disabled: true);
        SetDisabledFlags();
    }

    public void Enable(Notification notification)
    {
        if (!IsOwn(notification))
            return;
        ShowLooks(normal: true, lit: false, disabled: false);
        SetEnabledFlags();
    }

    /// <summary>The notification's data is this widget's own object.</summary>
    protected bool IsOwn(Notification? notification) => notification?.data is SceneNode node && node == Node;

    protected void ShowLooks(bool normal, bool lit, bool disabled)
    {
        Show(m_NormalObject, normal);
        Show(m_LitObject, lit);
        Show(m_DisabledObject, disabled);
    }

    protected static void Show(SceneNode? look, bool shown)
    {
        if (look is { IsAlive: true })
            look.SetActive(shown);
    }
}
