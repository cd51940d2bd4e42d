using System.Globalization;
using Spindle.Desktop.Composition;
using Spindle.Desktop.Settings;
using Spindle.Engine;
using Spindle.Game.Autoplay;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.SceneSetup;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;
using Spindle.Platform.Desktop.Ads;

namespace Spindle.Desktop.Benchmarks;

/// <summary>
/// The game headless with the kit and the test ad network, failures injected, played by the bot through
/// many deaths: it takes or declines every offer, watches adverts to the end or closes them early, and
/// restarts through the screens. It counts stuck matches and logged errors, and measures bytes allocated
/// per frame of steady play: after a warm-up, in PLAY, no advert or ad break up, two seconds after the last
/// of them, no load in flight, and no load, retry, cap check or answer of the network in the frame.
/// </summary>
public static class AdsSoak
{
    private const double FRAME_SECONDS = 1.0 / 60.0;
    private const int SETTLE_FRAMES = 120;
    private const int WARM_UP_FRAMES = 600;
    // Beyond the show guard's limits (10 s to display, 60 s to close) and the ad break.
    private const double STUCK_SECONDS = 90;
    // Memory is compared from the end of the run's first tenth: by then the pools and caches have grown to
    // their working size and the runtime has recompiled its hot code, which it does on real time, so a
    // headless run far faster than real time needs more frames for it than a player does.
    private const int MEMORY_TRAIL_POINTS = 10;

