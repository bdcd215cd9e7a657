using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>
/// The touchable text field of the entry screens. A press lights it; the lift posts
/// <see cref="m_sNormalObjectEventName"/> (the screen then starts keyboard entry) wherever the finger lifts, and the
/// field stays lit while the guest types; <see cref="FinishedTyping"/> restores the normal look and posts
/// "KeyboardFinishedTyping". Note: <see cref="Enabled"/> is the field's accepting-touches flag, not the
/// component switch of the engine.
/// </summary>
public class TextFieldButton : LookWidget, ITouchResetTarget
{
    public const string FinishedTypingNotification = "KeyboardFinishedTyping";

    public string m_sNormalObjectEventName = string.Empty;

    /// <summary>Width within which the keyboard manager fits the typed text.</summary>
    public int m_iTextWrapBounds = 385;

    public bool StartDisabled { get; set; }

    /// <summary>A scene setting that nothing reads.</summary>
    public string LitObjectEventName { get; set; } = string.Empty;

    /// <summary>The field accepts touches.</summary>
    public new bool Enabled { get; set; } = true;

    public bool IgnoreInput { get; set; }
    public bool IsVisiblyEnabled { get; set; } = true;
    public bool SendDataWithNotification { get; set; }
    public DataToBeSent DataPassed { get; set; } = new();

    /// <summary>Pressed and not yet released.</summary>
    public bool IsTriggered { get; set; }

    protected override bool StartsDisabled => StartDisabled;

    protected override bool IsEnabledFlag => Enabled;

    protected override void OnCreated() => StartListening();

    public override void Enable()
    {
        if (Node.ActiveInHierarchy)
            ShowLooks(normal: true, lit: false, disabled: false);
        SetEnabledFlags();
    }

    public void EnableInput()
    {
        Enabled = true;
        IgnoreInput = false;
    }

    public void DisableInput()
    {
        Enabled = false;
        IgnoreInput = true;
    }

    /// <summary>Typing ended: the normal look returns and "KeyboardFinishedTyping" is posted.</summary>
    public void FinishedTyping()
    {
        Show(m_NormalObject, true);
        Show(m_LitObject, false);
        NotificationCenter.DefaultCenter.PostNotification(Node, FinishedTypingNotification);
    }

    /// <summary>Writes the field's text: through its word-wrapping texts when it has any, else into every text below it.</summary>
    public void SetText(string text)
    {
        var wrappers = Node.GetComponentsInChildren<TextMeshWrapping>(includeInactive: true);
        if (wrappers.Count > 0)
        {
            foreach (var w in wrappers)
                w.UpdateText(text, false);
            return;
        }
        foreach (var mesh in Node.GetComponentsInChildren<TextMesh>(includeInactive: true))
            mesh.Text = text ?? string.Empty;
    }

    public override void QueltOnMouseDown()
    {
        if (IgnoreInput || !Enabled)
            return;
        Show(m_NormalObject, false);
        Show(m_LitObject, true);
        IsTriggered = true;
    }

    public override void QueltOnMouseUp()
    {
        if (IgnoreInput || !Enabled || !IsTriggered)
            return;
        IsTriggered = false;
        if (string.IsNullOrEmpty(m_sNormalObjectEventName))
            return;
        // The lit look stays on while the guest types.
        NotificationCenter.DefaultCenter.PostNotification(Node, m_sNormalObjectEventName, SendDataWithNotification ? DataPassed : null);
    }

    /// <summary>A pause (or a cancelled touch) while the finger still held the field ends the press.</summary>
    public void QueltOnButtonReset()
    {
        if (IgnoreInput || !Enabled || !IsTriggered)
            return;
        IsTriggered = false;
        FinishedTyping();
    }

    // A finger that slides off still releases the field, so these do nothing.
    public override void QueltOnMouseEnter()
    {
    }

    public override void QueltOnMouseExit()
    {
    }

    public override void QueltOnMouseDrag()
    {
    }

    public override void QueltOnMouseUpAsButton()
    {
    }

    public override void QueltOnMouseMove()
    {
    }

    protected override void SetEnabledFlags()
    {
        Enabled = true;
        IgnoreInput = false;
        IsVisiblyEnabled = true;
    }

    protected override void SetDisabledFlags()
    {
        Enabled = false;
        IgnoreInput = true;
        IsVisiblyEnabled = false;
    }
}
