using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// A label drawn in its rect: lines break at line feeds and, when wrapping, to fit the rect's width; the
/// block of lines is placed by <see cref="Alignment"/>. Lines are measured through the UI's
/// <see cref="ITextMeasurer"/> and laid out again only when the text, font, size, width or measurer change.
/// The text is either a string (<see cref="Value"/>) or characters copied into a reused buffer
/// (<see cref="SetChars"/>), so a label that changes every frame need not allocate.
/// </summary>
public sealed class Text : Graphic
{
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private float _lineSpacing = 1f;
    private TextLineBreaker _lines = new();
    private string _value = "";
    private char[] _chars = [];
    private int _charsLength;
    private bool _isChars;
    private char[] _laidChars = [];
    private int _version;
    private int _laidVersion = -1;
    private Font _font = Font.Default;
    private int _fontSize = 14;
    private ReadOnlyMemory<char> _laidText;
    private Font? _laidFont;
    private int _laidSize;
    private float _laidWidth = float.NaN;
    private HorizontalWrapMode _laidWrap;
    private ITextMeasurer? _laidMeasurer;
    private float _lineHeight;
    private float _growsTo = 1f;

    /// <summary>
    /// The string shown (null reads as empty). After <see cref="SetChars"/> the first read makes a string of
    /// the characters; <see cref="Chars"/> reads them without one.
    /// </summary>
    public string Value
    {
        get
        {
            if (_isChars)
            {
                _value = new string(_chars, 0, _charsLength);
                _isChars = false;
            }

            return _value;
        }
        set
        {
            var text = value ?? "";
            if (_isChars || !string.Equals(text, _value, StringComparison.Ordinal))
            {
                var changed = !Chars.SequenceEqual(text);
                _value = text;
                _isChars = false;
                if (changed)
                {
                    Changed();
                }
            }
        }
    }

    /// <summary>The characters shown, whichever way they were set.</summary>
    public ReadOnlySpan<char> Chars => _isChars ? _chars.AsSpan(0, _charsLength) : _value.AsSpan();

    /// <summary>Characters in the text.</summary>
    public int Length => _isChars ? _charsLength : _value.Length;

    /// <summary>
    /// Shows a copy of <paramref name="text"/>, kept in a buffer the label reuses: once the buffer has grown
    /// to the longest text, setting and laying out the text allocates nothing. Unchanged characters change nothing.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars))
        {
            return;
        }

        if (_chars.Length < text.Length)
        {
            _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        }

