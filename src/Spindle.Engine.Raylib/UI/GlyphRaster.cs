using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// The half of loading a font that needs no GL context: the TTF's glyphs rasterized at one pixel size and,
/// for a copy that is drawn, packed into an atlas image. Made on any thread (the start makes the first ones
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

    private GlyphRaster(int pixelSize, int count, bool drawn, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
    {
        PixelSize = pixelSize;
        Count = count;
        Drawn = drawn;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
    }

    public int PixelSize { get; }

    public int Count { get; }

    /// <summary>False for a copy that is only measured: it has glyph sizes and advances, and no atlas.</summary>
    public bool Drawn { get; }

    public int AtlasWidth => _atlas.Width;

    public int AtlasHeight => _atlas.Height;

    /// <summary>The font file's glyphs of <paramref name="codepoints"/>; null when the file is missing or not a font raylib can read.</summary>
    public static GlyphRaster? Rasterize(string path, int pixelSize, int[] codepoints, bool drawn = true)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        if (codepoints.Length == 0 || pixelSize <= 0 || !File.Exists(path))
        {
            return null;
        }

        // Read into native memory and freed at once: a new size met during play allocates nothing managed.
        var length = 0;
        var data = Raylib_cs.Raylib.LoadFileData(path, ref length);
        if (data == null)
        {
            return null;
        }

        try
        {
            return FromMemory(data, length, pixelSize, codepoints, drawn);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFileData(data);
        }
    }

    /// <summary>
    /// Font bytes (one face) rasterized at <paramref name="pixelSize"/>; null when raylib cannot read them. The
    /// atlas is packed here, in rows by real glyph height: raylib's own packing sizes its atlas for glyphs one
    /// pixel size tall and drops the rest of a small set of taller ones (CJK and emoji fonts reach higher). A copy
    /// that is only measured makes no atlas: a texture of megabytes in the renderer's memory that nothing would draw.
    /// </summary>
    public static GlyphRaster? FromMemory(byte* data, int length, int pixelSize, int[] codepoints, bool drawn)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        if (codepoints.Length == 0 || pixelSize <= 0 || length <= 0 || !FontFileData.IsSingleFont(new ReadOnlySpan<byte>(data, length)))
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (int* points = codepoints)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(data, length, pixelSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        var count = codepoints.Length;
        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        if (!drawn)
        {
            for (var i = 0; i < count; i++)
            {
                recs[i] = new Rectangle(0, 0, glyphs[i].Image.Width, glyphs[i].Image.Height);
            }

            DropGlyphImages(glyphs, count);
            return new GlyphRaster(pixelSize, count, drawn: false, glyphs, recs, default);
        }

        return new GlyphRaster(pixelSize, count, drawn: true, glyphs, recs, PackAtlas(glyphs, recs, count, Padding));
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

    /// <summary>The atlas's pixels; none for a copy that is only measured.</summary>
    public ReadOnlySpan<byte> AtlasPixels
    {
        get
        {
            ObjectDisposedException.ThrowIf(_glyphs == null, this);
            return _atlas.Data == null ? default : new ReadOnlySpan<byte>(_atlas.Data, Raylib_cs.Raylib.GetPixelDataSize(_atlas.Width, _atlas.Height, _atlas.Format));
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

    /// <summary>
    /// Frees each glyph's own copy of its pixels once the atlas holds them: drawing reads only the atlas, and a
    /// copy kept per glyph costs as much memory again as the atlas. Unloading the font later skips the freed ones.
    /// </summary>
    internal static void DropGlyphImages(GlyphInfo* glyphs, int count)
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

        // Only as tall as the rows (in steps of four pixels): a power of two would add up to as much again.
        var height = (Math.Max(1, y + row) + 3) / 4 * 4;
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

    public void Dispose()
    {
        if (_glyphs == null)
        {
            return;
        }

        Raylib_cs.Raylib.UnloadFontData(_glyphs, Count);
        Raylib_cs.Raylib.MemFree(_recs);
        if (_atlas.Data != null)
        {
            Raylib_cs.Raylib.UnloadImage(_atlas);
        }

        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
