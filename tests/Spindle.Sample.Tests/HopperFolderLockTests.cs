namespace Spindle.Sample.Tests;

/// <summary>One game per data folder: a second Hopper on a running one's folder says so, changes nothing there, and exits with its own code.</summary>
public sealed class HopperFolderLockTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly IReadOnlyDictionary<string, string> s_noEnvironment = new Dictionary<string, string>();

    private readonly TestFolder _folder = new("hopper-folder-lock-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_second_Hopper_on_a_running_ones_folder_says_so_in_a_line_and_a_dialog_and_changes_nothing_and_a_kill_frees_the_folder()
    {
        var settings = HopperRun.WriteSettings(_folder.Path);
        var data = _folder.DataFolder;
        var line = "Hopper cannot start: it is already running on its data folder " + data + "; this run changed nothing there.";
        using (var first = new RunningWindowProcess(StartInfo(display.Display, settings, "--frames", "100000", "--fps", "30")))
        {
            await first.WaitForLineAsync("Hopper: first frame shown.");
            // Stopped where it is, the first one keeps its lock and writes nothing while the second tries.
            await first.FreezeAsync();
            var before = FolderSnapshot.Of(data);
            Assert.Contains("Player.log", before.Keys);
            var shot = _folder.ShotPath("second");

            var (windowExit, window) = await WindowProcess.RunAsync(StartInfo(display.Display, settings, "--frames", "3", "--screenshot", shot), s_noEnvironment);
            var (bareExit, bare) = await WindowProcess.RunAsync(StartInfo(null, settings, "--frames", "3"), s_noEnvironment);

            Assert.Equal(before, FolderSnapshot.Of(data));
            Assert.True(windowExit == Hopper.Program.FolderInUseExitCode, window);
            Assert.True(bareExit == Hopper.Program.FolderInUseExitCode, bare);
            Assert.Equal([line], window.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal([line], bare.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            AssertShowsTheDialog(PngImage.Load(shot));

            // SIGKILL: the game has no chance to let go of its lock itself.
            first.Kill();
        }

        var (againExit, again) = await WindowProcess.RunAsync(StartInfo(display.Display, settings, "--frames", "2"), s_noEnvironment);
        Assert.True(againExit == 0, again);
        Assert.Contains("ran 2 frames", again, StringComparison.Ordinal);
    }

    private System.Diagnostics.ProcessStartInfo StartInfo(string? on, string settings, params string[] args) =>
        WindowProcess.StartInfo("Hopper.dll", on, ["--settings", settings, "--data-folder", _folder.DataFolder, .. args]);

    /// <summary>The notice's yellow OK button and its light text in the middle band, on the dark page.</summary>
    private static void AssertShowsTheDialog(PngImage image)
    {
        var middle = (0, image.Height / 3, image.Width, image.Height / 3);
        Assert.True(ScreenPixels.CountIs(image, (0, 0, 10, 10), "#121628") > 90, "no dark page behind the dialog");
        Assert.True(ScreenPixels.CountIs(image, middle, "#FFC440") > 3000, "no OK button in the middle");
        Assert.True(ScreenPixels.CountIs(image, middle, "#F0F2FA") > 300, "no message text in the middle");
    }
}
