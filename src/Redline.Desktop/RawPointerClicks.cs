using System.Runtime.InteropServices;

namespace Redline.Desktop;

/// <summary>
/// Counts left-button presses and releases from the X server on a connection of its own (XInput2 raw
/// events on the root window). The window library keeps only the button's state at each poll, so a
/// press and release that land between two polls (a touchpad tap) leave no trace there; these counts
/// still have them. Null where there is no X display or no XInput2 (then such taps stay lost).
/// </summary>
internal sealed unsafe class RawPointerClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllDevices = 0;
    private const int LeftButton = 1;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly byte* _event = (byte*)NativeMemory.AllocZeroed(256); // an XEvent is 192 bytes

    private RawPointerClicks(IntPtr display, int opcode) { _display = display; _opcode = opcode; }

    public static RawPointerClicks? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0) { XCloseDisplay(d); return null; }
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0) { XCloseDisplay(d); return null; }
            byte* bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new RawPointerClicks(d, opcode);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Left-button presses and releases that arrived since the last call.</summary>
    public (int Presses, int Releases) Drain()
    {
        int presses = 0, releases = 0;
        if (_display == IntPtr.Zero) return (0, 0);
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            var cookie = (XGenericEventCookie*)_event;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            var raw = (XIRawEvent*)cookie->data;
            // Slave devices send raw events; a copy from the master (another device id) would count twice.
            if (raw->detail == LeftButton && raw->deviceid == raw->sourceid)
            {
                if (cookie->evtype == XI_RawButtonPress) presses++;
                else if (cookie->evtype == XI_RawButtonRelease) releases++;
            }
            XFreeEventData(_display, cookie);
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) { XCloseDisplay(_display); _display = IntPtr.Zero; }
        NativeMemory.Free(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid; public int detail;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr d, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr d);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(X11)] private static extern int XFlush(IntPtr d);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr d, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr d, XGenericEventCookie* cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr d, IntPtr window, XIEventMask* masks, int count);
}
