using Spindle.Engine;

namespace Spindle.Kit.Runtime;

/// <summary>Refuses calls that block until a download or a process ends when they come from the frame loop's thread.</summary>
internal static class BlockingCallGuard
{
    public static void ThrowIfMainThread(string operation)
    {
        // No run, no frame loop to stall.
        if (GameEngine.CurrentOrNull is { } engine && engine.MainThread.IsMainThread)
        {
            throw new InvalidOperationException(operation + " blocks until it ends and would stall the frame loop; call it from a worker thread (Task.Run).");
        }
    }

    /// <summary>For calls whose callers may accept the stall: the main thread gets a warning line, not a refusal.</summary>
    public static void WarnIfMainThread(string operation)
    {
        if (GameEngine.CurrentOrNull is { } engine && engine.MainThread.IsMainThread)
        {
            engine.Log.Warning(operation + " blocks the frame loop until the download ends; call it from a worker thread (Task.Run) to keep frames coming.");
        }
    }
}
