using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// What the X display does to us outside the window library's own checks. Xlib's default handlers
/// end the process at once when the window is destroyed under us or the display goes away, so the
/// game would never get to save: these handlers mark the window as lost (the host saves and closes
/// at the end of the frame) or, when the connection itself is gone, save and exit there and then.
/// </summary>
public static class X11Guard
{
    const string LibX11 = "libX11.so.6";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int IOErrorHandler(IntPtr display);

    [DllImport(LibX11)] static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    [DllImport(LibX11)] static extern IntPtr XSetIOErrorHandler(IOErrorHandler handler);
    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);

    // Held so the collector never frees what Xlib calls.
    static ErrorHandler? errorHandler;
    static IOErrorHandler? ioErrorHandler;
    static Action? onConnectionLost;
    static volatile bool windowLost;
    static int errorsLogged;
    static IntPtr probe;

    /// <summary>Let go of the connection that <see cref="WhyNoDisplay"/> kept open.</summary>
    public static void ReleaseProbe()
    {
        if (probe == IntPtr.Zero) return;
        XCloseDisplay(probe);
        probe = IntPtr.Zero;
    }

    /// <summary>An X error said our window or its drawable no longer exists.</summary>
    public static bool WindowLost => windowLost;

    /// <summary>
    /// Why no window can be opened here, or null when a display answers. Checked before the window
    /// library starts: started without a display it fails and the process dies of a bad pointer.
    /// </summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display: the DISPLAY environment variable is not set (started over SSH or outside a desktop session?). "
                + "Start it from a desktop, with ssh -X, or under xvfb-run.";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
                return $"the X display {name} cannot be opened (no X server there, or access is refused). Start it from a desktop or under xvfb-run.";
            // Held until the window is open: a server whose last client leaves resets itself, and
            // the window library's own connection would arrive in the middle of that.
            probe = d;
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException)
        {
            // Without Xlib the window library reports for itself.
        }
        return null;
    }

    /// <summary>Install the handlers; <paramref name="connectionLost"/> saves the game (it must not return control to Xlib).</summary>
    public static void Install(Action connectionLost)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        onConnectionLost = connectionLost;
        errorHandler ??= OnError;
        ioErrorHandler ??= OnIOError;
        try
        {
            XSetErrorHandler(errorHandler);
            XSetIOErrorHandler(ioErrorHandler);
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException)
        {
            Log.Warning("X11 error handlers not installed: " + e.Message);
        }
    }

    // XErrorEvent: int type; Display* display; XID resourceid; unsigned long serial; unsigned char error_code; ...
    static readonly int ErrorCodeOffset = IntPtr.Size == 8 ? 32 : 16;
    const byte BadWindow = 3, BadDrawable = 9;

    static int OnError(IntPtr display, IntPtr errorEvent)
    {
        byte code = errorEvent != IntPtr.Zero ? Marshal.ReadByte(errorEvent, ErrorCodeOffset) : (byte)0;
        if (code == BadWindow || code == BadDrawable)
        {
            if (!windowLost) Log.Warning("the window was destroyed by the display; saving and closing");
            windowLost = true;
        }
        else if (errorsLogged++ < 5) Log.Warning("X error " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ignored");
        return 0;
    }

    static int OnIOError(IntPtr display)
    {
        Console.Error.WriteLine("Jewel Lattice lost its display (the X server went away); saving and quitting.");
        try { onConnectionLost?.Invoke(); }
        catch (Exception e) { Console.Error.WriteLine("saving after the display was lost failed: " + e.Message); }
        // Returning would let Xlib end the process itself; this way the exit code says what happened.
        Environment.Exit(1);
        return 0;
    }
}
