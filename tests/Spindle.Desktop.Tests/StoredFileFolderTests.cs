/*
 * Puts a folder where a stored file belongs, or a file where a folder belongs, and expects the
 * data folder check to name the path and its purpose. The first two tests call the check directly
 * and compare its sentence part; the last starts the real program and expects that part inside its
 * one line of output, with an exit code of its own.
 */
using Spindle.Desktop.Composition;
using Spindle.Desktop.Startup;
using Spindle.Platform.Desktop.DataFolder;

namespace Spindle.Desktop.Tests;

/// <summary>A folder where a stored file must be is told at start, like the other unusable data folders.</summary>
public sealed class StoredFileFolderTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly TestFolder _folder = new("spindle-stored-file-tests");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("prefs.json", "preferences file")]
    [InlineData("Player.log", "log")]
    [InlineData("Player-prev.log", "previous run's log")]
    [InlineData(StartupJitProfile.FileName, "start profile")]
    [InlineData(DataFolderLock.FileName, "lock file")]
    [InlineData("analytics_events.jsonl", "analytics events file")]
    [InlineData("data/skinData", "save file")]
    [InlineData("data/purchase", "purchase record")]
    [InlineData("kit-server/kit-server.db", "kit server's database")]
    public void A_folder_in_place_of_a_stored_file_is_named_with_what_belongs_there(string path, string holds)
    {
        // This makes the parents as well, so for data/skinData the outer folder is in order and
        // the check must name the nested path.
        Directory.CreateDirectory(Path.Combine(_folder.DataFolder, path));

        Assert.Equal($"holds a folder named '{path}' where its {holds} must be", DataFolderCheck.Problem(_folder.DataFolder));
    }

    [Fact]
    public void A_file_in_place_of_the_kit_servers_folder_is_named()
    {
        // The data folder has to exist first, because writing a file does not create its folder.
        Directory.CreateDirectory(_folder.DataFolder);
        File.WriteAllText(Path.Combine(_folder.DataFolder, DataFolderCheck.KitServerFolder), "x");

        Assert.Equal("holds a file named 'kit-server' where the kit server's folder must be", DataFolderCheck.Problem(_folder.DataFolder));
    }

    [Fact]
    public async Task A_prefs_folder_stops_the_window_run_at_start_with_one_line_and_exit_code_4()
    {
        Directory.CreateDirectory(Path.Combine(_folder.DataFolder, "prefs.json"));

        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--data-folder", _folder.DataFolder, "--frames", "30");

        Assert.True(exitCode == 4, output);
        // The whole trimmed output is compared, so a further log line or a stack trace would fail
        // the test.
        Assert.Equal($"Spindle cannot start: its data folder {_folder.DataFolder} holds a folder named 'prefs.json' where its preferences file must be.", output.Trim());
        Assert.DoesNotContain("Preferences not saved", output, StringComparison.Ordinal);
        // The check only reports: the misplaced folder must still be there afterwards.
        Assert.True(Directory.Exists(Path.Combine(_folder.DataFolder, "prefs.json")));
    }
}
