namespace Spindle.Engine.Raylib;

/// <summary>How the game window opens. Portrait phone proportions by default.</summary>
public sealed record RaylibWindowOptions
{
    public int Width { get; init; } = ScreenInfo.DefaultWidth;

    public int Height { get; init; } = ScreenInfo.DefaultHeight;

    public string Title { get; init; } = "Spindle";

    public bool Resizable { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameCap { get; init; } = 60;

    /// <summary>Raylib's own log lines (GL driver, shaders) on the console.</summary>
    public bool RaylibLog { get; init; }
}
