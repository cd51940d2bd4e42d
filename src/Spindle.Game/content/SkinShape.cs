
namespace Spindle.Game.Content;

/// <summary>The body of a skin, on the runner and in its shop picture.</summary>
internal enum SkinShape
{
    Cube,
    Orb,
    Star,
    Bar,
}