    public static int Run(int frames, DesktopSettings settings, int seed)
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "spindle-ads-soak", Guid.NewGuid().ToString("N"));
        var errors = new CountingSink { FrameLines = Environment.GetEnvironmentVariable("SPINDLE_SOAK_TRACE") == "1" ? [] : null };
        var bot = new AutoplayBot();
        var clock = new SteppedTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var options = new EngineOptions
        {
            DataFolder = dataFolder,
            LogToConsole = false,
            DeviceIdentifier = "ads-soak",
            RandomSeed = seed,
            Input = bot,
            TimeProvider = clock,
            ExtraLogSinks = [errors],
        };
        var soaked = Inject(settings);
        var random = new SeededRandomSource(seed + 1);
        var report = new Report();
        try
        {
            using var engine = new GameEngine(options);
            using var kit = KitWiring.Connect(soaked, engine);
            var network = kit.AdNetwork;
            using var adLoad = new AdLoadMeter(network, () => engine.Clock.UnscaledTime);
            GameScene.Register(soaked.Game, kit.GameScene);
            Scenes.LoadScene(GameScene.NAME);

            var lastState = states.MENU;
            var waitFrames = 30;
            var stoppedSeconds = 0.0;
            var sinceUnsteady = 0;
            var steerFrames = 0;
            var closeAt = -1.0;
            TestAdvertView? advert = null;
            var frameBytes = 0L;
            var trailEvery = Math.Max(1, frames / MEMORY_TRAIL_POINTS);
            var memoryWarmUpFrame = trailEvery;
            for (var frame = 0; frame < frames; frame++)
            {
                if (frame > 0 && frame % trailEvery == 0)
                {
                    var snapshot = MemorySnapshot.Take();
                    report.ResidentTrail.Add(snapshot.ResidentBytes);
                    if (frame == memoryWarmUpFrame)
                    {
                        report.MemoryAfterWarmUp = snapshot;
                    }
                }

                // The previous frame's whole work: its tick and the bot's presses and closes after it.
                if (frame > WARM_UP_FRAMES)
                {
                    report.CountFrame(frame - 1, frameBytes - errors.OwnBytes, errors);
                }

                errors.StartFrame();
                errors.SawAdvertLine = false;
                var collectionsBefore = GC.CollectionCount(0);
                var before = GC.GetAllocatedBytesForCurrentThread();
                clock.Advance(FRAME_SECONDS);
                engine.Tick(FRAME_SECONDS);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                frameBytes = bytes;

                var controller = GameplayController.instance;
                var state = controller?.state ?? states.MENU;
                adLoad.AddPlay(state == states.PLAY ? FRAME_SECONDS : 0);
                var screen = LoadingScreenPopup.instance;
                var isAdUp = network.Current is not null || (screen?.isShowing ?? false);
                // An ads log line marks a load, a retry or an answer of the network: an advert transition.
                var isSteady = state == states.PLAY && !isAdUp && state == lastState && sinceUnsteady >= SETTLE_FRAMES
                    && frame >= WARM_UP_FRAMES && !errors.SawAdvertLine && !IsAnyLoadInFlight();
                sinceUnsteady = isSteady || (state == states.PLAY && !isAdUp && state == lastState) ? sinceUnsteady + 1 : 0;
                if (isSteady)
                {
                    report.SteadyFrames++;
                    report.SteadyBytes += bytes;
                    report.MostSteadyBytes = Math.Max(report.MostSteadyBytes, bytes);
                    report.SteadyFramesAllocating += bytes > 0 ? 1 : 0;
                    if (bytes > 0 && errors.FrameLines is not null)
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak trace: frame {frame} allocated {bytes} bytes in steady play, {GC.CollectionCount(0) - collectionsBefore} collections in it; its log: {errors.JoinFrameLines()}"));
                    }
                }

                errors.ClearFrameLines();

                if (state != lastState)
                {
                    if (state == states.STOPPED)
                    {
                        report.Offers++;
                    }
                    else if (state == states.DEATH)
                    {
                        report.Deaths++;
                    }

                    lastState = state;
                    waitFrames = 20 + random.NextInt(0, 40);
                    steerFrames = 300 + random.NextInt(0, 1500);
                }

                stoppedSeconds = state == states.STOPPED ? stoppedSeconds + FRAME_SECONDS : 0;
                if (stoppedSeconds > STUCK_SECONDS)
                {
                    report.Stuck++;
                    stoppedSeconds = 0;
                    engine.Log.Error("soak: the match has been STOPPED for 90 s");
                }

                report.LongestStopped = Math.Max(report.LongestStopped, stoppedSeconds);
                bot.Steering = state != states.PLAY || --steerFrames > 0;

                if (network.Current is { } current)
                {
                    if (current != advert)
                    {
                        advert = current;
                        closeAt = current.Format == TestAdvertFormat.Rewarded && random.NextFloat() < 0.3f
                            ? engine.Clock.UnscaledTime + (random.NextFloat() * 2.0)
                            : double.MaxValue;
                        report.Adverts++;
                        if (random.NextFloat() < 0.1f)
                        {
                            var clickFrom = GC.GetAllocatedBytesForCurrentThread();
                            current.Click();
                            frameBytes += GC.GetAllocatedBytesForCurrentThread() - clickFrom;
                        }
                    }

                    if (current.IsCloseUnlocked && (current.IsRewardEarned || current.Format != TestAdvertFormat.Rewarded || engine.Clock.UnscaledTime >= closeAt))
                    {
                        report.ClosedEarly += current.Format == TestAdvertFormat.Rewarded && !current.IsRewardEarned ? 1 : 0;
                        report.Watched += current.Format == TestAdvertFormat.Rewarded && current.IsRewardEarned ? 1 : 0;
                        var closeFrom = GC.GetAllocatedBytesForCurrentThread();
                        current.Close();
                        frameBytes += GC.GetAllocatedBytesForCurrentThread() - closeFrom;
                    }

                    continue;
                }

                if (--waitFrames > 0)
                {
                    continue;
                }

                // Through the buttons, as a player would.
                var pressFrom = GC.GetAllocatedBytesForCurrentThread();
                if (Press("ButtonResume"))
                {
                    report.Resumes++;
                }
                else if (!Press(random.NextFloat() < 0.8f ? "ButtonContinue" : "ButtonNoThanks") && state is states.MENU or states.DEATH)
                {
                    _ = Press("ButtonPlay") || Press("ButtonPlayAgain");
                }

                frameBytes += GC.GetAllocatedBytesForCurrentThread() - pressFrom;

                waitFrames = 20;
            }

            report.Interstitials = network.ShownCount - report.Watched - report.ClosedEarly;
            report.Errors = errors.Errors;
            report.MemoryAtEnd = MemorySnapshot.Take();
            report.AdLoad = adLoad.Describe();
            engine.Shutdown();
        }
        finally
        {
            try
            {
                // A run that found a fault keeps its log for the reader.
                if (report.Stuck == 0 && errors.Errors == 0)
                {
                    Directory.Delete(dataFolder, recursive: true);
                }
                else
                {
                    Console.WriteLine("soak: the run's log is kept in " + dataFolder);
                }
            }
            catch (IOException)
            {
                // A log file still open; the temp folder is cleaned by the system.
            }
        }

        report.Print(frames);
        return report.Stuck == 0 && errors.Errors == 0 ? 0 : 1;
    }

    private static bool Press(string buttonName)
    {
        if (Objects.Find(buttonName) is not { ActiveInHierarchy: true } obj || obj.GetComponent<Button>() is not { } button)
        {
            return false;
        }

        button.onClick.Invoke();
        return true;
    }

    // Failures a real network has on a bad day.
    private static DesktopSettings Inject(DesktopSettings settings) => settings with
    {
        Ads = settings.Ads with
        {
            CloseLockSeconds = 1,
            LostShowRate = 0.05,
            LostCloseRate = 0.05,
            RewardedSeconds = 3,
            Interstitial = settings.Ads.Interstitial with { FillRate = 0.6, DisplayFailureRate = 0.2 },
            Rewarded = settings.Ads.Rewarded with { FillRate = 0.7, DisplayFailureRate = 0.15 },
            Banner = settings.Ads.Banner with { FillRate = 0.8 },
        },
    };

    private sealed class Report
    {
        public int Deaths;
        public int Offers;
        public int Adverts;
        public int Watched;
        public int ClosedEarly;
        public int Resumes;
        public int Interstitials;
        public int Stuck;
        public double LongestStopped;
        public long SteadyFrames;
        public long SteadyBytes;
        public long MostSteadyBytes;
        public long SteadyFramesAllocating;
        public int Errors;
        public long FramesAfterWarmUp;
        public long FramesAllocating;
        public long MostBytes;
        public readonly List<(int Frame, long Bytes)> FirstAllocating = [];
        public MemorySnapshot MemoryAfterWarmUp;
        public MemorySnapshot MemoryAtEnd;
        public readonly List<long> ResidentTrail = [];

        /// <summary>Every frame after the warm-up, advert frames included; the trace prints each one that allocates with its lines.</summary>
        public void CountFrame(int frame, long bytes, CountingSink sink)
        {
            FramesAfterWarmUp++;
            if (bytes <= 0)
            {
                return;
            }

            FramesAllocating++;
            MostBytes = Math.Max(MostBytes, bytes);
            if (FirstAllocating.Count < 16)
            {
                FirstAllocating.Add((frame, bytes));
            }

            if (sink.FrameLines is not null)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak trace: frame {frame} allocated {bytes} bytes:{sink.DescribeFrame(bytes)}"));
            }
        }

        public void Print(int frames)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak with ads: {frames} frames, {Deaths} deaths, {Offers} offers, {Adverts} adverts ({Watched} rewarded watched, {ClosedEarly} closed early, {Resumes} resumes), longest STOPPED {LongestStopped:F1} s, stuck {Stuck}, errors logged {Errors}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak steady play: {SteadyFrames} frames, {(SteadyFrames == 0 ? 0 : (double)SteadyBytes / SteadyFrames):F1} bytes allocated per frame (most in one frame {MostSteadyBytes}; {SteadyFramesAllocating} frames allocated any)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak every frame after warm-up (adverts included): {FramesAfterWarmUp} frames, {FramesAllocating} allocated any (most in one frame {MostBytes}){(FirstAllocating.Count == 0 ? "" : "; the first: " + string.Join(", ", FirstAllocating.Select(f => f.Frame.ToString(CultureInfo.InvariantCulture) + " (" + f.Bytes.ToString(CultureInfo.InvariantCulture) + " B)")))}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak memory after warm-up: {MemoryAfterWarmUp}; at the end: {MemoryAtEnd} (resident {MemoryAtEnd.ResidentGrowthPercentSince(MemoryAfterWarmUp):+0.0;-0.0;0.0} %)"));
            Console.WriteLine("soak resident memory at each tenth of the run (MB): " + string.Join(" ", ResidentTrail.Select(bytes => (bytes / (1024.0 * 1024.0)).ToString("F0", CultureInfo.InvariantCulture))));
            Console.WriteLine(AdLoad);
        }

        public string AdLoad = "";
    }

    // A load in flight is an advert transition too: the network's answer lands in a frame that logs nothing.
    private static bool IsAnyLoadInFlight()
    {
        var units = AdNetworksManager.instance?.adUnitsCurrent;
        return units is not null
            && (IsLoading(units.interstitialUnits.adUnit) || IsLoading(units.rewardedVideoUnits.adUnit) || IsLoading(units.bannerUnits.adUnit));
    }

    private static bool IsLoading(AdUnit? unit) => unit is not null && unit.loadStatus == AdUnit.LoadStatus.loading;

    private sealed class CountingSink : ILogSink
    {
        private readonly List<(long At, string Line)> _tracedLines = [];
        private int _errors;
        private int _mainThread;
        private long _frameStart;

        public int Errors => Volatile.Read(ref _errors);

        public bool SawAdvertLine { get; set; }

        /// <summary>Bytes the trace itself allocated on the main thread in the current frame, left out of its figure.</summary>
        public long OwnBytes { get; private set; }

        /// <summary>With the trace switch: the lines logged in the current frame, printed for a steady frame that allocates.</summary>
        public List<string>? FrameLines { get; init; }

        public void StartFrame()
        {
            _mainThread = Environment.CurrentManagedThreadId;
            OwnBytes = 0;
            _tracedLines.Clear();
            _frameStart = GC.GetAllocatedBytesForCurrentThread();
        }

        public void ClearFrameLines()
        {
            if (FrameLines is { } lines)
            {
                lock (lines)
                {
                    lines.Clear();
                }
            }
        }

        public string JoinFrameLines()
        {
            var lines = FrameLines!;
            lock (lines)
            {
                return string.Join(" | ", lines);
            }
        }

        /// <summary>The frame's main-thread lines, each with the bytes allocated since the line before it (the trace's own left out).</summary>
        public string DescribeFrame(long frameBytes)
        {
            var text = new System.Text.StringBuilder();
            var last = _frameStart;
            var counted = 0L;
            foreach (var (at, line) in _tracedLines)
            {
                var since = at - last;
                counted += since;
                text.Append(CultureInfo.InvariantCulture, $"\n    +{since} B before: {line}");
                last = at;
            }

            text.Append(CultureInfo.InvariantCulture, $"\n    +{frameBytes - counted} B after the last line");
            return text.ToString();
        }

        public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            if (message.StartsWith("### [ADS]", StringComparison.Ordinal) || message.StartsWith("[TestAdNetwork]", StringComparison.Ordinal)
                || message.StartsWith("###ADSCOUNTER ", StringComparison.Ordinal))
            {
                SawAdvertLine = true;
            }

            if (FrameLines is { } lines)
            {
                var isMain = Environment.CurrentManagedThreadId == _mainThread;
                var entered = GC.GetAllocatedBytesForCurrentThread();
                var line = message.ToString();

                // Some lines come from the SDK's worker thread.
                lock (lines)
                {
                    lines.Add(line);
                    if (isMain)
                    {
                        _tracedLines.Add((entered - OwnBytes, line));
                        OwnBytes += GC.GetAllocatedBytesForCurrentThread() - entered;
                    }
                }
            }

            if (level >= LogLevel.Error)
            {
                Interlocked.Increment(ref _errors);
            }
        }
    }
}
