/*
 * Builds the opening screen in code and leaves loading the next scene to a SplashScreen component.
 * Register checks its arguments and stores a callback under NAME; the widgets are made only when
 * that callback runs Build. Build lays out the canvas first, then the loading bar, and last gives
 * the component the bar, the scene to load and the minimum time.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Content;
using Spindle.Game.Gameplay.Screens;
using static Spindle.Game.SceneSetup.ScreenWidgets;

namespace Spindle.Game.SceneSetup;

/// <summary>
/// The first scene: the game's title on the night colour and a loading bar, while the game scene loads
/// behind it. The splash goes with the scene change, after at least the minimum time.
/// </summary>
public static class SplashScene
{
    public const string NAME = "Splash";
    public const float DEFAULT_MIN_SECONDS = 1.5f;

    /// <summary>Registers the splash scene; it loads <paramref name="nextScene"/> and stays at least <paramref name="minLoadSeconds"/>.</summary>
    public static void Register(float minLoadSeconds = DEFAULT_MIN_SECONDS, string nextScene = GameScene.NAME)
    {
        // The negated test also rejects NaN: NaN >= 0 is false, so the negation is true, whereas a
        // plain "< 0" would let NaN pass. Positive infinity passes the first test and needs its
        // own.
        if (!(minLoadSeconds >= 0f) || float.IsInfinity(minLoadSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(minLoadSeconds), minLoadSeconds, "The splash's minimum time must be zero or more seconds.");
        }

        ArgumentException.ThrowIfNullOrWhiteSpace(nextScene);
        Scenes.Register(NAME, _ => Build(minLoadSeconds, nextScene));
    }

    private static void Build(float minLoadSeconds, string nextScene)
    {
        var look = new TunnelLook(GameTuning.Default);
        var canvas = UiObjects.CreateCanvas("SplashCanvas", 0, ScreensBuilder.ReferenceResolution, 0.5f);
        var root = canvas.SceneObject;
        root.GetComponent<CanvasScaler>()!.ScaleMode = UiScaleMode.Expand;
        var background = root.CreateImage("Background", look.NightBackground);
        background.RectTransform!.StretchToParent();

        Picture(root, "Emblem", Color.White, Centre, new Vector2(0f, 380f), new Vector2(300f, 300f), StarIcon());
        Label(root, "Title", "SPINDLE", 190, ScreenPalette.Text, Centre, new Vector2(0f, 110f), new Vector2(1000f, 240f), bold: true);
        Picture(root, "TitleBar", ScreenPalette.Play, Centre, new Vector2(0f, -20f), new Vector2(360f, 18f));
        Label(root, "Tagline", "Spin through the tunnel", 56, ScreenPalette.MutedText, Centre, new Vector2(0f, -110f), new Vector2(1000f, 90f));

        // Track and bar share anchor, offset and size, so a full bar covers the track exactly;
        // change both together.
        Picture(root, "LoadingTrack", ScreenPalette.Track, Bottom, new Vector2(0f, 320f), new Vector2(720f, 40f));
        var bar = Picture(root, "LoadingBar", ScreenPalette.Play, Bottom, new Vector2(0f, 320f), new Vector2(720f, 40f));
        // Filled from the left, the bar starts empty; at a FillAmount of 0.5 it would show 360 of
        // its 720 units.
        bar.Type = ImageType.Filled;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0f;
        Label(root, "Loading", "LOADING", 44, ScreenPalette.MutedText, Bottom, new Vector2(0f, 400f), new Vector2(720f, 70f), bold: true);

        var splash = root.AddComponent<SplashScreen>();
        // These values arrive after AddComponent returns, so nothing the component does during
        // that call can rely on them.
        splash.loadingBar = bar;
        splash.destroyOnSceneLoaded = true;
        splash.splashScreenTimeout = minLoadSeconds;
        splash.splashScreenLoadOperation = new SplashScreenLoadOperation
        {
            sceneToLoadName = nextScene,
            minLoadDuration = minLoadSeconds,
        };
    }
}
