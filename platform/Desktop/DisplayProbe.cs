using System.Runtime.InteropServices;

namespace Boonjar.Platform.Desktop;

/// <summary>
/// A look at the X server before the window library is started: that library crashes the process
/// when it finds no display, so a missing one must be found first. Keep the probe open until the
/// window is open: a virtual display whose last client leaves resets itself, and refuses the
/// window that comes a moment later.
/// </summary>
public sealed class DisplayProbe : IDisposable
{
    private const string X11 = "libX11.so.6";

    private IntPtr _display;

    /// <summary>True when a window can be opened.</summary>
    public bool Ok { get; }
    /// <summary>What is missing when there is no display to open a window on.</summary>
    public string Problem { get; }
    /// <summary>The size of the default screen; 0 where it is not asked for.</summary>
    public int Width { get; }
    public int Height { get; }

    private DisplayProbe(bool ok, string problem, IntPtr display, int width, int height)
    {
        Ok = ok;
        Problem = problem;
        _display = display;
        Width = width;
        Height = height;
    }

    public static DisplayProbe Open()
    {
        // Only the X11 build of the window library needs this; other systems have their own display.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return new DisplayProbe(true, null, IntPtr.Zero, 0, 0);

        string name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return new DisplayProbe(false, "DISPLAY is not set", IntPtr.Zero, 0, 0);
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return new DisplayProbe(false, "the X11 client library libX11.so.6 is missing", IntPtr.Zero, 0, 0);
        }
        if (display == IntPtr.Zero)
            return new DisplayProbe(false, $"the display {name} cannot be opened", IntPtr.Zero, 0, 0);
        int screen = XDefaultScreen(display);
        return new DisplayProbe(true, null, display, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero)
            return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport(X11)]
    private static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport(X11)]
    private static extern int XDisplayHeight(IntPtr display, int screen);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);
}
