
/*
 * Runs the real window and reads from Player.log which frame caps its loop set and in what order.
 * Counting the lines that begin with "Frame cap: " shows how often the cap was set, so one set too
 * often fails as well as a wrong one.
 */
namespace Spindle.Desktop.Tests;

/// <summary>The real window's loop caps at the engine's target frame rate: the start value, then the game's.</summary>
public sealed class FrameCapWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    /// <summary>
    /// Both texts contain the "Frame cap: " prefix that the tests count by.
    /// </summary>
    private const string NoCap = "Frame cap: none";
    private const string Sixty = "Frame cap: 60 frames per second";

    private readonly TestFolder _folder = new("spindle-frame-cap-tests");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("30", "Frame cap: 30 frames per second")]
    [InlineData("0", NoCap)]
    public async Task The_demo_runs_at_the_cap_the_command_line_starts_the_engine_with(string fps, string expected)
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--scene", "demo", "--data-folder", _folder.DataFolder, "--frames", "3", "--fps", fps);

        Assert.True(exitCode == 0, output);
        var log = File.ReadAllText(Path.Combine(_folder.DataFolder, "Player.log"));
        Assert.Single(GameRun.LinesWith(log, "Frame cap: "));
        Assert.Contains(expected, log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_game_scene_caps_at_the_60_its_match_controller_sets_over_an_uncapped_start()
    {
        // GameRun starts the game with "--fps 0", hence the uncapped first line; two frames past
        // the menu's first give the match controller time to set 60.
        var log = await GameRun.RunAsync(display.Display, _folder.DataFolder, GameRun.MenuFrame + 2);

        var none = Assert.Single(GameRun.LinesWith(log, NoCap));
        var sixty = Assert.Single(GameRun.LinesWith(log, Sixty));
        Assert.True(none < sixty, log);
        Assert.Equal(2, GameRun.LinesWith(log, "Frame cap: ").Count);
    }
}
