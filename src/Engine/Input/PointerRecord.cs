using System.Numerics;

namespace Vizovudive.Engine.Input;

/// <summary>Where a finger is in its life this frame.</summary>
public enum PointerPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}

/// <summary>One finger's report for one frame. Positions are screen pixels with the origin at the bottom left.</summary>
public readonly record struct PointerRecord(int FingerId, Vector2 Position, Vector2 DeltaPosition, PointerPhase Phase);

/// <summary>Keys the engine and the application react to. The window host maps its keys onto these.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Tab,
    Space,
    Left,
    Right,
    Up,
    Down,
    Delete,
    Home,
    End,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
}

/// <summary>
/// Everything a host reports for one frame: the fingers, the mouse, keys pressed and held, the characters typed
/// (with '\b' for a backspace and '\n' for Enter) and whether the back key was pressed.
/// </summary>
public sealed class InputFrame
{
    public List<PointerRecord> Touches { get; } = new();
    public Vector3 MousePosition { get; set; }
    public bool MouseHeld { get; set; }
    public bool MousePressedThisFrame { get; set; }
    public bool MouseReleasedThisFrame { get; set; }
    public HashSet<Key> KeysPressed { get; } = new();
    public HashSet<Key> KeysHeld { get; } = new();
    public System.Text.StringBuilder Typed { get; } = new();
    public bool BackPressed { get; set; }

    public void Clear()
    {
        Touches.Clear();
        MousePressedThisFrame = false;
        MouseReleasedThisFrame = false;
        KeysPressed.Clear();
        Typed.Clear();
        BackPressed = false;
    }
}

/// <summary>Fills the frame's input at the start of every frame.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's reports into <paramref name="frame"/>, which comes cleared of the previous frame's events.</summary>
    void Poll(InputFrame frame);
}
