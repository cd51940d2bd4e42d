/*
 * Holds one colour per selectable state and a shared multiplier, from which For works out the tint
 * for a given state.
 */
namespace Spindle.Engine;

/// <summary>The tints a <see cref="Selectable"/> lays over its target graphic in each state.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color DisabledColor, float ColorMultiplier = 1f)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state)
    {
        // Any state without its own arm gets NormalColor, so a newly added SelectionState would
        // look normal until it is given one.
        var tint = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };

        return tint * ColorMultiplier;
    }
}
