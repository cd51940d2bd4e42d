/*
 * Opens the single raylib window of a process and lets its vsync and frame cap change while it
 * runs. Open checks for a display and for a window already open, installs the log filter, creates
 * the native window, and only then builds the object through the private constructor. A static
 * flag, shared by Open and Dispose, records whether a window exists; closing clears it so that
 * Open can succeed again. Size and close requests are read from raylib at each call.
 */
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// The native window (one per process, as raylib allows). Open it before creating the frame renderer; dispose
/// it last.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static bool s_open;
    private bool _vsync;
    private int _frameCap;

    private RaylibWindow(RaylibWindowOptions options)
    {
        // Options keeps the values asked for at opening; later changes to VSync or FrameCap go to
        // the two fields and are not written back to it.
        Options = options;
        _vsync = options.VSync;
        _frameCap = options.FrameCap;
    }

    public RaylibWindowOptions Options { get; }

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public int FramebufferWidth => Raylib_cs.Raylib.GetRenderWidth();

    public int FramebufferHeight => Raylib_cs.Raylib.GetRenderHeight();

    public bool VSync
    {
        get => _vsync;
        set
        {
            _vsync = value;
            if (value)
            {
                Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameCap
    {
        get => _frameCap;
        set
        {
            // A negative cap becomes 0, so -5 reads back as 0 and raylib runs uncapped.
            _frameCap = Math.Max(0, value);
            Raylib_cs.Raylib.SetTargetFPS(_frameCap);
        }
    }

    /// <summary>Why no window can open here, or null when a display is there.</summary>
    public static string? MissingDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Either variable is enough: DISPLAY=":0" with WAYLAND_DISPLAY unset gives null. An empty
        // value counts as unset.
        return string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland)
            ? "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under a desktop session or Xvfb (e.g. xvfb-run -a)."
            : null;
    }

    public static RaylibWindow Open(RaylibWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (MissingDisplayReason() is { } reason)
        {
            throw new InvalidOperationException(reason);
        }

        if (s_open)
        {
            throw new InvalidOperationException("A window is already open in this process.");
        }

        RaylibTraceLog.Install(options.RaylibLog);
        var flags = ConfigFlags.Msaa4xHint;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // raylib reads the multisampling hint while creating the window, so the flags must be set
        // before InitWindow.
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no usable OpenGL 3.3 context?).");
        }

        // Set only once the window is ready, so a failed attempt does not make the next Open
        // report a window already open.
        s_open = true;

        // Escape is the phone's back button here, not a way to close the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(180, 320);
        var window = new RaylibWindow(options);
        // The constructor only stores the cap; this call hands it to raylib.
        Raylib_cs.Raylib.SetTargetFPS(window._frameCap);
        return window;
    }

    public void Dispose()
    {
        // A repeated Dispose finds the flag cleared and returns without calling CloseWindow again.
        if (!s_open)
        {
            return;
        }

        Raylib_cs.Raylib.CloseWindow();
        s_open = false;
    }
}
