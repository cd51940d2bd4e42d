using System.Globalization;
using Spindle.Engine;

namespace Spindle.Game.Gameplay.Screens;

/// <summary>
/// Decimal texts of counts up to 999, made once up front, so a score or star text changes without a new
/// string; larger counts (a star balance after a few days of play) are written into the label's own buffer.
/// </summary>
public static class NumberText
{
    private const int CACHED = 1000;
    // int.MinValue is "-2147483648".
    private const int MOST_CHARS = 11;
    private static readonly string[] _texts = MakeTexts();

    public static string Of(int value) =>
        (uint)value < CACHED ? _texts[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows <paramref name="value"/> in <paramref name="text"/> without making a string.</summary>
    public static void Write(Text? text, int value)
    {
        if (text is null)
        {
            return;
        }

        // Room for any count from the first write (the match start), so a count gaining a digit in play allocates nothing.
        text.ReserveChars(MOST_CHARS);
        if ((uint)value < CACHED)
        {
            text.Value = _texts[value];
            return;
        }

        Span<char> digits = stackalloc char[MOST_CHARS];
        value.TryFormat(digits, out var length, default, CultureInfo.InvariantCulture);
        text.SetChars(digits[..length]);
    }

    private static string[] MakeTexts()
    {
        var texts = new string[CACHED];
        for (var i = 0; i < CACHED; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
