using Spindle.Engine;

namespace Spindle.Game.Content;

/// <summary>
/// The colours of the game's screens. Panels are deep navy veils and cards that read over the light day
/// tunnel and the dark night one alike; the play buttons take the runner's pink, stars their gold.
/// </summary>
internal static class ScreenPalette
{
    public static Color Veil { get; } = new(0.03f, 0.05f, 0.14f, 0.5f);
    public static Color DeepVeil { get; } = new(0.03f, 0.05f, 0.14f, 0.72f);
    public static Color Card { get; } = new(0.07f, 0.1f, 0.24f, 0.94f);
    public static Color Plate { get; } = new(0.03f, 0.05f, 0.14f, 0.45f);
    public static Color Tile { get; } = new(0.13f, 0.17f, 0.36f, 1f);
    public static Color Shadow { get; } = new(0f, 0f, 0.05f, 0.35f);
    public static Color Play { get; } = Color.FromHex("#FF2E7E");
    public static Color Secondary { get; } = Color.FromHex("#12B8A6");
    public static Color Neutral { get; } = Color.FromHex("#34407A");
    public static Color Gold { get; } = Color.FromHex("#FFC629");
    public static Color Text { get; } = Color.White;
    public static Color MutedText { get; } = Color.FromHex("#B9C4E6");
    /// <summary>The restart cover: the end screen's navy, opaque.</summary>
    public static Color Cover { get; } = new(0.03f, 0.05f, 0.14f, 1f);
    public static Color Track { get; } = new(1f, 1f, 1f, 0.16f);
}
