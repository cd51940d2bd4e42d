namespace Spindle.Engine;

/// <summary>How a <see cref="CanvasScaler"/> picks the canvas scale factor.</summary>
public enum UiScaleMode
{
    /// <summary>A fixed scale factor: one canvas unit is <c>ScaleFactor</c> pixels on any screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps a reference resolution and stretches between its width and height.</summary>
    ScaleWithScreenSize,

    /// <summary>
    /// The canvas keeps the whole reference resolution in view and grows past it along the longer side:
    /// the smaller of the width and height ratios, so a layout made for the reference never crowds.
    /// </summary>
    Expand,
}
