using System.Numerics;

namespace Vizovudive.Engine.Input;

/// <summary>
/// Plays a script of input, one scripted frame per engine frame, for tests. Calls append frames after the ones
/// already queued; a frame with nothing queued reports no input. Several fingers can be scripted in one frame.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly Queue<Action<InputFrame>> _frames = new();
    private readonly Dictionary<int, Vector2> _lastPositions = new();

    /// <summary>Scripted frames not played yet.</summary>
    public int Pending => _frames.Count;

    public void Poll(InputFrame frame)
    {
        if (_frames.Count > 0)
        {
            _frames.Dequeue()(frame);
        }
    }

    /// <summary>Queues one frame built freely.</summary>
    public ScriptedInputSource Frame(Action<FrameScript> build)
    {
        _frames.Enqueue(f => build(new FrameScript(f, _lastPositions)));
        return this;
    }

    /// <summary>Queues frames that report nothing.</summary>
    public ScriptedInputSource Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _frames.Enqueue(_ => { });
        }
        return this;
    }

    /// <summary>A finger lands, rests for <paramref name="restFrames"/> frames, and lifts where it landed.</summary>
    public ScriptedInputSource Tap(Vector2 position, int restFrames = 1, int finger = 0)
    {
        Frame(s => s.Finger(finger, position, PointerPhase.Began));
        for (int i = 0; i < restFrames; i++)
        {
            Frame(s => s.Finger(finger, position, PointerPhase.Stationary));
        }
        return Frame(s => s.Finger(finger, position, PointerPhase.Ended));
    }

    /// <summary>A finger lands at <paramref name="from"/>, moves in <paramref name="steps"/> even steps and lifts at <paramref name="to"/>.</summary>
    public ScriptedInputSource Drag(Vector2 from, Vector2 to, int steps = 5, int finger = 0)
    {
        Frame(s => s.Finger(finger, from, PointerPhase.Began));
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Frame(s => s.Finger(finger, p, PointerPhase.Moved));
        }
        return Frame(s => s.Finger(finger, to, PointerPhase.Ended));
    }

    /// <summary>The left mouse button pressed at a point, held for <paramref name="holdFrames"/> frames, released there.</summary>
    public ScriptedInputSource MouseClick(Vector2 position, int holdFrames = 1)
    {
        Frame(s => s.Mouse(position, held: true, pressed: true));
        for (int i = 0; i < holdFrames; i++)
        {
            Frame(s => s.Mouse(position, held: true));
        }
        return Frame(s => s.Mouse(position, held: false, released: true));
    }

    /// <summary>The left mouse button pressed at one point, dragged in even steps and released at another.</summary>
    public ScriptedInputSource MouseDrag(Vector2 from, Vector2 to, int steps = 5)
    {
        Frame(s => s.Mouse(from, held: true, pressed: true));
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Frame(s => s.Mouse(p, held: true));
        }
        return Frame(s => s.Mouse(to, held: false, released: true));
    }

    public ScriptedInputSource Key(Key key) => Frame(s => s.Key(key));

    /// <summary>Types a text in one frame ('\b' backspace, '\n' Enter).</summary>
    public ScriptedInputSource Type(string text) => Frame(s => s.Type(text));

    public ScriptedInputSource Back() => Frame(s => s.Back());

    /// <summary>Builds one frame.</summary>
    public sealed class FrameScript
    {
        private readonly InputFrame _frame;
        private readonly Dictionary<int, Vector2> _last;

        internal FrameScript(InputFrame frame, Dictionary<int, Vector2> last)
        {
            _frame = frame;
            _last = last;
        }

        public FrameScript Finger(int id, Vector2 position, PointerPhase phase)
        {
            var delta = phase != PointerPhase.Began && _last.TryGetValue(id, out var prev) ? position - prev : Vector2.Zero;
            _last[id] = position;
            if (phase is PointerPhase.Ended or PointerPhase.Cancelled)
            {
                _last.Remove(id);
            }
            _frame.Touches.Add(new PointerRecord(id, position, delta, phase));
            return this;
        }

        public FrameScript Mouse(Vector2 position, bool held, bool pressed = false, bool released = false)
        {
            _frame.MousePosition = new Vector3(position, 0f);
            _frame.MouseHeld = held;
            _frame.MousePressedThisFrame = pressed;
            _frame.MouseReleasedThisFrame = released;
            return this;
        }

        public FrameScript Key(Key key)
        {
            _frame.KeysPressed.Add(key);
            if (key == Input.Key.Escape)
            {
                _frame.BackPressed = true;
            }
            if (key == Input.Key.Enter)
            {
                _frame.Typed.Append('\n');
            }
            if (key == Input.Key.Backspace)
            {
                _frame.Typed.Append('\b');
            }
            return this;
        }

        public FrameScript Type(string text)
        {
            _frame.Typed.Append(text);
            return this;
        }

        public FrameScript Back()
        {
            _frame.BackPressed = true;
            _frame.KeysPressed.Add(Input.Key.Escape);
            return this;
        }
    }
}
