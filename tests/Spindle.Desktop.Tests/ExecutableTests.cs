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
    [InlineData("--scene", "menu")]
    [InlineData("--key", "Nope@3")]
    [InlineData("--key", "2@3")]
    [InlineData("--drag", "1,2>3,4@5")]
    [InlineData("--step", "0")]
    [InlineData("--seed", "x")]
    [InlineData("--no-such-flag")]
    public async Task Bad_arguments_are_named_and_stop_the_program(params string[] args)
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, args);

        Assert.Equal(2, exitCode);
        Assert.Contains(args[0], output, StringComparison.Ordinal);
        Assert.Contains("usage:", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("engine demo", "--scene", "demo", "--bench", "10")]
    [InlineData("engine game", "--scene", "game", "--bench", "10", "--window")]
    [InlineData("bare raylib", "--bench-bare", "10")]
    public async Task Benchmark_modes_print_median_and_p99_frame_times(string label, params string[] args)
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, ["--data-folder", _dataFolder, .. args]);

        Assert.True(exitCode == 0, output);
        Assert.Matches($@"bench {label}: 10 frames, median \d+\.\d{{3}} ms, p99 \d+\.\d{{3}} ms", output);
    }

    [Fact]
    public async Task The_headless_benchmark_plays_the_game_without_a_display()
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(null, "--bench", "60");

        Assert.True(exitCode == 0, output);
        Assert.Matches(@"bench headless game: 60 frames, median \d+\.\d{3} ms, p99 \d+\.\d{3} ms, \d+\.\d bytes allocated per frame", output);
    }
}
