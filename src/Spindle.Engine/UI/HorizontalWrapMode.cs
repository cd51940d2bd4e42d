namespace Spindle.Engine;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (inside a word only when the word alone is too wide) to fit the rect.</summary>
    Wrap,

    /// <summary>Lines break only at line feeds and may run past the rect.</summary>
    Overflow,
}
