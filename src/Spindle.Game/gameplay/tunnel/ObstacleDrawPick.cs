
namespace Spindle.Game.Gameplay.Tunnel;

/// <summary>
/// One answer of the obstacle draw. <see cref="Index"/> is the single template's index or the pattern's;
/// <see cref="Item"/> the obstacle's position in the pattern. <see cref="PatternEnded"/>: that obstacle
/// was the pattern's last, so the next pattern is already drawn and the colour moves on.
/// </summary>
public readonly record struct ObstacleDrawPick(ObstacleDrawKind Kind, int Index = 0, int Item = 0, bool PatternEnded = false);
