namespace Spindle.Engine;

/// <summary>The drawing surface's size in pixels and its density.</summary>
public static class Screen
{
    public static int Width => GameEngine.Current.Screen.Width;

    public static int Height => GameEngine.Current.Screen.Height;

    public static float Dpi => GameEngine.Current.Screen.Dpi;
}
