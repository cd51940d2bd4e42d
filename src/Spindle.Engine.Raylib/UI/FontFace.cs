using System.Numerics;

namespace Spindle.Engine.Raylib;

/// <summary>
/// One UI font at one pixel size: the shipped font's atlas with its everyday glyphs, plus atlases of the
/// glyphs added when a text first needs them, from the shipped font's rarer glyphs or from the machine's
/// fonts. <see cref="Cover"/> adds what a text lacks in one step per font file; once every glyph of a text
/// is in, covering, measuring and drawing it only look glyphs up.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly FontLibrary _library;
    private readonly GlyphFont _primary;
    private readonly bool _bold;
    private readonly int _size;
    private readonly bool _drawn;
    private readonly Dictionary<int, GlyphFont> _route = [];
    private readonly Dictionary<string, GlyphFont> _bySource = new(StringComparer.Ordinal);
    private readonly List<int> _pending = [];

    /// <summary>A face over <paramref name="primary"/>; one that is not <paramref name="drawn"/> (only measured) gives the glyphs it adds no atlas either.</summary>
    public FontFace(FontLibrary library, GlyphFont primary, bool bold, int size, bool drawn = true)
    {
        _library = library;
        _primary = primary;
        _bold = bold;
        _size = size;
        _drawn = drawn;
    }

    public int BaseSize => _primary.BaseSize;

    /// <summary>Makes sure every glyph of <paramref name="text"/> is in an atlas (or known to be in no font).</summary>
    public void Cover(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = Codepoints.At(text, ref i);
            if (codepoint > ' ' && !_primary.Has(codepoint) && !_route.ContainsKey(codepoint) && !_pending.Contains(codepoint))
            {
                _pending.Add(codepoint);
            }
        }

        if (_pending.Count == 0)
        {
            return;
        }

        Add(_pending);
        _pending.Clear();
    }

    /// <summary>The advance of a codepoint in pixels at <see cref="BaseSize"/>.</summary>
    public float Advance(int codepoint)
    {
        var font = FontOf(codepoint);
        var advance = font.Advance(codepoint);
        return ReferenceEquals(font, _primary) ? advance : advance * _primary.BaseSize / font.BaseSize;
    }

    public void DrawGlyph(int codepoint, Vector2 position, float pixelSize, Raylib_cs.Color tint) =>
        FontOf(codepoint).DrawGlyph(codepoint, position, pixelSize, tint);

    public void Dispose()
    {
        foreach (var font in _bySource.Values)
        {
            font.Dispose();
        }

        _bySource.Clear();
        _route.Clear();
        if (!ReferenceEquals(_primary, _library.BuiltIn))
        {
            _primary.Dispose();
        }
    }

    private GlyphFont FontOf(int codepoint) =>
        _primary.Has(codepoint) ? _primary : _route.GetValueOrDefault(codepoint, _primary);

    private void Add(List<int> codepoints)
    {
        List<FontSource>? grown = null;
        foreach (var codepoint in codepoints)
        {
            if (_library.SourceFor(codepoint, _bold) is not { } source)
            {
                // In no font here: drawn as the replacement, and not looked for again.
                _route[codepoint] = _primary;
                _library.ReportMissing(codepoint);
                continue;
            }

            _library.Request(source, codepoint);
            grown ??= [];
            if (!grown.Contains(source))
            {
                grown.Add(source);
            }
        }

        if (grown is null)
        {
            return;
        }

        foreach (var source in grown)
        {
            var wanted = _library.RequestedOf(source);
            var loaded = _library.LoadFace(source, _size, wanted, _drawn);
            if (_bySource.Remove(source.Key, out var old))
            {
                old.Dispose();
            }

            if (loaded is not null)
            {
                _bySource[source.Key] = loaded;
            }

            foreach (var codepoint in wanted)
            {
                _route[codepoint] = loaded is not null && loaded.Has(codepoint) ? loaded : _primary;
            }
        }
    }
}
