using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests;

/// <summary>
/// Plays the user to this process's window on the test display, through an X connection of its own:
/// pointer moves and left-button presses are sent to that window itself (not to whatever lies under
/// the pointer, since other test processes open windows on the same display), and the keyboard focus
/// can be taken from every window.
/// </summary>
internal sealed class X11Input : IDisposable
{
    private const int ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6;
    private const long ButtonPressMask = 1 << 2, ButtonReleaseMask = 1 << 3, PointerMotionMask = 1 << 6;
    private const nint Cardinal = 6;
    private readonly nint _display;
    private readonly nint _root;
    private readonly nint _window;
    private int _x, _y;

    public X11Input()
    {
        _display = XOpenDisplay(0);
        if (_display == 0) throw new InvalidOperationException($"Cannot open display '{Environment.GetEnvironmentVariable("DISPLAY")}'.");
        _root = XDefaultRootWindow(_display);
        _window = WindowOfThisProcess();
    }

    /// <summary>Moves the pointer to a point of the window (the screen's pointer too, so every event the window gets agrees).</summary>
    public void MoveTo(int x, int y)
    {
        (_x, _y) = (x, y);
        _ = XWarpPointer(_display, 0, _window, 0, 0, 0, 0, x, y);
        Send(MotionNotify, PointerMotionMask, button: 0);
    }

    public void Press() => Send(ButtonPress, ButtonPressMask, button: 1);

    public void Release() => Send(ButtonRelease, ButtonReleaseMask, button: 1);

    /// <summary>No window has the focus any more, as when the user turns to another program.</summary>
    public void TakeFocusAway()
    {
        _ = XSetInputFocus(_display, 0, 0, 0);
        _ = XSync(_display, false);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    /// <summary>Sends the event to the window and waits until the server has passed it on.</summary>
    private void Send(int type, long mask, uint button)
    {
        // XButtonEvent and XMotionEvent share their layout up to the button (is_hint for a motion).
        var e = new byte[192];
        BinaryPrimitives.WriteInt32LittleEndian(e, type);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(16), 1); // send_event
        BinaryPrimitives.WriteInt64LittleEndian(e.AsSpan(24), _display);
        BinaryPrimitives.WriteInt64LittleEndian(e.AsSpan(32), _window);
        BinaryPrimitives.WriteInt64LittleEndian(e.AsSpan(40), _root);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(64), _x);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(68), _y);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(72), _x);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(76), _y);
        BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(84), button);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(88), 1); // same_screen
        if (XSendEvent(_display, _window, false, (nint)mask, e) == 0) throw new InvalidOperationException("The X server refused the event.");
        _ = XSync(_display, false);
    }

    /// <summary>The top-level window whose _NET_WM_PID is this process.</summary>
    private nint WindowOfThisProcess()
    {
        var pid = XInternAtom(_display, "_NET_WM_PID", false);
        _ = XQueryTree(_display, _root, out _, out _, out var children, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetWindowProperty(_display, w, pid, 0, 1, false, Cardinal, out _, out var format, out var items, out _, out var data) != 0) continue;
                var owner = format == 32 && items == 1 ? (long)Marshal.ReadIntPtr(data) : -1; // 32-bit items come as C longs
                if (data != 0) _ = XFree(data);
                if (owner == Environment.ProcessId) return w;
            }
        }
        finally
        {
            if (children != 0) _ = XFree(children);
        }
        throw new InvalidOperationException("This process has no window on the display.");
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, bool discard);
    [DllImport("libX11.so.6")] private static extern int XFree(nint data);
    [DllImport("libX11.so.6")] private static extern int XWarpPointer(nint display, nint from, nint to, int fromX, int fromY, uint fromWidth, uint fromHeight, int x, int y);
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(nint display, nint window, int revertTo, nint time);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(nint display, nint window, bool propagate, nint mask, byte[] e);
    [DllImport("libX11.so.6")] private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, bool delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
}
