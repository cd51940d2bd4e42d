using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Skins;
using Spindle.Kit.Persistence;

namespace Spindle.Game.Gameplay.Progress;

/// <summary>
/// Keeps a skin purchase whole across a kill. The star balance lives in the prefs and the unlocks in an
/// encrypted save file, and no single write covers both; so the purchase is first written, on its own and
/// durably, as a record of the skin and the balance after paying. Then both stores are written and the
/// record is removed. A run that finds a record finishes that purchase before anything reads either store:
/// the balance is set and the skin unlocked again, which changes nothing if the killed run got that far.
/// </summary>
public static class PurchaseJournal
{
    public const string FILE = "purchase";
    public const string INTERRUPTED = "Finished a skin purchase the last run was stopped in: ";
    public const string NOT_RECORDED = "A skin purchase could not be recorded, so nothing was bought: ";

    /// <summary>Called after each step of a purchase with the step's name; tests end the run there as a kill would.</summary>
    internal static Action<string>? afterStep;

    static PurchaseJournal() => AppRunState.RegisterReset(static () => afterStep = null);

    /// <summary>
    /// Buys <paramref name="skin"/> for <paramref name="cost"/> stars: <paramref name="spend"/> takes the stars and
    /// wears the skin in memory, <paramref name="saveUnlocks"/> writes the unlock file. False when the purchase
    /// could not be recorded; then nothing was spent.
    /// </summary>
    public static bool Buy(string skin, int cost, Action spend, Action saveUnlocks)
    {
        ArgumentNullException.ThrowIfNull(skin);
        ArgumentNullException.ThrowIfNull(spend);
        ArgumentNullException.ThrowIfNull(saveUnlocks);
        var record = new PurchaseRecord { skin = skin, balance = Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS) - cost };
        try
        {
            DataManager.instance.Save(record, FILE);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(NOT_RECORDED + ex.Message);
            ProgressSaving.TellNotSaved();
            return false;
        }

        Step("recorded");
        spend();
        Step("spent");
        try
        {
            saveUnlocks();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Bought in memory and in the record: the next start writes the unlock and the balance.
            Log.Error($"The unlock of '{skin}' could not be saved: {ex.Message}");
            ProgressSaving.TellNotSaved();
            return true;
        }

        Step("unlocks saved");
        if (!ProgressSaving.Save())
        {
            // The record stays: the next run sets the balance the prefs could not take now.
            return true;
        }

        Step("prefs saved");
        Forget();
        return true;
    }

    /// <summary>Finishes a purchase an earlier run was stopped in; call before the stars or unlocks are read.</summary>
    public static void Recover()
    {
        var record = DataManager.instance.Load<PurchaseRecord>(FILE);
        if (record is null)
        {
            return;
        }

        try
        {
            Finish(record);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The record stays for the next run to try again.
            Log.Error($"Could not finish the interrupted purchase of '{record.skin}': {ex.Message}");
        }
    }

    private static void Finish(PurchaseRecord record)
    {
        var unlocks = DataManager.instance.LoadArray<SkinData>(SkinsController.KEY_SKINDATA);
        var found = false;
        foreach (var entry in unlocks)
        {
            if (entry is not null && entry.name == record.skin)
            {
                entry.value = true;
                found = true;
            }
        }

        if (!found)
        {
            unlocks = [.. unlocks, new SkinData { name = record.skin, value = true }];
        }

        DataManager.instance.SaveArray<SkinData>(unlocks, SkinsController.KEY_SKINDATA);
        Prefs.SetInt(ScoreHandler.KEY_SPECIALPOINTS, record.balance);
        if (!Prefs.Save())
        {
            return;
        }

        Forget();
        Log.Info(INTERRUPTED + record.skin);
    }

    private static void Forget()
    {
        var path = Path.Combine(App.PersistentDataPath, "data", FILE);
        try
        {
            File.Delete(path);
            FolderSync.AfterRename(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Harmless: finishing the purchase again next run changes nothing.
            Log.Warning($"Could not remove the finished purchase record '{path}': {ex.Message}");
        }
    }

    private static void Step(string name) => afterStep?.Invoke(name);
}
