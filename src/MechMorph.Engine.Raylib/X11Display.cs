using System.Runtime.InteropServices;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// What the window host asks of X itself, beside raylib: an error handler that reports a lost window instead of
/// ending the process, and the pointer's raw button presses, so a click shorter than one frame still counts.
/// </summary>
internal static unsafe class X11Errors
{
    private static int _errors;
    private static int _lastCode;
    private static bool _installed;
    private const int BadWindow = 3, BadDrawable = 9;

    /// <summary>
    /// Errors since the handler was installed that say a window or drawable is gone (BadWindow, BadDrawable: what
    /// drawing into a destroyed window gives). Other errors are counted apart and end nothing.
    /// </summary>
    public static int Count => Volatile.Read(ref _errors);
    public static int Others => Volatile.Read(ref _others);
    private static int _others;
    public static int LastCode => Volatile.Read(ref _lastCode);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    /// <summary>Replaces Xlib's default handler, which prints the error and exits the process.</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        try
        {
            XSetErrorHandler(&OnError);
            _installed = true;
        }
        catch (DllNotFoundException) { }
    }

    // The window watch's own connection: its errors (a window of another client gone while it looks through the
    // tree, its own window gone before it was watched) are its business, not signs that the game's window is gone.
    private static IntPtr _quietDisplay;
    private static int _quiet;

    /// <summary>Errors on <paramref name="display"/> are only counted in <see cref="Quiet"/> from now on.</summary>
    internal static void Quieten(IntPtr display) => Volatile.Write(ref _quietDisplay, display);
    internal static int Quiet => Volatile.Read(ref _quiet);
    internal static IntPtr QuietDisplay => Volatile.Read(ref _quietDisplay);

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        if (display != IntPtr.Zero && display == Volatile.Read(ref _quietDisplay))
        {
            Interlocked.Increment(ref _quiet);
            return 0;
        }
        // XErrorEvent: type, display, resource id, serial, then the error code as one byte at offset 32.
        int code = Marshal.ReadByte(errorEvent, 32);
        Volatile.Write(ref _lastCode, code);
        if (code is BadWindow or BadDrawable) Interlocked.Increment(ref _errors);
        else Interlocked.Increment(ref _others);
        return 0;
    }
}

/// <summary>
/// Raw presses of the left button from the X input extension on a connection of our own. raylib samples the
/// buttons once a frame, so a press and release between two samples (a touchpad tap) never shows there; these
/// raw events see it, and the host turns a press raylib missed into a press and release inside one frame.
/// </summary>
internal sealed unsafe class X11PointerTaps : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[192];
    private int _unmatched; // raw presses raylib has not reported
    private int _raylibAhead; // presses raylib reported before their raw event arrived
    private bool _rawDown;

    private X11PointerTaps(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    /// <summary>Null where there is no X display or no input extension 2.1 (the host then relies on raylib alone).</summary>
    public static X11PointerTaps? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0
                || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[RawButtonPress / 8] |= (byte)(1 << (RawButtonPress % 8));
            bits[RawButtonRelease / 8] |= (byte)(1 << (RawButtonRelease % 8));
            var mask = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11PointerTaps(d, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the raw events that arrived and says whether a press raylib did not see should count this frame.
    /// Call once a frame after raylib has sampled the buttons.
    /// </summary>
    /// <param name="raylibPressed">raylib reports a press this frame.</param>
    /// <param name="raylibDown">raylib reports the button held.</param>
    /// <param name="overWindow">the pointer is over the game's window (a press elsewhere is not ours).</param>
    public bool TakeMissedPress(bool raylibPressed, bool raylibDown, bool overWindow)
    {
        if (_display == IntPtr.Zero) return false;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
                if (XGetEventData(_display, ev) == 0) continue;
                int type = *(int*)(ev + 36);
                byte* data = *(byte**)(ev + 48);
                int button = data is null ? 0 : *(int*)(data + 56); // XIRawEvent.detail
                XFreeEventData(_display, ev);
                if (button != 1) continue;
                if (type == RawButtonPress)
                {
                    _rawDown = true;
                    if (_raylibAhead > 0) _raylibAhead--;
                    else _unmatched++;
                }
                else if (type == RawButtonRelease) _rawDown = false;
            }
        }
        if (raylibPressed)
        {
            if (_unmatched > 0) _unmatched--;
            else _raylibAhead = Math.Min(_raylibAhead + 1, 2);
        }
        // Pressed and released again before raylib looked: raylib will never report it.
        if (_unmatched == 0 || _rawDown || raylibDown) return false;
        _unmatched--;
        return overWindow;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}

