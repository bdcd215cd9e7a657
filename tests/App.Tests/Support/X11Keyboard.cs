using System.Runtime.InteropServices;

namespace App.Tests.Support;

/// <summary>
/// Presses keys of the X server's keyboard through the XTEST extension, so a window sees what real typing makes.
/// Lower-case letters, digits and Return only: enough for a user name and a password.
/// </summary>
public sealed class X11Keyboard : IDisposable
{
    public const ulong Return = 0xff0d;

    private IntPtr _display;

    private X11Keyboard(IntPtr display)
    {
        _display = display;
    }

    /// <summary>A connection to the current display; null (with the reason) when XTEST cannot be had.</summary>
    public static X11Keyboard? Open(out string? reason)
    {
        reason = null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                reason = "the X display could not be opened";
                return null;
            }
            return new X11Keyboard(display);
        }
        catch (DllNotFoundException e)
        {
            reason = "libXtst is not installed (apt-get install libxtst6): " + e.Message;
            return null;
        }
    }

    /// <summary>The key symbol of a lower-case letter or digit (its own code), else <see cref="Return"/> for '\n'.</summary>
    public static ulong SymbolOf(char c) =>
        c is >= 'a' and <= 'z' or >= '0' and <= '9' ? c
        : c == '\n' ? Return
        : throw new ArgumentOutOfRangeException(nameof(c), c, "only lower-case letters, digits and '\\n'");

    public void Key(ulong symbol, bool press)
    {
        var code = XKeysymToKeycode(_display, symbol);
        XTestFakeKeyEvent(_display, code, press, 0);
        XSync(_display, false);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport(X11)]
    private static extern uint XKeysymToKeycode(IntPtr display, ulong keysym);

    [DllImport(Xtst)]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
}
