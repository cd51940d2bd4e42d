namespace Spindle.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class ExecutableTests(XvfbDisplay display) : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "spindle-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataFolder))
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
    }

    [Fact]
    public async Task The_executable_opens_the_window_runs_its_frames_and_shuts_down_cleanly_on_its_data_folder()
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--data-folder", _dataFolder, "--frames", "5");

        Assert.True(exitCode == 0, output);
        Assert.Contains("Spindle", output, StringComparison.Ordinal);
        Assert.Contains("ran 5 frames", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_dataFolder, "Player.log")));
    }

    [Fact]
    public async Task Without_a_display_it_says_why_and_exits_non_zero()
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(null, "--data-folder", _dataFolder, "--frames", "5");

        Assert.NotEqual(0, exitCode);
        Assert.Contains("DISPLAY", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--click", "10,10")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--no-such-flag")]
    public async Task Bad_arguments_are_named_and_stop_the_program(params string[] args)
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, args);

        Assert.Equal(2, exitCode);
        Assert.Contains(args[0], output, StringComparison.Ordinal);
        Assert.Contains("usage:", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--bench", "engine demo")]
    [InlineData("--bench-bare", "bare raylib")]
    public async Task Benchmark_modes_print_median_and_p99_frame_times(string flag, string label)
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--data-folder", _dataFolder, flag, "10");

        Assert.True(exitCode == 0, output);
        Assert.Matches($@"bench {label}: 10 frames, median \d+\.\d{{3}} ms, p99 \d+\.\d{{3}} ms", output);
    }
}
