namespace Spindle.Engine;

/// <summary>Where input comes from: the window, or a test's script. Sampled once per frame before Update.</summary>
public interface IInputSource
{
    void Sample(InputState state);
}
