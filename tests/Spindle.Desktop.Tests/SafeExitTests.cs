using System.Diagnostics;
using System.Globalization;

namespace Spindle.Desktop.Tests;

/// <summary>How the executable ends when it cannot do what it is asked, or is asked to stop: one line, its own code.</summary>
public sealed class SafeExitTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly TestFolder _folder = new("spindle-safe-exit-tests");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("file/inside", "does not exist and cannot be made")]
    [InlineData("/proc/1", "cannot be written")]
    public async Task A_data_folder_that_cannot_hold_the_saves_stops_the_program_with_one_line(string where, string fault)
    {
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllText(_folder.PathOf("file"), "not a folder");
        var dataFolder = where.StartsWith('/') ? where : _folder.PathOf(where);

        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--data-folder", dataFolder, "--frames", "5");

        Assert.Equal(4, exitCode);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Spindle cannot start: its data folder {dataFolder} {fault}", line, StringComparison.Ordinal);
        Assert.Equal("not a folder", File.ReadAllText(_folder.PathOf("file")));
    }

    [Theory]
    [InlineData("--fps -3", "--fps expects a whole number of 0 or more, got '-3'.")]
    [InlineData("--frames 5 --screenshot-at 9:late.png", "--screenshot-at 9:late.png asks for frame 9, but the run ends after --frames 5.")]
    public async Task An_ask_the_run_cannot_meet_is_refused_before_it_starts(string args, string line)
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, ["--data-folder", _folder.DataFolder, .. args.Split(' ')]);

        Assert.Equal(2, exitCode);
        Assert.Contains(line, output, StringComparison.Ordinal);
        Assert.False(File.Exists("late.png"));
    }

    [Fact]
    public async Task Progress_that_cannot_be_saved_at_quit_is_said_with_its_own_exit_code()
    {
        var dataFolder = _folder.DataFolder;
        // A folder where the prefs' temporary file must go: every save of the prefs fails.
        Directory.CreateDirectory(Path.Combine(dataFolder, "prefs.json.tmp"));

        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--settings", QuickSplashSettings(), "--data-folder", dataFolder, "--step", GameRun.Step, "--fps", "0", "--frames", "20", "--click", GameRun.Click(GameRun.PlayButton, 6));

        Assert.True(exitCode == 5, output);
        Assert.Contains($"Spindle could not save its progress to {Path.Combine(dataFolder, "prefs.json")}", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_during_the_run_is_a_clean_quit_that_saves_the_prefs(string signal)
    {
        var settings = QuickSplashSettings();
        var dataFolder = _folder.DataFolder;
        var start = DesktopProcess.StartInfo(display.Display, ["--settings", settings, "--data-folder", dataFolder, "--step", GameRun.Step, "--fps", "0", "--click", GameRun.Click(GameRun.PlayButton, 6)]);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        // The console carries the log: once the match has started, the prefs hold what only a save keeps.
        var seen = new List<string>();
        while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
        {
            seen.Add(line);
            if (line.Contains("Game started!", StringComparison.Ordinal))
            {
                break;
            }
        }

        using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync(limit.Token);
        }

        var rest = await process.StandardOutput.ReadToEndAsync(limit.Token);
        await process.WaitForExitAsync(limit.Token);
        var output = string.Join('\n', seen) + rest + await errors;

        Assert.True(process.ExitCode == 0, output);
        Assert.Contains("frames in the window", output, StringComparison.Ordinal);
        var prefs = Path.Combine(dataFolder, "prefs.json");
        Assert.True(File.Exists(prefs), output);
        // The match count goes up when a match starts and is saved by nothing but the quit before its end.
        Assert.Contains("\"persistent_matches_count\"", File.ReadAllText(prefs), StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
    }

    // No minimum splash time and no VPN gate's layer, so a click on Play at frame 6 lands on the menu.
    private string QuickSplashSettings() => GameRun.WriteSettings(_folder.Path);
}
