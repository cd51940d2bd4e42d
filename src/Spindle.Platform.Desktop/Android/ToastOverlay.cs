using System.Numerics;
using Spindle.Engine;
using Spindle.Platform.Desktop.Ads;

namespace Spindle.Platform.Desktop.Android;

/// <summary>
/// Android toasts drawn in the window: a dark box with white text near the bottom, one at a time in the
/// order they were shown, each for its duration of real time (a paused game does not hold them up; a
/// full-screen advert or its ad break does, out of sight, so a toast never draws over an advert). It
/// never takes a touch and survives scene loads. Main thread only.
/// </summary>
public sealed class ToastOverlay : Behaviour
{
    public const float LONG_SECONDS = 3.5f;
    public const float SHORT_SECONDS = 2f;
    public const int SORTING_ORDER = 32000;

    private const float MAX_WIDTH = 480f;
    private const float PADDING_X = 24f;
    private const float PADDING_Y = 14f;
    private const float CORNER = 4f;

    private static readonly Vector2 s_referenceResolution = new(540f, 960f);
    private static readonly Color s_background = new(0.2f, 0.2f, 0.2f);

    private readonly Queue<(string Text, float Seconds)> _pending = new();
    private RectTransform? _box;
    private Text? _text;
    private float _remaining;
    private bool _isShowing;

    /// <summary>The toast on screen, or null.</summary>
    public string? CurrentText => _isShowing ? _text!.Value : null;

    /// <summary>Toasts waiting behind the one on screen.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>The box of the toast on screen.</summary>
    public RectTransform? Box => _isShowing ? _box : null;

    public static ToastOverlay Create()
    {
        var canvas = UiObjects.CreateCanvas("AndroidToasts", SORTING_ORDER, s_referenceResolution, 0.5f);
        // The toasts keep their size and place in a narrow or a short window.
        canvas.SceneObject.GetComponent<CanvasScaler>()!.ScaleMode = UiScaleMode.Expand;
        Objects.DontDestroyOnLoad(canvas.SceneObject);
        var overlay = canvas.SceneObject.AddComponent<ToastOverlay>();
        overlay.Build(canvas.SceneObject);
        return overlay;
    }

    public void Enqueue(string text, float seconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        _pending.Enqueue((text, seconds));
        if (!_isShowing)
        {
            ShowNext();
        }
    }

    protected override void Update()
    {
        if (!_isShowing)
        {
            return;
        }

        // Held, out of sight, while a full-screen advert or its ad break is up: shown whole afterwards.
        var covered = AdvertLayering.IsFullScreenUp;
        if (_box!.SceneObject.ActiveSelf == covered)
        {
            _box.SceneObject.SetActive(!covered);
        }

        if (covered)
        {
            return;
        }

        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0f)
        {
            ShowNext();
        }
    }

    private void Build(SceneObject root)
    {
        _box = root.CreateUi("Toast");
        _box.AnchorMin = new Vector2(0.5f, 0f);
        _box.AnchorMax = new Vector2(0.5f, 0f);
        _box.Pivot = new Vector2(0.5f, 0f);
        _box.AnchoredPosition = new Vector2(0f, 110f);

        // Two overlapping bars leave notched corners: as close to rounded as plain rects get.
        AddBar(_box.SceneObject, "Body", new Vector2(0f, CORNER));
        AddBar(_box.SceneObject, "Cap", new Vector2(CORNER, 0f));

        _text = _box.SceneObject.CreateText("Text", "", 20);
        _text.Color = Color.White;
        _text.RaycastTarget = false;
        var textRect = _text.RectTransform!;
        textRect.StretchToParent();
        textRect.OffsetMin = new Vector2(PADDING_X, PADDING_Y);
        textRect.OffsetMax = new Vector2(-PADDING_X, -PADDING_Y);
        _box.SceneObject.SetActive(false);
    }

    private static void AddBar(SceneObject parent, string name, Vector2 inset)
    {
        var bar = parent.CreateImage(name, s_background);
        bar.RaycastTarget = false;
        var rect = bar.RectTransform!;
        rect.StretchToParent();
        rect.OffsetMin = inset;
        rect.OffsetMax = -inset;
    }

    private void ShowNext()
    {
        if (!_pending.TryDequeue(out var toast))
        {
            _isShowing = false;
            _box!.SceneObject.SetActive(false);
            return;
        }

        _isShowing = true;
        _remaining = toast.Seconds;
        _text!.Value = toast.Text;
        var textWidth = MathF.Min(_text.PreferredWidth, MAX_WIDTH - (2f * PADDING_X));
        var textHeight = _text.GetPreferredHeight(textWidth);
        _box!.SizeDelta = new Vector2(textWidth + (2f * PADDING_X), textHeight + (2f * PADDING_Y));
        _box.SceneObject.SetActive(!AdvertLayering.IsFullScreenUp);
    }
}
