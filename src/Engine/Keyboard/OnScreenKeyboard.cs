using Vizovudive.Engine.Input;

namespace Vizovudive.Engine.Keyboard;

public enum KeyboardLayout
{
    Default,
    ASCIICapable,
    NumbersAndPunctuation,
    URL,
    NumberPad,
    PhonePad,
    NamePhonePad,
    EmailAddress,
}

/// <summary>
/// One opening of the on-screen keyboard. On the desktop it is an entry line drawn over the window and fed by
/// the physical keyboard: typed characters are appended, backspace removes the last one, Enter completes
/// (a single-line entry) and Escape cancels.
/// </summary>
public sealed class OnScreenKeyboard
{
    internal OnScreenKeyboard(string text, KeyboardLayout layout, bool secure, bool singleLine, string placeholder)
    {
        Text = text;
        Layout = layout;
        Secure = secure;
        SingleLine = singleLine;
        Placeholder = placeholder;
        Active = true;
    }

    public string Text { get; set; }
    public KeyboardLayout Layout { get; }
    public bool Secure { get; }
    public bool SingleLine { get; }
    public string Placeholder { get; }

    private bool _active;

    /// <summary>Shown and taking keys. Writing true shows it again (keeping its text, no longer done or cancelled); false hides it.</summary>
    public bool Active
    {
        get => _active;
        set
        {
            if (value && !_active)
            {
                Done = false;
                WasCancelled = false;
            }
            _active = value;
        }
    }

    /// <summary>Ended by Enter (or by a close through the service).</summary>
    public bool Done { get; private set; }

    public bool WasCancelled { get; private set; }

    /// <summary>At most this many characters are taken; 0 or less is no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>What the entry line shows: the text, or dots for a secure entry.</summary>
    public string DisplayText => Secure ? new string('\u2022', Text.Length) : Text;

    internal void Feed(string typed, bool escape, bool enter)
    {
        if (!Active || Done || WasCancelled)
        {
            return;
        }
        if (escape)
        {
            WasCancelled = true;
            Active = false;
            return;
        }
        foreach (char c in typed)
        {
            if (c == '\b')
            {
                if (Text.Length > 0)
                {
                    Text = Text[..^1];
                }
            }
            else if (c == '\n' || c == '\r')
            {
                if (SingleLine)
                {
                    enter = true;
                    break;
                }
                Append('\n');
            }
            else if (!char.IsControl(c))
            {
                Append(c);
            }
        }
        if (enter)
        {
            Done = true;
            Active = false;
        }
    }

    internal void Close()
    {
        Active = false;
    }

    private void Append(char c)
    {
        if (CharacterLimit > 0 && Text.Length >= CharacterLimit)
        {
            return;
        }
        Text += c;
    }
}

/// <summary>
/// Opens the on-screen keyboard and feeds the open one from the frame's input. While an entry is active it owns
/// the typed characters, Enter and Escape of that frame, so Escape cancels the entry instead of meaning "back".
/// </summary>
public sealed class KeyboardService
{
    public OnScreenKeyboard? Current { get; private set; }

    /// <summary>Whether a keyboard is open and shown.</summary>
    public bool Visible => Current?.Active == true;

    public OnScreenKeyboard Open(string text, KeyboardLayout layout = KeyboardLayout.Default, bool autocorrection = false,
        bool multiline = false, bool secure = false, bool alert = false, string placeholder = "")
    {
        Current?.Close();
        Current = new OnScreenKeyboard(text ?? string.Empty, layout, secure, !multiline, placeholder ?? string.Empty);
        return Current;
    }

    /// <summary>Hides the open keyboard without completing or cancelling it.</summary>
    public void Close()
    {
        Current?.Close();
    }

    /// <summary>Called once per frame after input is polled.</summary>
    public void Update(InputState input)
    {
        var k = Current;
        if (k == null || !k.Active)
        {
            return;
        }
        var (typed, escape, enter) = input.ConsumeTyping();
        k.Feed(typed, escape, enter);
    }
}
