/*
 * Starts the built game as separate processes on a test data folder and checks, by exit code,
 * output, screenshot and folder snapshot, what a start does while another process holds the
 * folder's lock. The holder is either a long-running game from StartGame or the test process
 * itself, through DataFolderLock.TryTake. StartOnceAsync runs first where a test needs a folder
 * that has already been used. Two tests then kill the holding game and show that the folder can be
 * taken again.
 */
using Spindle.Desktop.Composition;
using Spindle.Platform.Desktop.DataFolder;

namespace Spindle.Desktop.Tests;

/// <summary>One game per data folder: the second one says so, leaves the folder as it is, and exits with its own code.</summary>
public sealed class DataFolderLockTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own
    /// TestFolder, while the display fixture is shared by them all.
    /// </summary>
    private readonly TestFolder _folder = new("spindle-desktop-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_second_game_on_a_running_games_folder_shows_why_in_its_window_and_a_killed_game_frees_the_folder()
    {
        await StartOnceAsync();
        // 100000 frames at 30 per second last about 55 minutes, so this game outlives the test
        // unless it is killed.
        using var first = StartGame(_folder.DataFolder, "--frames", "100000", "--fps", "30");
        try
        {
            // By its first frame the game already holds the lock. Starting the second one sooner
            // would make it a race which of them gets the folder.
            await first.WaitForLineAsync("First frame shown");
            var shot = _folder.ShotPath("second");

            var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--data-folder", _folder.DataFolder, "--frames", "3", "--screenshot", shot);

            Assert.True(exitCode == FolderInUse.ExitCode, output);
            Assert.Contains("Spindle cannot start: it is already running on its data folder " + _folder.DataFolder, output, StringComparison.Ordinal);
            Assert.DoesNotContain("ran 3 frames", output, StringComparison.Ordinal);
            AssertShowsTheDialog(PngImage.Load(shot));
        }
        finally
        {
            // SIGKILL: the game has no chance to let go of its lock itself.
            first.Kill();
        }

        var (againExit, again) = await DesktopProcess.RunAsync(display.Display, "--data-folder", _folder.DataFolder, "--frames", "2");
        Assert.True(againExit == 0, again);
        Assert.Contains("ran 2 frames", again, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("window")]
    [InlineData("no display")]
    [InlineData("demo scene")]
    public async Task A_second_game_touches_nothing_in_the_folder(string how)
    {
        await StartOnceAsync();
        // Taken before the test's own lock, so the comparison at the end also covers whatever
        // taking and releasing that lock does to the folder.
        var before = FolderSnapshot.Of(_folder.DataFolder);

        // Another process holding the folder: this test's own, through the game's own lock.
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(_folder.DataFolder, out var held));
        (int ExitCode, string Output) second;
        // The second process is awaited inside this block, so the lock is held until it has
        // exited.
        using (held)
        {
            // The last arm serves "demo scene" and any name not listed, so a new InlineData name
            // needs its own arm or it runs the demo.
            second = how switch
            {
                "window" => await DesktopProcess.RunAsync(display.Display, "--data-folder", _folder.DataFolder, "--frames", "3"),
                "no display" => await DesktopProcess.RunAsync(null, "--data-folder", _folder.DataFolder, "--frames", "3"),
                _ => await DesktopProcess.RunAsync(display.Display, "--data-folder", _folder.DataFolder, "--frames", "3", "--scene", "demo"),
            };
        }

        Assert.True(second.ExitCode == FolderInUse.ExitCode, second.Output);
        // The output ends in a line break, which would split off an empty last piece; with empty
        // pieces dropped, exactly one printed line passes.
        Assert.Single(second.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, FolderSnapshot.Of(_folder.DataFolder));
    }

    [Fact]
    public async Task A_fresh_folder_made_by_one_start_is_taken_by_it_before_the_engine_starts()
    {
        // The folder does not exist yet: the start makes it and takes the lock before anything is written.
        using var first = StartGame(_folder.DataFolder, "--frames", "100000", "--fps", "30");
        try
        {
            await first.WaitForLineAsync("First frame shown");
            Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.TryTake(_folder.DataFolder, out var none));
            Assert.Null(none);
        }
        finally
        {
            first.Kill();
        }

        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(_folder.DataFolder, out var freed));
        freed!.Dispose();
    }

    private async Task StartOnceAsync()
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--data-folder", _folder.DataFolder, "--frames", "2");
        Assert.True(exitCode == 0, output);
        Assert.True(File.Exists(Path.Combine(_folder.DataFolder, "prefs.json")), output);
    }

    /// <summary>
    /// Returns while the game is still running, unlike DesktopProcess.RunAsync; the caller has to
    /// kill and dispose of it.
    /// </summary>
    private RunningWindowProcess StartGame(string dataFolder, params string[] args) =>
        new(WindowProcess.StartInfo("Spindle.Desktop.dll", display.Display, ["--data-folder", dataFolder, .. args]));

    /// <summary>The dialog's panel in the middle, its yellow OK button under the text, on the dark page.</summary>
    private static void AssertShowsTheDialog(PngImage image)
    {
        var (r, g, b) = image[5, 5];
        Assert.True(r < 40 && g < 40 && b < 60, $"page corner {r},{g},{b}");
        var buttonPixels = 0;
        var textPixels = 0;
        // Only the middle third of the rows is searched: rows 320 to 639 of an image 960 high.
        for (var y = image.Height / 3; y < image.Height * 2 / 3; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (pr, pg, pb) = image[x, y];
                // A pixel of (240, 190, 60) counts as button and (250, 250, 250) as text. Blue
                // must be below 100 for one and above 200 for the other, so no pixel fits both.
                if (pr > 230 && pg > 170 && pg < 220 && pb < 100)
                {
                    buttonPixels++;
                }
                else if (pr > 200 && pg > 200 && pb > 200)
                {
                    textPixels++;
                }
            }
        }

        Assert.True(buttonPixels > 3000, $"OK button pixels: {buttonPixels}");
        Assert.True(textPixels > 500, $"text pixels: {textPixels}");
    }
}
