
namespace Spindle.Game.Content;

/// <summary>
/// One obstacle template as a designer writes it: the arcs of the tunnel it blocks (degrees from +X towards
/// +Y, start and sweep), its weight and eligibility window, and how it moves.
/// </summary>
public sealed record ObstacleDesign
{
    public required string Name { get; init; }

    public required (float Start, float Sweep)[] Blocks { get; init; }

    public int SpawnRate { get; init; } = 1;

    public int StartPos { get; init; }

    public int EndPos { get; init; }

    /// <summary>Degrees per second about the tunnel axis; 0 stands still.</summary>
    public float SpeedRotation { get; init; }

    public bool RandomizeDirection { get; init; }

    /// <summary>Seconds until the spin reverses (<see cref="DirectionChange"/>) or stops; 0 spins forever.</summary>
    public float TimeRotation { get; init; }

    public bool DirectionChange { get; init; }

    public bool RandomizeAngle { get; init; } = true;

    public float MinAngle { get; init; }

    public float MaxAngle { get; init; } = 360f;

    /// <summary>Shrinks into the wall once the runner has passed it.</summary>
    public bool HideAnimation { get; init; }
}
