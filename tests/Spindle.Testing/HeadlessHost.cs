using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Spindle.Engine;

namespace Spindle.Testing;

/// <summary>
/// Runs the real engine without a window on a virtual clock: every step advances the game clock, the real
/// clock and a <see cref="FakeTimeProvider"/> by the same amount, so game time, real time and UTC agree.
/// Owns a temporary data folder (deleted on dispose) and captures the log.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    private readonly string _root;
    private readonly Func<string, EngineOptions, EngineOptions>? _configure;
    private bool _disposed;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        _root = Path.Combine(Path.GetTempPath(), "spindle-tests", Guid.NewGuid().ToString("N"));
        DataFolder = options.DataFolder ?? Path.Combine(_root, "data");
        AssetsFolder = options.AssetsFolder ?? Path.Combine(_root, "assets");
        Directory.CreateDirectory(AssetsFolder);
        FrameSeconds = options.FrameSeconds;
        Time = new FakeTimeProvider(options.StartUtc);
        Random = options.Random;
        _configure = options.Configure;
        Engine = StartEngine();
    }

    public GameEngine Engine { get; private set; }

    public FakeTimeProvider Time { get; }

    public CaptureLogSink Log { get; private set; } = new();

    public ScriptedInput Input { get; private set; } = new();

    public FixedNetworkInfo Network { get; } = new();

    public RecordingUrlOpener Urls { get; } = new();

    public IRandomSource? Random { get; }

    public string DataFolder { get; }

    public string AssetsFolder { get; }

    public double FrameSeconds { get; set; }

    /// <summary>Runs frames of <see cref="FrameSeconds"/>.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            StepSeconds(FrameSeconds);
        }
    }

    /// <summary>Runs one frame of the given length.</summary>
    public void StepSeconds(double seconds)
    {
        Time.Advance(TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));
        Engine.Tick(seconds);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / FrameSeconds) - 1e-9);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; returns the frames it took, or throws after the limit.</summary>
    public int RunUntil(Func<bool> condition, double limitSeconds = 10)
    {
        var frames = 0;
        var limit = (int)Math.Ceiling(limitSeconds / FrameSeconds);
        while (!condition())
        {
            if (frames >= limit)
            {
                throw new TimeoutException($"Condition not met within {limitSeconds} s of virtual time ({frames} frames).");
            }

            Step();
            frames++;
        }

        return frames;
    }

    /// <summary>Presses at a point, holds for one frame, releases and runs one more frame.</summary>
    public void Tap(Vector2 point)
    {
        Input.Press(point);
        Step();
        Input.Release();
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves evenly to <paramref name="to"/> over the frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Input.Press(from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }

        Input.Release();
        Step();
    }

    /// <summary>Writes a data asset file under the assets folder.</summary>
    public void WriteAsset(string relativePath, string typeName, string dataJson)
    {
        var path = Path.Combine(AssetsFolder, relativePath.Replace('/', Path.DirectorySeparatorChar) + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, $"{{\"type\":\"{typeName}\",\"data\":{dataJson}}}");
    }

    /// <summary>
    /// Ends this run and starts a new one on the same data folder: after the quit sequence when
    /// <paramref name="quitFirst"/>, else as after a crash (nothing saved, no hooks).
    /// </summary>
    public void Restart(bool quitFirst = true)
    {
        if (quitFirst)
        {
            Engine.Shutdown();
        }

        Engine.Dispose();
        Log = new CaptureLogSink();
        Input = new ScriptedInput();
        Engine = StartEngine();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Engine.Dispose();
        try
        {
            if (Directory.Exists(_root))
            {
                Directory.Delete(_root, recursive: true);
            }
        }
        catch (IOException)
        {
            // A file still held by a finishing request; the temp folder is cleaned by the system.
        }
    }

    private GameEngine StartEngine()
    {
        var options = new EngineOptions
        {
            DataFolder = DataFolder,
            AssetsFolder = AssetsFolder,
            TimeProvider = Time,
            DeviceIdentifier = "0123456789abcdef0123456789abcdef01234567",
            Platform = RuntimePlatform.LinuxPlayer,
            Random = Random,
            RandomSeed = 12345,
            Network = Network,
            UrlOpener = Urls,
            Input = Input,
            LogToConsole = false,
            ExtraLogSinks = [Log],
        };

        return new GameEngine(_configure?.Invoke(DataFolder, options) ?? options);
    }
}
