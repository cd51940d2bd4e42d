using Spindle.Engine;

namespace Spindle.Game.SceneSetup;

/// <summary>The game scene by name: register it once per run, then load it.</summary>
public static class GameScene
{
    public const string NAME = "Game";

    /// <summary>
    /// Registers the game scene with the current engine, built from <paramref name="tuning"/> (the shipped
    /// tuning when null) and the run's <paramref name="kit"/> (the kit's defaults, no rate-us rule, when null).
    /// </summary>
    public static void Register(GameTuning? tuning = null, GameSceneKit? kit = null)
    {
        var chosen = tuning ?? GameTuning.Default;
        chosen.ThrowIfInvalid();
        var builder = new GameSceneBuilder(chosen, kit ?? new GameSceneKit());
        Scenes.Register(NAME, builder.Build);
    }
}
