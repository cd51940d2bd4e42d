using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// One app run: owns the clocks, scenes, behaviours, routines, physics, input, prefs and services, and
/// steps them one frame per <see cref="Tick"/> in a fixed order. Its worlds (render lists, physics, UI)
/// live on it, so a new engine starts clean; constructing one makes it the current one and resets the
/// kit's and game's class-level state registered with <see cref="AppRunState"/>.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private static GameEngine? s_current;
    private int _nextInstanceId;
    private bool _quitRequested;
    private bool _disposed;

    public GameEngine(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Directory.CreateDirectory(options.DataFolder);
        Log = CreateLog(options);
        s_current = this;
        AppRunState.ResetAll();

        TimeProvider = options.TimeProvider;
        Clock = new GameClock();
        MainThread = new MainThreadQueue(Log);
        DamagedFiles = new DamagedFileReport();
        Prefs = new PreferenceStore(Path.Combine(options.DataFolder, options.PrefsFileName), Log, TimeProvider, DamagedFiles);
        Assets = new AssetLibrary(options.AssetsFolder, Log);
        Web = new WebRequestService(TimeProvider);
        Network = options.Network ?? new SystemNetworkInfo(TimeProvider);
        Random = options.Random ?? new SeededRandomSource(options.RandomSeed);
        App = new AppInfo(options, Log, MainThread, RequestQuit);
        Input = new InputState();
        Screen = new ScreenInfo();
        InputSource = options.Input;
        Audio = new AudioSystem(options.Audio, Log);

        Lifecycle = new Lifecycle();
        Routines = new RoutineScheduler(Clock, Log);
        Runner = new BehaviourRunner(Routines);
        Scenes = new SceneManager(Log, Lifecycle);
        Physics = new PhysicsWorld();
        Render = new RenderWorld();
        Destroys = new DestroyQueue(Clock, DestroyNow);
        Copier = new ObjectCopier(Scenes, Lifecycle);
        Messages = new MessageDispatcher(Log);
        Search = new ObjectSearch(Scenes);
        Ui = new UiSystem(Screen, Input, Log);
    }

    /// <summary>The running engine; facades such as <c>Time</c> and <c>Prefs</c> read it.</summary>
    public static GameEngine Current =>
        s_current ?? throw new InvalidOperationException("No engine is running: create an Engine (or a headless host) first.");

    public static GameEngine? CurrentOrNull => s_current;

    public EngineOptions Options { get; }

    public TimeProvider TimeProvider { get; }

    public GameClock Clock { get; }

    public EngineLog Log { get; }

    public PreferenceStore Prefs { get; }

    /// <summary>The stored files of this run that could not be read and were kept aside.</summary>
    public DamagedFileReport DamagedFiles { get; }

    public AssetLibrary Assets { get; }

    public WebRequestService Web { get; }

    public INetworkInfo Network { get; }

    public IRandomSource Random { get; }

    public AppInfo App { get; }

    public InputState Input { get; }

    /// <summary>Effects, music and the mute switch; silent without an audio output.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The drawing surface; the window backend keeps it in step with the framebuffer.</summary>
    public ScreenInfo Screen { get; }

    public MainThreadQueue MainThread { get; }

    public IInputSource? InputSource { get; set; }

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>The live cameras, lights and drawables the backend renders.</summary>
    public RenderWorld Render { get; }

    /// <summary>Canvases, layout, pointer routing and the UI draw traversal.</summary>
    public UiSystem Ui { get; }

    /// <summary>The quit sequence has run; further ticks do nothing.</summary>
    public bool HasQuit { get; private set; }

    public Scene ActiveScene => Scenes.Active;

    public Scene PersistentScene => Scenes.Persistent;

    internal Lifecycle Lifecycle { get; }

    internal BehaviourRunner Runner { get; }

    internal RoutineScheduler Routines { get; }

    internal SceneManager Scenes { get; }

    internal PhysicsWorld Physics { get; }

    internal DestroyQueue Destroys { get; }

    internal ObjectCopier Copier { get; }

    internal MessageDispatcher Messages { get; }

    internal ObjectSearch Search { get; }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Tick(double realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (HasQuit)
        {
            return;
        }

        s_current = this;
        MainThread.BindToCurrentThread();

        Clock.BeginFrame(realDeltaSeconds);
        Scenes.ProcessPending();
        Runner.RunStarts();

        var steps = Clock.TakeFixedSteps();
        for (var i = 0; i < steps; i++)
        {
            Clock.BeginFixedStep();
            Runner.RunFixedUpdate();
            Physics.Step();
            Routines.ResumeAfterFixedStep();
            Clock.EndFixedStep();
        }

        Input.BeginFrame();
        InputSource?.Sample(Input);
        Ui.Step();
        Runner.RunUpdate();
        Routines.ResumeAfterUpdate();

        Runner.RunLateUpdate();
        Audio.Update();
        MainThread.Drain();
        Renderer?.Render(this);
        Routines.ResumeAtEndOfFrame();

        Destroys.Flush();
        Routines.Compact();

        if (_quitRequested)
        {
            Shutdown();
        }
    }

    public void RegisterScene(string name, Action<Scene> build, Func<IEnumerator<float>>? prepare = null) =>
        Scenes.Register(new SceneDefinition(name, build, prepare));

    /// <summary>Asks for the quit sequence at the end of the current frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// The quit sequence, now: OnApplicationQuit for every live behaviour, prefs saved, then every object
    /// torn down with OnDisable and OnDestroy.
    /// </summary>
    public void Shutdown()
    {
        if (HasQuit || _disposed)
        {
            return;
        }

        App.IsQuitting = true;
        App.RaiseQuitting();
        Broadcast(Behaviour.Hook.OnApplicationQuit, false);
        Prefs.Save();
        Scenes.DestroyAll();
        HasQuit = true;
    }

    /// <summary>The app went to the background (true) or came back; prefs are saved on the way out.</summary>
    public void SetPaused(bool paused)
    {
        if (App.IsPaused == paused)
        {
            return;
        }

        App.IsPaused = paused;
        App.RaisePauseChanged(paused);
        Broadcast(Behaviour.Hook.OnApplicationPause, paused);
        if (paused)
        {
            Prefs.Save();
        }
    }

    public void SetFocused(bool focused)
    {
        if (App.IsFocused == focused)
        {
            return;
        }

        App.IsFocused = focused;
        App.RaiseFocusChanged(focused);
        Broadcast(Behaviour.Hook.OnApplicationFocus, focused);
    }

    /// <summary>Releases files, sockets and the current-engine slot without any hooks (as a killed process would).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Audio.Dispose();
        Web.Dispose();
        Log.Dispose();
        if (s_current == this)
        {
            s_current = null;
        }
    }

    internal int NextInstanceId() => ++_nextInstanceId;

    internal T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject =>
        Copier.Copy(original, parent, position, rotation);

    internal void Destroy(EngineObject target, float delaySeconds)
    {
        if (!target.IsDestroyed && !RefuseTransform(target))
        {
            Destroys.Enqueue(target, delaySeconds);
        }
    }

    internal void DestroyNow(EngineObject target)
    {
        if (RefuseTransform(target))
        {
            return;
        }

        switch (target)
        {
            case SceneObject obj:
                Scenes.DestroyObjectNow(obj);
                break;
            case Component component:
                Lifecycle.DestroyComponentNow(component);
                break;
        }
    }

    private bool RefuseTransform(EngineObject target)
    {
        if (target is not Transform)
        {
            return false;
        }

        Log.Error($"A transform cannot be destroyed on its own; destroy its object '{target.Name}' instead.");
        return true;
    }

    private void Broadcast(Behaviour.Hook hook, bool flag)
    {
        var receivers = new List<Behaviour>();
        Search.FindAll(receivers, includeInactive: false, includeTemplates: false);
        foreach (var b in receivers)
        {
            if (b.IsLive)
            {
                b.Invoke(hook, null, flag);
            }
        }
    }

    private static EngineLog CreateLog(EngineOptions options)
    {
        var sinks = new List<ILogSink>();
        if (options.LogToConsole)
        {
            sinks.Add(new ConsoleLogSink());
        }

        var logFile = options.LogFilePath ?? Path.Combine(options.DataFolder, "Player.log");
        if (logFile.Length > 0)
        {
            sinks.Add(new FileLogSink(logFile));
        }

        sinks.AddRange(options.ExtraLogSinks);
        return new EngineLog([.. sinks]);
    }
}
