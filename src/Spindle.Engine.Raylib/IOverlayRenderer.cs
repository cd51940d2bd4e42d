namespace Spindle.Engine.Raylib;

/// <summary>Draws the screen overlays (canvases) after every camera, inside the same frame.</summary>
public interface IOverlayRenderer
{
    void Draw(GameEngine engine);
}
