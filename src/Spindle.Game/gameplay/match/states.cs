
namespace Spindle.Game.Gameplay.Match;

#pragma warning disable CS8981 // The match state keeps the lower-case name the rest of the game and the scene data use.

/// <summary>The match state; the numbers are stored and compared as they stand.</summary>
public enum states
{
    MENU = 0,
    PLAY = 1,
    STOPPED = 2,
    DEATH = 3,
}
