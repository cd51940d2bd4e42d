
namespace Spindle.Game.Content;

/// <summary>
/// The obstacles of the game, from the wide half wall of the first seconds to the spinning teeth that come
/// after thirty obstacles. Every one takes a random angle, so the gap is never where it was.
/// </summary>
public static class ObstacleCatalog
{
    public const string HALF_WALL = "HalfWall";
    public const string GATE = "Gate";
    public const string SPINNER = "Spinner";
    public const string FLIPPER = "Flipper";
    public const string STOPPER = "Stopper";
    public const string TEETH = "Teeth";
    public const string NARROW = "Narrow";

    /// <summary>The single obstacles, in the order of the generator's array.</summary>
    public static IReadOnlyList<ObstacleDesign> Designs { get; } =
    [
        new() { Name = HALF_WALL, Blocks = [(0f, 180f)], SpawnRate = 3, EndPos = 30, HideAnimation = true },
        new() { Name = GATE, Blocks = [(0f, 260f)], SpawnRate = 3, HideAnimation = true },
        new()
        {
            Name = SPINNER,
            Blocks = [(0f, 70f), (180f, 70f)],
            SpawnRate = 2,
            StartPos = 6,
            SpeedRotation = 70f,
            RandomizeDirection = true,
        },
        new()
        {
            Name = FLIPPER,
            Blocks = [(0f, 210f)],
            SpawnRate = 2,
            StartPos = 14,
            SpeedRotation = 110f,
            RandomizeDirection = true,
            TimeRotation = 1.2f,
            DirectionChange = true,
        },
        new()
        {
            Name = STOPPER,
            Blocks = [(0f, 270f)],
            SpawnRate = 2,
            StartPos = 22,
            SpeedRotation = 150f,
            TimeRotation = 1.6f,
            HideAnimation = true,
        },
        new()
        {
            Name = TEETH,
            Blocks = [(0f, 50f), (90f, 50f), (180f, 50f), (270f, 50f)],
            SpawnRate = 2,
            StartPos = 30,
            SpeedRotation = 35f,
            RandomizeDirection = true,
            HideAnimation = true,
        },
        new() { Name = NARROW, Blocks = [(0f, 295f)], SpawnRate = 1, StartPos = 40 },
    ];
}
