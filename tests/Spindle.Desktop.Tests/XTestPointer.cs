using System.Runtime.InteropServices;

namespace Spindle.Desktop.Tests;

/// <summary>
/// A real mouse for the window tests: moves the X server's pointer and presses its buttons through the XTEST
/// extension, so the game gets its events from the window system exactly as from a hand on a mouse.
/// </summary>
public static class XTestPointer
{
    private const int LeftButton = 1;

    // Xlib keeps the authorization for the next connection process-wide.
    private static readonly Lock s_connecting = new();

    /// <summary>Moves to a point of the screen and clicks, press and release sent together: a click far shorter than a frame.</summary>
    public static void InstantClick(string display, int screenX, int screenY)
    {
        // This process's native environment has no XAUTHORITY: the display's cookie is handed to Xlib itself.
        var cookie = DisplayPool.CookieOf(display);
        nint connection;
        lock (s_connecting)
        {
            XSetAuthorization(XAuthorityFile.CookieName, XAuthorityFile.CookieName.Length, cookie, cookie.Length);
            connection = XOpenDisplay(display);
        }

        if (connection == 0)
        {
            throw new InvalidOperationException($"Cannot connect to X display {display}.");
        }

        try
        {
            XTestFakeMotionEvent(connection, -1, screenX, screenY, 0);
            XSync(connection, 0);
            XTestFakeButtonEvent(connection, LeftButton, 1, 0);
            XTestFakeButtonEvent(connection, LeftButton, 0, 0);
            XSync(connection, 0);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern void XSetAuthorization(string name, int nameLength, byte[] data, int dataLength);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
