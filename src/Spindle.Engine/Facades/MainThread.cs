namespace Spindle.Engine;

/// <summary>Hands work from any thread to the main thread; it runs after this frame's LateUpdate.</summary>
public static class MainThread
{
    public static bool IsMainThread => GameEngine.Current.MainThread.IsMainThread;

    public static void Enqueue(Action action) => GameEngine.Current.MainThread.Enqueue(action);
}
