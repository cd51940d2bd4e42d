using System.Runtime;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.SceneSetup;

namespace Spindle.Game.Autoplay;

/// <summary>
/// Runs the game scene headless with the autoplay bot for a number of frames in PLAY and measures each
/// frame: real time taken and bytes allocated on the main thread. Frames of a restart after a death, and a
/// warm-up after it, are left out, so the figures are those of steady play.
/// </summary>
public static class GameplayBenchmark
{
    public const double FRAME_SECONDS = 1.0 / 60.0;

    /// <summary>The run's seed when none is given.</summary>
    public const int DEFAULT_SEED = 7;

    private const double MAX_COMPILER_WAIT_SECONDS = 20;

    /// <param name="frames">Frames to measure in PLAY.</param>
    /// <param name="clock">The real clock the frames are timed on, and the run's UTC.</param>
    /// <param name="assetsFolder">Where the obstacle patterns are; null: the assets beside the executable.</param>
    /// <param name="tuning">The game's tuning; null: the shipped one.</param>
    /// <param name="warmupFrames">Frames played before measuring, so pools and caches have grown.</param>
    /// <param name="seed">Seed of the run's random source, so runs repeat.</param>
    public static GameplayBenchmarkResult Run(int frames, TimeProvider clock, string? assetsFolder = null, GameTuning? tuning = null, int warmupFrames = 900, int seed = DEFAULT_SEED)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);

        // A few thousand frames last well under a second, less than the runtime takes to swap its quick first
        // compile of hot code for the optimised one: timed at once they would time the compiler, not the game.
        // So the same run is played and thrown away until its measured frames compile nothing three times in a
        // row; the one that counts starts fresh after it, with the same seed, so the same tunnel and scores.
        var giveUp = clock.GetTimestamp() + (long)(clock.TimestampFrequency * MAX_COMPILER_WAIT_SECONDS);
        var quietPasses = 0;
        while (quietPasses < 3 && clock.GetTimestamp() < giveUp)
        {
            PlayOnce(frames, clock, assetsFolder, tuning, warmupFrames, seed, out var compiled);
            quietPasses = compiled == 0 ? quietPasses + 1 : 0;
        }

        return PlayOnce(frames, clock, assetsFolder, tuning, warmupFrames, seed, out _);
    }

    private static GameplayBenchmarkResult PlayOnce(int frames, TimeProvider clock, string? assetsFolder, GameTuning? tuning, int warmupFrames, int seed, out long compiledWhileMeasuring)
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "spindle-gameplay-bench", Guid.NewGuid().ToString("N"));
        var bot = new AutoplayBot();
        var options = new EngineOptions
        {
            DataFolder = dataFolder,
            LogToConsole = false,
            LogFilePath = "",
            DeviceIdentifier = "gameplay-bench",
            RandomSeed = seed,
            TimeProvider = clock,
            Input = bot,
        };
        if (assetsFolder is not null)
        {
            options = options with { AssetsFolder = assetsFolder };
        }

        try
        {
            using var engine = new GameEngine(options);
            GameScene.Register(tuning);
            Scenes.LoadScene(GameScene.NAME);
            var run = new BenchmarkRun(engine, clock);
            run.StartMatch();
            run.Play(warmupFrames);
            // The scene load's garbage is collected now, not by a background collection during the timed frames.
            // That collection is also the memory baseline a long run's end is compared with.
            var afterWarmUp = MemorySnapshot.Take();
            var compiledBefore = JitInfo.GetCompiledMethodCount();
            var result = run.Measure(frames);
            compiledWhileMeasuring = JitInfo.GetCompiledMethodCount() - compiledBefore;
            return result with { MemoryAfterWarmUp = afterWarmUp, MemoryAtEnd = MemorySnapshot.Take() };
        }
        finally
        {
            try
            {
                Directory.Delete(dataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A log or prefs file still open on a slow file system; the temp folder is cleaned by the system.
            }
        }
    }

    private sealed class BenchmarkRun(GameEngine engine, TimeProvider clock)
    {
        private const int RestartWarmupFrames = 240;

        private int _deaths;
        private int _bestScore;
        private long _matchStartFrame;
        private long _longestRunFrames;

        public void StartMatch()
        {
            // Menu first (the scene loads and starts), then Play from it.
            for (var i = 0; i < 3; i++)
            {
                engine.Tick(FRAME_SECONDS);
            }

            GameplayController.instance!.Play();
            _matchStartFrame = engine.Clock.FrameCount;
        }

        public void Play(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                engine.Tick(FRAME_SECONDS);
                RestartIfDead();
            }
        }

        public GameplayBenchmarkResult Measure(int frames)
        {
            var times = new double[frames];
            var totalBytes = 0L;
            var mostBytes = 0L;
            var measured = 0;
            var frequency = (double)clock.TimestampFrequency;
            while (measured < frames)
            {
                var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                var start = clock.GetTimestamp();
                engine.Tick(FRAME_SECONDS);
                var end = clock.GetTimestamp();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                if (RestartIfDead())
                {
                    // The frame that ended the match is not steady play.
                    continue;
                }

                times[measured++] = (end - start) * 1000.0 / frequency;
                totalBytes += bytes;
                mostBytes = Math.Max(mostBytes, bytes);
            }

            Array.Sort(times);
            var median = Percentiles.OfSorted(times, 0.5);
            var p99 = Percentiles.OfSorted(times, 0.99);
            NoteRun();
            return new GameplayBenchmarkResult(frames, median, p99, (double)totalBytes / frames, mostBytes, _deaths, _bestScore, _longestRunFrames * FRAME_SECONDS);
        }

        private bool RestartIfDead()
        {
            var controller = GameplayController.instance!;
            if (controller.state == states.PLAY)
            {
                return false;
            }

            _deaths++;
            NoteRun();
            controller.Play();
            for (var i = 0; i < 3; i++)
            {
                engine.Tick(FRAME_SECONDS);
            }

            GameplayController.instance!.Play();
            _matchStartFrame = engine.Clock.FrameCount;
            for (var i = 0; i < RestartWarmupFrames && GameplayController.instance!.state == states.PLAY; i++)
            {
                engine.Tick(FRAME_SECONDS);
            }

            return true;
        }

        private void NoteRun()
        {
            _bestScore = Math.Max(_bestScore, ScoreHandler.instance?.score ?? 0);
            _longestRunFrames = Math.Max(_longestRunFrames, engine.Clock.FrameCount - _matchStartFrame);
        }
    }
}
