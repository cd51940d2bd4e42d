using System.Globalization;

namespace Spindle.Game.Gameplay;

/// <summary>Decimal texts of counts up to 999, made once up front, so a score or star text changes without a new string.</summary>
public static class NumberText
{
    private const int CACHED = 1000;
    private static readonly string[] _texts = MakeTexts();

    public static string Of(int value) =>
        (uint)value < CACHED ? _texts[value] : value.ToString(CultureInfo.InvariantCulture);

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
