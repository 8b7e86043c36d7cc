using System.Runtime.InteropServices;

namespace Boonjar.Bench.Window;

/// <summary>
/// The X display seen from outside the measured process: finds a process's window, reads one of its
/// pixels, and moves and presses the mouse through the XTest extension (as a player's mouse would).
/// </summary>
internal sealed unsafe class X11 : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const string Test = "libXtst.so.6";

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, ulong w, ulong property, long offset, long length, int delete,
        ulong reqType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);
    [DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr display, ulong d, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(Lib)] private static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport(Lib)] private static extern int XDestroyImage(IntPtr image);
    [DllImport(Lib)] private static extern int XTranslateCoordinates(IntPtr display, ulong src, ulong dst, int x, int y, out int dx, out int dy, out ulong child);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);
    [DllImport(Lib)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(Test)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport(Test)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);

    private const int ZPixmap = 2;
    private const ulong AnyPropertyType = 0;

    // A window that goes away between two calls raises an X error; the default handler would end this process.
    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    private readonly IntPtr _display;
    private readonly ulong _root, _pidAtom;

    public X11()
    {
        XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&IgnoreError);
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
        _root = XDefaultRootWindow(_display);
        _pidAtom = XInternAtom(_display, "_NET_WM_PID", 0);
    }

    /// <summary>The top-level window that carries the process id, or 0 while it has none.</summary>
    public ulong WindowOf(int pid) => Find(_root, pid, depth: 0);

    private ulong Find(ulong w, int pid, int depth)
    {
        if (w != _root && Pid(w) == pid) return w;
        if (depth > 3 || XQueryTree(_display, w, out _, out _, out IntPtr kids, out uint n) == 0) return 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                ulong found = Find((ulong)Marshal.ReadInt64(kids, i * 8), pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (kids != IntPtr.Zero) XFree(kids);
        }
    }

    private long Pid(ulong w)
    {
        if (XGetWindowProperty(_display, w, _pidAtom, 0, 1, 0, AnyPropertyType, out _, out int format, out ulong items, out _, out IntPtr prop) != 0)
            return -1;
        try
        {
            // Format-32 properties come as C longs.
            return format == 32 && items >= 1 ? Marshal.ReadInt64(prop) : -1;
        }
        finally
        {
            if (prop != IntPtr.Zero) XFree(prop);
        }
    }

    /// <summary>The colour of one pixel of the window as 0xRRGGBB, or -1 when it cannot be read (not shown yet).</summary>
    public long Pixel(ulong window, int x, int y)
    {
        IntPtr img = XGetImage(_display, window, x, y, 1, 1, ~0UL, ZPixmap);
        if (img == IntPtr.Zero) return -1;
        long v = (long)(XGetPixel(img, 0, 0) & 0xFFFFFF);
        XDestroyImage(img);
        return v;
    }

    /// <summary>The window's top-left corner on the screen.</summary>
    public (int x, int y) Origin(ulong window)
    {
        XTranslateCoordinates(_display, window, _root, 0, 0, out int x, out int y, out _);
        return (x, y);
    }

    public void MoveMouse(int screenX, int screenY)
    {
        XTestFakeMotionEvent(_display, -1, screenX, screenY, 0);
        XSync(_display, 0);
    }

    public void Button(bool press)
    {
        XTestFakeButtonEvent(_display, 1, press ? 1 : 0, 0);
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);
}
