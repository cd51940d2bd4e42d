/*
 * Checks when preferences reach the disk and what a new run finds there. Host.Restart starts
 * another engine on the same data folder: with quitFirst the old run ends properly and saves,
 * without it the run is dropped as in a crash. After a restart, Prefs refers to the new run, so
 * values read then have come through the file.
 */
using Spindle.Testing;

namespace Spindle.Engine.Tests.Hosting;

public sealed class PrefsLifetimeTests : HostedTest
{
    [Fact]
    public void Prefs_survive_a_new_run_on_the_same_folder_because_quit_saves_them()
    {
        Prefs.SetInt("HIGHSCORE", 42);
        Prefs.SetFloat("volume", 0.25f);
        // The non-ASCII letter shows that text comes through the file's encoding intact.
        Prefs.SetString("name", "Zoë");

        Host.Restart(quitFirst: true);

        Assert.Equal(42, Prefs.GetInt("HIGHSCORE"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal("Zoë", Prefs.GetString("name"));
    }

    [Fact]
    public void A_damaged_prefs_file_is_reported_to_its_own_run_and_a_later_run_starts_without_it()
    {
        File.WriteAllText(Path.Combine(Host.DataFolder, "prefs.json"), "not a store");
        // No quit here, as quitting saves and could replace the damaged text before the next run
        // reads it.
        Host.Restart(quitFirst: false);
        var damagedRun = Host.Engine;
        Assert.True(damagedRun.DamagedFiles.HasAny);

        // A run made alongside (as a test or a tool does) neither sees that report nor clears it.
        using var other = new HeadlessHost();
        Assert.False(other.Engine.DamagedFiles.HasAny);
        // TakeAll hands over the reports and empties the list, which the last check relies on.
        var kept = Assert.Single(damagedRun.DamagedFiles.TakeAll());
        Assert.Equal(Path.Combine(Host.DataFolder, "prefs.json"), kept.File);
        Assert.False(damagedRun.DamagedFiles.HasAny);
    }

    [Fact]
    public void A_crash_keeps_what_was_saved_and_loses_only_what_was_not()
    {
        Prefs.SetInt("saved", 1);
        Prefs.Save();
        Prefs.SetInt("unsaved", 2);

        Host.Restart(quitFirst: false);

        Assert.Equal(1, Prefs.GetInt("saved"));
        // HasKey is asked because a missing number could otherwise be mistaken for a stored
        // default.
        Assert.False(Prefs.HasKey("unsaved"));
    }

    [Fact]
    public void Going_to_the_background_saves()
    {
        Prefs.SetInt("matches", 7);
        // Pausing must save by itself, since the restart that follows skips the quit.
        Host.Engine.SetPaused(true);
        Host.Restart(quitFirst: false);
        Assert.Equal(7, Prefs.GetInt("matches"));
    }

    [Fact]
    public void A_damaged_store_is_kept_aside_and_the_run_starts_empty()
    {
        Prefs.SetInt("HIGHSCORE", 5);
        Host.Restart();
        var file = Path.Combine(Host.DataFolder, "prefs.json");
        // Cut off in the middle of a property name, as an interrupted write might leave it.
        File.WriteAllText(file, "{\"version\":1,\"entr");

        Host.Restart(quitFirst: false);

        Assert.False(Prefs.HasKey("HIGHSCORE"));
        // The damaged file is kept under a new name with its text unchanged, so its content can
        // still be examined.
        var kept = Assert.Single(Directory.GetFiles(Host.DataFolder, "prefs.json.damaged-*"));
        Assert.Equal("{\"version\":1,\"entr", File.ReadAllText(kept));
        // The error names the kept file by its full path, so a reader of the log can find it.
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(kept, StringComparison.Ordinal));
    }
}
