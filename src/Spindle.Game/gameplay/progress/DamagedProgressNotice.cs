using Spindle.Engine;

namespace Spindle.Game.Gameplay.Progress;

/// <summary>
/// Tells the player, once, that a stored file could not be read and their progress started over, and
/// where the damaged copy was kept, so it can be sent in or put back.
/// </summary>
public sealed class DamagedProgressNotice : Behaviour
{
    public const string RESET = "Your saved progress could not be read and was reset. The damaged copy is kept at: ";

    protected override void Start() => Tell();

    // Save files are read when first needed, so damage can come to light after the scene started.
    protected override void Update()
    {
        if (GameEngine.Current.DamagedFiles.HasAny)
        {
            Tell();
        }
    }

    /// <summary>Checks again now; the game calls it after loading the stores that may find damage late.</summary>
    public static void Tell()
    {
        foreach (var damaged in GameEngine.Current.DamagedFiles.TakeAll())
        {
            Notice.Show(RESET + damaged.KeptAs);
        }
    }
}
