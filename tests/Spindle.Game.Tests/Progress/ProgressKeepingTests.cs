/*
 * Cuts the game off with Host.Restart(quitFirst: false), starts it again and compares what
 * survived: skin purchases, match scores and damaged or half-written files. A purchase goes
 * through PurchaseJournal, whose record on disk lets the next start finish what was interrupted.
 * Failed writes are provoked by putting a folder where a save's temporary file must go. One
 * RecordingDialogPack lives as long as the test, so it counts what the player was told across
 * several runs.
 */
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Progress;
using Spindle.Game.Gameplay.Skins;
using Spindle.Game.Tests.Skins;
using Spindle.Game.Tests.Support;
using Spindle.Kit.Platform;
using Spindle.Testing;
using static Spindle.Game.Tests.Screens.ScreenHarness;

namespace Spindle.Game.Tests.Progress;

/// <summary>What a killed run keeps: purchases whole, matches from their end, and the player told what was lost.</summary>
public sealed class ProgressKeepingTests : HostedTest
{
    /// <summary>
    /// Stars left over on purpose: from a balance of cost + 3, a price taken twice or not at all
    /// leaves something other than 3.
    /// </summary>
    private const int Change = 3;
    private readonly RecordingDialogPack _dialogs = new();

    public ProgressKeepingTests()
        : base(new HeadlessHostOptions { AssetsFolder = RepoPaths.Assets })
    {
        PlatformServices.NativeDialogs = _dialogs;
    }

    /// <summary>
    /// Looked up on each use, so after a restart it gives the new run's controller and not the one
    /// from before.
    /// </summary>
    private static SkinsController Skins => SkinsController.instance!;

    private string DataFile(string name) => Path.Combine(Host.DataFolder, "data", name);

    [Theory]
    [InlineData("recorded")]
    [InlineData("spent")]
    [InlineData("unlocks saved")]
    [InlineData("prefs saved")]
    [InlineData("")]
    public void A_kill_at_any_step_of_a_purchase_leaves_the_skin_bought_and_paid_for(string killedAfter)
    {
        StartGame(Host);
        var cost = Skins.skinsData[1].cost;
        Prefs.SetInt(ScoreHandler.KEY_SPECIALPOINTS, cost + Change);
        // The starting balance must be on disk before the purchase, or the kill could lose it and
        // the final count would say nothing about the price.
        Assert.True(Prefs.Save());
        // The hook gets the name of each step as it completes. Throwing from it abandons the
        // purchase right there, with later steps not run, much as a killed process would.
        PurchaseJournal.afterStep = step =>
        {
            if (step == killedAfter)
            {
                throw new KilledHere();
            }
        };

        try
        {
            Skins.UnlockSkin(1);
        }
        catch (KilledHere)
        {
        }

        // Skipping the orderly quit means nothing is saved on the way out; the next run sees only
        // what had already reached the disk.
        Host.Restart(quitFirst: false);
        // The recorder is assigned again before StartGame, so that a dialog raised during the
        // start lands in the same list.
        PlatformServices.NativeDialogs = _dialogs;
        StartGame(Host);

        Assert.True(Skins.skinsData[1].isOpen);
        Assert.Equal(Change, Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS));
        Assert.False(File.Exists(DataFile(PurchaseJournal.FILE)));
        // Cases that name a step expect the log to mention an interrupted purchase; the remaining
        // one lets the purchase run through and expects no such entry.
        Assert.Equal(killedAfter.Length > 0, Host.Log.ContainsText(PurchaseJournal.INTERRUPTED));

