using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// The half of loading a font that needs no GL context: the TTF's glyphs rasterized at one pixel size and
/// packed into an atlas image, as raylib loads a TTF. Made on any thread (the start makes the first ones
/// while the window opens); <see cref="GlyphFont.FromRaster"/> then uploads it on the window's thread.
/// Disposing frees whatever was not handed over.
/// </summary>
internal sealed unsafe class GlyphRaster : IDisposable
{
    /// <summary>Pixels around each glyph in the atlas, as raylib leaves for a TTF, so bilinear filtering never reads a neighbour.</summary>
    public const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Raylib_cs.Image _atlas;

    private GlyphRaster(int pixelSize, int count, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
    {
        PixelSize = pixelSize;
        Count = count;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
    }

    public int PixelSize { get; }

    public int Count { get; }

    public int AtlasWidth => _atlas.Width;

    public int AtlasHeight => _atlas.Height;

    /// <summary>The font file's glyphs of <paramref name="codepoints"/>; null when the file is missing or not a font raylib can read.</summary>
    public static GlyphRaster? Rasterize(string path, int pixelSize, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        if (codepoints.Length == 0 || pixelSize <= 0)
        {
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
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

        Rectangle* recs = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib_cs.Raylib.MemFree(recs);
            Raylib_cs.Raylib.UnloadImage(atlas);
            return null;
        }

        return new GlyphRaster(pixelSize, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>The glyph at <paramref name="index"/>: its codepoint, offsets and advance, and its place in the atlas.</summary>
    public (int Codepoint, int OffsetX, int OffsetY, int AdvanceX, Rectangle Rec) Glyph(int index)
    {
        ObjectDisposedException.ThrowIf(_glyphs == null, this);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        var glyph = _glyphs[index];
        return (glyph.Value, glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX, _recs[index]);
    }

    /// <summary>The atlas's pixels.</summary>
    public ReadOnlySpan<byte> AtlasPixels
    {
        get
        {
            ObjectDisposedException.ThrowIf(_glyphs == null, this);
            return new ReadOnlySpan<byte>(_atlas.Data, Raylib_cs.Raylib.GetPixelDataSize(_atlas.Width, _atlas.Height, _atlas.Format));
        }
    }

    /// <summary>Gives the glyphs, their atlas rectangles and the atlas image to the caller, who frees them from then on.</summary>
    internal void HandOver(out GlyphInfo* glyphs, out Rectangle* recs, out Raylib_cs.Image atlas)
    {
        ObjectDisposedException.ThrowIf(_glyphs == null, this);
        glyphs = _glyphs;
        recs = _recs;
        atlas = _atlas;
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }

    public void Dispose()
    {
        if (_glyphs == null)
        {
            return;
        }

        Raylib_cs.Raylib.UnloadFontData(_glyphs, Count);
        Raylib_cs.Raylib.MemFree(_recs);
        Raylib_cs.Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
