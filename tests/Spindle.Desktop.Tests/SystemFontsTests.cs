/*
 * Feeds the font lookup a fixed ranking through a delegate in place of fontconfig, so results do
 * not depend on the machine's fonts. The lookup hands the delegate a pattern for the weight and
 * searches the returned lines in order.
 */
using Spindle.Engine.Raylib;

namespace Spindle.Desktop.Tests;

/// <summary>The machine's fonts as fontconfig ranks them: the first font that covers a codepoint serves it.</summary>
public sealed class SystemFontsTests
{
    /// <summary>
    /// Each line holds a path, a face index and inclusive hexadecimal ranges, separated by tabs.
    /// The last two are malformed, one without fields and one with an index that is no number, and
    /// must be passed over without an error.
    /// </summary>
    private const string Ranked =
        "/fonts/DejaVuSans.ttf\t0\t20-7e a0-2e9 370-3ff\n" +
        "/fonts/NotoSansCJK-Regular.ttc\t2\t20-7e 3041-3096 4e00-9fff ac00-d7a3\n" +
        "/fonts/Symbola.ttf\t0\t20-7e 2764 1f600-1f64f\n" +
        "broken line without fields\n" +
        "/fonts/Bad.ttf\tx\t20-7e\n";

    [Theory]
    [InlineData(0x41, "/fonts/DejaVuSans.ttf", 0)]
    [InlineData(0x3B1, "/fonts/DejaVuSans.ttf", 0)]
    [InlineData(0x4E2D, "/fonts/NotoSansCJK-Regular.ttc", 2)]
    [InlineData(0x3042, "/fonts/NotoSansCJK-Regular.ttc", 2)]
    [InlineData(0xD55C, "/fonts/NotoSansCJK-Regular.ttc", 2)]
    [InlineData(0x1F600, "/fonts/Symbola.ttf", 0)]
    [InlineData(0x2764, "/fonts/Symbola.ttf", 0)]
    public void A_codepoint_comes_from_the_first_ranked_font_that_covers_it(int codepoint, string file, int index)
    {
        var fonts = new SystemFonts(_ => Ranked);

        Assert.Equal(new FontSource(file, index), fonts.Find(codepoint, bold: false));
    }

    /// <summary>
    /// 0x1F650 and 0x3097 each lie one past the end of a listed range, which catches an off-by-one
    /// at the upper bound.
    /// </summary>
    [Theory]
    [InlineData(0x10FFFF)]
    [InlineData(0x1F650)]
    [InlineData(0x3097)]
    public void A_codepoint_no_font_covers_has_no_source(int codepoint) =>
        Assert.Null(new SystemFonts(_ => Ranked).Find(codepoint, bold: false));

    [Fact]
    public void Without_fontconfig_nothing_is_found_and_the_weights_are_asked_for_apart()
    {
        var asked = new List<string>();
        var fonts = new SystemFonts(pattern =>
        {
            asked.Add(pattern);
            return null;
        });

        Assert.Null(fonts.Find(0x4E2D, bold: false));
        Assert.Null(fonts.Find(0x4E2D, bold: true));
        Assert.Null(fonts.Find(0x4E2E, bold: true));
        // Three lookups make two queries: the second bold one reuses the first answer, even though
        // that was null.
        Assert.Equal(["sans", "sans:bold"], asked);
    }
}
