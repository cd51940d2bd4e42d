using Hopper;
using Spindle.Engine;
using Spindle.Testing;

namespace Spindle.Sample.Tests;

/// <summary>
/// Hopper's per-frame path in steady play, on the headless host with the kit running as shipped: thousands of
/// frames of scrolling, jumping, landing and scoring allocate nothing on the game's thread.
/// </summary>
public sealed class HopperSteadyPlayTests : IDisposable
{
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 3000;

    /// <summary>A jump's time in the air: 1000 px/s up under 2800 px/s² of gravity.</summary>
    private const float AirSeconds = 2f * 1000f / 2800f;

    /// <summary>How far inside a ledge's edges the runner's centre should come down.</summary>
    private const float LandingMargin = 14f;

    private readonly TestFolder _folder = new("hopper-steady-play-tests");
    private readonly HeadlessHost _host;
    private readonly HopperKit _kit;

    public HopperSteadyPlayTests()
    {
        // No consent panel: the measure is of play, not of the first launch's questions.
        var settings = HopperSettings.Load(HopperRun.WriteSettings(_folder.Path, change: s => s["ads"]!["consentDialogState"] = "doesNotApply"));
        _host = new HeadlessHost(new HeadlessHostOptions
        {
            DataFolder = _folder.DataFolder,
            AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
            Configure = (_, options) => options with { PackageIdentifier = "com.spindlestudio.hopper" },
        });
        _kit = HopperKit.Start(settings, _host.Engine);
    }

    public void Dispose()
    {
        _host.Engine.Shutdown();
        _kit.Dispose();
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Steady_play_with_jumps_allocates_nothing_per_frame()
    {
        HopperScene.Register(_kit);
        Scenes.LoadScene(HopperScene.NAME);
        _host.Step(30);
        var game = Objects.FindObjectsOfType<HopperGame>()[0];
        var runner = Objects.Find("Runner")!.GetComponent<RectTransform>()!;
        var ledges = Array.ConvertAll(Array.FindAll(Objects.FindObjectsOfType<Image>(), i => i.SceneObject.Name == "Ledge"), i => i.RectTransform!);
        game.Play();

        var pilot = new Autopilot(_host, runner, ledges);
        for (var i = 0; i < WarmUpFrames; i++)
        {
            pilot.Frame();
        }

        var allocatingFrames = new int[8];
        var allocating = 0;
        long allocated = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var bytes = pilot.Frame();
            if (bytes > 0)
            {
                allocated += bytes;
                if (allocating < allocatingFrames.Length)
                {
                    allocatingFrames[allocating] = i;
                }

                allocating++;
            }
        }

        Assert.False(game.Menu!.ActiveSelf || game.Offer!.ActiveSelf, "the runner fell: the frames measured are not of play");
        Assert.True(pilot.Jumps > 40, $"only {pilot.Jumps} jumps");
        Assert.True(allocated == 0, $"{allocated} bytes in {allocating} of {MeasuredFrames} frames, first at frames {string.Join(", ", allocatingFrames[..Math.Min(allocating, allocatingFrames.Length)])}");
    }

    /// <summary>
    /// Presses Space so the runner clears each gap and comes down well inside the next ledge; reads the ledges
    /// and the runner from their rectangles. Returns the bytes the engine's frame allocated, the input aside.
    /// </summary>
    private sealed class Autopilot(HeadlessHost host, RectTransform runner, RectTransform[] ledges)
    {
        private const float Centre = HopperGame.RunnerX + (HopperGame.RunnerSize * 0.5f);

        private float _lastLeft = float.NaN;
        private bool _isKeyDown;

        public int Jumps { get; private set; }

        public long Frame()
        {
            var seconds = host.FrameSeconds;
            if (_isKeyDown)
            {
                host.Input.ReleaseKey(KeyCode.Space);
                _isKeyDown = false;
            }
            else if (ShouldJump((float)seconds))
            {
                host.Input.PressKey(KeyCode.Space);
                _isKeyDown = true;
                Jumps++;
            }

            host.Time.Advance(TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Engine.Tick(seconds);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        private bool ShouldJump(float seconds)
        {
            var on = -1;
            for (var i = 0; i < ledges.Length; i++)
            {
                if (Left(i) <= Centre && Centre <= Right(i))
                {
                    on = i;
                }
            }

            var isGrounded = runner.AnchoredPosition.Y == HopperGame.GroundTop;
            // The ground's speed, from how far the ledge under the runner moved since the last frame.
            var speed = on >= 0 && !float.IsNaN(_lastLeft) ? (_lastLeft - Left(on)) / seconds : 0f;
            _lastLeft = on >= 0 ? Left(on) : float.NaN;
            if (!isGrounded || on < 0 || speed <= 0f)
            {
                return false;
            }

            var next = -1;
            for (var i = 0; i < ledges.Length; i++)
            {
                if (Left(i) > Right(on) && (next < 0 || Left(i) < Left(next)))
                {
                    next = i;
                }
            }

            var reach = speed * AirSeconds;
            var earliest = Left(next) + LandingMargin - reach;
            var latest = MathF.Min(Right(on) - 2f, Right(next) - LandingMargin - reach);
            return Centre >= MathF.Max(Left(on), (earliest + latest) * 0.5f);
        }

        private float Left(int i) => ledges[i].AnchoredPosition.X;

        private float Right(int i) => ledges[i].AnchoredPosition.X + ledges[i].SizeDelta.X;
    }
}
