using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests;

/// <summary>
/// Plays the user on the test display through a connection of its own: moves the pointer and
/// presses its left button through the X server's test extension (Debian package "libxtst6"), as a
/// mouse would, and takes the keyboard focus away from every window.
/// </summary>
internal sealed class X11Input : IDisposable
{
    private const uint LeftButton = 1;
    private readonly IntPtr _display;

    public X11Input()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"Cannot open display '{Environment.GetEnvironmentVariable("DISPLAY")}'.");
    }

    /// <summary>Moves the pointer to a point of the screen.</summary>
    public void MoveTo(int x, int y) => Sent(XTestFakeMotionEvent(_display, -1, x, y, 0));

    public void Press() => Sent(XTestFakeButtonEvent(_display, LeftButton, true, 0));

    public void Release() => Sent(XTestFakeButtonEvent(_display, LeftButton, false, 0));

    /// <summary>No window has the focus any more, as when the user turns to another program.</summary>
    public void TakeFocusAway() => Sent(XSetInputFocus(_display, IntPtr.Zero, 0, IntPtr.Zero));

    /// <summary>Waits until the server has handled the request, so its events are on their way to the window.</summary>
    private void Sent(int status)
    {
        if (status == 0) throw new InvalidOperationException("The X server refused the test input.");
        XSync(_display, false);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, IntPtr time);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
}
