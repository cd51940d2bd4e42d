namespace Spindle.Engine.Tests.Settings;

public sealed class SettingsFileTests
{
    public sealed class ServerSettings : ISettingsSection
    {
        public string Url { get; init; } = "https://config.example.test/values";

        public double TimeoutSeconds { get; init; } = 10;

        public void Validate(SettingsProblems problems, string path)
        {
            problems.HttpUrl(Url, SettingsFile.Field(path, "url"));
            problems.Positive(TimeoutSeconds, SettingsFile.Field(path, "timeoutSeconds"));
        }
    }

    public sealed class SampleSettings : ISettingsSection
    {
        public int Frames { get; init; } = 60;

        public ServerSettings Server { get; init; } = new();

        public void Validate(SettingsProblems problems, string path)
        {
            problems.InRange(Frames, 1, 1000, SettingsFile.Field(path, "frames"));
            problems.Section(Server, SettingsFile.Field(path, "server"));
        }
    }

    [Fact]
    public void A_file_may_set_some_fields_with_comments_and_keep_defaults_for_the_rest()
    {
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
        if (field.Length > 0)
        {
            Assert.Contains($"field '{field}'", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_a_written_file_reads_back()
    {
        var folder = Directory.CreateTempSubdirectory("spindle-settings-");
        try
        {
            var path = Path.Combine(folder.FullName, "settings.json");
            Assert.Equal(60, SettingsFile.Load(path, () => new SampleSettings()).Frames);

            File.WriteAllText(path, SettingsFile.ToJson(new SampleSettings { Frames = 7 }));
            Assert.Equal(7, SettingsFile.Load(path, () => new SampleSettings()).Frames);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
