using System.Diagnostics;
using Raylib_cs;

namespace Spindle.Engine.Raylib;

// The window's loop is the one place that reads the wall clock: real frame times enter the engine here,
// and the benchmark baseline is timed on the same clock.
#pragma warning disable RS0030

/// <summary>
/// The real frame loop: measures each frame on the wall clock, keeps the engine's screen size in step with
/// the framebuffer, ticks the engine inside raylib's drawing pass, writes requested screenshots, and ends
/// the run when the window closes.
/// </summary>
public sealed class RaylibFrameLoop(RaylibWindow window)
{
    private const double FirstFrameSeconds = 1.0 / 60.0;

    private readonly FrameRateCap _frameRate = new(cap => window.FrameCap = cap);

    /// <summary>Receives every frame's duration (tick, draw and present), when set.</summary>
    public FrameTimes? Times { get; set; }

    /// <summary>Called once, right after the first frame is presented (the start's timing ends there).</summary>
    public Action? FirstFrameShown { get; set; }

    /// <summary>
    /// When set, every frame advances the engine by this many seconds whatever the wall clock says, so a
    /// scripted run plays the same game on a fast machine and a slow one.
    /// </summary>
    public double? FixedDelta { get; set; }

    /// <summary>
    /// When set, the frame cap whatever the engine's target frame rate says (0: none), as a benchmark needs;
    /// otherwise the loop caps at the engine's target frame rate, followed every frame.
    /// </summary>
    public int? FrameCapOverride
    {
        get => _frameRate.Override;
        set => _frameRate.Override = value;
    }

    /// <summary>
    /// Runs until the window closes, the engine quits, or <paramref name="maxFrames"/> frames ran (0: no
    /// limit), writing the last frame to <paramref name="finalScreenshot"/> when given. Returns the frames run.
    /// </summary>
    public long Run(GameEngine engine, long maxFrames = 0, string? finalScreenshot = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var delta = FixedDelta ?? FirstFrameSeconds;
        long frames = 0;
        while (!engine.HasQuit)
        {
            if (window.CloseRequested)
            {
                engine.Shutdown();
                break;
            }

            var started = clock.Elapsed.TotalSeconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            FollowWindowState(engine);
            Raylib_cs.Raylib.BeginDrawing();
            engine.Tick(delta);
            frames++;
            var lastFrame = maxFrames > 0 && frames >= maxFrames;
            var capture = engine.Render.TakePendingScreenshot();
            if (capture is not null)
            {
                Capture(capture, engine.Log);
            }

            if (lastFrame && finalScreenshot is not null)
            {
                Capture(Path.GetFullPath(finalScreenshot), engine.Log);
            }

            Raylib_cs.Raylib.EndDrawing();
            var now = clock.Elapsed.TotalSeconds;
            Times?.Add(now - started, GC.GetAllocatedBytesForCurrentThread() - allocated);
            if (frames == 1)
            {
                FirstFrameShown?.Invoke();
            }

            delta = FixedDelta ?? now - last;
            last = now;
            if (lastFrame)
            {
                break;
            }
        }

        return frames;
    }

    /// <summary>The same loop around a caller's drawing, without an engine: the baseline for benchmarks.</summary>
    public long RunBare(long frames, Action<double> drawFrame)
    {
        ArgumentNullException.ThrowIfNull(drawFrame);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var delta = FirstFrameSeconds;
        long ran = 0;
        while (ran < frames && !window.CloseRequested)
        {
            var started = clock.Elapsed.TotalSeconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            Raylib_cs.Raylib.BeginDrawing();
            drawFrame(delta);
            Raylib_cs.Raylib.EndDrawing();
            var now = clock.Elapsed.TotalSeconds;
            Times?.Add(now - started, GC.GetAllocatedBytesForCurrentThread() - allocated);
            delta = now - last;
            last = now;
            ran++;
        }

        return ran;
    }

    /// <summary>Writes what has been drawn this frame, before it is presented.</summary>
    private static void Capture(string path, EngineLog log)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            var written = Raylib_cs.Raylib.ExportImage(image, path);
            Raylib_cs.Raylib.UnloadImage(image);
            if (written)
            {
                log.Info($"Screenshot written to {path}");
            }
            else
            {
                log.Error($"Screenshot could not be written to {path}");
            }
        }
        catch (IOException ex)
        {
            log.Error($"Screenshot could not be written to {path}: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            log.Error($"Screenshot could not be written to {path}: {ex.Message}");
        }
    }

    private void FollowWindowState(GameEngine engine)
    {
        var width = window.FramebufferWidth;
        var height = window.FramebufferHeight;
        if (width > 0 && height > 0)
        {
            engine.Screen.SetSize(width, height);
        }

        if (_frameRate.Follow(engine.App))
        {
            engine.Log.Info(_frameRate.Applied > 0 ? $"Frame cap: {_frameRate.Applied} frames per second" : "Frame cap: none");
        }

        engine.SetFocused(Raylib_cs.Raylib.IsWindowFocused());
        engine.SetPaused(Raylib_cs.Raylib.IsWindowMinimized());
    }
}
#pragma warning restore RS0030
