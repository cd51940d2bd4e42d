using System.Numerics;
using Spindle.Engine;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>
/// The ad-break screen a game scene builds once: a dark cover with a spinner and the countdown, above the
/// game's screens and below the adverts. Its timings are the kit's loadingScreenPopup settings; without it
/// a unit with isShowAdsBreakPopup has no screen.
/// </summary>
public static class AdBreakScreenBuilder
{
    public const int SORTING_ORDER = 20000;

    private static readonly Vector2 _reference = new(540f, 960f);

    public static LoadingScreenPopup Build(LoadingScreenPopupSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var canvas = UiObjects.CreateCanvas("LoadingScreenPopup", SORTING_ORDER, _reference, 0.5f);
        var root = canvas.SceneObject;
        // Opaque: the screens under it (a dimmed GAME OVER, the offer) must not show through its text.
        var panel = root.CreateImage("AdBreakPanel", new Color(0.05f, 0.06f, 0.1f, 1f));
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
        // Room for any count, so the first ad break's count is taken without a new buffer.
        countdown.ReserveChars(11);
        // A ring of dots lit in turn on real time; the ring also turns on real time where rotation is drawn.
        var spinner = counter.SceneObject.CreateUi("Spinner");
        spinner.SizeDelta = new Vector2(72f, 72f);
        spinner.AnchoredPosition = new Vector2(0f, -80f);
        var rotate = spinner.SceneObject.AddComponent<UIRotate>();
        rotate.speed = -180f;
        rotate.isRealTime = true;
        var dots = new Image[8];
        for (var i = 0; i < dots.Length; i++)
        {
            // Clockwise from the top.
            var angle = i * MathF.PI * 2f / dots.Length;
            var dot = spinner.SceneObject.CreateImage("SpinnerDot", new Color(1f, 0.18f, 0.49f));
            dot.RectTransform!.SizeDelta = new Vector2(14f, 14f);
            dot.RectTransform.AnchoredPosition = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 28f;
            dot.RaycastTarget = false;
            dots[i] = dot;
        }

        spinner.SceneObject.AddComponent<AdBreakSpinner>()._dots = dots;

        var screen = root.AddComponent<LoadingScreenPopup>();
        settings.ApplyTo(screen);
        screen._panel = panel.SceneObject;
        screen._textCountdown = countdown;
        screen._counterPanel = counter.SceneObject;
        panel.SceneObject.SetActive(false);
        return screen;
    }
}
