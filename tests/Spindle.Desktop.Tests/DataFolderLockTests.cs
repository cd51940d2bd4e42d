using System.Diagnostics;
using System.Security.Cryptography;
using Spindle.Desktop.Composition;

namespace Spindle.Desktop.Tests;

/// <summary>One game per data folder: the second one says so, leaves the folder as it is, and exits with its own code.</summary>
public sealed class DataFolderLockTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly TestFolder _folder = new("spindle-desktop-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_second_game_on_a_running_games_folder_shows_why_in_its_window_and_a_killed_game_frees_the_folder()
    {
        await StartOnceAsync();
        using var first = StartGame(_folder.DataFolder, "--frames", "100000", "--fps", "30");
        try
        {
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
        var before = Snapshot(_folder.DataFolder);

        // Another process holding the folder: this test's own, through the game's own lock.
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(_folder.DataFolder, out var held));
        (int ExitCode, string Output) second;
        using (held)
        {
            second = how switch
            {
                "window" => await DesktopProcess.RunAsync(display.Display, "--data-folder", _folder.DataFolder, "--frames", "3"),
                "no display" => await DesktopProcess.RunAsync(null, "--data-folder", _folder.DataFolder, "--frames", "3"),
                _ => await DesktopProcess.RunAsync(display.Display, "--data-folder", _folder.DataFolder, "--frames", "3", "--scene", "demo"),
            };
        }

        Assert.True(second.ExitCode == FolderInUse.ExitCode, second.Output);
        Assert.Single(second.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, Snapshot(_folder.DataFolder));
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

    private RunningGame StartGame(string dataFolder, params string[] args) => new(display.Display, ["--data-folder", dataFolder, .. args]);

    /// <summary>Every file's path with its length and a hash of its bytes.</summary>
    private static SortedDictionary<string, string> Snapshot(string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(folder, path);
            files[name] = Directory.Exists(path) ? "folder" : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) + " " + File.GetLastWriteTimeUtc(path).Ticks;
        }

        return files;
    }

    /// <summary>The dialog's panel in the middle, its yellow OK button under the text, on the dark page.</summary>
    private static void AssertShowsTheDialog(PngImage image)
    {
        var (r, g, b) = image[5, 5];
        Assert.True(r < 40 && g < 40 && b < 60, $"page corner {r},{g},{b}");
        var buttonPixels = 0;
        var textPixels = 0;
        for (var y = image.Height / 3; y < image.Height * 2 / 3; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (pr, pg, pb) = image[x, y];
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

    /// <summary>A game left running while the test goes on; killed (SIGKILL) at the end.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = [];
        private readonly Lock _gate = new();
        private TaskCompletionSource<bool>? _waiting;
        private string? _wanted;

        public RunningGame(string display, string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Spindle.Desktop.dll"));
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment["DISPLAY"] = display;
            start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.Exited += (_, _) => Add(null);
            _process.EnableRaisingEvents = true;
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public async Task WaitForLineAsync(string text)
        {
            Task<bool> seen;
            lock (_gate)
            {
                if (_lines.Exists(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    return;
                }

                _wanted = text;
                _waiting = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                seen = _waiting.Task;
            }

            var found = await seen.WaitAsync(TimeSpan.FromMinutes(2));
            lock (_gate)
            {
                Assert.True(found, "the game ended first:\n" + string.Join('\n', _lines));
            }
        }

        public void Kill()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
            }

            _process.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }

        private void Add(string? line)
        {
            lock (_gate)
            {
                if (line is not null)
                {
                    _lines.Add(line);
                }

                if (_waiting is not null && (line is null || (_wanted is not null && line.Contains(_wanted, StringComparison.Ordinal))))
                {
                    _waiting.TrySetResult(line is not null);
                    _waiting = null;
                }
            }
        }
    }
}
