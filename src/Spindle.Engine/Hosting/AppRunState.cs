namespace Spindle.Engine;

/// <summary>
/// Class-level state that belongs to one app run (singleton instances, pool maps, shared clocks). A class
/// registers its reset once, from its static constructor; every new engine runs all resets, so a run
/// never sees what an earlier one left behind.
/// </summary>
public static class AppRunState
{
    private static readonly object s_gate = new();
    private static readonly List<Action> s_resets = [];

    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_gate)
        {
            s_resets.Add(reset);
        }
    }

    internal static void ResetAll()
    {
        Action[] resets;
        lock (s_gate)
        {
            resets = [.. s_resets];
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }
}
