namespace Spindle.Engine;

/// <summary>
/// A screen-overlay root for UI: its rect is the whole screen in units of pixels ÷ <see cref="ScaleFactor"/>.
/// Canvases draw in ascending <see cref="SortingOrder"/> (the highest on top) and take pointers in the
/// opposite order. A canvas under another canvas is part of that one's tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private float _scaleFactor = 1f;

    /// <summary>Draw order among root canvases; higher draws later, on top, and is hit first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Canvas units to pixels: from the <see cref="CanvasScaler"/> on this object when there is one.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = SceneObject.GetComponent<CanvasScaler>();
            return scaler is not null && scaler.Enabled
                ? scaler.ComputeScaleFactor(Engine.Screen.Width, Engine.Screen.Height)
                : _scaleFactor;
        }

        set
        {
            _scaleFactor = float.IsFinite(value) && value > 0f ? value : 1f;
            MarkLayoutDirty();
        }
    }

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect PixelRect => new(0f, 0f, Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>No live canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var above = t.SceneObject.GetComponent<Canvas>();
                if (above is not null && above.IsActiveAndEnabled)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Order of registration, which breaks ties between equal sorting orders (the newer on top).</summary>
    internal long Sequence { get; set; }

    /// <summary>Lays out every canvas now, so rects read right after changes made in this frame.</summary>
    public static void ForceUpdateCanvases() => GameEngine.Current.Ui.UpdateLayout();

    internal UiFrame ScreenFrame() => UiFrame.ForCanvas(Engine.Screen.Width, Engine.Screen.Height, ScaleFactor);

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            Engine.Ui.AddCanvas(this);
        }
        else
        {
            Engine.Ui.RemoveCanvas(this);
        }
    }
}
