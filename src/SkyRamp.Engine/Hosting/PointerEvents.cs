using System.Runtime.InteropServices;

namespace SkyRamp.Engine.Hosting;

using SkyRamp.Engine.Input;

/// <summary>
/// The window library reports mouse buttons as their state when a frame's events have been read, so a press and
/// release that both land between two frames (a quick tap, a slow frame) vanish. This reader counts the button
/// presses themselves, from the X server's raw input events on a connection of its own, so the window host can hand
/// such a tap to <see cref="Input"/> as one. Without X or its input extension it stays off and the state alone is fed.
/// </summary>
internal sealed unsafe class PointerEvents : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XI_AllDevices = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public nint display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type; public nuint serial; public int send_event; public nint display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid; public int detail;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint d);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint d);
    [DllImport(X11)] private static extern int XQueryExtension(nint d, byte* name, out int opcode, out int ev, out int err);
    [DllImport(X11)] private static extern int XPending(nint d);
    [DllImport(X11)] private static extern int XNextEvent(nint d, void* ev);
    [DllImport(X11)] private static extern int XFlush(nint d);
    [DllImport(X11)] private static extern int XGetEventData(nint d, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint d, XGenericEventCookie* cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint d, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint d, nint window, XIEventMask* masks, int count);

    private nint display;
    private int opcode;
    // presses and releases per button since the last poll: 0 left, 1 right, 2 middle (X: 1 left, 2 middle, 3 right)
    private readonly int[] presses = new int[3], releases = new int[3];

    /// <summary>Opens the reader on the display the window uses; null when there is no X server or no raw input.</summary>
    public static PointerEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) return null;
            int major = 2, minor = 2;
            int found, op;
            fixed (byte* name = "XInputExtension\0"u8) found = XQueryExtension(d, name, out op, out _, out _);
            if (found == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            // every device's raw events; each physical press is counted once, from the device it came from
            var mask = new XIEventMask { deviceid = XI_AllDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new PointerEvents { display = d, opcode = op };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the raw events that arrived; true for each button that went both down and up since the last call (a
    /// whole tap; a press whose release is still to come is left to the window's own state).
    /// </summary>
    public void Poll(Span<bool> tapped)
    {
        Array.Clear(presses); Array.Clear(releases);
        tapped.Clear();
        if (display == 0) return;
        byte* ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (cookie->evtype is XI_RawButtonPress or XI_RawButtonRelease && cookie->data != null
                    && ((XIRawEvent*)cookie->data)->deviceid == ((XIRawEvent*)cookie->data)->sourceid)
                {
                    int b = ((XIRawEvent*)cookie->data)->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (b >= 0) (cookie->evtype == XI_RawButtonPress ? presses : releases)[b]++;
                }
            }
            finally { XFreeEventData(display, cookie); }
        }
        for (int b = 0; b < 3; b++) tapped[b] = presses[b] > 0 && releases[b] > 0;
    }

    public void Dispose()
    {
        if (display != 0) XCloseDisplay(display);
        display = 0;
    }
}
