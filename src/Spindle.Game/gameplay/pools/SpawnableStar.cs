using Spindle.Engine;

namespace Spindle.Game.Gameplay;

/// <summary>A star pick-up: the runner entering it collects one star.</summary>
public sealed class SpawnableStar : SpawnableObject
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.PLAYER))
        {
            return;
        }

        GameplayController.instance?.CollectStar(1);
        SceneObject.SetActive(false);
    }
}
