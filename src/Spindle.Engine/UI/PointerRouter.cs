/*
 * Turns the sampled mouse or touches into hover, press, release and click effects on UI
 * components. Route is the per-frame entry: it raycasts the pointers through RaycastLaidOut and
 * HitIn, then FindHandler climbs from the graphic hit to the component that handles it. Each
 * pointer keeps a PointerSlot from press to release, so the component that took the down gets the
 * up, and a click needs both ends on one component. Layout must run before Route because the
 * raycast reads stored screen rects, and the IsPointerOverGameObject queries reply from what Route
 * last recorded.
 */
using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// Routes the mouse (or, when the frame has touches, every touch) to the topmost raycast target of the
/// laid-out canvases — canvases by descending sorting order, later siblings and children before what they
/// cover — and answers whether a pointer is over the UI. Nothing here allocates in steady play.
/// </summary>
internal sealed class PointerRouter
{
    private const int MaxTrackedTouches = 16;

    private readonly UiLayout _layout;
    private readonly InputState _input;
    private readonly EngineLog _log;
    private readonly PointerSlot _mouse = new();
    private readonly PointerSlot[] _touches = new PointerSlot[MaxTrackedTouches];
    /// <summary>
    /// Parallel to _frameTouchOverUi; entries from _frameTouchCount onwards are left over from
    /// earlier frames and must not be read.
    /// </summary>
    private readonly int[] _frameTouchIds = new int[MaxTrackedTouches];
    private readonly bool[] _frameTouchOverUi = new bool[MaxTrackedTouches];
    private int _frameTouchCount;
    private bool _mouseOverUi;
    /// <summary>
    /// Follows the mouse only; Route sets it to null on frames with touches.
    /// </summary>
    private Selectable? _hovered;
    private InputField? _focused;

    public PointerRouter(UiLayout layout, InputState input, EngineLog log)
    {
        _layout = layout;
        _input = input;
        _log = log;
        _mouse.Data.PointerId = PointerEventData.MousePointerId;
        for (var i = 0; i < _touches.Length; i++)
        {
            _touches[i] = new PointerSlot();
        }
    }

    /// <summary>The mouse is over a raycast target, or (on a touch frame) any touch is; as of this frame's routing.</summary>
    public bool IsPointerOverGameObject()
    {
        if (_mouseOverUi)
        {
            return true;
        }

        // Includes touches that ended this frame, because the arrays record a touch whatever its
        // phase.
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

        // An id that is not among this frame's recorded touches counts as not over the UI.
        return false;
    }

    /// <summary>
    /// Clears the flag of the previous field only; InputField.OnPointerClick sets the new field's
    /// own flag before it asks for focus.
    /// </summary>
    public void Focus(InputField field)
    {
        if (_focused is not null && _focused != field)
        {
            _focused.IsFocused = false;
        }

        _focused = field;
    }

    /// <summary>This frame's pointer routing over the laid-out canvases; runs after input is sampled and before Update.</summary>
    public void Route()
    {
        var input = _input;
        var mouseHit = input.MousePresent ? RaycastLaidOut(input.MousePosition) : null;
        _mouseOverUi = mouseHit is not null;
        _frameTouchCount = 0;

        if (input.TouchCount > 0)
        {
            Hover(null);
            // Touches take over from the mouse, so a held mouse press ends here with an up but no
            // click. With _hovered already null, its selectable also stops counting the pointer as
            // inside.
            ReleaseWithoutClick(_mouse);
            RouteTouches(input);
        }
        else
        {
            for (var i = 0; i < _touches.Length; i++)
            {
                // Without touches, any finger still held is let go and its slot freed before the
                // mouse is routed.
                ReleaseWithoutClick(_touches[i]);
                _touches[i].InUse = false;
            }

            RouteMouse(input, mouseHit);
        }
    }

