using Spindle.Engine;
using Spindle.Game.Gameplay.Pools;

namespace Spindle.Game.Gameplay.Tunnel;

/// <summary>
/// What the scene hands the tunnel generator before it wakes: the templates it lays, which generation modes
/// are on, the spacing, the day and night pipe, the obstacle colours and the star settings.
/// </summary>
public sealed record TunnelSettings
{
    public SpawnableObject? PipeTemplate { get; init; }

    /// <summary>Pipe pieces made whenever the pipe is laid anew: as many as a run at speed keeps alive at once.</summary>
    public int PipePoolSize { get; init; }

    public SpawnableTrigger? TriggerTemplate { get; init; }

    public bool IsUseSingleObstacles { get; init; } = true;

    /// <summary>Forced off when no pattern asset is found.</summary>
    public bool IsUsePatterns { get; init; } = true;

    public SpawnableObstacle[] ObstacleTemplates { get; init; } = [];

    /// <summary>Further templates that only patterns place; patterns name templates from both arrays.</summary>
    public SpawnableObstacle[] PatternOnlyTemplates { get; init; } = [];

    /// <summary>Gap along z from one obstacle's end to the next obstacle.</summary>
    public float SpaceBetweenObstacles { get; init; } = 10f;

    public Material? MaterialPipeLight { get; init; }

    public Material? MaterialPipeDark { get; init; }

    public Color[] Colors { get; init; } = [];

    /// <summary>Obstacles per colour when only single obstacles are placed.</summary>
    public int ColorLength { get; init; } = 3;

    public SpawnableStar? StarTemplate { get; init; }

    /// <summary>No star follows an obstacle while the count is at or below this.</summary>
    public int StarMinObstacles { get; init; } = 3;

    /// <summary>Chance in 0..1 that a star follows an obstacle.</summary>
    public float StarSpawnRate { get; init; } = 0.3f;

    /// <summary>Range of the star's angle around the tunnel axis, in degrees.</summary>
    public float StarAngleMin { get; init; }

    public float StarAngleMax { get; init; } = 360f;
}
