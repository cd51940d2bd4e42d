namespace Spindle.Engine.Raylib;

/// <summary>How the window opens; the command line's --no-vsync and --fps win over these.</summary>
public sealed record WindowSettings : ISettingsSection
{
    public int Width { get; init; } = ScreenInfo.DefaultWidth;

    public int Height { get; init; } = ScreenInfo.DefaultHeight;

    public bool Resizable { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameCap { get; init; } = 60;

    /// <summary>The window these settings describe, titled <paramref name="title"/>.</summary>
    public RaylibWindowOptions ToOptions(string title) => new()
    {
        Title = title,
        Width = Width,
        Height = Height,
        Resizable = Resizable,
        VSync = VSync,
        FrameCap = FrameCap,
    };

    public void Validate(SettingsProblems problems, string path)
    {
        problems.InRange(Width, 120, 8192, SettingsFile.Field(path, "width"));
        problems.InRange(Height, 120, 8192, SettingsFile.Field(path, "height"));
        problems.InRange(FrameCap, 0, 1000, SettingsFile.Field(path, "frameCap"));
    }
}
