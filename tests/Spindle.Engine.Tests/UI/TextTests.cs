/*
 * Checks how text is broken into lines, aligned and measured, and that changing it at run time
 * neither disturbs finished layout nor allocates. MakeText builds a label of known width and lays
 * it out, and Lines joins the laid-out lines with a bar for comparison. Line data belongs to the
 * last layout pass, so a test that changes the text calls Canvas.ForceUpdateCanvases before it
 * expects new lines. Text can be set as a string or copied from a character buffer, and both ways
 * must behave alike.
 */
using System.Numerics;
using Spindle.Testing;

namespace Spindle.Engine.Tests.UI;

public sealed class TextTests : HostedTest
{
    // Headless measurer: a character is half the font size wide, so at size 10 a character is 5 units.
    [Theory]
    [InlineData("hello world", 100, "hello world")]
    [InlineData("hello world", 54, "hello|world")]
    [InlineData("hello world", 55, "hello world")] // an exact fit stays on one line
    [InlineData("one two three four", 50, "one two|three four")]
    [InlineData("abcdefghijkl", 25, "abcde|fghij|kl")] // a word wider than the line is split
    [InlineData("ab   cd", 10, "ab|cd")] // spaces at a break are dropped
    [InlineData("first\nsecond line", 1000, "first|second line")]
    [InlineData("a\r\n\nb", 1000, "a||b")]
    [InlineData("", 100, "")]
    [InlineData("x", 0, "x")] // a line always takes at least one character
    public void Wrapping_breaks_at_spaces_and_line_feeds_to_fit_the_width(string value, float width, string expected)
    {
        var text = MakeText(value, width, HorizontalWrapMode.Wrap);

        Assert.Equal(expected, Lines(text));
    }

    [Fact]
    public void Overflow_breaks_only_at_line_feeds_and_layout_follows_changes()
    {
        var text = MakeText("a long line that does not fit\nnext", 20, HorizontalWrapMode.Overflow);
        Assert.Equal("a long line that does not fit|next", Lines(text));

        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.Value = "aa bb";
        // Both the wrap mode and the text have changed; the lines reflect them only after this
        // pass.
        Canvas.ForceUpdateCanvases();
        Assert.Equal("aa|bb", Lines(text));
        // Two lines of 1.2 × 10 units at width 20. The preferred width ignores wrapping: five
        // characters of 5 units make 25.
        Assert.Equal(2 * 12f, text.GetPreferredHeight(20), 4);
        Assert.Equal(25f, text.PreferredWidth, 4);
    }

    /// <summary>
    /// The lines are 20 and 10 wide and the block is 24 high. In a rect of x 100..200 and y 0..200,
    /// centring gives x = 100 + 80 / 2 = 140 and a last line at 176 / 2 = 88.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100, 176)]
    [InlineData(TextAnchor.MiddleCenter, 140, 88)]
    [InlineData(TextAnchor.LowerRight, 180, 0)]
    public void Alignment_places_the_block_of_lines_in_the_rect(TextAnchor alignment, float firstLineX, float lastLineY)
    {
        var text = MakeText("aaaa\nbb", 1000, HorizontalWrapMode.Wrap);
        text.Alignment = alignment;
        var rect = new Rect(100, 0, 100, 200);

        var first = text.GetLineScreenRect(0, rect, Vector2.One);
        var last = text.GetLineScreenRect(1, rect, Vector2.One);

        Assert.Equal(firstLineX, first.X, 3);
        Assert.Equal(lastLineY, last.Y, 3);
        Assert.Equal(12f, first.Height, 3);
        Assert.Equal(10f, last.Width, 3);
        Assert.Equal(first.Y - 12f, last.Y, 3);
    }

    [Theory]
    [InlineData("hello world", 54, "hello|world")]
    [InlineData("abcdefghijkl", 25, "abcde|fghij|kl")]
    [InlineData("a\r\n\nb", 1000, "a||b")]
    [InlineData("", 100, "")]
    public void Characters_set_from_a_buffer_lay_out_as_the_same_string_does(string value, float width, string expected)
    {
        var text = MakeText("something else entirely", width, HorizontalWrapMode.Wrap);
        // Padding on both sides means a wrong start or length would bring extra spaces into the
        // result.
        var buffer = ("  " + value + "  ").ToCharArray();

        text.SetChars(buffer.AsSpan(2, value.Length));
        // Overwrites the caller's buffer before layout, so the test passes only if SetChars has
        // copied the characters.
        buffer.AsSpan().Fill('#');
        Canvas.ForceUpdateCanvases();

        Assert.Equal(expected, Lines(text));
        // Length counts the characters as given, including a carriage return that the lines leave
        // out.
        Assert.Equal(value.Length, text.Length);
        Assert.Equal(value, text.Value);
        Assert.Equal(value, text.Chars.ToString());
    }

