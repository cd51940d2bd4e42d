
namespace Spindle.Game.Gameplay.Match;

/// <summary>Tags the gameplay volumes test: the runner is "Player", what kills it is "Death".</summary>
public static class GameTags
{
    public const string PLAYER = "Player";
    public const string DEATH = "Death";
}
