using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Time.Testing;
using Spindle.Engine;

namespace Spindle.Benchmarks;

/// <summary>One steady frame of the busy scene: time per frame and bytes allocated per frame.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const double FrameSeconds = 1.0 / 60.0;

    private string _dataFolder = "";
    private GameEngine? _engine;

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Path.Combine(Path.GetTempPath(), "spindle-bench", Guid.NewGuid().ToString("N"));
        _engine = new GameEngine(new EngineOptions
        {
            DataFolder = _dataFolder,
            LogToConsole = false,
            LogFilePath = "",
            DeviceIdentifier = "bench",
            RandomSeed = 1,
            TimeProvider = new FakeTimeProvider(),
        });
        _engine.RegisterScene("busy", BusyScene.Build);
        Scenes.LoadScene("busy");

        // Warm up: every routine kind has resumed and every gate has been entered and left.
        for (var i = 0; i < 600; i++)
        {
            _engine.Tick(FrameSeconds);
        }

        // A quiet scene would measure nothing: make sure every system is really at work.
        var shuttles = Objects.FindObjectsOfType<BusyScene.Shuttle>();
        var runner = Objects.FindFirstObjectOfType<BusyScene.RoutineRunner>();
        if (shuttles.Length != BusyScene.TriggerPairs || Array.Exists(shuttles, s => s.Entered < 2) || runner is null || runner.Resumes < 1000)
        {
            throw new InvalidOperationException("The busy scene is not busy: triggers or routines are not running.");
        }
    }

    [Benchmark]
    public void Frame() => _engine!.Tick(FrameSeconds);

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        if (Directory.Exists(_dataFolder))
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
    }
}
