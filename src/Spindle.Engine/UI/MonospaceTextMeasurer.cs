namespace Spindle.Engine;

/// <summary>
/// The headless measurer: every character is half the font size wide and lines are 1.2 font sizes apart,
/// so wrapping is predictable without a font file.
/// </summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public const float AdvancePerEm = 0.5f;
    public const float LineHeightPerEm = 1.2f;

    public static MonospaceTextMeasurer Instance { get; } = new();

    public float MeasureWidth(Font font, float fontSize, ReadOnlySpan<char> text) => text.Length * fontSize * AdvancePerEm;

    public float LineHeight(Font font, float fontSize) => fontSize * LineHeightPerEm;
}
