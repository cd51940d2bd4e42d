/*
 * Checks that the start profile on disk is only ever exchanged for a complete new one. The theory
 * calls the replacing step directly on a prepared folder, and the two process tests run the game
 * and look at what it left behind, once normally and once on a nearly full small disk. The old
 * profile's known bytes show whether it was touched.
 */
using Spindle.Desktop.Startup;

namespace Spindle.Desktop.Tests;

/// <summary>The start profile is written as every stored file is: a working copy, flushed, renamed over the old one when whole.</summary>
public sealed class StartupJitProfileTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    /// <summary>
    /// Multiplying by 7 and keeping the low byte gives a varied pattern (i = 37 makes 259, stored
    /// as 3), so a cut or overwritten file differs from it.
    /// </summary>
    private static readonly byte[] s_oldProfile = [.. Enumerable.Range(0, 20_000).Select(i => (byte)(i * 7))];

    private readonly TestFolder _folder = new("spindle-jitprofile-tests");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("whole", true)]
    [InlineData("missing", false)]
    [InlineData("empty", false)]
    [InlineData("a folder", false)]
    public void A_recording_replaces_the_profile_only_when_it_is_a_whole_file(string recording, bool replaced)
    {
        Directory.CreateDirectory(_folder.Path);
        var profile = _folder.PathOf(StartupJitProfile.FileName);
        var working = _folder.PathOf(StartupJitProfile.WorkingName);
        File.WriteAllBytes(profile, s_oldProfile);
        byte[] fresh = [1, 2, 3, 4];
        // "missing" has no branch on purpose: no working copy is made, and the old profile must
        // survive that too.
        switch (recording)
        {
            case "whole":
                File.WriteAllBytes(working, fresh);
                break;
            case "empty":
                File.WriteAllBytes(working, []);
                break;
            case "a folder":
                Directory.CreateDirectory(working);
                break;
        }

        Assert.Equal(replaced, StartupJitProfile.Keep(_folder.Path));

        Assert.Equal(replaced ? fresh : s_oldProfile, File.ReadAllBytes(profile));
        // Only the folder case leaves something at the working path: it is refused and stays where
        // it was, not deleted.
        Assert.Equal(!replaced && recording == "a folder", Directory.Exists(working));
    }

    [Fact]
    public async Task A_run_leaves_its_profile_in_place_and_no_working_copy_unless_its_code_is_precompiled()
    {
        var data = _folder.DataFolder;
        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, "--data-folder", data, "--scene", "demo", "--frames", "2");

        Assert.True(exitCode == 0, output);
        var profile = new FileInfo(Path.Combine(data, StartupJitProfile.FileName));
        // Whether a run records depends on how the code was built, so the test asks the same
        // property and expects either a profile of real size or none.
        if (StartupJitProfile.IsNeeded)
        {
            Assert.True(profile.Length > 1000);
        }
        else
        {
            Assert.False(profile.Exists);
        }

        Assert.False(File.Exists(Path.Combine(data, StartupJitProfile.WorkingName)));
    }

    [SmallDiskFact]
    public async Task On_a_full_disk_the_old_profile_stays_whole()
    {
        using var disk = SmallDisk.Mount(512);
        var data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, StartupJitProfile.FileName), s_oldProfile);
        // Room for the working copy and a little more: the run's recording (about 100 KB) cannot fit.
        disk.FillLeaving(40);

        // The exit code is not looked at, since only the old profile's bytes matter here.
        await DesktopProcess.RunAsync(display.Display, "--data-folder", data, "--scene", "demo", "--frames", "2");

        Assert.Equal(s_oldProfile, File.ReadAllBytes(Path.Combine(data, StartupJitProfile.FileName)));
    }
}