    private void RouteMouse(InputState input, Graphic? hit)
    {
        var position = input.MousePosition;
        // Hover comes first because the release and the last step below compare the pressed
        // selectable with _hovered.
        Hover(FindHandler<Selectable>(hit));
        if (input.GetMouseButtonDown(0))
        {
            Press(_mouse, hit, position);
        }
        else if (_mouse.IsDown)
        {
            Move(_mouse, hit, position);
        }

        // Not an else branch: a button that goes down and up within one frame runs Press and then
        // Release, so a quick click still counts.
        if (input.GetMouseButtonUp(0) && _mouse.IsDown)
        {
            Release(_mouse, hit, position, click: true);
        }

        if (_mouse.PressedSelectable is { } pressed)
        {
            // Hover leaves the pressed selectable's flag alone, so it is brought up to date here:
            // false when dragged off, true again when dragged back.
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
            // Touches beyond the array's 16 entries are not recorded, so the pointer queries
            // report them as not over the UI.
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
                    // For a finger whose start was not seen, the slot has no pressed selectable,
                    // so this only updates the position and a later end gives no click.
                    Move(slot, hit, touch.Position);
                    break;
                case TouchPhase.Ended:
                    Release(slot, hit, touch.Position, click: true);
                    slot.InUse = false;
                    break;
                default:
                    // Any other phase ends the press with an up but no click.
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

    /// <summary>
    /// Finds the slot already held by this finger, or claims the first free one; null when all 16
    /// are held by other fingers.
    /// </summary>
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

            // Only noted, not claimed yet: with slot 0 free and this finger in slot 1, claiming at
            // once would lose its press.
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
        // A slot that is still down gets its up first, so downs and ups stay paired.
        ReleaseWithoutClick(slot);
        slot.Data.Position = position;
        slot.Data.PressPosition = position;
        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        // A press whose click handler is not the focused field drops the focus, including a press
        // on empty space, where click is null.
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
            // Called after the slot is filled in, so the handler can read PointerPress and the
            // positions.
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
        // Copied first because ReleaseWithoutClick clears the slot. The up is sent there too, so
        // it comes before the click.
        var clickTarget = slot.ClickTarget;
        var wasDown = slot.IsDown;
        ReleaseWithoutClick(slot);
        // Liveness is checked after the up handler has run, since that handler may have destroyed
        // the click target.
        if (!wasDown || !click || clickTarget is null || !clickTarget.IsAlive())
        {
            return;
        }

        // The click handler is looked up again at the release point. Pressing a button's label and
        // releasing on its background still clicks, as both lead to the same component.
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

        // The up goes only to the component that took the down, wherever the pointer is now. The
        // slot is cleared before the call, so the handler runs with the press already over.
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

        // The mouse's pressed selectable is skipped because RouteMouse or the release sets its
        // flag.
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
            _log.Exception(ex);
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

    /// <summary>The topmost raycast target at a screen point, as of the last layout.</summary>
    public Graphic? RaycastLaidOut(Vector2 point)
    {
        // Runs from the last canvas down because the layout holds them in ascending sorting order.
        for (var i = _layout.CanvasCount - 1; i >= 0; i--)
        {
            var canvas = _layout.GetCanvas(i);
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

    /// <summary>
    /// Depth first, last child first, and children before the object itself, so what is drawn later
    /// is hit first. The whole rect counts; transparency and an image's fill are not looked at.
    /// </summary>
    private static Graphic? HitIn(SceneObject obj, Vector2 point, Rect parentRect, bool blocks)
    {
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            // With a parent that does not block, a blocking group stays off unless it ignores
            // parent groups; a group that does not block is off either way.
            blocks = group.BlocksRaycasts && (blocks || group.IgnoreParentGroups);
        }

        var rectTransform = obj.GetComponent<RectTransform>();
        // An object without a RectTransform passes its parent's rect on to its children.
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

        // Checked only after the children, because a child may reach outside this rect, or carry a
        // group that turns blocking back on.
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

    private enum Handler
    {
        Down,
        Up,
        Click,
    }
}
