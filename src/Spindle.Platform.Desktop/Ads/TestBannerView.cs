using System.Numerics;
using Spindle.Engine;

namespace Spindle.Platform.Desktop.Ads;

/// <summary>
/// A test banner: a 320 by 50 strip at the top or bottom centre of the window; a tap is a click. It stands
/// aside while a full-screen advert or an ad break is up.
/// </summary>
public sealed class TestBannerView : Behaviour
{
    public const int SORTING_ORDER = 29000;
    public const float WIDTH = 320f;
    public const float HEIGHT = 50f;

    public static readonly Color BannerColor = new(0.95f, 0.76f, 0.05f);

    private static readonly Vector2 s_reference = new(540f, 960f);

    public string AdUnitIdentifier { get; private set; } = "";

    public bool IsTop { get; private set; }

    public RectTransform? Strip { get; private set; }

    internal static TestBannerView Create(TestAdNetwork network, string adUnitIdentifier, bool isTop)
    {
        var canvas = UiObjects.CreateCanvas("TestBanner", SORTING_ORDER, s_reference, 0.5f);
        // A banner keeps about its size in a wide window, as a device's banner keeps its 50 dp.
        canvas.SceneObject.GetComponent<CanvasScaler>()!.ScaleMode = UiScaleMode.Expand;
        Objects.DontDestroyOnLoad(canvas.SceneObject);
        var view = canvas.SceneObject.AddComponent<TestBannerView>();
        view.AdUnitIdentifier = adUnitIdentifier;
        view.IsTop = isTop;
        var strip = canvas.SceneObject.CreateImage("BannerStrip", BannerColor);
        var rect = strip.RectTransform!;
        var y = isTop ? 1f : 0f;
        rect.AnchorMin = new Vector2(0.5f, y);
        rect.AnchorMax = new Vector2(0.5f, y);
        rect.Pivot = new Vector2(0.5f, y);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(WIDTH, HEIGHT);
        strip.SceneObject.AddComponent<TestAdClick>().OnClick = () => network.OnAdvertClicked(TestAdvertFormat.Banner, adUnitIdentifier);
        var label = strip.SceneObject.CreateText("BannerText", "Test banner", 20);
        label.RectTransform!.StretchToParent();
        label.RaycastTarget = false;
        view.Strip = rect;
        canvas.SceneObject.SetActive(false);
        return view;
    }

    // A banner never draws over a full-screen advert or its ad break; it comes back when they are gone.
    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (Strip is null)
        {
            return;
        }

        var shown = !AdvertLayering.IsFullScreenUp;
        if (Strip.SceneObject.ActiveSelf != shown)
        {
            Strip.SceneObject.SetActive(shown);
        }
    }
}
