using System.Runtime.InteropServices;

namespace Corvellan.EndToEnd.Tests.Infrastructure;

/// <summary>A real mouse click on an X display, through the XTEST extension the servers offer.</summary>
public static class XTest
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    /// <summary>Moves the pointer to screen pixel x, y and clicks the left button, held 150 ms.</summary>
    public static void Click(string display, int x, int y)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"Cannot open display {display}.");
        try
        {
            XTestFakeMotionEvent(d, -1, x, y, 0);
            XFlush(d);
            Thread.Sleep(150);
            XTestFakeButtonEvent(d, 1, 1, 0);
            XFlush(d);
            Thread.Sleep(150);
            XTestFakeButtonEvent(d, 1, 0, 0);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }
}
