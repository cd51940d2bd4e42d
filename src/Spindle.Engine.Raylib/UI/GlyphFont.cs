using System.Numerics;
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// One TTF rasterized at one pixel size, with a codepoint lookup so drawing a glyph never searches the
/// glyph table. Glyphs are drawn straight from the atlas, as raylib itself does.
/// </summary>
internal sealed unsafe class GlyphFont : IDisposable
{
    private readonly Raylib_cs.Font _font;
    private readonly Dictionary<int, int> _indexByCodepoint;
    private readonly int _fallbackIndex;
    private readonly bool _owned;

    private GlyphFont(Raylib_cs.Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        _indexByCodepoint = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            _indexByCodepoint[font.Glyphs[i].Value] = i;
        }

        _fallbackIndex = _indexByCodepoint.GetValueOrDefault('?', 0);
    }

    public int BaseSize => _font.BaseSize;

    /// <summary>
    /// Loads the file at <paramref name="pixelSize"/>; null when the file is missing or unreadable. A copy that is
    /// only measured (<paramref name="drawn"/> false) keeps the glyphs' sizes and advances and makes no atlas.
    /// </summary>
    public static GlyphFont? Load(string path, int pixelSize, int[] codepoints, bool drawn = true)
    {
        using var raster = GlyphRaster.Rasterize(path, pixelSize, codepoints, drawn);
        return raster is null ? null : FromRaster(raster);
    }

    /// <summary>
    /// Loads font bytes (one face) at <paramref name="pixelSize"/>; null when raylib cannot read them. A copy
    /// that is only measured (<paramref name="drawn"/> false) makes no atlas.
    /// </summary>
    public static GlyphFont? FromMemory(byte[] data, int pixelSize, int[] codepoints, bool drawn = true)
    {
        ArgumentNullException.ThrowIfNull(data);
        fixed (byte* bytes = data)
        {
            using var raster = GlyphRaster.FromMemory(bytes, data.Length, pixelSize, codepoints, drawn);
            return raster is null ? null : FromRaster(raster);
        }
    }

    /// <summary>
    /// Takes a rasterized face's glyphs over and uploads its atlas (on the window's thread); null when the
    /// upload fails. A face rasterized only to be measured has no atlas and uploads nothing.
    /// </summary>
    public static GlyphFont? FromRaster(GlyphRaster raster)
    {
        ArgumentNullException.ThrowIfNull(raster);
        var count = raster.Count;
        var pixelSize = raster.PixelSize;
        var drawn = raster.Drawn;
        raster.HandOver(out var glyphs, out var recs, out var atlas);
        if (!drawn)
        {
            return new GlyphFont(new Raylib_cs.Font { BaseSize = pixelSize, GlyphCount = count, Glyphs = glyphs, Recs = recs }, owned: true);
        }

        var font = new Raylib_cs.Font
        {
            BaseSize = pixelSize,
            GlyphCount = count,
            GlyphPadding = GlyphRaster.Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas),
        };
        Raylib_cs.Raylib.UnloadImage(atlas);
        if (font.Texture.Id == 0)
        {
            Raylib_cs.Raylib.UnloadFont(font);
            return null;
        }

        GlyphRaster.DropGlyphImages(glyphs, count);
        // Bilinear keeps glyphs smooth at the fractional positions the layout produces.
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new GlyphFont(font, owned: true);
    }

    /// <summary>True when the atlas holds <paramref name="codepoint"/> itself rather than the replacement.</summary>
    public bool Has(int codepoint) => _indexByCodepoint.ContainsKey(codepoint);

    /// <summary>raylib's built-in font, for when the TTF cannot be loaded.</summary>
    public static GlyphFont BuiltIn() => new(Raylib_cs.Raylib.GetFontDefault(), owned: false);

    /// <summary>The advance of a codepoint at the font's base size, in pixels.</summary>
    public float Advance(int codepoint)
    {
        var index = IndexOf(codepoint);
        var glyph = _font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width + glyph.OffsetX;
    }

    /// <summary>Draws one glyph with its cell's top-left at <paramref name="position"/> (raylib's top-down pixels).</summary>
    public void DrawGlyph(int codepoint, Vector2 position, float pixelSize, Raylib_cs.Color tint)
    {
        var index = IndexOf(codepoint);
        var glyph = _font.Glyphs[index];
        var rec = _font.Recs[index];
        var scale = pixelSize / _font.BaseSize;
        float padding = _font.GlyphPadding;
        var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + (2f * padding), rec.Height + (2f * padding));
        var destination = new Rectangle(
            position.X + ((glyph.OffsetX - padding) * scale),
            position.Y + ((glyph.OffsetY - padding) * scale),
            source.Width * scale,
            source.Height * scale);
        Raylib_cs.Raylib.DrawTexturePro(_font.Texture, source, destination, Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib_cs.Raylib.UnloadFont(_font);
        }
    }

    private int IndexOf(int codepoint) => _indexByCodepoint.TryGetValue(codepoint, out var index) ? index : _fallbackIndex;
}
