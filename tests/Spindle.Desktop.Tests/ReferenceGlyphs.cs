using System.Diagnostics;
using System.Globalization;

namespace Spindle.Desktop.Tests;

/// <summary>
/// Glyphs rendered by a second rasteriser (FreeType through Python's PIL), from the font fontconfig names
/// for each character, at a pixel height measured as raylib measures it (ascent to descent). Each glyph is
/// its ink only, cropped, so it can be looked for anywhere in a screenshot. Rendered at four times the size
/// and averaged down at each quarter-pixel shift: the game draws unhinted glyphs at fractional positions.
/// </summary>
public sealed class ReferenceGlyphs
{
    private const string Renderer = """
        import subprocess, sys
        from PIL import Image, ImageDraw, ImageFont
        px = int(sys.argv[1])
        Fine = int(sys.argv[2])
        for arg in sys.argv[3:]:
            cp = int(arg, 16)
            found = subprocess.run(["fc-match", "-s", "-f", "%{file}\t%{index}\n", "sans:charset=%x" % cp], capture_output=True, text=True).stdout.splitlines()
            if not found:
                continue
            path, index = found[0].split("\t")
            probe = ImageFont.truetype(path, 1000, index=int(index))
            ascent, descent = probe.getmetrics()
            font = ImageFont.truetype(path, max(1, round(Fine * px * 1000 / (ascent + descent))), index=int(index))
            image = Image.new("L", (Fine * px * 4, Fine * px * 4), 0)
            ImageDraw.Draw(image).text((Fine * px, Fine * px), chr(cp), font=font, fill=255)
            box = image.getbbox()
            if box is not None:
                glyph = image.crop(box)
                print("%x %d %d %s" % (cp, glyph.width, glyph.height, glyph.tobytes().hex()))
        """;

    private const int Fine = 4;

    private readonly Dictionary<int, Glyph[]> _glyphs;

    private ReferenceGlyphs(Dictionary<int, Glyph[]> glyphs) => _glyphs = glyphs;

    /// <summary>A glyph's coverage, 0 to 1: <c>Ink[y * Width + x]</c>.</summary>
    public sealed record Glyph(int Codepoint, int Width, int Height, float[] Ink);

    /// <summary>The glyph at each quarter-pixel shift; null when no font draws it.</summary>
    public Glyph[]? this[int codepoint] => _glyphs.GetValueOrDefault(codepoint);

