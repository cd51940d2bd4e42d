namespace Spindle.Engine;

/// <summary>Measures text for line breaking and alignment; sizes are in the same units as the font size.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of a single line of text.</summary>
    float MeasureWidth(Font font, float fontSize, ReadOnlySpan<char> text);

    /// <summary>The distance from one line's top to the next one's.</summary>
    float LineHeight(Font font, float fontSize);
}
