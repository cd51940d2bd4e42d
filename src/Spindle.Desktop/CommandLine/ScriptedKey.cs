using System.Globalization;
using Spindle.Engine;

namespace Spindle.Desktop;

/// <summary>A key pressed on a frame and released on the next.</summary>
public readonly record struct ScriptedKey(KeyCode Key, long Frame)
{
    /// <summary>Parses "NAME@FRAME", NAME being a key's name such as Space, Return or R.</summary>
    public static bool TryParse(string text, out ScriptedKey key)
    {
        key = default;
        var at = text.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0
            || !Enum.TryParse<KeyCode>(text.AsSpan(0, at), ignoreCase: true, out var code)
            || code == KeyCode.None
            || !Enum.IsDefined(code)
            || char.IsAsciiDigit(text[0])
            || !long.TryParse(text.AsSpan(at + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame)
            || frame < 1)
        {
            return false;
        }

        key = new ScriptedKey(code, frame);
        return true;
    }
}
