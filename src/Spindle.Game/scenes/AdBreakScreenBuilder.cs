using System.Numerics;
using Spindle.Engine;
using Spindle.Kit.AdsOrchestration;

namespace Spindle.Game.SceneSetup;

/// <summary>
/// The ad-break screen of the game scene: a dark cover with a spinner and the countdown, above the game's
/// screens and below the adverts. Its timings are the scene settings the composition root hands over.
/// </summary>
public static class AdBreakScreenBuilder
{
    public const int SORTING_ORDER = 20000;

    private static readonly Vector2 _reference = new(540f, 960f);

    static AdBreakScreenBuilder() => AppRunState.RegisterReset(static () => Settings = new LoadingScreenPopupSettings());

    /// <summary>The screen's scene settings for this run.</summary>
    public static LoadingScreenPopupSettings Settings { get; set; } = new();

    public static LoadingScreenPopup Build()
    {
        var canvas = UiObjects.CreateCanvas("LoadingScreenPopup", SORTING_ORDER, _reference, 0.5f);
        var root = canvas.SceneObject;
        var panel = root.CreateImage("AdBreakPanel", new Color(0.05f, 0.06f, 0.1f, 0.92f));
        panel.RectTransform!.StretchToParent();
        var counter = panel.SceneObject.CreateUi("CounterPanel");
        counter.SizeDelta = new Vector2(300f, 220f);
        var title = counter.SceneObject.CreateText("AdBreakTitle", "Ad break", 30);
        title.Color = Color.White;
        title.RectTransform!.AnchoredPosition = new Vector2(0f, 70f);
        title.RectTransform.SizeDelta = new Vector2(300f, 50f);
        var countdown = counter.SceneObject.CreateText("AdBreakCountdown", "", 72);
        countdown.Color = Color.White;
        countdown.RectTransform!.SizeDelta = new Vector2(200f, 100f);
        var spinner = counter.SceneObject.CreateImage("Spinner", new Color(1f, 0.18f, 0.49f));
        spinner.RectTransform!.SizeDelta = new Vector2(36f, 36f);
        spinner.RectTransform.AnchoredPosition = new Vector2(0f, -80f);
        spinner.SceneObject.AddComponent<UIRotate>().speed = -180f;

        var screen = root.AddComponent<LoadingScreenPopup>();
        Settings.ApplyTo(screen);
        screen._panel = panel.SceneObject;
        screen._textCountdown = countdown;
        screen._counterPanel = counter.SceneObject;
        panel.SceneObject.SetActive(false);
        return screen;
    }
}
