using System.Numerics;
using Spindle.Engine;

namespace Spindle.Game.Gameplay.Skins;

/// <summary>
/// Places the active children of its rect in a grid of equal cells, centred in the rect. The column count
/// follows the rect's shape: it takes the arrangement whose cells can be largest (up to their designed
/// size), and on a tie the one with more columns, so a wide window shows the skins in one or two rows and a
/// tall one stacks them; cells shrink together only when no arrangement fits. Runs before every draw, so
/// rebuilt buttons and a resized window fall into place.
/// </summary>
public sealed class ShopGridLayout : Behaviour
{
    /// <summary>The most columns; the shape of the rect may choose fewer.</summary>
    internal int _columns = 6;
    internal Vector2 _cellSize = new(440f, 440f);
    internal Vector2 _spacing = new(40f, 40f);

    private RectTransform? _rect;

    /// <summary>Columns and cell scale of the last arrangement.</summary>
    public int columns { get; private set; } = 1;

    public float cellScale { get; private set; } = 1f;

    protected override void LateUpdate() => Arrange();

    /// <summary>The columns and cell scale that show <paramref name="count"/> cells largest in a rect of <paramref name="size"/>.</summary>
    public static (int Columns, float Scale) Fit(int count, Vector2 size, Vector2 cell, Vector2 spacing, int maxColumns)
    {
        var bestColumns = 1;
        var bestScale = -1f;
        var most = Math.Max(1, Math.Min(count, maxColumns));
        for (var c = 1; c <= most; c++)
        {
            var rows = (count + c - 1) / c;
            var width = (c * cell.X) + ((c - 1) * spacing.X);
            var height = (rows * cell.Y) + ((rows - 1) * spacing.Y);
            var scale = MathF.Min(1f, MathF.Min(size.X / width, size.Y / height));
            if (scale >= bestScale - 1e-4f)
            {
                bestScale = scale;
                bestColumns = c;
            }
        }

        return (bestColumns, MathF.Max(bestScale, 0.05f));
    }

    /// <summary>Places the cells now; the shop calls it right after a rebuild so no frame shows them unplaced.</summary>
    public void Arrange()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect is null || _columns < 1)
        {
            return;
        }

        var count = 0;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.ActiveSelf)
            {
                count++;
            }
        }

        if (count == 0)
        {
            return;
        }

        var area = _rect.Rect.Size;
        var (fitColumns, scale) = Fit(count, area, _cellSize, _spacing, _columns);
        columns = fitColumns;
        cellScale = scale;
        var rows = (count + fitColumns - 1) / fitColumns;
        var step = (_cellSize + _spacing) * scale;
        var index = 0;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } cell)
            {
                continue;
            }

            var column = index % fitColumns;
            var row = index / fitColumns;
            // The last row is centred on its own when it is short.
            var inRow = row == rows - 1 ? count - (row * fitColumns) : fitColumns;
            cell.AnchorMin = new Vector2(0.5f, 0.5f);
            cell.AnchorMax = new Vector2(0.5f, 0.5f);
            cell.Pivot = new Vector2(0.5f, 0.5f);
            cell.SizeDelta = _cellSize;
            cell.AnchoredPosition = new Vector2(
                (column - ((inRow - 1) * 0.5f)) * step.X,
                ((rows - 1) * 0.5f - row) * step.Y);
            cell.Transform.LocalScale = new Vector3(scale, scale, 1f);
            index++;
        }
    }
}