    /// <summary>
    /// Goes from string to characters, to longer characters and back to a string, checking at each
    /// change that the old lines stay readable until layout runs.
    /// </summary>
    [Fact]
    public void Lines_read_what_was_laid_out_until_the_next_layout_whichever_way_the_text_changes()
    {
        var text = MakeText("first line\nsecond", 1000, HorizontalWrapMode.Wrap);
        text.SetChars("x");
        Assert.Equal("first line|second", Lines(text));
        Canvas.ForceUpdateCanvases();
        Assert.Equal("x", Lines(text));

        text.SetChars("a much longer text than before\nwith two lines");
        Canvas.ForceUpdateCanvases();
        text.Value = "plain";
        Assert.Equal("a much longer text than before|with two lines", Lines(text));
        Canvas.ForceUpdateCanvases();
        Assert.Equal("plain", Lines(text));
        Assert.Equal(25f, text.PreferredWidth, 4);

        text.SetChars("aa bb");
        // The copy is taken while the text comes from characters. Changing the source afterwards
        // must not reach it.
        var copy = Objects.Instantiate(text.SceneObject).GetComponent<Text>()!;
        text.SetChars("cc");
        Canvas.ForceUpdateCanvases();
        Assert.Equal("aa bb", copy.Value);
        Assert.Equal("cc", Lines(text));

        // A copy made of a string-set text after characters had been set shares no buffer with it either.
        text.Value = "plain again";
        var second = Objects.Instantiate(text.SceneObject).GetComponent<Text>()!;
        second.SetChars("xy");
        text.SetChars("zw");
        Assert.Equal(("xy", "zw"), (second.Chars.ToString(), text.Chars.ToString()));
    }

    [Fact]
    public void Setting_characters_that_change_every_frame_allocates_nothing_once_the_buffers_have_grown()
    {
        var text = MakeText("", 100, HorizontalWrapMode.Wrap);
        var buffer = new char[64];
        void Frame(int i)
        {
            i.TryFormat(buffer, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
            "  frames so far\nand one more line".AsSpan().CopyTo(buffer.AsSpan(written));
            // The tail is 33 characters long, so with a four-digit number each frame sets 37 of
            // the 64 in the buffer.
            text.SetChars(buffer.AsSpan(0, written + 33));
            Canvas.ForceUpdateCanvases();
            Host.Step();
        }

        // Warm-up with texts of the same length as the measured ones, so buffers reach their final
        // size before counting starts.
        for (var i = 0; i < 50; i++)
        {
            Frame(1000 + i);
        }

        // Counts only this thread's allocations, so tests running in parallel do not disturb the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            Frame(2000 + i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("2199  frames so far|and one more line", Lines(text));
    }

    /// <summary>
    /// Null leaves the text as the string it was created with; the other two cases switch to
    /// characters first. Reserving must work from both states.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12")]
    [InlineData(null)]
    public void Reserved_room_takes_a_longer_text_and_its_layout_without_allocating(string? start)
    {
        var text = MakeText("plain", 100, HorizontalWrapMode.Overflow);
        if (start is not null)
        {
            text.SetChars(start);
            Canvas.ForceUpdateCanvases();
        }

        // Eleven is the exact length of "-2147483648", the longest text an int can give, and
        // reserving must leave the current lines alone.
        text.ReserveChars(11);
        Assert.Equal(start ?? "plain", Lines(text));

        var before = GC.GetAllocatedBytesForCurrentThread();
        text.SetChars("-2147483648");
        Canvas.ForceUpdateCanvases();
        // Read before Lines is called, because that helper itself allocates an array and strings.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((0L, "-2147483648"), (allocated, Lines(text)));
    }

    /// <summary>
    /// The canvas is created without a reference resolution, and the final layout pass makes the
    /// lines readable as soon as the text is returned.
    /// </summary>
    private static Text MakeText(string value, float width, HorizontalWrapMode wrap)
    {
        var canvas = UiObjects.CreateCanvas("canvas");
        var text = canvas.SceneObject.CreateText("label", value, fontSize: 10);
        text.HorizontalOverflow = wrap;
        text.RectTransform!.SizeDelta = new Vector2(width, 50);
        Canvas.ForceUpdateCanvases();
        return text;
    }

    /// <summary>
    /// Reads the lines of the last layout pass, not the current text, and does not trigger a pass
    /// itself.
    /// </summary>
    private static string Lines(Text text)
    {
        var lines = new string[text.LineCount];
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = text.GetLineText(i).ToString();
        }

        return string.Join('|', lines);
    }
}
