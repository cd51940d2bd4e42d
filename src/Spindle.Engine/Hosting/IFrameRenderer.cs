namespace Spindle.Engine;

/// <summary>The backend that draws a frame; called after LateUpdate and the main-thread queue.</summary>
public interface IFrameRenderer
{
    void Render(GameEngine engine);
}
