namespace Spindle.Engine;

/// <summary>
/// Greedy line breaking: line feeds always break; when wrapping, a line takes as many whole words as fit
/// and a word wider than the line is split between characters. Lines reuse one growing buffer and
/// point into the text they were built from, which the caller keeps unchanged while they are read.
/// </summary>
internal sealed class TextLineBreaker
{
    // Float sums of glyph widths must not push a line that fits exactly onto two lines.
    private const float FitTolerance = 1e-3f;

    private TextLine[] _lines = new TextLine[4];

    public int Count { get; private set; }

    public TextLine this[int index] => _lines[index];

    public void Build(ReadOnlySpan<char> text, Font font, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        Count = 0;
        if (text.Length == 0)
        {
            return;
        }

        var limit = maxWidth + FitTolerance;
        var position = 0;
        while (true)
        {
            var feed = text[position..].IndexOf('\n');
            feed = feed < 0 ? -1 : position + feed;
            var end = feed < 0 ? text.Length : feed;
            var paragraphEnd = end > position && text[end - 1] == '\r' ? end - 1 : end;
            if (!wrap || Measure(text, position, paragraphEnd, font, fontSize, measurer) <= limit)
            {
                Add(text, position, paragraphEnd, font, fontSize, measurer);
            }
            else
            {
                WrapParagraph(text, position, paragraphEnd, font, fontSize, limit, measurer);
            }

            if (feed < 0)
            {
                return;
            }

            position = feed + 1;
        }
    }

    private void WrapParagraph(ReadOnlySpan<char> text, int start, int end, Font font, float fontSize, float limit, ITextMeasurer measurer)
    {
        var lineStart = start;
        while (lineStart < end)
        {
            var fitEnd = -1;
            var firstWordEnd = -1;
            var scan = lineStart;
            while (scan < end)
            {
                var wordEnd = scan;
                while (wordEnd < end && text[wordEnd] == ' ')
                {
                    wordEnd++;
                }

                while (wordEnd < end && text[wordEnd] != ' ')
                {
                    wordEnd++;
                }

                if (firstWordEnd < 0)
                {
                    firstWordEnd = wordEnd;
                }

                if (Measure(text, lineStart, wordEnd, font, fontSize, measurer) > limit)
                {
                    break;
                }

                fitEnd = wordEnd;
                scan = wordEnd;
            }

            if (fitEnd < 0)
            {
                fitEnd = SplitWord(text, lineStart, firstWordEnd, font, fontSize, limit, measurer);
            }

            Add(text, lineStart, fitEnd, font, fontSize, measurer);
            lineStart = fitEnd;
            while (lineStart < end && text[lineStart] == ' ')
            {
                lineStart++;
            }
        }
    }

    /// <summary>The longest prefix of a too-wide word that fits, at least one character (never half a surrogate pair).</summary>
    private static int SplitWord(ReadOnlySpan<char> text, int start, int wordEnd, Font font, float fontSize, float limit, ITextMeasurer measurer)
    {
        var cut = NextBoundary(text, start, wordEnd);
        while (cut < wordEnd)
        {
            var next = NextBoundary(text, cut, wordEnd);
            if (Measure(text, start, next, font, fontSize, measurer) > limit)
            {
                break;
            }

            cut = next;
        }

        return cut;
    }

    private static int NextBoundary(ReadOnlySpan<char> text, int index, int end) =>
        index + 1 < end && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? index + 2 : index + 1;

    private static float Measure(ReadOnlySpan<char> text, int start, int end, Font font, float fontSize, ITextMeasurer measurer)
    {
        while (end > start && text[end - 1] == ' ')
        {
            end--;
        }

        return measurer.MeasureWidth(font, fontSize, text[start..end]);
    }

    private void Add(ReadOnlySpan<char> text, int start, int end, Font font, float fontSize, ITextMeasurer measurer)
    {
        if (Count == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }

        _lines[Count++] = new TextLine(start, end - start, Measure(text, start, end, font, fontSize, measurer));
    }
}
