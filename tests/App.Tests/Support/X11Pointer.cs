using System.Runtime.InteropServices;

namespace App.Tests.Support;

/// <summary>
/// Moves the X server's pointer, presses its left button and its keys through the XTEST extension, so a window sees
/// the same events a real mouse and keyboard make. Positions are root-window pixels (top-left origin).
/// </summary>
public sealed class X11Pointer : IDisposable
{
    private IntPtr _display;

    private X11Pointer(IntPtr display)
    {
        _display = display;
    }

    /// <summary>A connection to the current display; null (with the reason) when XTEST cannot be had.</summary>
    public static X11Pointer? Open(out string? reason)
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
            if (!XTestQueryExtension(display, out _, out _, out _, out _))
            {
                XCloseDisplay(display);
                reason = "the X server has no XTEST extension";
                return null;
            }
            return new X11Pointer(display);
        }
        catch (DllNotFoundException e)
        {
            reason = "libXtst is not installed (apt-get install libxtst6): " + e.Message;
            return null;
        }
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, false);
    }

    public void Button(bool press)
    {
        XTestFakeButtonEvent(_display, 1, press, 0);
        XSync(_display, false);
    }

    /// <summary>The key symbol of '\n' (Return).</summary>
    public const ulong Return = 0xff0d;

    /// <summary>The key symbol of a lower-case letter or digit (its own code), or of '\n'.</summary>
    public static ulong SymbolOf(char c) =>
        c is >= 'a' and <= 'z' or >= '0' and <= '9' ? c
        : c == '\n' ? Return
        : throw new ArgumentOutOfRangeException(nameof(c), c, "only lower-case letters, digits and '\\n'");

    /// <summary>Presses or releases the key of a key symbol on the X keyboard.</summary>
    public void Key(ulong symbol, bool press)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, symbol), press, 0);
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

    [DllImport(Xtst)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport(Xtst)]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport(X11)]
    private static extern uint XKeysymToKeycode(IntPtr display, ulong keysym);

    [DllImport(Xtst)]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
}

/// <summary>
/// A fact that clicks in a real window: skipped, with the reason shown, without a display (no DISPLAY and no
/// Xvfb) or without the XTEST client library.
/// </summary>
public sealed class WindowInputFactAttribute : FactAttribute
{
    public WindowInputFactAttribute()
    {
        if (XvfbDisplay.Missing)
            Skip = DisplayFactAttribute.MissingReason;
        else if (!NativeLibrary.TryLoad("libXtst.so.6", out _))
            Skip = "needs the XTEST client library to click in the window (apt-get install libxtst6)";
    }
}
