
namespace Spindle.Game.Gameplay.Tunnel;

/// <summary>
/// What the obstacle draw needs of a single obstacle or a pattern: its weight and the window of obstacle
/// counts in which it may be drawn (0 as the start: from the first; 0 as the end: never ends).
/// </summary>
public readonly record struct DrawWeight(int SpawnRate, int StartPos, int EndPos);
