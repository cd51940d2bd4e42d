using System.Numerics;
using Spindle.Engine;

namespace Hopper;

/// <summary>One stretch of ground between two gaps, drawn by its image; the game moves it left and reuses it.</summary>
public sealed class GroundSegment(Image image)
{
    public float Left { get; private set; }

    public float Width { get; private set; }

    public float Right => Left + Width;

    /// <summary>Set once the runner crossed the gap in front of it.</summary>
    public bool IsScored { get; set; }

    public void Place(float left, float width, float top)
    {
        Left = left;
        Width = width;
        var rect = image.RectTransform!;
        rect.SizeDelta = new Vector2(width, top);
        rect.AnchoredPosition = new Vector2(left, 0f);
    }

    public void MoveBy(float dx, float top) => Place(Left + dx, Width, top);

    public bool Holds(float x) => x >= Left && x <= Right;
}
