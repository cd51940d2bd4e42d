using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// The run's UI: the live canvases and the three jobs done on them — <see cref="UiLayout"/> (once a frame,
/// and only when something changed), <see cref="PointerRouter"/> (right after input is sampled and before
/// Update) and <see cref="UiDrawTraversal"/> (for the backend). Nothing here allocates in steady play.
/// </summary>
public sealed class UiSystem
{
    private readonly UiLayout _layout;
    private readonly PointerRouter _router;
    private readonly UiDrawTraversal _drawing;
    private ITextMeasurer _textMeasurer = MonospaceTextMeasurer.Instance;

    internal UiSystem(ScreenInfo screen, InputState input, EngineLog log)
    {
        _layout = new UiLayout(screen);
        _router = new PointerRouter(_layout, input, log);
        _drawing = new UiDrawTraversal(_layout);
    }

    /// <summary>Measures text for wrapping; the window backend installs one that knows the real glyphs.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _textMeasurer;
        set
        {
            var measurer = value ?? MonospaceTextMeasurer.Instance;
            if (!ReferenceEquals(measurer, _textMeasurer))
            {
                _textMeasurer = measurer;
                _layout.MarkDirty();
            }
        }
    }

    /// <summary>Live root and nested canvases, in drawing order as of the last layout.</summary>
    public int CanvasCount => _layout.CanvasCount;

    public Canvas GetCanvas(int index) => _layout.GetCanvas(index);

    /// <summary>The mouse is over a raycast target, or (on a touch frame) any touch is; as of this frame's routing.</summary>
    public bool IsPointerOverGameObject() => _router.IsPointerOverGameObject();

    /// <summary>The pointer (-1 for the mouse, else a finger id of this frame) is over a raycast target.</summary>
    public bool IsPointerOverGameObject(int pointerId) => _router.IsPointerOverGameObject(pointerId);

    /// <summary>The topmost raycast target at a screen point, with the layout brought up to date first.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        _layout.UpdateIfChanged();
        return _router.RaycastLaidOut(screenPoint);
    }

    /// <summary>Lays out every canvas now: sorting, rects, layout groups and text lines.</summary>
    public void UpdateLayout() => _layout.Update();

    /// <summary>Brings the layout up to date, then hands every visible graphic to the visitor in drawing order.</summary>
    public void Draw(IUiDrawVisitor visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        _layout.UpdateIfChanged();
        _drawing.Draw(visitor);
    }

    /// <summary>A change the layout reads: rect, canvas, scaler, text or layout settings, hierarchy or activation.</summary>
    internal void MarkLayoutDirty() => _layout.MarkDirty();

    internal void AddCanvas(Canvas canvas) => _layout.AddCanvas(canvas);

    internal void RemoveCanvas(Canvas canvas) => _layout.RemoveCanvas(canvas);

    internal void Focus(InputField field) => _router.Focus(field);

    /// <summary>This frame's layout (if anything changed) and pointer routing; runs after input is sampled and before Update.</summary>
    internal void Step()
    {
        _layout.UpdateIfChanged();
        _router.Route();
    }
}
