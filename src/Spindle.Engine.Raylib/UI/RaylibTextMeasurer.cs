namespace Spindle.Engine.Raylib;

/// <summary>Widths from the TTF's real glyph advances, so wrapping matches what the window draws.</summary>
internal sealed class RaylibTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    /// <summary>DejaVu Sans's ascent plus descent, per em.</summary>
    public const float LineHeightPerEm = 1.17f;

    public float MeasureWidth(Font font, float fontSize, ReadOnlySpan<char> text)
    {
        var metrics = fonts.Metrics(font);
        metrics.Cover(text);
        var total = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            total += metrics.Advance(Codepoints.At(text, ref i));
        }

        return total * fontSize / metrics.BaseSize;
    }

    public float LineHeight(Font font, float fontSize) => fontSize * LineHeightPerEm;
}
