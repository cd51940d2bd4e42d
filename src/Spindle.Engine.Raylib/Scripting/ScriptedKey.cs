using System.Globalization;

namespace Spindle.Engine.Raylib.Scripting;

/// <summary>A key pressed on a frame, held for a number of frames (one by default) and released on the next.</summary>
public readonly record struct ScriptedKey(KeyCode Key, long Frame, int Frames = 1)
{
    /// <summary>The frame the key comes up.</summary>
    public long ReleaseFrame => Frame + Frames;

    /// <summary>Parses "NAME@FRAME" or "NAME@FRAME+HELD", NAME being a key's name such as Space, Return or R.</summary>
    public static bool TryParse(string text, out ScriptedKey key)
    {
        key = default;
        var at = text.IndexOf('@', StringComparison.Ordinal);
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        var frameEnd = plus > at ? plus : text.Length;
        var held = 1;
        if (at <= 0
            || !Enum.TryParse<KeyCode>(text.AsSpan(0, at), ignoreCase: true, out var code)
            || code == KeyCode.None
            || !Enum.IsDefined(code)
            || char.IsAsciiDigit(text[0])
            || !long.TryParse(text.AsSpan(at + 1, frameEnd - at - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
            || frame < 1
            || (plus > at && (!int.TryParse(text.AsSpan(plus + 1), NumberStyles.None, CultureInfo.InvariantCulture, out held) || held < 1)))
        {
            return false;
        }

        key = new ScriptedKey(code, frame, held);
        return true;
    }
}
