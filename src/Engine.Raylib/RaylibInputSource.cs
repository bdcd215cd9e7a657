/*
 * Copies raylib's polled window state into the InputFrame handed to Poll. A static table pairs
 * raylib keys with the engine's keys; Poll walks it for pressed and held keys, then drains the
 * typed characters and appends the editing keys as control characters.
 */
using System.Numerics;
using Raylib_cs;
using Vizovudive.Engine.Input;
using Key = Vizovudive.Engine.Input.Key;

namespace Vizovudive.Engine.Windowing;

/// <summary>
/// Reads the window's mouse and keyboard into the frame's input. The left mouse button is the desktop's one
/// finger (reported as mouse state, y flipped to a bottom-left origin); Escape is the back key.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyboardKey Native, Key Ours)[] Keys = BuildKeys();

    public void Poll(InputFrame frame)
    {
        int h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        // Raylib counts y down from the top: in a window 720 high, a mouse at y = 100 is reported
        // as 620.
        frame.MousePosition = new Vector3(m.X, h - m.Y, 0f);
        frame.MouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MousePressedThisFrame = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.MouseReleasedThisFrame = Raylib.IsMouseButtonReleased(MouseButton.Left);

        // KeysHeld is rebuilt on each poll; KeysPressed and Typed are only added to here.
        frame.KeysHeld.Clear();
        foreach (var (native, ours) in Keys)
        {
            if (Raylib.IsKeyPressed(native))
            {
                frame.KeysPressed.Add(ours);
            }
            if (Raylib.IsKeyDown(native))
            {
                frame.KeysHeld.Add(ours);
            }
        }
        // Reads what the loop above added, so it must come after it.
        frame.BackPressed = frame.KeysPressed.Contains(Key.Escape);

        // GetCharPressed takes one code point off a queue and returns 0 once the queue is empty.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            // Drops control codes, lone surrogates and code points that do not fit in one char.
            if (cp is >= 32 and < 0x10000 and not (>= 0xD800 and < 0xE000))
            {
                frame.Typed.Append((char)cp);
            }
        }
        // The repeat check lets a held Backspace go on deleting.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            frame.Typed.Append('\b');
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            frame.Typed.Append('\n');
            // Keypad Enter is not in the key table, so it is reported as Enter here.
            frame.KeysPressed.Add(Key.Enter);
        }
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        };
        // The three loops rely on both enums numbering these keys consecutively: F1 + 11 must be
        // F12.
        for (int i = 0; i < 12; i++)
        {
            list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }
        for (int i = 0; i < 26; i++)
        {
            list.Add((KeyboardKey.A + i, Key.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        }
        return list.ToArray();
    }
}
