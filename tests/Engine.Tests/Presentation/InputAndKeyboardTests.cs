/*
 * Feeds scripted pointer and key frames through InputState and checks what it reports, then does
 * the same with the on-screen entry that KeyboardService runs on top of it. Each Poll uses up one
 * scripted frame. Where an entry is involved, KeyboardService.Update must follow the Poll, because
 * it works on the keys of the frame just read and decides whether Escape still counts as the back
 * key.
 */
using System.Numerics;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Keyboard;

namespace Vizovudive.Engine.Tests.Presentation;

public class InputAndKeyboardTests
{
    /// <summary>
    /// Polls until the script is used up and gathers the touches of all frames in order. The extra
    /// poll at the end makes sure that no finger lingers once the script is over.
    /// </summary>
    private static List<PointerRecord> Play(ScriptedInputSource script)
    {
        var input = new InputState { Source = script };
        var seen = new List<PointerRecord>();
        while (script.Pending > 0)
        {
            input.Poll();
            seen.AddRange(input.Touches);
        }
        input.Poll();
        Assert.Equal(0, input.TouchCount);
        return seen;
    }

    [Fact]
    public void Scripted_tap_lands_rests_and_lifts_in_place()
    {
        var seen = Play(new ScriptedInputSource().Tap(new Vector2(100f, 200f), restFrames: 2));
        Assert.Equal(new[] { PointerPhase.Began, PointerPhase.Stationary, PointerPhase.Stationary, PointerPhase.Ended }, seen.Select(t => t.Phase));
        Assert.All(seen, t => Assert.Equal(new Vector2(100f, 200f), t.Position));
        Assert.All(seen, t => Assert.Equal(Vector2.Zero, t.DeltaPosition));
    }

    [Fact]
    public void Scripted_drag_moves_in_even_steps_with_deltas()
    {
        // Three steps over 300 units are 100 each. Landing and lifting have frames of their own,
        // so there are five records, and the lift repeats the last position with a delta of 0.
        var seen = Play(new ScriptedInputSource().Drag(new Vector2(0f, 0f), new Vector2(0f, 300f), steps: 3));
        Assert.Equal(new[] { PointerPhase.Began, PointerPhase.Moved, PointerPhase.Moved, PointerPhase.Moved, PointerPhase.Ended }, seen.Select(t => t.Phase));
        Assert.Equal(new[] { 0f, 100f, 200f, 300f, 300f }, seen.Select(t => t.Position.Y));
        Assert.Equal(new[] { 0f, 100f, 100f, 100f, 0f }, seen.Select(t => t.DeltaPosition.Y));
    }

    [Fact]
    public void Two_fingers_in_one_frame_and_mouse_click_states()
    {
        // Four frames in all: both fingers together, then the click as press, hold and release.
        var script = new ScriptedInputSource()
            .Frame(f => f.Finger(0, new Vector2(1f, 1f), PointerPhase.Began).Finger(1, new Vector2(9f, 9f), PointerPhase.Began))
            .MouseClick(new Vector2(5f, 6f), holdFrames: 1);
        var input = new InputState { Source = script };
        input.Poll();
        Assert.Equal(2, input.TouchCount);
        input.Poll();
        // Down is true in the press frame alone, while GetMouseButton stays true until the
        // release, when Up takes over.
        Assert.True(input.GetMouseButtonDown(0) && input.GetMouseButton(0));
        input.Poll();
        Assert.True(input.GetMouseButton(0) && !input.GetMouseButtonDown(0));
        input.Poll();
        Assert.True(input.GetMouseButtonUp(0) && !input.GetMouseButton(0));
        Assert.Equal(new Vector3(5f, 6f, 0f), input.MousePosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mouse_button_is_the_desktops_one_finger(bool mouseAsTouch)
    {
        // The click takes three frames and the drag four, which makes the seven records expected
        // below.
        var script = new ScriptedInputSource().MouseClick(new Vector2(50f, 60f), holdFrames: 1).MouseDrag(new Vector2(0f, 0f), new Vector2(0f, 40f), steps: 2);
        var input = new InputState { Source = script, MouseAsTouch = mouseAsTouch };
        var seen = new List<PointerRecord>();
        while (script.Pending > 0)
        {
            input.Poll();
            seen.AddRange(input.Touches);
        }
        if (!mouseAsTouch)
        {
            Assert.Empty(seen);
            return;
        }
        Assert.All(seen, t => Assert.Equal(InputState.MouseFingerId, t.FingerId));
        Assert.Equal(new[] { PointerPhase.Began, PointerPhase.Stationary, PointerPhase.Ended, PointerPhase.Began, PointerPhase.Moved, PointerPhase.Moved, PointerPhase.Ended },
            seen.Select(t => t.Phase));
        // The fourth value is the start of the drag. The pointer has jumped there from y = 60, but
        // a new touch begins with a delta of 0 and not -60.
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 20f, 20f, 0f }, seen.Select(t => t.DeltaPosition.Y));
    }

