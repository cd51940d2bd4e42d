using System.Globalization;
using System.Numerics;

namespace Spindle.Engine.Raylib.Scripting;

/// <summary>
/// A left-button drag in screenshot pixels (top-left origin): pressed at the start point on a frame, moved
/// in even steps to the end point over the next frames, and released there one frame later.
/// </summary>
public readonly record struct ScriptedDrag(int FromX, int FromY, int ToX, int ToY, long Frame, int Frames)
{
    /// <summary>The last frame of the gesture: the release.</summary>
    public long ReleaseFrame => Frame + Frames + 1;

    /// <summary>Parses "X1,Y1&gt;X2,Y2@FRAME+N": pressed on FRAME, moving for N frames.</summary>
    public static bool TryParse(string text, out ScriptedDrag drag)
    {
        drag = default;
        var arrow = text.IndexOf('>', StringComparison.Ordinal);
        var at = text.IndexOf('@', StringComparison.Ordinal);
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        if (arrow <= 0 || at <= arrow || plus <= at
            || !TryPoint(text.AsSpan(0, arrow), out var fromX, out var fromY)
            || !TryPoint(text.AsSpan(arrow + 1, at - arrow - 1), out var toX, out var toY)
            || !long.TryParse(text.AsSpan(at + 1, plus - at - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
            || !int.TryParse(text.AsSpan(plus + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frames)
            || frame < 1 || frames < 1)
        {
            return false;
        }

        drag = new ScriptedDrag(fromX, fromY, toX, toY, frame, frames);
        return true;
    }

    /// <summary>Where the pointer is on <paramref name="frame"/> of the gesture, in the engine's screen space (bottom-left origin).</summary>
    public Vector2 PointAt(long frame, int screenHeight)
    {
        var t = Math.Clamp((float)(frame - Frame) / Frames, 0f, 1f);
        var x = FromX + ((ToX - FromX) * t);
        var y = FromY + ((ToY - FromY) * t);
        return new Vector2(x + 0.5f, screenHeight - y - 0.5f);
    }

    private static bool TryPoint(ReadOnlySpan<char> text, out int x, out int y)
    {
        x = 0;
        y = 0;
        var comma = text.IndexOf(',');
        return comma > 0
            && int.TryParse(text[..comma], NumberStyles.None, CultureInfo.InvariantCulture, out x)
            && int.TryParse(text[(comma + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out y);
    }
}
