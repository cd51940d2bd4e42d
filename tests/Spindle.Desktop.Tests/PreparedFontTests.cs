using Spindle.Engine;
using Spindle.Engine.Raylib;

namespace Spindle.Desktop.Tests;

/// <summary>
/// The fonts' glyphs rasterized while the window opens, on a thread of their own, are the glyphs the first
/// text would otherwise have rasterized itself: same file, size and glyph set, the same atlas to the byte,
/// handed over once. No window is needed for any of it.
/// </summary>
public sealed class PreparedFontTests : IDisposable
{
    private static readonly string FontsFolder = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("spindle-fonts-");

    public void Dispose() => _folder.Delete(recursive: true);

    private static GlyphRaster RasterizeHere(Font font, int size, bool drawn = true) =>
        GlyphRaster.Rasterize(Path.Combine(FontsFolder, font.FileName), size, FontLibrary.Everyday.ToArray(), drawn)
        ?? throw new InvalidOperationException($"{font} did not rasterize");

    private static void AssertSameFace(GlyphRaster expected, GlyphRaster actual)
    {
        Assert.Equal(expected.PixelSize, actual.PixelSize);
        Assert.Equal(expected.Drawn, actual.Drawn);
        Assert.Equal(expected.Count, actual.Count);
        Assert.Equal((expected.AtlasWidth, expected.AtlasHeight), (actual.AtlasWidth, actual.AtlasHeight));
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected.Glyph(i), actual.Glyph(i));
        }

        Assert.True(expected.AtlasPixels.SequenceEqual(actual.AtlasPixels), "the atlases' pixels differ");
    }

    [Fact]
    public void The_metrics_faces_prepared_beside_the_window_are_the_ones_the_first_text_would_rasterize()
    {
        using var library = new FontLibrary(FontsFolder);
        library.PrepareMetrics([Font.Default, Font.Bold]);

        foreach (var font in new[] { Font.Bold, Font.Default })
        {
            using var prepared = library.TakePrepared(font, FontLibrary.MetricsSize);
            // The measuring copies are never drawn: glyph sizes and advances, no atlas.
            using var here = RasterizeHere(font, FontLibrary.MetricsSize, drawn: false);

            Assert.NotNull(prepared);
            AssertSameFace(here, prepared);
            // Handed over once: a second text of the font finds the face itself, not a second copy.
            Assert.Null(library.TakePrepared(font, FontLibrary.MetricsSize));
        }

        // Only what was asked for is prepared: a drawing size still rasterizes when first needed.
        Assert.Null(library.TakePrepared(Font.Default, 28));
    }

    [Fact]
    public async Task Faces_rasterized_on_several_threads_at_once_are_alike_to_the_byte()
    {
        using var here = RasterizeHere(Font.Bold, 100);
        var others = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => RasterizeHere(Font.Bold, 100))));

        foreach (var other in others)
        {
            using var raster = other;
            AssertSameFace(here, raster);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a font")]
    [InlineData("empty")]
    [InlineData("truncated")]
    public void A_font_file_that_cannot_be_read_prepares_nothing_and_frees_what_it_made(string kind)
    {
        var font = new Font("Broken.ttf");
        var path = Path.Combine(_folder.FullName, font.FileName);
        switch (kind)
        {
            case "not a font":
                File.WriteAllBytes(path, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7))]);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "truncated":
                // Its table directory points past the end: the rasterizer would read there.
                File.WriteAllBytes(path, File.ReadAllBytes(Path.Combine(FontsFolder, Font.Default.FileName))[..20000]);
                break;
        }

        // Before, raylib's built-in font came back as if it were the file's: the face then freed raylib's own font.
        Assert.Null(GlyphRaster.Rasterize(path, 32, FontLibrary.Everyday.ToArray()));
        var library = new FontLibrary(_folder.FullName);
        library.PrepareMetrics([font]);
        Assert.Null(library.TakePrepared(font, FontLibrary.MetricsSize));
        library.Dispose();
    }

    [Fact]
    public void A_library_closed_before_its_prepared_faces_were_taken_frees_them_without_a_window()
    {
        var library = new FontLibrary(FontsFolder);
        library.PrepareMetrics([Font.Default, Font.Bold]);

        library.Dispose();

        Assert.Null(library.TakePrepared(Font.Default, FontLibrary.MetricsSize));
    }
}
