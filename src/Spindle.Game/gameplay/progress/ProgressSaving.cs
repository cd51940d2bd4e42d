using Spindle.Engine;

namespace Spindle.Game.Gameplay.Progress;

/// <summary>
/// Writes the prefs at the moments progress is made (a match ends, a skin is bought) rather than only at
/// quit, and tells the player, once a run, when that fails, since the store's own error goes only to the log.
/// </summary>
public static class ProgressSaving
{
    public const string NOT_SAVED = "Your progress could not be saved. Check that the game's data folder can be written: ";

    private static bool _told;

    static ProgressSaving() => AppRunState.RegisterReset(static () => _told = false);

    /// <summary>Saves the prefs; false, after telling the player once, when they could not be written.</summary>
    public static bool Save()
    {
        if (Prefs.Save())
        {
            return true;
        }

        TellNotSaved();
        return false;
    }

    internal static void TellNotSaved()
    {
        if (_told)
        {
            return;
        }

        _told = true;
        Notice.Show(NOT_SAVED + App.PersistentDataPath);
    }
}
