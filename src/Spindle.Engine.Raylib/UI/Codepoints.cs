namespace Spindle.Engine.Raylib;

internal static class Codepoints
{
    /// <summary>The codepoint at <paramref name="index"/>, stepping over the low half of a surrogate pair.</summary>
    public static int At(ReadOnlySpan<char> text, ref int index)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            index++;
            return char.ConvertToUtf32(c, text[index]);
        }

        return char.IsSurrogate(c) ? '?' : c;
    }
}
