/*
 * Checks how SettingsFile turns JSON text into a settings object and how it reports faults. Parse
 * takes the text, the file name used in messages and a factory for the defaults; Load does the
 * same from a path. The two nested section types show the validation chain: the outer Validate
 * checks its own field and hands the inner section on with a longer path, which gives names such
 * as server.url. Faults arrive as a SettingsException carrying the file, the field and a plain
 * description.
 */
namespace Spindle.Engine.Tests.Settings;

public sealed class SettingsFileTests
{
    public sealed class ServerSettings : ISettingsSection
    {
        public string Url { get; init; } = "https://config.example.test/values";

        public double TimeoutSeconds { get; init; } = 10;

        public void Validate(SettingsProblems problems, string path)
        {
            // Field joins the section's path and the key, so "server" and "url" give "server.url".
            // The key must match the spelling used in the file.
            problems.HttpUrl(Url, SettingsFile.Field(path, "url"));
            problems.Positive(TimeoutSeconds, SettingsFile.Field(path, "timeoutSeconds"));
        }
    }

    public sealed class SampleSettings : ISettingsSection
    {
        public int Frames { get; init; } = 60;

        /// <summary>
        /// Starts as a full default section, so a file that leaves out "server" still gets a URL
        /// and a timeout.
        /// </summary>
        public ServerSettings Server { get; init; } = new();

        public void Validate(SettingsProblems problems, string path)
        {
            // Both 1 and 1000 are meant as limits; a file with 0 is rejected under the name
            // "frames".
            problems.InRange(Frames, 1, 1000, SettingsFile.Field(path, "frames"));
            problems.Section(Server, SettingsFile.Field(path, "server"));
        }
    }

    [Fact]
    public void A_file_may_set_some_fields_with_comments_and_keep_defaults_for_the_rest()
    {
        // The text holds a comment and a trailing comma, and both must be accepted. Only the
        // timeout is given, so Url keeps its default even though its group is present.
        var settings = SettingsFile.Parse<SampleSettings>(
            """
            {
              // tuned for the store build
              "server": { "timeoutSeconds": 2.5, },
            }
            """, "settings.json", () => new SampleSettings());

        Assert.Equal(60, settings.Frames);
        Assert.Equal(2.5, settings.Server.TimeoutSeconds);
        Assert.Equal("https://config.example.test/values", settings.Server.Url);
    }

    [Theory]
    [InlineData("""{ "frams": 5 }""", "frams")]
    [InlineData("""{ "frames": "many" }""", "frames")]
    [InlineData("""{ "frames": 0 }""", "frames")]
    [InlineData("""{ "server": { "url": "file:///etc/passwd" } }""", "server.url")]
    [InlineData("""{ "server": { "timeoutSeconds": -1 } }""", "server.timeoutSeconds")]
    [InlineData("""{ "server": null }""", "server")]
    [InlineData("""{ "frames": 5 """, "")]
    public void Every_fault_names_the_file_and_the_field(string json, string field)
    {
        var error = Assert.Throws<SettingsException>(() => SettingsFile.Parse(json, "settings.json", () => new SampleSettings()));

        Assert.Equal("settings.json", error.File);
        Assert.Equal(field, error.Field);
        Assert.StartsWith("settings.json: ", error.Message, StringComparison.Ordinal);
        // With an empty field the message has no field part to look for.
        if (field.Length > 0)
        {
            Assert.Contains($"field '{field}'", error.Message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("", "", "is empty (it must hold a JSON object of settings)")]
    [InlineData("  // only a comment\n", "", "is empty (it must hold a JSON object of settings)")]
    [InlineData("""{ "frams": 5 }""", "frams", "is not a known setting")]
    [InlineData("""{ "server": { "urll": "x" } }""", "server.urll", "is not a known setting")]
    [InlineData("""{ "frames": 5, "frames": 6 }""", "frames", "appears twice")]
    [InlineData("""{ "frames": "many" }""", "frames", "must be a whole number")]
    [InlineData("""{ "frames": 1e40 }""", "frames", "must be a whole number")]
    [InlineData("""{ "server": { "timeoutSeconds": true } }""", "server.timeoutSeconds", "must be a number")]
    [InlineData("""{ "server": { "url": 5 } }""", "server.url", "must be a text in double quotes")]
    [InlineData("""{ "server": 5 }""", "server", "must be a group of settings in braces")]
    [InlineData("""{ "server": null }""", "server", "must not be null")]
    [InlineData("""{ "server": { "timeoutSeconds": 1e400 } }""", "server.timeoutSeconds", "is too large a number")]
    [InlineData("""{ "server": { "timeoutSeconds": 2e9 } }""", "server.timeoutSeconds", "must be at most 1000000000 (got 2000000000)")]
    [InlineData("""{ "server": { "url": "https://x.test/\ud800" } }""", "", "it holds text that is not valid Unicode")]
    public void Faults_are_told_in_plain_words_without_the_programs_type_names(string json, string field, string fault)
    {
        var error = Assert.Throws<SettingsException>(() => SettingsFile.Parse(json, "settings.json", () => new SampleSettings()));

        Assert.Equal(field, error.Field);
        // Only the start is compared, which leaves room for details after the fixed words.
        Assert.StartsWith(fault, error.Fault, StringComparison.Ordinal);
        Assert.DoesNotContain(".NET", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(nameof(SampleSettings), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_given_as_the_file_is_named_as_a_folder()
    {
        var folder = Directory.CreateTempSubdirectory("spindle-settings-");
        try
        {
            var error = Assert.Throws<SettingsException>(() => SettingsFile.Load(folder.FullName, () => new SampleSettings()));
            Assert.StartsWith("is a folder, not a settings file", error.Fault, StringComparison.Ordinal);
        }
        finally
        {
            // A plain Delete works only on an empty folder, which holds because nothing is written
            // into it here.
            folder.Delete();
        }
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_a_written_file_reads_back()
    {
        var folder = Directory.CreateTempSubdirectory("spindle-settings-");
        try
        {
            var path = Path.Combine(folder.FullName, "settings.json");
            // The file does not exist yet, so the factory's 60 comes back instead of an error.
            Assert.Equal(60, SettingsFile.Load(path, () => new SampleSettings()).Frames);

            // 7 differs from the default 60, so reading it back proves that the file was used.
            File.WriteAllText(path, SettingsFile.ToJson(new SampleSettings { Frames = 7 }));
            Assert.Equal(7, SettingsFile.Load(path, () => new SampleSettings()).Frames);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
