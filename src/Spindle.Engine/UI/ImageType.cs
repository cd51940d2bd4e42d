namespace Spindle.Engine;

public enum ImageType
{
    /// <summary>The whole sprite (or colour) stretched over the rect.</summary>
    Simple,

    /// <summary>Only <c>FillAmount</c> of the rect's width is drawn, from the fill origin.</summary>
    Filled,
}
