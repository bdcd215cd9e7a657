using Vizovudive.Engine.Core;

namespace Vizovudive.UI;

/// <summary>
/// Base of every touch widget. <see cref="MenuCrossPlatformInput"/> delivers these receivers by name to the scene
/// object that a finger hits. "QueltOnMouseMove" is declared for completeness and never sent.
/// </summary>
public abstract class MultiTouchObject : NodeComponent
{
    public abstract void QueltOnMouseDown();

    public abstract void QueltOnMouseUp();

    public abstract void QueltOnMouseMove();

    public abstract void QueltOnMouseUpAsButton();

    public abstract void QueltOnMouseEnter();

    public abstract void QueltOnMouseDrag();

    public abstract void QueltOnMouseExit();
}

/// <summary>
/// A widget that a pause (or a cancelled touch) must release while a finger still holds it: the input sends it
/// "QueltOnButtonReset" when <see cref="IsTriggered"/> is set. The text field and the list button carry it.
/// </summary>
public interface ITouchResetTarget
{
    bool IsTriggered { get; }
}
