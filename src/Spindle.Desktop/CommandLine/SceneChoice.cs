namespace Spindle.Desktop;

/// <summary>Which scene the window opens on.</summary>
public enum SceneChoice
{
    Demo,
    Game,
}
