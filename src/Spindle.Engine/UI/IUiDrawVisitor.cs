using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// What the window backend implements to draw the UI: called for every visible graphic, canvases in
/// ascending sorting order and each tree parent first, children in order. Rects are screen pixels with the
/// origin at the bottom left; colours already carry the state tint and the canvas groups' alpha.
/// </summary>
public interface IUiDrawVisitor
{
    void DrawImage(Image image, Rect screenRect, Color color);

    /// <summary><paramref name="scale"/> is canvas units to pixels, for the font size and line boxes.</summary>
    void DrawText(Text text, Rect screenRect, Vector2 scale, Color color);
}
