/*
 * Holds the quick reader of the window section to the full settings loader: where the loader
 * accepts a file both must give the same section, and where it refuses one the quick reader must
 * give null instead of a guess. Most cases build on the shipped settings file with another window
 * section put in, while the others use small hand-written texts. The last two tests cover the
 * start benchmark, namely the arguments it passes to each timed run and the time it reads back
 * from a log line.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Spindle.Desktop.Benchmarks;
using Spindle.Desktop.Settings;
using Spindle.Engine;

namespace Spindle.Desktop.Tests;

/// <summary>The window section read ahead of the whole settings file, and the start benchmark's own parsing.</summary>
public sealed class StartTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("spindle-start-");

    public void Dispose() => _folder.Delete(recursive: true);

    // The shipped file with its window section replaced (or removed, for null).
    private string ShippedWithWindow(string? window)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, DesktopSettings.FileName)), documentOptions: options)!.AsObject();
        // Removed first, because a second window property beside the inserted one would be a
        // duplicate, which is refused.
        shipped.Remove("window");
        var text = shipped.ToJsonString();
        if (window is not null)
        {
            // The new section goes in as raw text, so comments, trailing commas and malformed JSON
            // reach the readers untouched. The slice drops the opening brace of the old text:
            // {"a":1} becomes { "window": {}, "a":1}.
            text = "{ \"window\": " + window + ", " + text[1..];
        }

        var path = Path.Combine(_folder.FullName, DesktopSettings.FileName);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A null argument leaves the section out altogether. The last two cases hide a brace or a
    /// second height inside a comment, which a plain text search would take for real content.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("""{ "width": 600, "height": 900, "resizable": false, "vSync": false, "frameCap": 0 }""")]
    [InlineData("""{ "frameCap": 144, /* a comment */ "width": 720, }""")]
    [InlineData("""{ "width": 600 /* } "height": 10 */, "height": 900 }""")]
    [InlineData("{ \"width\": 600, // \"height\": 10,\n \"height\": 900 }")]
    public void The_window_section_read_ahead_is_the_one_the_whole_file_gives(string? window)
    {
        var path = ShippedWithWindow(window);

        Assert.Equal(DesktopSettings.Load(path).Window, DesktopSettings.ReadWindowSection(path));
    }

    /// <summary>
    /// The cases cover values out of range or of the wrong type, unknown or wrongly cased names,
    /// lone surrogates, bad separators and a duplicate. The string "null" writes a JSON null,
    /// unlike a missing section, and 3000000000 does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 10 }""")]
    [InlineData("""{ "width": 600.5 }""")]
    [InlineData("""{ "width": "600" }""")]
    [InlineData("""{ "vSync": "yes" }""")]
    [InlineData("""{ "Width": 600 }""")]
    [InlineData("""{ "fullscreen": true }""")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("""{ "\ud800": 1 }""")]
    [InlineData("""{ "width": 600, "v\udc00Sync": true }""")]
    [InlineData("""{ "width": 0600 }""")]
    [InlineData("""{ "width": 6e2 }""")]
    [InlineData("""{ "width": 600, "height": 900 ,, }""")]
    [InlineData("""{ "width": 600 "height": 900 }""")]
    [InlineData("""{ "width": 3000000000 }""")]
    [InlineData("""{ "width": 600, "width": 700 }""")]
    public void A_window_section_the_whole_file_would_refuse_is_not_read_ahead(string window)
    {
        var path = ShippedWithWindow(window);

        // Null tells the caller that there is no answer from the quick path; the error itself
        // comes from the full load.
        Assert.Null(DesktopSettings.ReadWindowSection(path));
        Assert.Throws<SettingsException>(() => DesktopSettings.Load(path));
    }

    /// <summary>
    /// Several cases have a sound window section and a fault only after it, so the reader must
    /// check the text to its end before it answers. An escaped spelling of the name also gives
    /// null, not the defaults.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"window\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"window\": {} } x")]
    [InlineData("{ \"window\": {} } /* open")]
    [InlineData("{ \"window\": {}, \"a\": \"\\x\" }")]
    [InlineData("{ \"window\": {}, \"a\": \"tab\there\" }")]
    [InlineData("{ \"window\": {}, \"a\": [1 2] }")]
    [InlineData("{ \"window\": {}, \"a\": tru }")]
    [InlineData("{ \"window\": {}, \"a\": / }")]
    [InlineData("{ \"win\\u0064ow\": { \"width\": 600 } }")]
    [InlineData("{ \"window\": {}, \"window\": {} }")]
    public void A_file_that_is_not_a_settings_object_has_no_window_section(string content)
    {
        var path = Path.Combine(_folder.FullName, "broken.json");
        File.WriteAllText(path, content);

        Assert.Null(DesktopSettings.ReadWindowSection(path));
        // A missing file gives null as well, not an exception.
        Assert.Null(DesktopSettings.ReadWindowSection(Path.Combine(_folder.FullName, "missing.json")));
    }

    // Text the JSON reader takes, outside the window section too: the read ahead goes past all of it.
    [Theory]
    [InlineData("{ \"a\": { \"window\": { \"width\": 10 } }, \"window\": { \"width\": 600 } }", 600)]
    [InlineData("{ \"a\": [1, -2.5e+3, 0, true, false, null, \"}\\\"\\u00e9\", [], {},], \"window\": { \"width\": 700 } } // end", 700)]
    [InlineData("\t\r\n{ \"window\": { \"width\": 720, \"height\": 1280 } /* the end */ }\n", 720)]
    [InlineData("{ \"z\": \"window\" }", 540)]
    public void Json_around_the_window_section_is_read_past(string content, int width)
    {
        var window = DesktopSettings.ParseWindowSection(content);

        // A valid object without a window section still gives one, with the default width of 540,
        // as the last case shows: there "window" is a value, not a name. A nested window, as in
        // the first case, does not count either.
        Assert.NotNull(window);
        Assert.Equal(width, window.Width);
    }

    /// <summary>
    /// The benchmark option goes together with its value, wherever it stands, and the rest keeps
    /// its order. One frame is added only when the caller gave no frame count, so 20 stays 20.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bench-start", "5" }, new[] { "--frames", "1" })]
    [InlineData(new[] { "--data-folder", "d", "--bench-start", "3", "--seed", "4" }, new[] { "--data-folder", "d", "--seed", "4", "--frames", "1" })]
    [InlineData(new[] { "--bench-start", "3", "--frames", "20" }, new[] { "--frames", "20" })]
    public void Each_timed_start_gets_the_other_options_and_one_frame(string[] args, string[] child) =>
        Assert.Equal(child, StartBenchmark.ChildArguments(args));

    /// <summary>
    /// Text before the phrase, such as a time stamp, is allowed. A missing or negative number gives
    /// null, so an unrelated line cannot pass for a measurement.
    /// </summary>
    [Theory]
    [InlineData("First frame shown 487 ms after start", 487)]
    [InlineData("[12:00:01.250] [Info] First frame shown 1203 ms after start", 1203)]
    [InlineData("First frame shown ms after start", null)]
    [InlineData("First frame shown -5 ms after start", null)]
    [InlineData("Studio dashboard: http://127.0.0.1:1/studio", null)]
    public void The_benchmark_reads_the_first_frame_time_from_a_log_line(string line, int? milliseconds) =>
        Assert.Equal(milliseconds, StartBenchmark.ParseFirstFrame(line));
}
