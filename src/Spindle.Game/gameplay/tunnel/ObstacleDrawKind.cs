
namespace Spindle.Game.Gameplay.Tunnel;

/// <summary>What the obstacle draw asks the tunnel to place next.</summary>
public enum ObstacleDrawKind
{
    /// <summary>Both modes are off: nothing is placed and nothing is counted.</summary>
    Nothing,

    /// <summary>Nothing is eligible: a scoring trigger keeps the score going where the obstacle would stand.</summary>
    Trigger,

    /// <summary>A single obstacle, by its index among the single templates.</summary>
    Single,

    /// <summary>The next obstacle of a pattern, by pattern index and position in it.</summary>
    Pattern,
}
