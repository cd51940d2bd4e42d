namespace Spindle.Engine.Raylib.Scripting;

/// <summary>
/// Runs a game's scenes in an open window: the UI renderer over the frame renderer, the window's input
/// with the scripted gestures laid over it, the scheduled screenshots, then the frame loop until the window
/// closes, the game quits or the asked frames ran. The engine is shut down before it returns.
/// </summary>
public sealed class WindowRunner(RaylibWindow window, GameEngine engine, string fontsFolder, ScriptedRunArguments script)
{
    /// <summary>Told each step of the set-up as it ends ("fonts", "renderer", "scenes"), for a start timeline.</summary>
    public Action<string>? Mark { get; init; }

    /// <summary>The UI renderer to draw with, made before the window to prepare its fonts; the runner disposes it. Null: a new one.</summary>
    public UiRenderer? Overlay { get; init; }

    /// <summary>Null: the window's input, with the scripted gestures over it when there are any.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Called once, right after the first frame is presented.</summary>
    public Action? FirstFrameShown { get; init; }

    /// <summary>Null: the frames the script asks for (0: until the window closes).</summary>
    public long? MaxFrames { get; init; }

    /// <summary>As <see cref="RaylibFrameLoop.FrameCapOverride"/>.</summary>
    public int? FrameCapOverride { get; init; }

    public FrameTimes? Times { get; init; }

    /// <summary>
    /// Makes the renderers, calls <paramref name="loadScenes"/> (register and load the first scene there), runs the
    /// frames, calls <paramref name="atExit"/> while the scenes still stand, and shuts the engine down. Returns the frames run.
    /// </summary>
    public long Run(Action loadScenes, Action? atExit = null)
    {
        ArgumentNullException.ThrowIfNull(loadScenes);
        using var overlay = Overlay ?? new UiRenderer(fontsFolder);
        Mark?.Invoke("fonts");
        using var renderer = new RaylibFrameRenderer(engine.Log, overlay);
        Mark?.Invoke("renderer");
        engine.Renderer = renderer;
        engine.InputSource = Input ?? script.InputOver(new RaylibInputSource());
        loadScenes();
        if (script.ScreenshotsAt.Count > 0)
        {
            var schedule = new SceneObject("Screenshot Schedule").AddComponent<ScreenshotSchedule>();
            schedule.Shots = script.ScreenshotsAt;
            Objects.DontDestroyOnLoad(schedule.SceneObject);
        }

        Mark?.Invoke("scenes");
        var loop = new RaylibFrameLoop(window) { FixedDelta = script.Step, FirstFrameShown = FirstFrameShown, Times = Times };
        if (FrameCapOverride is { } cap)
        {
            loop.FrameCapOverride = cap;
        }

        var frames = loop.Run(engine, MaxFrames ?? script.Frames, script.Screenshot);
        atExit?.Invoke();
        engine.Shutdown();
        engine.Renderer = null;
        engine.InputSource = null;
        return frames;
    }
}