    [Fact]
    public void A_real_finger_keeps_the_mouse_out_of_the_touch_stream()
    {
        // Both press in the same frame, and only finger 3 may come through.
        var script = new ScriptedInputSource().Frame(f => f.Finger(3, new Vector2(1f, 1f), PointerPhase.Began).Mouse(new Vector2(9f, 9f), held: true, pressed: true));
        var input = new InputState { Source = script };
        input.Poll();
        Assert.Equal(new[] { 3 }, input.Touches.Select(t => t.FingerId));
    }

    /// <summary>
    /// Backspace on an empty line does nothing. Enter finishes the entry, so the next frame's text
    /// is dropped. Escape cancels but leaves what was typed before it, so "keep" and "x" stay as
    /// "keepx".
    /// </summary>
    public static TheoryData<string, string[], string, bool, bool> KeyboardCases => new()
    {
        // start text, frames typed (\b backspace, \n Enter, ESC for Escape), text, done, cancelled
        { "", new[] { "ab", "c" }, "abc", false, false },
        { "abc", new[] { "\b\bd" }, "ad", false, false },
        { "", new[] { "\b" }, "", false, false },
        { "", new[] { "hi\n", "ignored" }, "hi", true, false },
        { "keep", new[] { "x", "ESC", "y" }, "keepx", false, true },
    };

    [Theory]
    [MemberData(nameof(KeyboardCases))]
    public void Desktop_entry_line_is_fed_from_typed_keys(string start, string[] frames, string text, bool done, bool cancelled)
    {
        var script = new ScriptedInputSource();
        foreach (var f in frames)
        {
            // Each element becomes one scripted frame, which is why the loop below polls once per
            // element. Several characters in a frame are handled in order: "\b\bd" turns "abc"
            // into "ad".
            if (f == "ESC")
            {
                script.Key(Key.Escape);
            }
            else
            {
                script.Type(f);
            }
        }
        var input = new InputState { Source = script };
        var service = new KeyboardService();
        var k = service.Open(start, secure: true);
        foreach (var _ in frames)
        {
            input.Poll();
            service.Update(input);
            Assert.False(input.BackPressed); // the open entry owns Escape
        }
        Assert.Equal(text, k.Text);
        Assert.Equal(done, k.Done);
        Assert.Equal(cancelled, k.WasCancelled);
        // A secure entry shows one bullet per character, while Text keeps the real characters.
        Assert.Equal(new string('\u2022', text.Length), k.DisplayText);
    }

    [Fact]
    public void A_finished_entry_shown_again_keeps_its_text_and_takes_keys_anew()
    {
        var input = new InputState { Source = new ScriptedInputSource().Type("ab\n").Type("c") };
        var service = new KeyboardService();
        var k = service.Open("");
        input.Poll();
        service.Update(input);
        Assert.True(k.Done && !k.Active);
        // Setting Active again reopens the same entry and clears Done. The text is kept, so the
        // "c" of the second frame is added to "ab".
        k.Active = true;
        Assert.False(k.Done);
        input.Poll();
        service.Update(input);
        Assert.Equal("abc", k.Text);
    }

    [Fact]
    public void Escape_without_an_open_entry_is_the_back_key()
    {
        var input = new InputState { Source = new ScriptedInputSource().Key(Key.Escape) };
        var service = new KeyboardService();
        input.Poll();
        // Update runs here as well, which shows that it takes Escape away only while an entry is
        // open.
        service.Update(input);
        Assert.True(input.BackPressed);
    }
}
