namespace Spindle.Game.SceneSetup;

/// <summary>The body of a skin, on the runner and in its shop picture.</summary>
internal enum SkinShape
{
    Cube,
    Orb,
    Star,
    Bar,
}
