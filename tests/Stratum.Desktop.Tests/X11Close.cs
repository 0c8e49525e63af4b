/*
 * Asks another program's X window to close by sending it a WM_PROTOCOLS client message over a
 * short-lived display connection. Request opens the display, fills the native event, sends and
 * flushes it, then closes the connection on every path after a successful open. The structs mirror
 * Xlib's memory layout, so field order and sizes must stay as they are.
 */
using System.Runtime.InteropServices;

namespace Stratum.Desktop.Tests;

/// <summary>Asks an X window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
internal static class X11Close
{
    private const string LibX11 = "libX11.so.6";

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public nuint window;
        public nuint message_type;
        public int format;
        public nint l0, l1, l2, l3, l4;
    }

    /// <summary>
    /// Xlib's XEvent is a union padded to 24 longs, 192 bytes on 64-bit. Native code may copy the
    /// whole union, so the size must cover more than the one member used.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public XClientMessageEvent client;
    }

    [DllImport(LibX11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nuint XInternAtom(nint display, string name, bool onlyIfExists);
    [DllImport(LibX11)] private static extern int XSendEvent(nint display, nuint window, bool propagate, nint mask, ref XEvent e);
    [DllImport(LibX11)] private static extern int XFlush(nint display);

    /// <summary>Sends the close request; false when libX11 or the display is not available.</summary>
    public static bool Request(string display, ulong window)
    {
        nint d;
        try { d = XOpenDisplay(display); }
        catch (DllNotFoundException) { return false; }
        if (d == 0) return false;
        try
        {
            var e = new XEvent();
            e.client.type = 33; // ClientMessage
            e.client.display = d;
            e.client.window = (nuint)window;
            e.client.message_type = XInternAtom(d, "WM_PROTOCOLS", false);
            e.client.format = 32;
            e.client.l0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", false);
            // With an empty mask and no propagation, the X server delivers the event to the client
            // that created the window.
            XSendEvent(d, (nuint)window, false, 0, ref e);
            XFlush(d);
            return true;
        }
        finally { XCloseDisplay(d); }
    }
}
