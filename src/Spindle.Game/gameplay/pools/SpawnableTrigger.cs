using Spindle.Engine;
using Spindle.Game.Gameplay.Match;

namespace Spindle.Game.Gameplay.Pools;

/// <summary>The scoring volume that travels with an obstacle: the runner entering it scores a point.</summary>
public sealed class SpawnableTrigger : SpawnableObject
{
    /// <summary>The runner passed this trigger.</summary>
    public event Action? onTriggered;

    private MissingOnce _noScore;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.PLAYER))
        {
            return;
        }

        var handler = _noScore.Found(ScoreHandler.instance, "SpawnableTrigger: no ScoreHandler, so the point is not scored.");
        if (handler is not null)
        {
            handler.score = handler.score + 1;
        }

        onTriggered?.Invoke();
        SceneObject.SetActive(false);
    }
}