        // And a second start finds nothing left to finish.
        Host.Restart(quitFirst: false);
        StartGame(Host);
        Assert.True(Skins.skinsData[1].isOpen);
        Assert.Equal(Change, Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS));
        Assert.Empty(_dialogs.Shown);
    }

    [Fact]
    public void A_purchase_that_cannot_be_recorded_spends_nothing_and_says_so()
    {
        StartGame(Host);
        var cost = Skins.skinsData[1].cost;
        Prefs.SetInt(ScoreHandler.KEY_SPECIALPOINTS, cost);
        // A folder where the record's temporary file must go makes its write fail.
        Directory.CreateDirectory(DataFile(PurchaseJournal.FILE + ".tmp"));

        // The record is written before anything else changes, so when that write fails UnlockSkin
        // returns false with the skin still closed and the balance whole.
        Assert.False(Skins.UnlockSkin(1));

        Assert.False(Skins.skinsData[1].isOpen);
        Assert.Equal(cost, Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS));
        var dialog = Assert.Single(_dialogs.Shown);
        Assert.StartsWith(ProgressSaving.NOT_SAVED, dialog.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unlock_that_cannot_be_saved_is_finished_by_the_next_start()
    {
        StartGame(Host);
        var cost = Skins.skinsData[1].cost;
        Prefs.SetInt(ScoreHandler.KEY_SPECIALPOINTS, cost);
        Directory.CreateDirectory(DataFile(SkinsController.KEY_SKINDATA + ".tmp"));

        // Here the record can be written and only the skin data is blocked. The purchase therefore
        // counts as made, and UnlockSkin returns true even though the player is warned.
        Assert.True(Skins.UnlockSkin(1));
        Assert.StartsWith(ProgressSaving.NOT_SAVED, Assert.Single(_dialogs.Shown).Message, StringComparison.Ordinal);

        // The folder has to go before the restart, so that the next start can save the unlock it
        // finishes from the record.
        Directory.Delete(DataFile(SkinsController.KEY_SKINDATA + ".tmp"));
        Host.Restart(quitFirst: false);
        StartGame(Host);
        Assert.True(Skins.skinsData[1].isOpen);
        Assert.Equal(0, Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS));
    }

    [Fact]
    public void A_kill_after_a_death_keeps_the_matchs_scores_and_counts()
    {
        StartGame(Host);
        Controller.Play();
        // Four rounds of one point and one star give the 4 expected below for both the high score
        // and the stars.
        for (var i = 0; i < 4; i++)
        {
            Controller.AddScore(1);
            Controller.CollectStar(1);
        }

        Controller.Death();
        // Read before the restart, because these are the running game's values that the stored
        // ones must match afterwards.
        var lifetime = Prefs.GetInt(ScoreHandler.KEY_LIFETIMESCORE);
        var matches = Prefs.GetInt(GameplayController.KEY_PERSISTENT_MATCHES_COUNT);
        Host.Restart(quitFirst: false);

        Assert.Equal(4, Prefs.GetInt(ScoreHandler.KEY_HIGHSCORE));
        Assert.Equal(4, Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS));
        Assert.Equal(lifetime, Prefs.GetInt(ScoreHandler.KEY_LIFETIMESCORE));
        Assert.Equal(matches, Prefs.GetInt(GameplayController.KEY_PERSISTENT_MATCHES_COUNT));
        // Rules out a match of two zeros, which would pass the comparison above with nothing
        // saved.
        Assert.True(matches > 0);
    }

    [Fact]
    public void Prefs_that_cannot_be_written_are_told_to_the_player_once()
    {
        StartGame(Host);
        Directory.CreateDirectory(Path.Combine(Host.DataFolder, "prefs.json.tmp"));

        // Saving fails in both matches, but the second failure opens no further dialog. The high
        // score still holds in the running game.
        for (var match = 0; match < 2; match++)
        {
            Controller.Play();
            Controller.AddScore(1);
            Controller.Death();
        }

        var dialog = Assert.Single(_dialogs.Shown);
        Assert.Equal(ProgressSaving.NOT_SAVED + Host.DataFolder, dialog.Message);
        Assert.True(Prefs.GetInt(ScoreHandler.KEY_HIGHSCORE) > 0);
    }

    [Theory]
    [InlineData("prefs.json", "prefs.json.damaged-20260302-090000")]
    [InlineData("data/skinData", "data/skinData.unreadable-20260302-090000")]
    [InlineData("data/skin", "data/skin.unreadable-20260302-090000")]
    public void A_damaged_store_is_told_once_with_where_the_copy_is(string file, string keptAs)
    {
        Host.Restart(quitFirst: false);
        var path = Path.Combine(Host.DataFolder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // One text spoils all three stores: the trailing words break it as JSON, and its braces
        // and quotes are not base64 characters. It is written between two restarts without a quit,
        // so the second one starts from it.
        File.WriteAllText(path, "{\"version\":1,\"entries\":{\"a\":{\"string\":\"\\ud800\"}}} not base64");
        Host.Restart(quitFirst: false);
        PlatformServices.NativeDialogs = _dialogs;

        StartGame(Host);
        Host.Step(2);

        var dialog = Assert.Single(_dialogs.Shown);
        Assert.Equal(DamagedProgressNotice.RESET + Path.Combine(Host.DataFolder, keptAs), dialog.Message);

        // An ordinary restart this time. The list still holds one dialog, so a store that was
        // already reported and set aside is not reported again.
        Host.Restart();
        PlatformServices.NativeDialogs = _dialogs;
        StartGame(Host);
        Host.Step(2);
        Assert.Single(_dialogs.Shown);
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_save_are_removed_at_start()
    {
        var saves = Path.Combine(Host.DataFolder, "data");
        Directory.CreateDirectory(saves);
        File.WriteAllText(Path.Combine(saves, "skinData.tmp"), "half a save");
        File.WriteAllText(Path.Combine(saves, "skin.tmp"), "");
        File.WriteAllText(Path.Combine(Host.DataFolder, "prefs.json.tmp"), "{\"vers");
        Host.Restart(quitFirst: false);

        StartGame(Host);

        // The search includes subfolders, because the leftovers lie both in the data folder itself
        // and in the saves folder below it.
        Assert.Empty(Directory.GetFiles(Host.DataFolder, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(_dialogs.Shown);
    }

    /// <summary>
    /// A type of its own, so the catch swallows only the simulated kill and a real failure in
    /// UnlockSkin still fails the test.
    /// </summary>
    private sealed class KilledHere : Exception;
}
