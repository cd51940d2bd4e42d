using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// The layout rect of a UI object, next to its <see cref="Transform"/>: anchors in the parent's rect (0–1),
/// a pivot in its own rect (0–1), the pivot's offset from the anchors and the size beyond them, in canvas
/// units. The object's transform parent is its layout parent; the local scale scales it about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            MarkLayoutDirty();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            MarkLayoutDirty();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>The size beyond the distance between the anchors (the plain size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            MarkLayoutDirty();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            MarkLayoutDirty();
        }
    }

    /// <summary>The rect in its own units, around the pivot.</summary>
    public Rect Rect => Resolve().LocalRect;

    /// <summary>The rect in screen pixels, origin bottom left, computed now from the current values.</summary>
    public Rect GetScreenRect() => Resolve().ScreenRect;

    /// <summary>The rect in screen pixels as of the UI's last layout pass (run before routing and drawing when anything changed).</summary>
    public Rect ScreenRect { get; private set; }

    /// <summary>Anchors at the parent's corners and no offsets: the rect fills its parent.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        MarkLayoutDirty();
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var frame = Resolve();
        var current = axis == 0 ? frame.LocalRect.Width : frame.LocalRect.Height;
        var delta = size - current;
        _sizeDelta += axis == 0 ? new Vector2(delta, 0f) : new Vector2(0f, delta);
        MarkLayoutDirty();
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint);

    internal UiFrame Frame { get; private set; }

    // The transform's scale sizes the rect, so its changes reach the layout too.
    internal override void OnAttached() => Transform.DrivesLayout = true;

    internal override void ResetForCopy(SceneObject owner)
    {
        base.ResetForCopy(owner);
        Transform.DrivesLayout = true;
    }

    /// <summary>Places this rect inside its parent's frame; a root canvas instead covers the screen.</summary>
    internal UiFrame Place(in UiFrame parent)
    {
        var parentRect = parent.LocalRect;
        var anchorMinPoint = parentRect.Min + (parentRect.Size * _anchorMin);
        var anchorMaxPoint = parentRect.Min + (parentRect.Size * _anchorMax);
        var size = anchorMaxPoint - anchorMinPoint + _sizeDelta;
        var pivotPoint = Vector2.Lerp(anchorMinPoint, anchorMaxPoint, _pivot) + _anchoredPosition;
        var scale = Transform.LocalScale;
        var frame = new UiFrame(
            parent.Origin + (pivotPoint * parent.Scale),
            parent.Scale * new Vector2(scale.X, scale.Y),
            new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y));
        Store(frame);
        return frame;
    }

    internal void Store(in UiFrame frame)
    {
        Frame = frame;
        ScreenRect = frame.ScreenRect;
    }

    /// <summary>Walks up to the canvas (or the screen when there is none) and places every rect on the way.</summary>
    internal UiFrame Resolve()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            return canvas.ScreenFrame();
        }

        var parentRect = ParentRectTransform;
        var parentFrame = parentRect is not null
            ? parentRect.Resolve()
            : UiFrame.ForCanvas(Engine.Screen.Width, Engine.Screen.Height, 1f);
        return Place(parentFrame);
    }

    /// <summary>The nearest rect transform above; objects without one in between are see-through.</summary>
    internal RectTransform? ParentRectTransform
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var rect = t.SceneObject.GetComponent<RectTransform>();
                if (rect is not null)
                {
                    return rect;
                }
            }

            return null;
        }
    }
}
