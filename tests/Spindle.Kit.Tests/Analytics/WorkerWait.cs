namespace Spindle.Kit.Tests.Analytics;

internal static class WorkerWait
{
    // Only a guard against a hang; nothing is asserted about how long it took.
    private static readonly TimeSpan _giveUpAfter = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Blocks the test's thread until a worker's task ends, without stepping the clock (which would let
    /// timeouts fire). The test stays on one thread, so it stays the engine's main thread.
    /// </summary>
    public static void WaitForWorker(this Task task) => task.WaitAsync(_giveUpAfter).GetAwaiter().GetResult();
}
