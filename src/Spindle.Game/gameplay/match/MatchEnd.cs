namespace Spindle.Game.Gameplay.Match;

/// <summary>One finished match as its reports see it: the score it ended with and whether it set a new high score.</summary>
public readonly record struct MatchEnd(int score, bool isNewHighscore);