    /// <summary>Renders <paramref name="codepoints"/>; a codepoint no font draws is left out.</summary>
    public static async Task<ReferenceGlyphs> RenderAsync(int pixelHeight, IEnumerable<int> codepoints)
    {
        // Debian's own interpreter: PIL comes from its python3-pil, which another python on PATH may lack.
        var python = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        var start = new ProcessStartInfo(python) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(Renderer);
        start.ArgumentList.Add(pixelHeight.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(Fine.ToString(CultureInfo.InvariantCulture));
        foreach (var codepoint in codepoints.Distinct())
        {
            start.ArgumentList.Add(codepoint.ToString("x", CultureInfo.InvariantCulture));
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException(python + " did not start.");
        var error = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"The reference glyphs need {python} with PIL (Debian's python3-pil; .ci/run installs it): {(await error).Trim()}");
        }

        var glyphs = new Dictionary<int, Glyph[]>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(' ');
            var codepoint = int.Parse(parts[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var width = int.Parse(parts[1], CultureInfo.InvariantCulture);
            var height = int.Parse(parts[2], CultureInfo.InvariantCulture);
            var grey = Convert.FromHexString(parts[3]);
            var shifts = new Glyph[Fine * Fine];
            for (var i = 0; i < shifts.Length; i++)
            {
                shifts[i] = Shifted(codepoint, grey, width, height, i % Fine, i / Fine);
            }

            glyphs[codepoint] = shifts;
        }

        return glyphs.Count > 0 ? new ReferenceGlyphs(glyphs) : throw new InvalidOperationException("No reference glyph was rendered: are fonts installed?");
    }

    /// <summary>The best correlation of any shift of <paramref name="glyph"/> with <paramref name="ink"/> at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static double Correlation(Glyph[] glyph, float[,] ink, int x, int y)
    {
        var best = double.MinValue;
        foreach (var shift in glyph)
        {
            best = Math.Max(best, Correlation(shift, ink, x, y));
        }

        return best;
    }

    /// <summary>
    /// The best correlation of any shift of <paramref name="glyph"/> at (<paramref name="x"/>, <paramref name="y"/>)
    /// with <paramref name="ink"/> over <paramref name="window"/>, where the glyph has no ink outside itself:
    /// two glyphs are compared over the same pixels, so a small one cannot match a part of a large one.
    /// </summary>
    public static double CorrelationOver(Glyph[] glyph, float[,] ink, int x, int y, (int X, int Y, int Width, int Height) window)
    {
        var best = double.MinValue;
        foreach (var shift in glyph)
        {
            var n = window.Width * window.Height;
            double both = 0, inGlyph = 0, inImage = 0, glyphSquares = 0, imageSquares = 0;
            for (var iy = window.Y; iy < window.Y + window.Height; iy++)
            {
                for (var ix = window.X; ix < window.X + window.Width; ix++)
                {
                    int gx = ix - x, gy = iy - y;
                    double image = ix >= 0 && iy >= 0 && ix < ink.GetLength(0) && iy < ink.GetLength(1) ? ink[ix, iy] : 0;
                    double own = gx >= 0 && gy >= 0 && gx < shift.Width && gy < shift.Height ? shift.Ink[(gy * shift.Width) + gx] : 0;
                    inImage += image;
                    inGlyph += own;
                    both += image * own;
                    imageSquares += image * image;
                    glyphSquares += own * own;
                }
            }

            var spread = ((n * glyphSquares) - (inGlyph * inGlyph)) * ((n * imageSquares) - (inImage * inImage));
            best = Math.Max(best, spread <= 1e-9 ? 0 : ((n * both) - (inGlyph * inImage)) / Math.Sqrt(spread));
        }

        return best;
    }

    /// <summary>The best correlation of any shifts of two glyphs, placed within a pixel of each other: how alike they are at this size.</summary>
    public static double Likeness(Glyph[] a, Glyph[] b)
    {
        var best = double.MinValue;
        foreach (var shift in a)
        {
            var image = new float[shift.Width + 8, shift.Height + 8];
            for (var y = 0; y < shift.Height; y++)
            {
                for (var x = 0; x < shift.Width; x++)
                {
                    image[x + 4, y + 4] = shift.Ink[(y * shift.Width) + x];
                }
            }

            int cx = 4 + ((shift.Width - b[0].Width) / 2), cy = 4 + ((shift.Height - b[0].Height) / 2);
            for (var y = cy - 1; y <= cy + 1; y++)
            {
                for (var x = cx - 1; x <= cx + 1; x++)
                {
                    best = Math.Max(best, Correlation(b, image, x, y));
                }
            }
        }

        return best;
    }

    /// <summary>The fine rendering averaged down to pixels, moved right and down by quarter pixels.</summary>
    private static Glyph Shifted(int codepoint, byte[] fine, int fineWidth, int fineHeight, int right, int down)
    {
        int width = (fineWidth + right + Fine - 1) / Fine, height = (fineHeight + down + Fine - 1) / Fine;
        var ink = new float[width * height];
        for (var fy = 0; fy < fineHeight; fy++)
        {
            for (var fx = 0; fx < fineWidth; fx++)
            {
                ink[((fy + down) / Fine * width) + ((fx + right) / Fine)] += fine[(fy * fineWidth) + fx] / (255f * Fine * Fine);
            }
        }

        return new Glyph(codepoint, width, height, ink);
    }

    /// <summary>
    /// The normalised correlation of <paramref name="glyph"/>'s coverage with <paramref name="ink"/>'s
    /// (<c>ink[x, y]</c>) at its top-left corner (<paramref name="x"/>, <paramref name="y"/>): 1 where they
    /// match, about 0 where unrelated. Coverage, not a threshold: a stroke that falls between two pixels is
    /// drawn as two faint ones. Outside the image counts as no ink.
    /// </summary>
    public static double Correlation(Glyph glyph, float[,] ink, int x, int y)
    {
        var n = glyph.Width * glyph.Height;
        double both = 0, inGlyph = 0, inImage = 0, glyphSquares = 0, imageSquares = 0;
        for (var gy = 0; gy < glyph.Height; gy++)
        {
            for (var gx = 0; gx < glyph.Width; gx++)
            {
                int ix = x + gx, iy = y + gy;
                double image = ix >= 0 && iy >= 0 && ix < ink.GetLength(0) && iy < ink.GetLength(1) ? ink[ix, iy] : 0;
                double own = glyph.Ink[(gy * glyph.Width) + gx];
                inImage += image;
                inGlyph += own;
                both += image * own;
                imageSquares += image * image;
                glyphSquares += own * own;
            }
        }

        var spread = ((n * glyphSquares) - (inGlyph * inGlyph)) * ((n * imageSquares) - (inImage * inImage));
        return spread <= 1e-9 ? 0 : ((n * both) - (inGlyph * inImage)) / Math.Sqrt(spread);
    }
}
