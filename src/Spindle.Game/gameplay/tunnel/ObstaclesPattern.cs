using Spindle.Engine;

namespace Spindle.Game.Gameplay.Tunnel;

/// <summary>
/// A run of obstacles placed one after another, loaded from the resource folder "ObstaclePatterns/".
/// <see cref="obstacles"/> names obstacle templates of the game scene, in the order they are placed.
/// </summary>
public sealed class ObstaclesPattern : DataAsset
{
    /// <summary>First obstacle count at which the pattern may be chosen; 0 = from the start.</summary>
    public int startPos;

    /// <summary>Obstacle count from which it may no longer be chosen; 0 = never ends.</summary>
    public int endPos;

    /// <summary>Weight: the pattern's index enters the pick list this many times.</summary>
    public int spawnRate = 1;

    /// <summary>Names of the obstacle templates, placed in this order.</summary>
    public string[] obstacles = [];
}
