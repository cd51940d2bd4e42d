namespace Spindle.Engine;

/// <summary>How a <see cref="CanvasScaler"/> picks the canvas scale factor.</summary>
public enum UiScaleMode
{
    /// <summary>A fixed scale factor: one canvas unit is <c>ScaleFactor</c> pixels on any screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps a reference resolution and stretches between its width and height.</summary>
    ScaleWithScreenSize,
}
