/*
 * Checks the splash screen against a target scene whose loading time the test chooses.
 * RegisterTargetLoadingFor must come first, because the splash that StartSplash builds refers to
 * that scene by name. The tests then step the host's virtual clock and compare the load
 * operation's progress and remaining wait with the bar's fill and the active scene. The last test
 * runs the shipped splash and game scenes instead of the built ones.
 */
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Screens;
using Spindle.Game.SceneSetup;
using Spindle.Game.Tests.Support;
using Spindle.Testing;

namespace Spindle.Game.Tests.Screens;

/// <summary>The splash: its bar, its minimum time on the virtual clock, and the scene change it allows.</summary>
public sealed class SplashScreenTests : HostedTest
{
    private const string Target = "Target";

    public SplashScreenTests()
        : base(new HeadlessHostOptions { AssetsFolder = RepoPaths.Assets })
    {
    }

    [Theory]
    [InlineData(true, 3.0)]
    [InlineData(false, 1.0)]
    public void The_next_scene_waits_for_the_minimum_time_only_when_the_splash_goes_with_the_change(bool destroyOnSceneLoaded, double shownAfter)
    {
        RegisterTargetLoadingFor(seconds: 1);
        var splash = StartSplash(minLoadDuration: 3, destroyOnSceneLoaded);

        var frames = Host.RunUntil(() => Scenes.ActiveScene.Name == Target, limitSeconds: 10);

        // Frames times the frame length give the virtual time passed. With a one-second load and a
        // three-second minimum, the change falls between 3.0 and 3.2 seconds when the splash goes
        // with it, and between 1.0 and 1.2 when the splash lives on.
        Assert.InRange(frames * Host.FrameSeconds, shownAfter, shownAfter + 0.2);
        Assert.Equal(!destroyOnSceneLoaded, splash.IsAlive());
        Assert.True(splash.splashScreenLoadOperation.isDone);
        Assert.Equal(1f, splash.splashScreenLoadOperation.progress);
    }

    [Fact]
    public void The_bar_shows_a_tenth_when_loading_starts_and_fills_with_the_load_and_the_minimum_time()
    {
        RegisterTargetLoadingFor(seconds: 1);
        var splash = StartSplash(minLoadDuration: 3, destroyOnSceneLoaded: true);

        Assert.Equal(0.1f, splash.loadingBar!.FillAmount, 0.0001f);
        Assert.False(splash.splashScreenLoadOperation.allowSceneActivation);

        // Loaded after a second of three: the bar stands at the time's share, not full while the splash waits.
        Host.RunUntil(() => splash.splashScreenLoadOperation.progress >= 0.9f);
        // One more frame lets the bar take up the progress that ended the wait.
        Host.Step();
        Assert.InRange(splash.loadingBar.FillAmount, 0.35f, 0.5f);
        Assert.False(splash.splashScreenLoadOperation.minSecondsToWaitPassed);
        Assert.InRange(splash.splashScreenLoadOperation.remainingSecondsToWait, 1.5f, 2.1f);
        Assert.Equal("Splash", Scenes.ActiveScene.Name);

        var fills = new List<float>();
        Host.RunUntil(() =>
        {
            // The condition doubles as a sampler: it records the bar each time RunUntil asks
            // whether to stop.
            fills.Add(splash.loadingBar.FillAmount);
            return splash.splashScreenLoadOperation.remainingSecondsToWait <= 0f;
        });
        Host.Step();
        // Compares the samples with a sorted copy of themselves, so a bar that ever moves back
        // fails, while one that stands still passes.
        Assert.Equal(fills.Order(), fills);
        Assert.Equal(1f, splash.loadingBar.FillAmount, 0.02f);
    }

    [Fact]
    public void Without_a_minimum_time_the_bar_is_full_as_soon_as_the_load_is()
    {
        RegisterTargetLoadingFor(seconds: 1);
        var splash = StartSplash(minLoadDuration: 0, destroyOnSceneLoaded: false);

        Host.RunUntil(() => splash.splashScreenLoadOperation.progress >= 0.9f);
        Host.Step();
        Assert.Equal(1f, splash.loadingBar!.FillAmount, 0.0001f);
    }

    [Fact]
    public void The_shipped_splash_opens_the_game_on_its_menu()
    {
        GameScene.Register();
        SplashScene.Register();
        Scenes.LoadScene(SplashScene.NAME);
        Host.Step();
        Assert.NotNull(Objects.Find("LoadingBar"));

        Host.RunUntil(() => spindle.UIController.instance is not null, limitSeconds: 5);
        Host.Step(2);

        Assert.Equal(GameScene.NAME, Scenes.ActiveScene.Name);
        // The game may not appear before the shipped minimum time, even if it loads sooner.
        Assert.True(Host.Engine.Clock.UnscaledTime >= SplashScene.DEFAULT_MIN_SECONDS);
        Assert.Null(Objects.Find("LoadingBar"));
        Assert.True(spindle.UIController.instance!._panelMenu!.ActiveInHierarchy);
        Assert.Equal(states.MENU, GameplayController.instance!.state);
    }

    private void RegisterTargetLoadingFor(double seconds)
    {
        // The first callback builds the scene's content; the second supplies the preparation that
        // makes the load last.
        Scenes.Register(Target, _ => new SceneObject("TargetContent"), () => Preparation(seconds));
    }

    private static IEnumerator<float> Preparation(double seconds)
    {
        var start = Time.UnscaledTime;
        // Yields the share of the time passed, from 0 up towards 1, and ends the load by
        // finishing. The small allowance keeps a clock sum that falls a hair short of the mark
        // from costing an extra frame. With zero seconds the loop is not entered, so nothing is
        // divided by zero.
        while (Time.UnscaledTime - start < seconds - 1e-4)
        {
            yield return (float)((Time.UnscaledTime - start) / seconds);
        }
    }

    private SplashScreen StartSplash(float minLoadDuration, bool destroyOnSceneLoaded)
    {
        SplashScreen? splash = null;
        // The builder hands the component out through the captured local, which is set by the time
        // the step below returns. The fields are filled inside the builder, so the splash has its
        // bar and its operation before that step runs.
        Scenes.Register("Splash", _ =>
        {
            var canvas = UiObjects.CreateCanvas("SplashCanvas");
            var bar = canvas.SceneObject.CreateImage("LoadingBar", Color.White);
            bar.Type = ImageType.Filled;
            splash = canvas.SceneObject.AddComponent<SplashScreen>();
            splash.loadingBar = bar;
            splash.destroyOnSceneLoaded = destroyOnSceneLoaded;
            splash.splashScreenLoadOperation = new SplashScreenLoadOperation { sceneToLoadName = Target, minLoadDuration = minLoadDuration };
        });
        Scenes.LoadScene("Splash");
        Host.Step();
        return splash!;
    }
}
