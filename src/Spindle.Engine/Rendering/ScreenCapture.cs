namespace Spindle.Engine;

/// <summary>
/// Screenshots on request: the window backend writes the next finished frame (3D and overlays) as a PNG to
/// the path asked for. Headless runs have no backend, so a request simply stays pending. The request
/// belongs to the running engine's <see cref="RenderWorld"/>.
/// </summary>
public static class ScreenCapture
{
    /// <summary>The path the next frame will be written to, if any.</summary>
    public static string? PendingPath => GameEngine.Current.Render.PendingScreenshot;

    /// <summary>Asks for the next frame to be saved as PNG at <paramref name="path"/>; a later request replaces an earlier one.</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        GameEngine.Current.Render.PendingScreenshot = Path.GetFullPath(path);
    }

    /// <summary>For the backend: takes the pending path, leaving none.</summary>
    public static string? TakePending() => GameEngine.Current.Render.TakePendingScreenshot();
}
