/*
 * A star leaves play on the player's touch, handled here, or through the inherited check once the
 * camera passes it.
 */
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;

namespace Spindle.Game.Gameplay.Pools;

/// <summary>A star pick-up: the runner entering it collects one star.</summary>
public sealed class SpawnableStar : SpawnableObject
{
    private MissingOnce _noController;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.PLAYER))
        {
            return;
        }

        _noController.Found(GameplayController.instance, "SpawnableStar: no GameplayController, so the star is not counted.")?.CollectStar(1);
        // Runs even without a controller, so a touched star then disappears uncounted.
        SceneObject.SetActive(false);
    }
}
