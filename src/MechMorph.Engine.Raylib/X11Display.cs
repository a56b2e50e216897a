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

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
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
