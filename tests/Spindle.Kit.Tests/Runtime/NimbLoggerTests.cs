using Spindle.Kit.Runtime;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Runtime;

public sealed class NimbLoggerTests : HostedTest
{
    private const string NotFound = "Found NO NimbLoggerSettings !!!";
    private const string NotFoundAgain = "Not found NimbLoggerSettings !!!";

    private void WriteSettings(string path, bool isLog, bool isLogSensitiveData) =>
        Host.WriteAsset(path, nameof(NimbLoggerSettings), $"{{\"isLog\":{(isLog ? "true" : "false")},\"isLogSensitiveData\":{(isLogSensitiveData ? "true" : "false")}}}");

    private string[] Lines() => [.. Host.Log.Entries.Select(e => $"{e.Level}:{e.Message}")];

    [Fact]
    public void Without_settings_an_ordinary_line_gives_only_the_two_lookup_errors()
    {
        NimbLogger.Log("hello", false, false);
        Assert.Equal([$"Error:{NotFound}", $"Error:{NotFoundAgain}"], Lines());
        Assert.Null(NimbLoggerSettings.instance);
    }

    [Fact]
    public void Without_settings_a_forced_line_comes_after_the_errors_of_both_lookups()
    {
        NimbLogger.Log("forced", false, true);
        Assert.Equal(
            [$"Error:{NotFound}", $"Error:{NotFoundAgain}", $"Error:{NotFound}", $"Error:{NotFoundAgain}", "Info:###forced"],
            Lines());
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
        NimbLogger.Log(sensitiveLine ? "secret" : "plain", sensitiveLine, forced);
        Assert.Equal(expected is null ? [] : [$"Info:{expected}"], Lines());
    }

    [Fact]
    public void Two_settings_assets_are_an_error_each_time_and_nothing_is_cached()
    {
        WriteSettings("NimbLoggerSettings/a", true, false);
        WriteSettings("NimbLoggerSettings/b", true, false);
        NimbDebug.Log("dropped");
        NimbDebug.Log("dropped");
        Assert.Equal(["Error:Found more than 1 NimbLoggerSettings !!!", "Error:Found more than 1 NimbLoggerSettings !!!"], Lines());
    }

    [Fact]
    public void The_settings_asset_is_found_once_and_kept()
    {
        WriteSettings("NimbLoggerSettings", true, false);
        var first = NimbLoggerSettings.instance;
        File.Delete(Path.Combine(Host.AssetsFolder, "NimbLoggerSettings.json"));
        Assert.Same(first, NimbLoggerSettings.instance);
        Assert.True(NimbLoggerSettings.IsLog);
        Assert.False(NimbLoggerSettings.IsLogSensitiveData);
    }
}
