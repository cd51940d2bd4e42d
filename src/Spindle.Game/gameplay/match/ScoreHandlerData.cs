
namespace Spindle.Game.Gameplay.Match;

/// <summary>A match's score and whether it beat the stored high score, as a plain record.</summary>
public sealed class ScoreHandlerData
{
    public int score;
    public bool highScoreScoredInThisSession;
}
