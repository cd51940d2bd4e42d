namespace Spindle.Engine.Raylib;

/// <summary>The canvases as the frame renderer's overlay: the UI renderer, made once the window is open.</summary>
public sealed class UiOverlay : IOverlayRenderer, IDisposable
{
    private readonly UiRenderer _renderer;

    private UiOverlay(UiRenderer renderer) => _renderer = renderer;

    /// <summary>Creates the canvas renderer; call after the window opened, dispose before it closes.</summary>
    public static UiOverlay Create(string fontsFolder) => new(new UiRenderer(fontsFolder));

    public void Draw(GameEngine engine) => _renderer.Draw(engine);

    public void Dispose() => _renderer.Dispose();
}
