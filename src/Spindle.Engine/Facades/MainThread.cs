namespace Spindle.Engine;

/// <summary>Hands work from any thread to the main thread; it runs after this frame's LateUpdate.</summary>
public static class MainThread
{
    public static bool IsMainThread => Engine.Current.MainThread.IsMainThread;

    public static void Enqueue(Action action) => Engine.Current.MainThread.Enqueue(action);
}