        text.CopyTo(_chars);
        _charsLength = text.Length;
        _isChars = true;
        Changed();
    }

    /// <summary>
    /// Grows the label's buffers to hold <paramref name="length"/> characters now, so that the first longer text
    /// set later with <see cref="SetChars"/> (a count gaining a digit in play) is taken and laid out without allocating.
    /// </summary>
    public void ReserveChars(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (_chars.Length < length)
        {
            var chars = new char[length];
            _chars.AsSpan(0, _charsLength).CopyTo(chars);
            _chars = chars;
        }

        // What was laid out keeps pointing into the old array, so it is replaced, not copied.
        if (_laidChars.Length < length)
        {
            _laidChars = new char[length];
        }
    }

    public Font Font
    {
        get => _font;
        set
        {
            _font = value ?? Font.Default;
            MarkLayoutDirty();
        }
    }

    /// <summary>In canvas units; at least 1.</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = Math.Max(1, value);
            MarkLayoutDirty();
        }
    }

    /// <summary>
    /// How far the text's own scale grows it over its resting size (1: it keeps its size), as a pulse on a
    /// score does. The renderer readies the glyphs of every size in that range at the text's first draw, so
    /// the pulse never rasterizes a size in the middle of play.
    /// </summary>
    public float GrowsTo
    {
        get => _growsTo;
        set => _growsTo = float.IsFinite(value) && value > 1f ? value : 1f;
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set
        {
            _horizontalOverflow = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            _lineSpacing = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Lines as of the last layout (this frame's UI pass, or a call to <see cref="Canvas.ForceUpdateCanvases"/>).</summary>
    public int LineCount => _lines.Count;

    public TextLine GetLine(int index)
    {
        if ((uint)index >= (uint)_lines.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The text has {_lines.Count} lines.");
        }

        return _lines[index];
    }

    public ReadOnlySpan<char> GetLineText(int index)
    {
        var line = GetLine(index);
        return _laidText.Span.Slice(line.Start, line.Length);
    }

    /// <summary>Distance between line tops in canvas units.</summary>
    public float LineHeight => _lineHeight * LineSpacing;

    /// <summary>The widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var measurer = Engine.Ui.TextMeasurer;
            var widest = 0f;
            var rest = Chars;
            while (true)
            {
                var feed = rest.IndexOf('\n');
                var line = feed < 0 ? rest : rest[..feed];
                widest = MathF.Max(widest, measurer.MeasureWidth(_font, _fontSize, line.TrimEnd('\r')));
                if (feed < 0)
                {
                    break;
                }

                rest = rest[(feed + 1)..];
            }

            return widest;
        }
    }

    /// <summary>The height of all lines when laid out at <paramref name="width"/> canvas units.</summary>
    public float GetPreferredHeight(float width)
    {
        EnsureLayout(width);
        return _lines.Count * LineHeight;
    }

    /// <summary>
    /// The screen box of a line: full line height, its laid-out width, placed by the alignment inside
    /// <paramref name="screenRect"/>; <paramref name="scale"/> is canvas units to pixels.
    /// </summary>
    public Rect GetLineScreenRect(int index, Rect screenRect, Vector2 scale)
    {
        var line = GetLine(index);
        var lineHeight = LineHeight * scale.Y;
        var blockHeight = _lines.Count * lineHeight;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var blockTop = row switch
        {
            0 => screenRect.YMax,
            1 => screenRect.Center.Y + (blockHeight * 0.5f),
            _ => screenRect.YMin + blockHeight,
        };

        var width = line.Width * scale.X;
        var x = column switch
        {
            0 => screenRect.XMin,
            1 => screenRect.Center.X - (width * 0.5f),
            _ => screenRect.XMax - width,
        };

        return new Rect(x, blockTop - ((index + 1) * lineHeight), width, lineHeight);
    }

    /// <summary>Breaks the lines for a rect of <paramref name="width"/> canvas units if anything changed since last time.</summary>
    internal void EnsureLayout(float width)
    {
        var measurer = Engine.Ui.TextMeasurer;
        var wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        if (!wrap)
        {
            width = float.PositiveInfinity;
        }

        if (_laidVersion == _version && _laidFont == _font && _laidSize == _fontSize && _laidWrap == HorizontalOverflow
            && ReferenceEquals(_laidMeasurer, measurer) && (_laidWidth == width || (!wrap && float.IsPositiveInfinity(_laidWidth))))
        {
            return;
        }

        // The lines keep pointing into what was laid out, so a later SetChars cannot move text under them.
        if (_isChars)
        {
            if (_laidChars.Length < _charsLength)
            {
                _laidChars = new char[_chars.Length];
            }

            _chars.AsSpan(0, _charsLength).CopyTo(_laidChars);
            _laidText = _laidChars.AsMemory(0, _charsLength);
        }
        else
        {
            _laidText = _value.AsMemory();
        }

        _lines.Build(_laidText.Span, _font, _fontSize, width, wrap, measurer);
        _lineHeight = measurer.LineHeight(_font, _fontSize);
        _laidVersion = _version;
        _laidFont = _font;
        _laidSize = _fontSize;
        _laidWidth = width;
        _laidWrap = HorizontalOverflow;
        _laidMeasurer = measurer;
    }

    internal override void ResetForCopy(SceneObject owner)
    {
        base.ResetForCopy(owner);
        _lines = new TextLineBreaker();
        // The copy writes its own characters from now on, never into the original's buffers.
        _chars = _isChars ? _chars.AsSpan(0, _charsLength).ToArray() : [];
        _laidChars = [];
        _laidText = default;
        _laidVersion = -1;
        _laidMeasurer = null;
    }

    private void Changed()
    {
        _version++;
        MarkLayoutDirty();
    }
}
