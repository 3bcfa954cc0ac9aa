using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Every press and release of the left mouse button, in order, on an X11 desktop. The window
/// library only keeps whether the button is down when it polls, once a frame, so a click whose
/// press and release both arrive within one frame (a touchpad tap, a synthetic click) would be
/// lost. This listens on a connection of its own to the X server's raw button events, which every
/// client may receive. Where there is no X server or no XInput 2, <see cref="Open"/> returns null
/// and the window's own button state is used.
/// A thread of its own reads the events as they come and notes where the pointer is at each one:
/// a press read at the next frame would otherwise take the place the pointer has moved on to since
/// (a quick flick off a tray piece on a slow frame).
/// </summary>
sealed unsafe class X11ButtonEdges : IDisposable
{
    const int GenericEvent = 35;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;
    const int XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    const string X11 = "libX11.so.6";
    const string Xi = "libXi.so.6";
    [DllImport(X11)] static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] static extern int XCloseDisplay(nint display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] static extern int XQueryExtension(nint display, byte* name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(nint display);
    [DllImport(X11)] static extern int XNextEvent(nint display, void* ev);
    [DllImport(X11)] static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern int XFlush(nint display);
    [DllImport(X11)]
    static extern int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(X11)] static extern int XConnectionNumber(nint display);
    [DllImport(Xi)] static extern int XIQueryVersion(nint display, ref int major, ref int minor);

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    const short PollIn = 1;
    [DllImport("libc", SetLastError = true)] static extern int poll(PollFd* fds, nuint count, int timeoutMs);
    [DllImport(Xi)] static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    nint display;
    readonly int opcode;

    /// <summary>A press (true) or release, and where the pointer was on the screen when it was read.</summary>
    public readonly record struct Edge(bool press, bool placed, int x, int y);

    // Edges read by the thread and not yet handed over (under gate); the oldest are dropped when full.
    readonly Edge[] edges = new Edge[64];
    int head, count;
    readonly object gate = new();
    readonly Thread reader;
    volatile bool stopping;

    X11ButtonEdges(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        // From here on only the thread uses the connection, until it has stopped.
        reader = new Thread(Read) { IsBackground = true, Name = "x11-button-edges" };
        reader.Start();
    }

    /// <summary>A listener on the display the window uses, or null where that cannot be had.</summary>
    public static X11ButtonEdges? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return null;
            var name = "XInputExtension\0"u8;
            int op;
            bool ok;
            fixed (byte* n = name) ok = XQueryExtension(d, n, out op, out _, out _) != 0;
            // 2.1 or later: raw events keep coming while a button holds the pointer grabbed.
            int major = 2, minor = 2;
            ok = ok && XIQueryVersion(d, ref major, ref minor) == 0 && (major > 2 || major == 2 && minor >= 1);
            if (ok)
            {
                byte* bits = stackalloc byte[3];
                bits[0] = 0;
                bits[1] = 1 << (XI_RawButtonPress & 7);
                bits[2] = 1 << (XI_RawButtonRelease & 7);
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = bits };
                ok = XISelectEvents(d, XDefaultRootWindow(d), &mask, 1) == 0;
                XFlush(d);
            }
            if (!ok)
            {
                XCloseDisplay(d);
                return null;
            }
            return new X11ButtonEdges(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Hand every left-button press and release that arrived since the last call to
    /// <paramref name="edge"/>, oldest first, each with where the pointer was when it came.
    /// </summary>
    public void Drain(Action<Edge> edge)
    {
        while (true)
        {
            Edge e;
            lock (gate)
            {
                if (count == 0) return;
                e = edges[head];
                head = (head + 1) % edges.Length;
                count--;
            }
            edge(e);
        }
    }

    void Read()
    {
        // XEvent is a union of 24 longs.
        long* ev = stackalloc long[24];
        var wait = new PollFd { fd = XConnectionNumber(display), events = PollIn };
        while (!stopping)
        {
            if (XPending(display) == 0)
            {
                // Woken by the next event, or now and then to see whether to stop.
                wait.revents = 0;
                poll(&wait, 1, 50);
                continue;
            }
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            var raw = (XIRawEvent*)cookie->data;
            if (raw->detail == 1 && (cookie->evtype == XI_RawButtonPress || cookie->evtype == XI_RawButtonRelease))
            {
                // Asked at once: the window's own connection may not have seen the pointer's last
                // move yet (moved and pressed within a frame), and by the next frame it may have moved on.
                bool placed = XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out int x, out int y, out _, out _, out _) != 0;
                lock (gate)
                {
                    if (count == edges.Length) { head = (head + 1) % edges.Length; count--; }
                    edges[(head + count) % edges.Length] = new Edge(cookie->evtype == XI_RawButtonPress, placed, x, y);
                    count++;
                }
            }
            XFreeEventData(display, cookie);
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        stopping = true;
        // The thread wakes within its poll's 50 ms; a connection it may still use is not closed under it.
        if (!reader.Join(TimeSpan.FromSeconds(2))) return;
        XCloseDisplay(display);
        display = 0;
    }
}
