using System.Numerics;

namespace Vizovudive.Engine.Input;

/// <summary>
/// The input of the current frame as components read it. The host's poll step fills it from an
/// <see cref="IInputSource"/> at the start of every frame; nothing else writes it.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private bool _pressedBeforeConsume;

    public IInputSource? Source { get; set; }

    /// <summary>Fingers on the screen this frame, in the host's order.</summary>
    public IReadOnlyList<PointerRecord> Touches => _frame.Touches;
    public int TouchCount => _frame.Touches.Count;
    public Vector3 MousePosition => _frame.MousePosition;

    /// <summary>Whether the left mouse button is down. The only button the desktop maps.</summary>
    public bool GetMouseButton(int button) => button == 0 && _frame.MouseHeld;
    public bool GetMouseButtonDown(int button) => button == 0 && _frame.MousePressedThisFrame;
    public bool GetMouseButtonUp(int button) => button == 0 && _frame.MouseReleasedThisFrame;

    public bool GetKeyDown(Key key) => _frame.KeysPressed.Contains(key);
    public bool GetKey(Key key) => _frame.KeysHeld.Contains(key) || _frame.KeysPressed.Contains(key);

    /// <summary>Characters typed this frame; '\b' is a backspace, '\n' is Enter.</summary>
    public string InputString { get; private set; } = string.Empty;

    /// <summary>The back key (Escape on the desktop) was pressed this frame.</summary>
    public bool BackPressed => _frame.BackPressed && !_pressedBeforeConsume;

    public bool AnyKeyDown => _frame.KeysPressed.Count > 0 || _frame.MousePressedThisFrame || _frame.Touches.Exists(t => t.Phase == PointerPhase.Began);

    /// <summary>
    /// The left mouse button also appears as a finger (id <see cref="MouseFingerId"/>) in <see cref="Touches"/> when no
    /// finger is reported: the desktop's one touch stream. On by default.
    /// </summary>
    public bool MouseAsTouch { get; set; } = true;

    public const int MouseFingerId = 0;

    private bool _mouseFingerDown;
    private Vector2 _mouseFingerLast;

    /// <summary>Start of a frame: forget the last frame's events and ask the source for this frame's.</summary>
    public void Poll()
    {
        _frame.Clear();
        _pressedBeforeConsume = false;
        Source?.Poll(_frame);
        InputString = _frame.Typed.Length == 0 ? string.Empty : _frame.Typed.ToString();
        if (MouseAsTouch)
        {
            AddMouseFinger();
        }
    }

    private void AddMouseFinger()
    {
        var p = new Vector2(_frame.MousePosition.X, _frame.MousePosition.Y);
        bool realFingers = _frame.Touches.Count > 0;
        if (!_mouseFingerDown)
        {
            if (!realFingers && (_frame.MousePressedThisFrame || _frame.MouseHeld) && !_frame.MouseReleasedThisFrame)
            {
                _mouseFingerDown = true;
                _mouseFingerLast = p;
                _frame.Touches.Add(new PointerRecord(MouseFingerId, p, Vector2.Zero, PointerPhase.Began));
            }
            return;
        }
        var delta = p - _mouseFingerLast;
        _mouseFingerLast = p;
        if (!_frame.MouseHeld || _frame.MouseReleasedThisFrame)
        {
            _mouseFingerDown = false;
            _frame.Touches.Add(new PointerRecord(MouseFingerId, p, delta, PointerPhase.Ended));
            return;
        }
        _frame.Touches.Add(new PointerRecord(MouseFingerId, p, delta, delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved));
    }

    /// <summary>
    /// Takes this frame's typed characters and the Escape/back press away from everyone else, for an entry line
    /// that owns the keyboard while it is open.
    /// </summary>
    public (string Typed, bool Escape, bool Enter) ConsumeTyping()
    {
        var typed = InputString;
        bool escape = _frame.KeysPressed.Contains(Key.Escape) || _frame.BackPressed;
        bool enter = _frame.KeysPressed.Contains(Key.Enter);
        InputString = string.Empty;
        _pressedBeforeConsume = true;
        _frame.KeysPressed.Remove(Key.Escape);
        _frame.KeysPressed.Remove(Key.Enter);
        _frame.KeysPressed.Remove(Key.Backspace);
        return (typed, escape, enter);
    }

    /// <summary>Drops the current touches and mouse state, as after a pause.</summary>
    public void ResetInputAxes()
    {
        _mouseFingerDown = false;
        _frame.Clear();
        _frame.MouseHeld = false;
        _frame.KeysHeld.Clear();
        InputString = string.Empty;
    }
}
