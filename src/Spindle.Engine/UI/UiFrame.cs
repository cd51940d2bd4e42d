using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// Where a rect transform landed: its rect in its own units around its pivot, and how those units map to
/// screen pixels (screen = Origin + local × Scale).
/// </summary>
internal readonly record struct UiFrame(Vector2 Origin, Vector2 Scale, Rect LocalRect)
{
    public Rect ScreenRect
    {
        get
        {
            var a = Origin + (LocalRect.Min * Scale);
            var b = Origin + (LocalRect.Max * Scale);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>A canvas covering the whole screen; its units are pixels divided by the scale factor.</summary>
    public static UiFrame ForCanvas(int screenWidth, int screenHeight, float scaleFactor)
    {
        var size = new Vector2(screenWidth, screenHeight) / scaleFactor;
        return new UiFrame(new Vector2(screenWidth, screenHeight) * 0.5f, new Vector2(scaleFactor), new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y));
    }
}
