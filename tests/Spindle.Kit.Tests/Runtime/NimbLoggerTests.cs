/*
 * Checks what NimbLogger writes under different settings assets by comparing the whole engine log,
 * level and order included. Each test first puts a settings file into the host's assets folder, or
 * leaves it out, and then logs. The order matters, because NimbLoggerSettings.instance looks the
 * asset up on first use and keeps what it finds. With no file at all the built-in switches apply,
 * while a damaged or doubled file counts as an error.
 */
using Spindle.Kit.Runtime;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Runtime;

public sealed class NimbLoggerTests : HostedTest
{
    private const string NotFound = "Found NO NimbLoggerSettings !!!";
    private const string NotFoundAgain = "Not found NimbLoggerSettings !!!";

    /// <summary>
    /// JSON wants lower-case true and false, whereas formatting a C# bool gives True and False,
    /// hence the conditionals.
    /// </summary>
    private void WriteSettings(string path, bool isLog, bool isLogSensitiveData) =>
        Host.WriteAsset(path, nameof(NimbLoggerSettings), $"{{\"isLog\":{(isLog ? "true" : "false")},\"isLogSensitiveData\":{(isLogSensitiveData ? "true" : "false")}}}");

    private string[] Lines() => [.. Host.Log.Entries.Select(e => $"{e.Level}:{e.Message}")];

    /// <summary>
    /// Breaks off in the middle of a value, so it cannot be parsed as JSON.
    /// </summary>
    private const string Damaged = "{\"type\":\"NimbLoggerSettings\",\"data\":{\"isLog\":tr";

    private static string ShippedFile => Path.Combine(AppContext.BaseDirectory, "Shipped", "NimbLoggerSettings.json");

    private void WriteDamaged() => File.WriteAllText(Path.Combine(Host.AssetsFolder, "NimbLoggerSettings.json"), Damaged);

    /// <summary>The log without the asset library's one line about the skipped file.</summary>
    private string[] LinesButTheSkip()
    {
        var lines = Lines();
        // Also asserts that the skipped file is reported exactly once, however many lookups the
        // test caused.
        Assert.Single(lines, l => l.StartsWith("Error:Asset file ", StringComparison.Ordinal));
        return [.. lines.Where(l => !l.StartsWith("Error:Asset file ", StringComparison.Ordinal))];
    }

    [Fact]
    public void Without_a_file_the_kits_built_in_switches_hold_and_nothing_is_an_error()
    {
        NimbLogger.Log("hello", false, false);
        NimbLogger.Log("secret", true, true);
        // The second line was forced and still dropped: the built-in switches let ordinary lines
        // through but not sensitive ones.
        Assert.Equal(["Info:###hello"], Lines());
        Assert.Same(NimbLoggerSettings.instance, NimbLoggerSettings.instance);
    }

    [Fact]
    public void The_built_in_switches_are_the_shipped_files_byte_for_byte_and_read_the_same()
    {
        Assert.Equal(File.ReadAllBytes(ShippedFile), NimbLoggerSettings.BuiltInBytes());
        var builtIn = NimbLoggerSettings.instance!;
        // Shows that the instance above came from the built-in bytes and not from a file.
        Assert.False(Host.Engine.Assets.HasFiles("NimbLoggerSettings"));

        // The settings are already cached, so the copied file is read only after a restart;
        // NotSame below confirms the fresh load.
        Host.Restart();
        File.Copy(ShippedFile, Path.Combine(Host.AssetsFolder, "NimbLoggerSettings.json"));
        var shipped = NimbLoggerSettings.instance!;

        Assert.NotSame(builtIn, shipped);
        Assert.Equal((shipped.isLog, shipped.isLogSensitiveData, shipped.Name), (builtIn.isLog, builtIn.isLogSensitiveData, builtIn.Name));
        Assert.Empty(Lines());
    }

    [Fact]
    public void A_damaged_file_is_skipped_and_an_ordinary_line_gives_only_the_two_lookup_errors()
    {
        WriteDamaged();
        NimbLogger.Log("hello", false, false);
        // One failed lookup logs both errors in this order, and the unforced line is then dropped.
        Assert.Equal([$"Error:{NotFound}", $"Error:{NotFoundAgain}"], LinesButTheSkip());
        Assert.Null(NimbLoggerSettings.instance);
    }

    [Fact]
    public void A_damaged_file_is_kept_as_it_is_and_a_forced_line_comes_after_the_errors_of_both_lookups()
    {
        WriteDamaged();
        NimbLogger.Log("forced", false, true);
        // A forced line makes a second lookup, so the pair of errors appears twice before the line
        // itself, which is written although no settings were found.
        Assert.Equal(
            [$"Error:{NotFound}", $"Error:{NotFoundAgain}", $"Error:{NotFound}", $"Error:{NotFoundAgain}", "Info:###forced"],
            LinesButTheSkip());
        Assert.Equal(Damaged, File.ReadAllText(Path.Combine(Host.AssetsFolder, "NimbLoggerSettings.json")));
    }

    [Theory]
    [InlineData(true, false, false, false, "###plain")]
    [InlineData(true, false, true, true, null)]          // sensitive is dropped even when forced
    [InlineData(true, true, true, false, "###[!]secret")]
    [InlineData(false, true, false, false, null)]        // log switch off
    [InlineData(false, false, false, true, "###plain")]  // force lifts only the log switch
    public void Switches_decide_what_is_written(bool isLog, bool isSensitive, bool sensitiveLine, bool forced, string? expected)
    {
        WriteSettings("NimbLoggerSettings", isLog, isSensitive);
        // For example, with isLog off a forced plain line gives "###plain", while a sensitive line
        // that is allowed gets the extra "[!]" mark. A null expectation means an empty log.
        NimbLogger.Log(sensitiveLine ? "secret" : "plain", sensitiveLine, forced);
        Assert.Equal(expected is null ? [] : [$"Info:{expected}"], Lines());
    }

    [Fact]
    public void Two_settings_assets_are_an_error_each_time_and_nothing_is_cached()
    {
        WriteSettings("NimbLoggerSettings/a", true, false);
        WriteSettings("NimbLoggerSettings/b", true, false);
        NimbDebug.Log("dropped");
        // The second call repeats the error, so a failed lookup is not remembered.
        NimbDebug.Log("dropped");
        Assert.Equal(["Error:Found more than 1 NimbLoggerSettings !!!", "Error:Found more than 1 NimbLoggerSettings !!!"], Lines());
    }

    [Fact]
    public void The_settings_asset_is_found_once_and_kept()
    {
        WriteSettings("NimbLoggerSettings", true, false);
        var first = NimbLoggerSettings.instance;
        // With the file gone, only a cached object can still answer, and the static switches read
        // from it too.
        File.Delete(Path.Combine(Host.AssetsFolder, "NimbLoggerSettings.json"));
        Assert.Same(first, NimbLoggerSettings.instance);
        Assert.True(NimbLoggerSettings.IsLog);
        Assert.False(NimbLoggerSettings.IsLogSensitiveData);
    }
}
