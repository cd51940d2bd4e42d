using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// The run's UI: the live canvases, layout, pointer routing and the draw traversal. Each frame, right after
/// input is sampled and before Update, it lays out every canvas and routes the mouse (or, when the frame has
/// touches, every touch) to the topmost raycast target — canvases by descending sorting order, later
/// siblings and children before what they cover. Nothing here allocates in steady play.
/// </summary>
public sealed class UiSystem
{
    private const int MaxTrackedTouches = 16;

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly PointerSlot _mouse = new();
    private readonly PointerSlot[] _touches = new PointerSlot[MaxTrackedTouches];
    private readonly int[] _frameTouchIds = new int[MaxTrackedTouches];
    private readonly bool[] _frameTouchOverUi = new bool[MaxTrackedTouches];
    private int _frameTouchCount;
    private bool _mouseOverUi;
    private long _nextSequence;
    private Selectable? _hovered;
    private InputField? _focused;
    private ITextMeasurer _textMeasurer = MonospaceTextMeasurer.Instance;

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        _mouse.Data.PointerId = PointerEventData.MousePointerId;
        for (var i = 0; i < _touches.Length; i++)
        {
            _touches[i] = new PointerSlot();
        }
    }

    /// <summary>Measures text for wrapping; the window backend installs one that knows the real glyphs.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _textMeasurer;
        set => _textMeasurer = value ?? MonospaceTextMeasurer.Instance;
    }

    /// <summary>Live root and nested canvases, in drawing order as of the last layout.</summary>
    public int CanvasCount => _canvases.Count;

    public Canvas GetCanvas(int index) => _canvases[index];

    /// <summary>The mouse is over a raycast target, or (on a touch frame) any touch is; as of this frame's routing.</summary>
    public bool IsPointerOverGameObject()
    {
        if (_mouseOverUi)
        {
            return true;
        }

        for (var i = 0; i < _frameTouchCount; i++)
        {
            if (_frameTouchOverUi[i])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The pointer (-1 for the mouse, else a finger id of this frame) is over a raycast target.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId == PointerEventData.MousePointerId)
        {
            return _mouseOverUi;
        }

        for (var i = 0; i < _frameTouchCount; i++)
        {
            if (_frameTouchIds[i] == pointerId)
            {
                return _frameTouchOverUi[i];
            }
        }

        return false;
    }

    /// <summary>The topmost raycast target at a screen point, with the layout brought up to date first.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        UpdateLayout();
        return RaycastLaidOut(screenPoint);
    }

    /// <summary>Lays out every canvas: sorting, rects, layout groups and text lines.</summary>
    public void UpdateLayout() => Walk(null);

    /// <summary>Lays out, then hands every visible graphic to the visitor in drawing order.</summary>
    public void Draw(IUiDrawVisitor visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        Walk(visitor);
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.Sequence = ++_nextSequence;
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void Focus(InputField field)
    {
        if (_focused is not null && _focused != field)
        {
            _focused.IsFocused = false;
        }

        _focused = field;
    }

    /// <summary>This frame's layout and pointer routing; runs after input is sampled and before Update.</summary>
    internal void Step()
    {
        UpdateLayout();
        var input = _engine.Input;
        var mouseHit = input.MousePresent ? RaycastLaidOut(input.MousePosition) : null;
        _mouseOverUi = mouseHit is not null;
        _frameTouchCount = 0;

        if (input.TouchCount > 0)
        {
            Hover(null);
            ReleaseWithoutClick(_mouse);
            RouteTouches(input);
        }
        else
        {
            for (var i = 0; i < _touches.Length; i++)
            {
                ReleaseWithoutClick(_touches[i]);
                _touches[i].InUse = false;
            }

            RouteMouse(input, mouseHit);
        }
    }

    private void RouteMouse(InputState input, Graphic? hit)
    {
        var position = input.MousePosition;
        Hover(FindHandler<Selectable>(hit));
        if (input.GetMouseButtonDown(0))
        {
            Press(_mouse, hit, position);
        }
        else if (_mouse.IsDown)
        {
            Move(_mouse, hit, position);
        }

        if (input.GetMouseButtonUp(0) && _mouse.IsDown)
        {
            Release(_mouse, hit, position, click: true);
        }

        if (_mouse.PressedSelectable is { } pressed)
        {
            pressed.IsPointerInside = pressed == _hovered;
        }
    }

    private void RouteTouches(InputState input)
    {
        for (var i = 0; i < _touches.Length; i++)
        {
            _touches[i].Seen = false;
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var hit = RaycastLaidOut(touch.Position);
            if (_frameTouchCount < MaxTrackedTouches)
            {
                _frameTouchIds[_frameTouchCount] = touch.FingerId;
                _frameTouchOverUi[_frameTouchCount] = hit is not null;
                _frameTouchCount++;
            }

            var slot = SlotFor(touch.FingerId);
            if (slot is null)
            {
                continue;
            }

            slot.Seen = true;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Press(slot, hit, touch.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Move(slot, hit, touch.Position);
                    break;
                case TouchPhase.Ended:
                    Release(slot, hit, touch.Position, click: true);
                    slot.InUse = false;
                    break;
                default:
                    Release(slot, hit, touch.Position, click: false);
                    slot.InUse = false;
                    break;
            }
        }

        // A finger that vanished without an end (focus loss, a dropped frame) lets go without a click.
        for (var i = 0; i < _touches.Length; i++)
        {
            if (_touches[i].InUse && !_touches[i].Seen)
            {
                ReleaseWithoutClick(_touches[i]);
                _touches[i].InUse = false;
            }
        }
    }

    private PointerSlot? SlotFor(int fingerId)
    {
        PointerSlot? free = null;
        for (var i = 0; i < _touches.Length; i++)
        {
            var slot = _touches[i];
            if (slot.InUse && slot.Data.PointerId == fingerId)
            {
                return slot;
            }

            if (!slot.InUse && free is null)
            {
                free = slot;
            }
        }

        if (free is not null)
        {
            free.InUse = true;
            free.Clear();
            free.Data.PointerId = fingerId;
        }

        return free;
    }

    private void Press(PointerSlot slot, Graphic? hit, Vector2 position)
    {
        ReleaseWithoutClick(slot);
        slot.Data.Position = position;
        slot.Data.PressPosition = position;
        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        if (_focused is not null && !ReferenceEquals(click, _focused))
        {
            _focused.IsFocused = false;
            _focused = null;
        }

        slot.IsDown = true;
        slot.DownTarget = down as Component;
        slot.ClickTarget = click as Component;
        slot.PressedSelectable = FindHandler<Selectable>(hit);
        slot.Data.PointerPress = (slot.DownTarget ?? slot.ClickTarget)?.SceneObject;
        if (down is not null)
        {
            Call(down, slot.Data, Handler.Down);
        }

        if (slot.PressedSelectable is { } pressed)
        {
            pressed.IsPointerInside = true;
        }
    }

    private void Move(PointerSlot slot, Graphic? hit, Vector2 position)
    {
        slot.Data.Position = position;
        if (slot.PressedSelectable is { } pressed && pressed.IsAlive())
        {
            pressed.IsPointerInside = FindHandler<Selectable>(hit) == pressed;
        }
    }

    private void Release(PointerSlot slot, Graphic? hit, Vector2 position, bool click)
    {
        slot.Data.Position = position;
        var clickTarget = slot.ClickTarget;
        var wasDown = slot.IsDown;
        ReleaseWithoutClick(slot);
        if (!wasDown || !click || clickTarget is null || !clickTarget.IsAlive())
        {
            return;
        }

        var under = FindHandler<IPointerClickHandler>(hit);
        if (ReferenceEquals(under, clickTarget))
        {
            Call(under, slot.Data, Handler.Click);
        }
    }

    private void ReleaseWithoutClick(PointerSlot slot)
    {
        if (!slot.IsDown)
        {
            return;
        }

        var up = slot.DownTarget as IPointerUpHandler;
        var pressed = slot.PressedSelectable;
        slot.Clear();
        if (pressed.IsAlive())
        {
            pressed.IsPointerInside = pressed == _hovered;
        }

        if (up is not null && ((Component)up).IsAlive())
        {
            Call(up, slot.Data, Handler.Up);
        }
    }

    private void Hover(Selectable? selectable)
    {
        if (_hovered == selectable)
        {
            return;
        }

        if (_hovered.IsAlive() && _hovered != _mouse.PressedSelectable)
        {
            _hovered.IsPointerInside = false;
        }

        _hovered = selectable;
        if (selectable is not null)
        {
            selectable.IsPointerInside = true;
        }
    }

    // A handler that throws is logged; the routing of this frame goes on.
    private void Call(object handler, PointerEventData data, Handler kind)
    {
        try
        {
            switch (kind)
            {
                case Handler.Down: ((IPointerDownHandler)handler).OnPointerDown(data); break;
                case Handler.Up: ((IPointerUpHandler)handler).OnPointerUp(data); break;
                case Handler.Click: ((IPointerClickHandler)handler).OnPointerClick(data); break;
            }
        }
        catch (Exception ex)
        {
            _engine.Log.Exception(ex);
        }
    }

    /// <summary>The first live component of type T on the hit object or its ancestors.</summary>
    private static T? FindHandler<T>(Graphic? hit) where T : class
    {
        if (hit is null)
        {
            return null;
        }

        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            for (var i = 0; i < obj.ComponentCount; i++)
            {
                var component = obj.ComponentAt(i);
                if (component is T match && !component.IsDestroyed && (component is not Behaviour b || b.IsActiveAndEnabled))
                {
                    return match;
                }
            }
        }

        return null;
    }

    private Graphic? RaycastLaidOut(Vector2 point)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            var hit = HitIn(canvas.SceneObject, point, canvas.PixelRect, true);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    private static Graphic? HitIn(SceneObject obj, Vector2 point, Rect parentRect, bool blocks)
    {
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            blocks = group.BlocksRaycasts && (blocks || group.IgnoreParentGroups);
        }

        var rectTransform = obj.GetComponent<RectTransform>();
        var rect = rectTransform?.ScreenRect ?? parentRect;
        for (var i = obj.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                var hit = HitIn(child, point, rect, blocks);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        if (!blocks || !rect.Contains(point))
        {
            return null;
        }

        for (var i = obj.ComponentCount - 1; i >= 0; i--)
        {
            if (obj.ComponentAt(i) is Graphic graphic && graphic.RaycastTarget && graphic.IsActiveAndEnabled)
            {
                return graphic;
            }
        }

        return null;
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

    private void Walk(IUiDrawVisitor? visitor)
    {
        SortCanvases();
        var screen = _engine.Screen;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            var frame = UiFrame.ForCanvas(screen.Width, screen.Height, canvas.ScaleFactor);
            canvas.SceneObject.GetComponent<RectTransform>()?.Store(frame);
            Visit(canvas.SceneObject, frame, 1f, visitor);
        }
    }

    private void Visit(SceneObject obj, UiFrame frame, float alpha, IUiDrawVisitor? visitor)
    {
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        }

        var rect = frame.ScreenRect;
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
                    if (visitor is not null && alpha > 0f && text.Value.Length > 0)
                    {
                        visitor.DrawText(text, rect, frame.Scale, text.DrawColor(alpha));
                    }

                    break;
                case Image image when image.IsActiveAndEnabled:
                    if (visitor is not null && alpha > 0f)
                    {
                        visitor.DrawImage(image, rect, image.DrawColor(alpha));
                    }

                    break;
            }
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (!child.ActiveSelf)
            {
                continue;
            }

            var childRect = child.GetComponent<RectTransform>();
            Visit(child, childRect?.Place(frame) ?? frame, alpha, visitor);
        }
    }

    private enum Handler
    {
        Down,
        Up,
        Click,
    }
}
