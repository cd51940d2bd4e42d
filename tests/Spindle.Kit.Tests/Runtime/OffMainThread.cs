namespace Spindle.Kit.Tests.Runtime;

/// <summary>Runs blocking kit calls on a pool thread, as kit code must, and hands back their result or exception.</summary>
internal static class OffMainThread
{
    // Only a guard against a hang; nothing is asserted about how long it took.
    private static readonly TimeSpan _giveUpAfter = TimeSpan.FromSeconds(30);

    public static T Run<T>(Func<T> call) => Task.Run(call).WaitAsync(_giveUpAfter).GetAwaiter().GetResult();

    /// <summary>Blocks the test's thread (the engine's main thread) until a worker's task ends.</summary>
    public static T Wait<T>(Task<T> task) => task.WaitAsync(_giveUpAfter).GetAwaiter().GetResult();

    public static void Run(Action call) => Task.Run(call).WaitAsync(_giveUpAfter).GetAwaiter().GetResult();
}
