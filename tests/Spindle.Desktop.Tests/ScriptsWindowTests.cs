using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spindle.Testing;

namespace Spindle.Desktop.Tests;

/// <summary>
/// Text in scripts the shipped font lacks, drawn from the machine's fonts: a consent document in Chinese,
/// Japanese, Korean and with an emoji, served by a loopback server, is drawn with the real glyphs. Each
/// text's rendering is compared with the rendering of the same text in which every character is the
/// replacement '?': were any glyph missing, the two would match there; and the real glyphs, denser than a
/// '?', must carry more ink than the replacements (a glyph cut to scraps would not).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScriptsWindowTests(XvfbDisplay display) : IDisposable
{
    private const int ShotFrame = 120;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "spindle-scripts-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("SPINDLE_KEEP_SHOTS") is null && Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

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
        var folder = Path.Combine(_folder, name);
        Directory.CreateDirectory(folder);
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, DesktopSettings.FileName)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        shipped["splash"]!["minSeconds"] = 0;
        shipped["vpnCheck"]!["isEnabled"] = false;
        shipped["ads"]!["consentDialogState"] = "applies";
        shipped["consent"]!["hostQvl"] = server.BaseUri.ToString();
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, shipped.ToJsonString());
        var shot = Path.Combine(folder, "consent.png");

        var log = await GameRun.RunAsync(display.Display, Path.Combine(folder, "data"), ShotFrame + 5, "--settings", settings, "--screenshot-at", $"{ShotFrame}:{shot}");

        Assert.Contains("###Show Consent", log, StringComparison.Ordinal);
        return (PngImage.Load(shot), log);
    }
}
