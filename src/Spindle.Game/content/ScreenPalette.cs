using Spindle.Engine;

namespace Spindle.Game.SceneSetup;

/// <summary>
/// The colours of the game's screens. Panels are deep navy veils and cards that read over the light day
/// tunnel and the dark night one alike; the play buttons take the runner's pink, stars their gold.
/// </summary>
internal static class ScreenPalette
{
    public static readonly Color Veil = new(0.03f, 0.05f, 0.14f, 0.5f);
    public static readonly Color DeepVeil = new(0.03f, 0.05f, 0.14f, 0.72f);
    public static readonly Color Card = new(0.07f, 0.1f, 0.24f, 0.94f);
    public static readonly Color Plate = new(0.03f, 0.05f, 0.14f, 0.45f);
    public static readonly Color Tile = new(0.13f, 0.17f, 0.36f, 1f);
    public static readonly Color Shadow = new(0f, 0f, 0.05f, 0.35f);
    public static readonly Color Play = Color.FromHex("#FF2E7E");
    public static readonly Color Secondary = Color.FromHex("#12B8A6");
    public static readonly Color Neutral = Color.FromHex("#34407A");
    public static readonly Color Gold = Color.FromHex("#FFC629");
    public static readonly Color Text = Color.White;
    public static readonly Color MutedText = Color.FromHex("#B9C4E6");
    public static readonly Color Track = new(1f, 1f, 1f, 0.16f);
}
