namespace Spindle.Engine;

/// <summary>
/// Lays out the live canvases: sorts them, places every rect, arranges layout groups and breaks text
/// lines, in one walk. The walk runs only when something it reads changed since the last one (a rect,
/// canvas, scaler, text or layout setting, the hierarchy, an activation, the screen size or the text
/// measurer), so a still UI costs nothing per frame.
/// </summary>
internal sealed class UiLayout(ScreenInfo screen)
{
    private readonly List<Canvas> _canvases = [];
    private long _nextSequence;
    private bool _dirty = true;
    private int _laidWidth = -1;
    private int _laidHeight = -1;

    /// <summary>Live root and nested canvases, in drawing order as of the last layout.</summary>
    public int CanvasCount => _canvases.Count;

    public Canvas GetCanvas(int index) => _canvases[index];

    /// <summary>Something the walk reads changed; the next <see cref="UpdateIfChanged"/> lays out again.</summary>
    public void MarkDirty() => _dirty = true;

    public void UpdateIfChanged()
    {
        if (_dirty || _laidWidth != screen.Width || _laidHeight != screen.Height)
        {
            Update();
        }
    }

    /// <summary>Lays out every canvas now, changed or not.</summary>
    public void Update()
    {
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            var frame = RootFrame(canvas);
            canvas.SceneObject.GetComponent<RectTransform>()?.Store(frame);
            Visit(canvas.SceneObject, frame);
        }

        // Layout groups set their children's rects on the way down; those changes are this walk's own.
        _dirty = false;
        _laidWidth = screen.Width;
        _laidHeight = screen.Height;
    }

    /// <summary>A root canvas's frame: the whole screen at its scale factor.</summary>
    public UiFrame RootFrame(Canvas canvas) => UiFrame.ForCanvas(screen.Width, screen.Height, canvas.ScaleFactor);

    public void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.Sequence = ++_nextSequence;
            _canvases.Add(canvas);
        }

        _dirty = true;
    }

    public void RemoveCanvas(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _dirty = true;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and linear on the almost always sorted list.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(_canvases[j], item))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = item;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder > b.SortingOrder : a.Sequence > b.Sequence;

    private static void Visit(SceneObject obj, UiFrame frame)
    {
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            switch (obj.ComponentAt(i))
            {
                case VerticalLayoutGroup layout when layout.IsActiveAndEnabled:
                    layout.Arrange(frame.LocalRect.Size);
                    break;
                case Selectable selectable when selectable.IsActiveAndEnabled:
                    _ = selectable.TargetGraphic;
                    break;
                case Text text when text.IsActiveAndEnabled:
                    text.EnsureLayout(frame.LocalRect.Width);
                    break;
            }
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                var childRect = child.GetComponent<RectTransform>();
                Visit(child, childRect?.Place(frame) ?? frame);
            }
        }
    }
}
