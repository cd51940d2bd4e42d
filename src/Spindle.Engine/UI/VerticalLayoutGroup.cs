/*
 * Stacks a transform's children vertically in two passes. The first pass in `Arrange` settles each
 * child's width, then its height, stores both in `SizeDelta` and sums the heights; the second
 * reads `SizeDelta` back, adds any share of leftover height and sets anchors and position. Both
 * passes pick children through `LaidOutChild`, so they must see the same set or the total no
 * longer matches what is placed. The property setters only store a value and mark the layout
 * dirty; no child moves until `Arrange` runs.
 */
using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// Stacks the active children top to bottom inside the padding, <see cref="Spacing"/> apart. The block and
/// each child are placed by <see cref="ChildAlignment"/>. A controlled width fills the inner width (or
/// takes the preferred width when not force-expanded); a controlled height takes the preferred height and,
/// when force-expanded, an equal share of the height left over. Uncontrolled sizes stay as they are.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    private RectOffset _padding;
    private float _spacing;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight;

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            MarkLayoutDirty();
        }
    }

    public float Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            MarkLayoutDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            _childAlignment = value;
            MarkLayoutDirty();
        }
    }

    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set
        {
            _childControlWidth = value;
            MarkLayoutDirty();
        }
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set
        {
            _childControlHeight = value;
            MarkLayoutDirty();
        }
    }

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set
        {
            _childForceExpandWidth = value;
            MarkLayoutDirty();
        }
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set
        {
            _childForceExpandHeight = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Positions the children for a parent rect of <paramref name="size"/> canvas units; anchors them to the top left.</summary>
    internal void Arrange(Vector2 size)
    {
        // Padding wider than the rect leaves 0, so a controlled width never turns negative.
        var innerWidth = MathF.Max(0f, size.X - Padding.Horizontal);
        var innerHeight = MathF.Max(0f, size.Y - Padding.Vertical);
        var count = 0;
        var total = 0f;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = LaidOutChild(i);
            if (child is null)
            {
                continue;
            }

            var width = ChildWidth(child, innerWidth);
            // Width comes first because a text's preferred height depends on the width it wraps
            // at.
            var height = ChildControlHeight ? PreferredHeight(child, width) : child.Rect.Height;
            child.SizeDelta = new Vector2(width, height);
            total += height;
            count++;
        }

        // Also keeps the division by `count` below away from zero.
        if (count == 0)
        {
            return;
        }

        total += Spacing * (count - 1);
        // Two children of 30 with spacing 10 total 70; an inner height of 100 leaves 30, so each
        // grows by 15. Children that already overflow are not shrunk.
        var extra = ChildControlHeight && ChildForceExpandHeight && total < innerHeight ? (innerHeight - total) / count : 0f;
        total += extra * count;

        // Relies on `TextAnchor` values running row by row, three columns to a row: 5 gives row 1,
        // column 2.
        var row = (int)ChildAlignment / 3;
        var column = (int)ChildAlignment % 3;
        // Negative when the block overflows: middle rows then spill equally at both ends, lower
        // rows past the top.
        var free = innerHeight - total;
        var y = Padding.Top + (row switch { 0 => 0f, 1 => free * 0.5f, _ => free });
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = LaidOutChild(i);
            if (child is null)
            {
                continue;
            }

            var childSize = child.SizeDelta + new Vector2(0f, extra);
            child.SizeDelta = childSize;
            var x = Padding.Left + (column switch { 0 => 0f, 1 => (innerWidth - childSize.X) * 0.5f, _ => innerWidth - childSize.X });
            // Equal anchors make `SizeDelta` the child's actual size, not an offset from the
            // parent's.
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            // `y` grows downwards while anchored positions grow upwards, hence the minus signs.
            // With `y` 10, height 40 and pivot 0.5, the pivot lands at -30.
            child.AnchoredPosition = new Vector2(x + (childSize.X * child.Pivot.X), -y - (childSize.Y * (1f - child.Pivot.Y)));
            y += childSize.Y + Spacing;
        }
    }

    /// <summary>
    /// Returns null for a child to skip; a disabled `LayoutElement` cannot opt its object out.
    /// </summary>
    private RectTransform? LaidOutChild(int index)
    {
        var obj = Transform.GetChild(index).SceneObject;
        if (!obj.ActiveSelf)
        {
            return null;
        }

        var element = obj.GetComponent<LayoutElement>();
        if (element is not null && element.Enabled && element.IgnoreLayout)
        {
            return null;
        }

        return obj.GetComponent<RectTransform>();
    }

    private float ChildWidth(RectTransform child, float innerWidth)
    {
        if (!ChildControlWidth)
        {
            return child.Rect.Width;
        }

        if (ChildForceExpandWidth)
        {
            return innerWidth;
        }

        var element = child.SceneObject.GetComponent<LayoutElement>();
        // A negative preferred width counts as unset and falls through to the text, then to the
        // current width.
        if (element is not null && element.Enabled && element.PreferredWidth >= 0f)
        {
            return MathF.Min(element.PreferredWidth, innerWidth);
        }

        var text = child.SceneObject.GetComponent<Text>();
        return text is not null && text.Enabled ? MathF.Min(text.PreferredWidth, innerWidth) : MathF.Min(child.Rect.Width, innerWidth);
    }

    /// <summary>
    /// Unlike the width, the result is not capped, so tall content can run past the inner height.
    /// </summary>
    private static float PreferredHeight(RectTransform child, float width)
    {
        var element = child.SceneObject.GetComponent<LayoutElement>();
        if (element is not null && element.Enabled && element.PreferredHeight >= 0f)
        {
            return element.PreferredHeight;
        }

        var text = child.SceneObject.GetComponent<Text>();
        return text is not null && text.Enabled ? text.GetPreferredHeight(width) : child.Rect.Height;
    }
}
