/*
 * Opens a private X connection, asks for raw button events on the root window, and lets the caller
 * drain them as counts. Open always returns an object; its display handle stays zero unless the
 * whole setup went through, and Take and Dispose both test that handle. Events queue on the
 * connection between calls, so each Take covers the time since the one before. The nested structs
 * mirror the native layouts that Take reads through pointers.
 */
using System.Runtime.InteropServices;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Counts left-button presses and releases as the X server sees them (XInput2 raw events on a
/// connection of our own). raylib keeps one button state per poll, so a click pressed and released
/// between two polls — a touchpad tap, a quick click — never shows in it; these counts still have it.
/// Where there is no X server or no XInput2, <see cref="Available"/> is false and nothing is counted.
/// </summary>
sealed unsafe class RawClicks : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    IntPtr _display;
    int _opcode;

    public bool Available => _display != IntPtr.Zero;

    public static RawClicks Open()
    {
        var r = new RawClicks();
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return r;
        try
        {
            var d = X.XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return r;
            int major = 2, minor = 2;
            // The opcode is kept because Take needs it to recognise XInput2 events. XIQueryVersion
            // announces version 2.2 to the server and returns 0 on success.
            if (!X.XQueryExtension(d, "XInputExtension", out r._opcode, out _, out _) || X.XIQueryVersion(d, ref major, ref minor) != 0)
            {
                X.XCloseDisplay(d);
                return r;
            }
            byte* mask = stackalloc byte[3];
            mask[0] = mask[1] = mask[2] = 0;
            // The mask holds one bit per event number: press, 15, is bit 7 of byte 1, and release,
            // 16, is bit 0 of byte 2. Hence three bytes.
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var m = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = mask };
            X.XISelectEvents(d, X.XDefaultRootWindow(d), &m, 1);
            // Xlib buffers requests; flushing makes the selection take effect now, not at the
            // first Take.
            X.XFlush(d);
            // Stored last, so an exception or early return above leaves Available false.
            r._display = d;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return r;
    }

    /// <summary>Left-button presses and releases since the last call.</summary>
    public (int presses, int releases) Take()
    {
        int presses = 0, releases = 0;
        if (_display == IntPtr.Zero) return (0, 0);
        byte* ev = stackalloc byte[192]; // an XEvent
        // XNextEvent blocks on an empty queue, so it is called only while something is pending.
        while (X.XPending(_display) > 0)
        {
            X.XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            // Other events carry no XInput2 data and are skipped. When XGetEventData fails there
            // is nothing to free, so skipping the free below is right.
            if (cookie->type != GenericEvent || cookie->extension != _opcode || !X.XGetEventData(_display, cookie)) continue;
            int detail = ((XIRawEvent*)cookie->data)->detail;
            // Button 1 is the left one; other buttons still reach the free call.
            if (detail == 1)
            {
                if (cookie->evtype == XI_RawButtonPress) presses++;
                else if (cookie->evtype == XI_RawButtonRelease) releases++;
            }
            X.XFreeEventData(_display, cookie);
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        // Clearing the handle makes a second Dispose harmless and turns later Take calls into (0,
        // 0).
        if (_display == IntPtr.Zero) return;
        X.XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    /// <summary>
    /// Field order and sizes must match the C struct, with nuint standing for its unsigned long.
    /// Only the leading fields are declared, which is enough because the struct is read in place
    /// and never allocated here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid;
        public int detail; public int flags;
    }

    /// <summary>
    /// The libraries load at the first call, so a missing one surfaces as an exception inside Open,
    /// which catches it.
    /// </summary>
    static class X
    {
        const string X11 = "libX11.so.6", Xi = "libXi.so.6";
        [DllImport(X11)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(X11)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] public static extern nuint XDefaultRootWindow(IntPtr display);
        [DllImport(X11)] public static extern int XFlush(IntPtr display);
        [DllImport(X11)] public static extern int XPending(IntPtr display);
        [DllImport(X11)] public static extern int XNextEvent(IntPtr display, byte* ev);
        [DllImport(X11)] [return: MarshalAs(UnmanagedType.Bool)] public static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);
        [DllImport(X11)] public static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
        [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport(Xi)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport(Xi)] public static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
    }
}
