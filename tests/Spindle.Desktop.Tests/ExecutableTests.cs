/*
 * Runs the built executable from start to exit and judges it from outside, by its exit code, its
 * printed text and the files it leaves. DesktopProcess.RunAsync starts it on the fixture's
 * display, or on none when given null. The exit codes tell the failures apart: 2 for bad arguments
 * or settings, 4 for a data folder that is a file. The test of the start profile runs the program
 * twice on one folder, because the second start reads what the first left there.
 */
using Spindle.Desktop.Settings;
using Spindle.Desktop.Startup;

namespace Spindle.Desktop.Tests;

public sealed class ExecutableTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly TestFolder _folder = new("spindle-desktop-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_executable_opens_the_window_runs_its_frames_and_shuts_down_cleanly_on_its_data_folder()
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--data-folder", _folder.DataFolder, "--frames", "5");

        Assert.True(exitCode == 0, output);
        Assert.Contains("Spindle", output, StringComparison.Ordinal);
        Assert.Contains("ran 5 frames", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_folder.DataFolder, "Player.log")));
    }

    [Fact]
    public async Task Without_a_display_it_says_why_and_exits_non_zero()
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(null, "--data-folder", _folder.DataFolder, "--frames", "5");

        Assert.NotEqual(0, exitCode);
        Assert.Contains("DISPLAY", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The flag at fault must come first in each row, because the test looks for args[0] in the
    /// output. A row may be well formed by itself: "--screenshot x.png" fails only because --frames
    /// is missing.
    /// </summary>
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

    /// <summary>
    /// The label goes into the regular expression unescaped, so a label with a character such as a
    /// dot or bracket would have to be escaped.
    /// </summary>
    [Theory]
    [InlineData("engine demo", "--scene", "demo", "--bench", "10")]
    [InlineData("engine game", "--scene", "game", "--bench", "10", "--window")]
    [InlineData("bare raylib", "--bench-bare", "10")]
    public async Task Benchmark_modes_print_median_and_p99_frame_times(string label, params string[] args)
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, ["--data-folder", _folder.DataFolder, .. args]);

        Assert.True(exitCode == 0, output);
        // The doubled braces stand for single ones in an interpolated string, so the pattern asks
        // for exactly three decimals: "1.234 ms" matches, "1.23 ms" does not.
        Assert.Matches($@"bench {label}: 10 frames, median \d+\.\d{{3}} ms, p99 \d+\.\d{{3}} ms", output);
    }

    [Fact]
    public async Task The_headless_benchmark_plays_the_game_without_a_display()
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(null, "--bench", "60");

        Assert.True(exitCode == 0, output);
        Assert.Matches(@"bench headless game: 60 frames, median \d+\.\d{3} ms, p99 \d+\.\d{3} ms, \d+\.\d bytes allocated per frame", output);
    }

    [Fact]
    public async Task A_window_run_says_when_its_first_frame_was_shown_and_the_next_start_compiles_ahead_from_its_profile()
    {
        // Two frames are enough here: the timing lines are about the start, and the run has to
        // exit by itself before its output can be checked.
        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--data-folder", _folder.DataFolder, "--frames", "2");

        Assert.True(exitCode == 0, output);
        Assert.Matches(@"First frame shown \d+ ms after start", output);
        Assert.Matches(@"Start phases \(ms\): runtime \d+, window settings \d+ \(jit \d+ ms, \d+ methods\)", output);
        // The phases must appear in this order; the ".*" between them lets further figures for
        // each phase through.
        Assert.Matches(@"beside the window: settings \d+ .*, engine \d+ .*, kit server \d+ .*, kit \d+ ", output);
        // Precompiled, the executable has next to nothing to compile at start and keeps no profile.
        Assert.Equal(StartupJitProfile.IsNeeded, File.Exists(Path.Combine(_folder.DataFolder, StartupJitProfile.FileName)));

        // The second start reads the first one's profile; a damaged one only loses the head start.
        File.WriteAllText(Path.Combine(_folder.DataFolder, StartupJitProfile.FileName), "not a profile");
        // Same folder and arguments as the first run, so the damaged profile is the only thing
        // that could make this start fail.
        var (againExit, again) = await DesktopProcess.RunAsync(display.Display, "--data-folder", _folder.DataFolder, "--frames", "2");
        Assert.True(againExit == 0, again);
        Assert.Contains("ran 2 frames", again, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives a settings file and the text expected after "Spindle cannot start: ". The
    /// first breaks a range, as -5 lies outside 0 to 1000; the second breaks a shape, a number
    /// where a group belongs.
    /// </summary>
    [Theory]
    // Refused by the window section read ahead: no window is made at all.
    [InlineData("""{ "window": { "frameCap": -5 } }""", "settings.json: field 'window.frameCap' must be between 0 and 1000 (got -5)")]
    // A good window section: the window opens while the whole file is read, and closes again.
    [InlineData("""{ "window": { "width": 600 }, "splash": 5 }""", "settings.json: field 'splash' must be a group of settings in braces")]
    public async Task With_a_display_a_settings_fault_still_stops_the_program_in_one_line_before_anything_starts(string content, string line)
    {
        // The settings file lies in the test folder but outside the data folder, so writing it
        // does not create the data folder, whose absence is checked at the end.
        Directory.CreateDirectory(_folder.Path);
        var settings = _folder.PathOf(DesktopSettings.FileName);
        File.WriteAllText(settings, content);

        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--settings", settings, "--data-folder", _folder.DataFolder, "--frames", "1");

        Assert.Equal(2, exitCode);
        Assert.Contains("Spindle cannot start: " + line, output, StringComparison.Ordinal);
        // One line in all: a stack trace or a second message from the window opened meanwhile
        // would fail here.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(_folder.DataFolder), "no engine was made, so no data folder either");
    }

    [Fact]
    public async Task The_data_folder_check_still_stops_a_window_run_with_its_own_exit_code()
    {
        Directory.CreateDirectory(_folder.Path);
        // A file at the data folder's own path means that no directory can be made there.
        File.WriteAllText(_folder.DataFolder, "a file where the folder should be");

        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--data-folder", _folder.DataFolder, "--frames", "1");

        Assert.Equal(4, exitCode);
        Assert.Contains("is a file, not a folder", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_start_benchmark_times_each_start_and_prints_median_and_p90()
    {
        // The number after --bench-start is how many starts are timed. Each prints its own line,
        // counted from 1, before the summary over both.
        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--bench-start", "2", "--data-folder", _folder.DataFolder);

        Assert.True(exitCode == 0, output);
        Assert.Matches(@"start 1: first frame shown \d+ ms after start", output);
        Assert.Matches(@"start 2: first frame shown \d+ ms after start", output);
        Assert.Matches(@"bench start: 2 starts, median \d+ ms, p90 \d+ ms from process start to the first frame shown", output);
    }
}
