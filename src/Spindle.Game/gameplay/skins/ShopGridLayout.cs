using System.Numerics;
using Spindle.Engine;

namespace Spindle.Game.Gameplay;

/// <summary>
/// Places the active children of its rect in rows of <see cref="_columns"/> equal cells, left to right and
/// top to bottom, centred across the width. Runs before every draw, so rebuilt buttons fall into place.
/// </summary>
public sealed class ShopGridLayout : Behaviour
{
    internal int _columns = 2;
    internal Vector2 _cellSize = new(440f, 440f);
    internal Vector2 _spacing = new(40f, 40f);

    protected override void LateUpdate() => Arrange();

    /// <summary>Places the cells now; the shop calls it right after a rebuild so no frame shows them unplaced.</summary>
    public void Arrange()
    {
        if (_columns < 1)
        {
            return;
        }

        var rowWidth = (_columns * _cellSize.X) + ((_columns - 1) * _spacing.X);
        var left = -rowWidth * 0.5f;
        var index = 0;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } cell)
            {
                continue;
            }

            var column = index % _columns;
            var row = index / _columns;
            cell.AnchorMin = new Vector2(0.5f, 1f);
            cell.AnchorMax = new Vector2(0.5f, 1f);
            cell.Pivot = new Vector2(0.5f, 0.5f);
            cell.SizeDelta = _cellSize;
            cell.AnchoredPosition = new Vector2(
                left + (column * (_cellSize.X + _spacing.X)) + (_cellSize.X * 0.5f),
                -((row * (_cellSize.Y + _spacing.Y)) + (_cellSize.Y * 0.5f)));
            index++;
        }
    }
}
