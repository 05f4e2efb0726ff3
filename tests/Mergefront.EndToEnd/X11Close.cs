using System.Runtime.InteropServices;

namespace Mergefront.EndToEnd;

/// <summary>
/// Asks a window to close the way a window manager does when its close button is pressed: a
/// WM_DELETE_WINDOW message. (Xvfb has no window manager, and xdotool only destroys windows.)
/// </summary>
internal static unsafe class X11Close
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, IntPtr window, int propagate, IntPtr mask, byte* ev);

    public static void Send(ulong window)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the display");
        try
        {
            IntPtr protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            IntPtr delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent inside the 192-byte XEvent union, as laid out on 64-bit Linux
            byte* ev = stackalloc byte[192];
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = 33;                      // type: ClientMessage
            *(IntPtr*)(ev + 24) = display;
            *(ulong*)(ev + 32) = window;
            *(IntPtr*)(ev + 40) = protocols;     // message_type
            *(int*)(ev + 48) = 32;               // format
            *(IntPtr*)(ev + 56) = delete;        // data.l[0]
            if (XSendEvent(display, (IntPtr)(long)window, 0, IntPtr.Zero, ev) == 0) throw new InvalidOperationException("the close message was not sent");
        }
        finally
        {
            XCloseDisplay(display); // flushes the message
        }
    }
}
