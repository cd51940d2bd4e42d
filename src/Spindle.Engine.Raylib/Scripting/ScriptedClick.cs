using System.Globalization;
using System.Numerics;

namespace Spindle.Engine.Raylib.Scripting;

/// <summary>A left click at a point given in screenshot pixels (top-left origin), pressed on a frame and released on the next.</summary>
public readonly record struct ScriptedClick(int X, int Y, long Frame)
{
    /// <summary>Parses "X,Y@FRAME".</summary>
    public static bool TryParse(string text, out ScriptedClick click)
    {
        click = default;
        var at = text.IndexOf('@', StringComparison.Ordinal);
        var comma = text.IndexOf(',', StringComparison.Ordinal);
        if (at < 0 || comma < 0 || comma > at)
        {
            return false;
        }

        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(text.AsSpan(0, comma), NumberStyles.Integer, inv, out var x)
            || !int.TryParse(text.AsSpan(comma + 1, at - comma - 1), NumberStyles.Integer, inv, out var y)
            || !long.TryParse(text.AsSpan(at + 1), NumberStyles.Integer, inv, out var frame)
            || x < 0 || y < 0 || frame < 1)
        {
            return false;
        }

        click = new ScriptedClick(x, y, frame);
        return true;
    }

    /// <summary>The point in the engine's screen space (bottom-left origin) for a screen of this height.</summary>
    public Vector2 ToScreen(int screenHeight) => new(X + 0.5f, screenHeight - Y - 0.5f);
}