/// <summary>
/// Tells when the game's X window has been destroyed by someone else (another client, a crashed window manager), from
/// its DestroyNotify on a connection of our own. The software GL driver reads the window's size at the first drawing
/// of each frame without checking that the query worked, so a frame drawn into a destroyed window gets a buffer size
/// made of whatever was on the stack, and that has corrupted the C heap. The host asks before it draws and draws
/// nothing once the window is gone. The window is found on a thread of its own (the top-level window carrying our
/// process id, which the window library sets), so the window's opening does not wait for the walk through the tree.
/// </summary>
internal sealed unsafe class X11WindowWatch : IDisposable
{
    private const int DestroyNotify = 17;
    private const long StructureNotifyMask = 1L << 17;
    private const ulong XaCardinal = 6;

    private IntPtr _display;
    private ulong _window;
    private readonly byte[] _event = new byte[192];
    private Thread? _search;
    private volatile bool _searched; // the connection is the window thread's from then on
    private bool _gone;

    private X11WindowWatch(IntPtr display) => _display = display;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSelectInput(IntPtr display, ulong window, long mask);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out ulong* children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out byte* prop);
    [DllImport("libX11.so.6")] private static extern int XFree(void* data);

    /// <summary>Starts looking for this process's window; null where there is no X display.</summary>
    public static X11WindowWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            X11Errors.Quieten(d);
            var watch = new X11WindowWatch(d);
            watch._search = new Thread(watch.Search) { IsBackground = true, Name = "window watch" };
            watch._search.Start();
            return watch;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private void Search()
    {
        ulong pidAtom = XInternAtom(_display, "_NET_WM_PID", 1);
        ulong window = pidAtom == 0 ? 0 : Find(_display, XDefaultRootWindow(_display), pidAtom, (uint)Environment.ProcessId, 3);
        if (window != 0)
        {
            int quiet = X11Errors.Quiet;
            XSelectInput(_display, window, StructureNotifyMask);
            XSync(_display, 0);
            _window = window;
            // Gone before it was watched: the selection failed.
            if (X11Errors.Quiet != quiet) _gone = true;
        }
        _searched = true;
    }

    /// <summary>Whether the window was found and is watched (its search is over).</summary>
    public bool Watching => _searched && _window != 0;

    /// <summary>Waits for the search (tests; the host never waits).</summary>
    internal bool WaitWatching(TimeSpan limit) => (_search?.Join(limit) ?? true) && Watching;

    // Depth first under the root; a window manager puts its frame between the root and the window.
    private static ulong Find(IntPtr d, ulong under, ulong pidAtom, uint pid, int depth)
    {
        if (XQueryTree(d, under, out _, out _, out ulong* children, out uint count) == 0) return 0;
        ulong found = 0;
        try
        {
            for (uint i = 0; i < count && found == 0; i++)
                if (PidOf(d, children[i], pidAtom) == pid) found = children[i];
            for (uint i = 0; i < count && found == 0 && depth > 1; i++)
                found = Find(d, children[i], pidAtom, pid, depth - 1);
        }
        finally
        {
            if (children != null) XFree(children);
        }
        return found;
    }

    private static long PidOf(IntPtr d, ulong window, ulong pidAtom)
    {
        if (XGetWindowProperty(d, window, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out ulong items, out _, out byte* prop) != 0) return -1;
        try { return format == 32 && items == 1 && prop != null ? (long)(uint)*(ulong*)prop : -1; }
        finally { if (prop != null) XFree(prop); }
    }

    /// <summary>Whether the window is known destroyed (what the server has sent so far; no round trip).</summary>
    public bool Gone()
    {
        if (_gone || !_searched || _display == IntPtr.Zero) return _gone;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                // XDestroyWindowEvent: type, serial, send_event, display, event, then the destroyed window at 40.
                if (*(int*)ev == DestroyNotify && *(ulong*)(ev + 40) == _window) _gone = true;
            }
        }
        return _gone;
    }

    /// <summary>Like <see cref="Gone"/>, after a round trip: everything the server did before this call is seen.</summary>
    public bool GoneAfterSync()
    {
        if (_searched && _display != IntPtr.Zero && !_gone) XSync(_display, 0);
        return Gone();
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _search?.Join();
        X11Errors.Quieten(IntPtr.Zero);
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
