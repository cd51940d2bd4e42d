/*
 * Draws the strip behind the banner and keeps its visibility in step with the ads manager. Start
 * launches a coroutine that waits for an initialized manager and then calls Create; until that has
 * built _panel, Update does nothing. After that Update checks on a timer, either following the
 * banner or keeping the strip on, as the manager's setting says.
 */
using System.Collections;
using System.Numerics;
using Spindle.Engine;

namespace Spindle.Kit.Ads;

/// <summary>A dark translucent strip of banner height along the banner's edge, so the banner never covers play.</summary>
public sealed class BannerOverlay : Behaviour
{
    public SceneObject? _panel;
    public float timer;

    /// <summary>The banner's height in pixels for the screen's density.</summary>
    public static float BannerHeight => Screen.Dpi / 3.2026143f;

    protected override void Start() => StartCoroutine(WaitManager());

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < 0.25f)
        {
            return;
        }

        // Set to zero rather than reduced by 0.25, so a one-second frame leads to one check, not
        // four.
        timer = 0f;
        if (!_panel.IsAlive() || AdNetworksManager.instance is not { } manager)
        {
            return;
        }

        if (!manager.IsShowBannerOverlayAlways)
        {
            var isShowing = manager.IsBannerShowing();
            if (isShowing != _panel.ActiveSelf)
            {
                _panel.SetActive(isShowing);
            }
        }
        else if (!_panel.ActiveSelf)
        {
            _panel.SetActive(true);
        }
    }

    public void Create()
    {
        // Read once, when the panel is built: a later change of the banner's position does not
        // move the strip. Without a manager or banner it goes to the bottom.
        var position = AdNetworksManager.instance?.GetBanner("")?.adPosition ?? BannerAdUnit.Position.Bottom;
        Log.Info("BannerOVerlay");
        SceneObject.Name = "[_] BannerOverlay";

        var panel = SceneObject.CreateChild("BannerOverlayCanvas");
        panel.AddComponent<RectTransform>();
        var scaler = panel.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(Screen.Width, Screen.Height);
        // Keeps one layout unit equal to one pixel, the unit BannerHeight is given in.
        scaler.ScaleMode = UiScaleMode.ConstantPixelSize;
        scaler.ReferencePixelsPerUnit = 100f;
        var canvas = panel.AddComponent<Canvas>();
        canvas.SortingOrder = 125;
        _panel = panel;

        var image = panel.CreateImage("ImageBannerOverlay", new Color(0f, 0f, 0f, 0.7f));
        image.RaycastTarget = false;
        var rect = image.RectTransform!;
        // Anchors and pivot share this value, so the strip lies inward from its edge.
        var y = position == BannerAdUnit.Position.Top ? 1f : 0f;
        rect.AnchorMin = new Vector2(0f, y);
        rect.AnchorMax = new Vector2(1f, y);
        rect.OffsetMin = Vector2.Zero;
        // At 320 dots per inch the strip is about 100 pixels high.
        rect.OffsetMax = new Vector2(0f, BannerHeight);
        rect.Pivot = new Vector2(0.5f, y);
        rect.AnchoredPosition = Vector2.Zero;
    }

    private IEnumerator WaitManager()
    {
        yield return null;
        yield return null;
        while (AdNetworksManager.instance is not { IsInitialized: true })
        {
            yield return null;
        }

        Create();
    }
}
