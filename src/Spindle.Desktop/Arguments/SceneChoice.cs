
namespace Spindle.Desktop.Arguments;

/// <summary>Which scene the window opens on.</summary>
public enum SceneChoice
{
    Demo,
    Game,
}
