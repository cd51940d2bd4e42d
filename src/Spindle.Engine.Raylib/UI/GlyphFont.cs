using System.Numerics;
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// One TTF rasterized at one pixel size, with a codepoint lookup so drawing a glyph never searches the
/// glyph table. Glyphs are drawn straight from the atlas, as raylib itself does.
/// </summary>
internal sealed unsafe class GlyphFont : IDisposable
{
    private const int AtlasPadding = 4;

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

    /// <summary>Loads the file at <paramref name="pixelSize"/>; null when the file is missing or unreadable.</summary>
    public static GlyphFont? Load(string path, int pixelSize, int[] codepoints)
    {
        using var raster = GlyphRaster.Rasterize(path, pixelSize, codepoints);
        return raster is null ? null : FromRaster(raster);
    }

    /// <summary>Uploads a rasterized face's atlas (on the window's thread) and takes its glyphs over; null when the upload fails.</summary>
    public static GlyphFont? FromRaster(GlyphRaster raster)
    {
        ArgumentNullException.ThrowIfNull(raster);
        var count = raster.Count;
        var pixelSize = raster.PixelSize;
        raster.HandOver(out var glyphs, out var recs, out var atlas);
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

        DropGlyphImages(glyphs, count);
        // Bilinear keeps glyphs smooth at the fractional positions the layout produces.
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new GlyphFont(font, owned: true);
    }

    /// <summary>
    /// Loads font bytes (one face) at <paramref name="pixelSize"/>; null when raylib cannot read them. The
    /// atlas is packed here, in rows by real glyph height: raylib's own packing sizes its atlas for glyphs one
    /// pixel size tall and drops the rest of a small set of taller ones (CJK and emoji fonts reach higher).
    /// </summary>
    public static GlyphFont? FromMemory(byte[] data, int pixelSize, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(codepoints);
        if (codepoints.Length == 0)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(bytes, data.Length, pixelSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        var count = codepoints.Length;
        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var atlas = PackAtlas(glyphs, recs, count, AtlasPadding);
        var font = new Raylib_cs.Font
        {
            BaseSize = pixelSize,
            GlyphCount = count,
            GlyphPadding = AtlasPadding,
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

        DropGlyphImages(glyphs, count);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new GlyphFont(font, owned: true);
    }

    /// <summary>
    /// Frees each glyph's own copy of its pixels once the atlas holds them: drawing reads only the atlas, and a
    /// copy kept per glyph costs as much memory again as the atlas. Unloading the font later skips the freed ones.
    /// </summary>
    private static void DropGlyphImages(GlyphInfo* glyphs, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Data != null)
            {
                Raylib_cs.Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
        }
    }

    /// <summary>Shelf packing: glyphs left to right in rows as tall as their tallest, the atlas a power of two wide.</summary>
    private static Raylib_cs.Image PackAtlas(GlyphInfo* glyphs, Rectangle* recs, int count, int padding)
    {
        long area = 0;
        var widest = 1;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            area += (long)(image.Width + (2 * padding)) * (image.Height + (2 * padding));
            widest = Math.Max(widest, image.Width + (2 * padding));
        }

        var width = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.2))));
        int x = 0, y = 0, row = 0;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var cellWidth = image.Width + (2 * padding);
            if (x + cellWidth > width)
            {
                x = 0;
                y += row;
                row = 0;
            }

            recs[i] = new Rectangle(x + padding, y + padding, image.Width, image.Height);
            x += cellWidth;
            row = Math.Max(row, image.Height + (2 * padding));
        }

        var height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + row));
        var pixels = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(width * height * 2));
        new Span<byte>(pixels, width * height * 2).Clear();
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var source = (byte*)image.Data;
            if (source == null)
            {
                continue;
            }

            var rec = recs[i];
            for (var row2 = 0; row2 < image.Height; row2++)
            {
                for (var column = 0; column < image.Width; column++)
                {
                    // Grey and alpha, as raylib's own font atlases: white ink whose alpha is the coverage.
                    var at = ((((int)rec.Y + row2) * width) + (int)rec.X + column) * 2;
                    pixels[at] = 255;
                    pixels[at + 1] = source[(row2 * image.Width) + column];
                }
            }
        }

        return new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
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
