namespace Spindle.Engine;

/// <summary>
/// The size of the surface the game draws on. Headless runs keep the default portrait phone size; the window
/// backend sets it every frame from the real framebuffer.
/// </summary>
public sealed class ScreenInfo
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const float DefaultDpi = 160f;

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    public float Dpi { get; set; } = DefaultDpi;

    /// <summary>Raised after the size changed, on the main thread.</summary>
    public event Action<ScreenInfo>? Resized;

    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Resized?.Invoke(this);
    }
}
