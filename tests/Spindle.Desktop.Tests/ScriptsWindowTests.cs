using System.Text;
using System.Text.Json;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Desktop.Tests;

/// <summary>
/// Text in scripts the shipped font lacks, drawn from the machine's fonts: a consent document in Chinese,
/// Japanese, Korean and with an emoji, served by a loopback server, is drawn with the real glyphs. Each
/// text's rendering is compared with the rendering of the same text in which every character is the
/// replacement '?': were any glyph missing, the two would match there; and the real glyphs, denser than a
/// '?', must carry more ink than the replacements (a glyph cut to scraps would not). Then each character,
/// rendered apart by another rasteriser from the font fontconfig names for it, must be found in the text
/// area in order and look more like itself there than like any other glyph of the text.
/// </summary>
[LongRunning]
public sealed class ScriptsWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private const int ShotFrame = 120;

    // The consent panel's main text size on its 540-wide reference screen.
    private const int MainTextPixels = 15;
    private const int ReferenceWidth = 540;

    // Around the differing pixels: a glyph's faint edges lie outside them.
    private const int Margin = 4;

    // Two rasterisers never agree pixel for pixel; the same glyph still correlates far above any other.
    private const double MatchingCorrelation = 0.8;

    // Neighbouring codepoints this alike to a glyph at this size (variant forms) are not told apart.
    private const double Indistinct = 0.9;
    private readonly TestFolder _folder = new("spindle-scripts-tests");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("Chinese", "我们使用数据来改进游戏")]
    [InlineData("Japanese", "データの使用に同意しますか")]
    [InlineData("Korean", "데이터 사용에 동의하십니까")]
    [InlineData("emoji", "\U0001F600 \U0001F3AE \u2764")]
    [InlineData("all at once", "中文 日本語 한국어 \U0001F600")]
    public async Task A_consent_document_in_the_script_is_drawn_with_its_own_glyphs_not_replacements(string script, string text)
    {
        var real = await ConsentShotAsync(script + "-real", text);
        var replaced = await ConsentShotAsync(script + "-replaced", AsReplacements(text));

        Assert.DoesNotContain("such characters are drawn as '?'", real.Log, StringComparison.Ordinal);
        var (differing, box) = Difference(real.Image, replaced.Image);
        var glyphs = AsReplacements(text).Count(c => c == '?');
        // Every glyph differs from a '?' in many pixels; a single missing glyph would leave its cell alike.
        Assert.True(differing > glyphs * 40, $"{script}: {differing} pixels differ for {glyphs} glyphs");
        Assert.True(box.Width < real.Image.Width && box.Height < real.Image.Height / 2, $"{script}: the differences lie in the text area, not all over ({box})");
        AssertEveryCellDiffers(real.Image, replaced.Image, box, glyphs, script);

        // Whole glyphs, not scraps: these scripts' glyphs carry more ink than a '?' each.
        var realInk = Ink(real.Image, box);
        var replacedInk = Ink(replaced.Image, box);
        Assert.True(realInk > replacedInk, $"{script}: {realInk} inked pixels against {replacedInk} for the same count of '?'");

        await AssertGlyphsMatchReferenceAsync(real.Image, box, text, script);
    }

    /// <summary>
    /// Each character of the text, rendered on its own by a second rasteriser, is found in the text area in
    /// order, shaped alike (a high correlation of ink), and more alike there than every other glyph of the
    /// text and the glyphs of its neighbouring codepoints (those that differ at this size): an atlas that
    /// draws the wrong glyph or a fragment of one fails here.
    /// </summary>
    private static async Task AssertGlyphsMatchReferenceAsync(PngImage image, (int X, int Y, int Width, int Height) box, string text, string script)
    {
        var characters = new List<int>();
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            var codepoint = char.ConvertToUtf32(text, i);
            if (codepoint != ' ')
            {
                characters.Add(codepoint);
            }
        }

        var pixels = MainTextPixels * image.Width / ReferenceWidth;
        var reference = await ReferenceGlyphs.RenderAsync(pixels, characters.Concat(characters.Select(c => c - 1)).Concat(characters.Select(c => c + 1)));
        var ink = InkMap(image, box);
        int left = Math.Max(0, box.X - Margin), top = Math.Max(0, box.Y - Margin);
        int right = Math.Min(image.Width, box.X + box.Width + Margin), bottom = Math.Min(image.Height, box.Y + box.Height + Margin);
        var from = left;
        foreach (var codepoint in characters)
        {
            var glyph = reference[codepoint];
            Assert.True(glyph is not null, $"{script}: no font on this machine draws U+{codepoint:X4} (fonts-noto-cjk, fonts-symbola: run .ci/run)");

            // The next glyph starts within two glyph heights (a space, an advance) of the last one's middle.
            var (best, atX, atY) = (double.MinValue, 0, 0);
            for (var y = top - glyph[0].Height + 1; y < bottom; y++)
            {
                for (var x = from; x < Math.Min(right, from + (2 * pixels)); x++)
                {
                    var correlation = ReferenceGlyphs.Correlation(glyph, ink, x, y);
                    if (correlation > best)
                    {
                        (best, atX, atY) = (correlation, x, y);
                    }
                }
            }

            Assert.True(best >= MatchingCorrelation, $"{script}: U+{codepoint:X4} is not where it should be as drawn by another rasteriser (best correlation {best:F2} at {atX},{atY})");
            var rivals = characters.Append(codepoint - 1).Append(codepoint + 1).Distinct().Where(c => c != codepoint);
            foreach (var rival in rivals)
            {
                if (reference[rival] is not { } other || (!characters.Contains(rival) && ReferenceGlyphs.Likeness(glyph, other) >= Indistinct))
                {
                    continue;
                }

                // Centred on the match, with a little play for the two rasterisers' rounding; both glyphs
                // compared over the pixels either covers.
                int cx = atX + ((glyph[0].Width - other[0].Width) / 2), cy = atY + ((glyph[0].Height - other[0].Height) / 2);
                int wx = Math.Min(atX, cx - 1), wy = Math.Min(atY, cy - 1);
                var window = (wx, wy, Math.Max(atX + glyph[0].Width, cx + other[0].Width + 1) - wx + 1, Math.Max(atY + glyph[0].Height, cy + other[0].Height + 1) - wy + 1);
                var own = ReferenceGlyphs.CorrelationOver(glyph, ink, atX, atY, window);
                for (var y = cy - 1; y <= cy + 1; y++)
                {
                    for (var x = cx - 1; x <= cx + 1; x++)
                    {
                        var correlation = ReferenceGlyphs.CorrelationOver(other, ink, x, y, window);
                        Assert.True(correlation < own, $"{script}: at {atX},{atY} the drawn glyph looks more like U+{rival:X4} ({correlation:F2}) than like U+{codepoint:X4} ({own:F2})");
                    }
                }
            }

            from = atX + Math.Max(1, glyph[0].Width / 2);
        }
    }

    /// <summary>The text area's coverage, <c>[x, y]</c> over the whole image: 0 at the page colour, 1 at the text colour.</summary>
    private static float[,] InkMap(PngImage image, (int X, int Y, int Width, int Height) box)
    {
        var background = image[box.X, Math.Max(0, box.Y - 2)];
        int Distance(int x, int y)
        {
            var (r, g, b) = image[x, y];
            return Math.Abs(r - background.R) + Math.Abs(g - background.G) + Math.Abs(b - background.B);
        }

        var strongest = 1;
        for (var y = box.Y; y < box.Y + box.Height; y++)
        {
            for (var x = box.X; x < box.X + box.Width; x++)
            {
                strongest = Math.Max(strongest, Distance(x, y));
            }
        }

        var ink = new float[image.Width, image.Height];
        for (var y = Math.Max(0, box.Y - Margin); y < Math.Min(image.Height, box.Y + box.Height + Margin); y++)
        {
            for (var x = Math.Max(0, box.X - Margin); x < Math.Min(image.Width, box.X + box.Width + Margin); x++)
            {
                ink[x, y] = Math.Min(1f, Distance(x, y) / (float)strongest);
            }
        }

        return ink;
    }

    /// <summary>Pixels in <paramref name="box"/> far from the page colour just above it.</summary>
    private static int Ink(PngImage image, (int X, int Y, int Width, int Height) box)
    {
        var background = image[box.X, Math.Max(0, box.Y - 2)];
        var ink = 0;
        for (var y = box.Y; y < box.Y + box.Height; y++)
        {
            for (var x = box.X; x < box.X + box.Width; x++)
            {
                var (r, g, b) = image[x, y];
                ink += Math.Abs(r - background.R) + Math.Abs(g - background.G) + Math.Abs(b - background.B) > 120 ? 1 : 0;
            }
        }

        return ink;
    }

    /// <summary>The text with each character (a surrogate pair is one) replaced by '?' and spaces kept.</summary>
    private static string AsReplacements(string text)
    {
        var replaced = new StringBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]))
            {
                i++;
            }

            replaced.Append(text[i] == ' ' ? ' ' : '?');
        }

        return replaced.ToString();
    }

    /// <summary>Differing pixels and their bounding box.</summary>
    private static (int Count, (int X, int Y, int Width, int Height) Box) Difference(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int count = 0, left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60)
                {
                    count++;
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    right = Math.Max(right, x);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        return count == 0 ? (0, (0, 0, 0, 0)) : (count, (left, top, right - left + 1, bottom - top + 1));
    }

    /// <summary>
    /// The real text's rendering holds no replacement glyph: the replaced rendering's '?' cells (its ink,
    /// split at the gaps between glyphs) each find different pixels in the real rendering.
    /// </summary>
    private static void AssertEveryCellDiffers(PngImage real, PngImage replaced, (int X, int Y, int Width, int Height) box, int glyphs, string script)
    {
        // Columns of the replaced rendering with ink inside the box, grouped into runs: one run per '?'.
        var inked = new bool[box.Width];
        var background = replaced[box.X, Math.Max(0, box.Y - 2)];
        for (var x = 0; x < box.Width; x++)
        {
            for (var y = box.Y; y < box.Y + box.Height && !inked[x]; y++)
            {
                var (r, g, b) = replaced[box.X + x, y];
                inked[x] = Math.Abs(r - background.R) + Math.Abs(g - background.G) + Math.Abs(b - background.B) > 120;
            }
        }

        var cells = 0;
        for (var x = 0; x < box.Width; x++)
        {
            if (!inked[x] || (x > 0 && inked[x - 1]))
            {
                continue;
            }

            var end = x;
            while (end + 1 < box.Width && inked[end + 1])
            {
                end++;
            }

            cells++;
            var differing = 0;
            for (var cx = x; cx <= end; cx++)
            {
                for (var y = box.Y; y < box.Y + box.Height; y++)
                {
                    var (r1, g1, b1) = real[box.X + cx, y];
                    var (r2, g2, b2) = replaced[box.X + cx, y];
                    differing += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60 ? 1 : 0;
                }
            }

            Assert.True(differing > 10, $"{script}: the glyph cell at x {box.X + x}–{box.X + end} matches a replacement '?'");
        }

        Assert.True(cells >= Math.Min(glyphs, 2), $"{script}: {cells} glyph cells found for {glyphs} glyphs");
    }

    private async Task<(PngImage Image, string Log)> ConsentShotAsync(string name, string mainText)
    {
        using var server = new LoopbackHttpServer();
        server.Map("/gdpr_consent_games_2/gdpr_game_data_qvl.json", _ => new LoopbackResponse
        {
            BodyText = "{\"data\":[{\"name\":\"main_text\",\"text\":" + JsonSerializer.Serialize(mainText) + "},{\"name\":\"ads_text\",\"text\":\"A, B\"}]}",
            Headers = { ["Content-Type"] = "application/json; charset=utf-8" },
        });
        var folder = _folder.PathOf(name);
        var settings = GameRun.WriteSettings(folder, shipped =>
        {
            shipped["ads"]!["consentDialogState"] = "applies";
            shipped["consent"]!["hostQvl"] = server.BaseUri.ToString();
        });
        var shot = Path.Combine(folder, "consent.png");

        var log = await GameRun.RunAsync(display.Display, Path.Combine(folder, "data"), ShotFrame + 5, "--settings", settings, "--screenshot-at", $"{ShotFrame}:{shot}");

        Assert.Contains("###Show Consent", log, StringComparison.Ordinal);
        return (PngImage.Load(shot), log);
    }
}
