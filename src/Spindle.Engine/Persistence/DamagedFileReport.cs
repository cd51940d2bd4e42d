namespace Spindle.Engine;

/// <summary>
/// The stored files of this run that could not be read and were kept aside, so the game can tell the
/// player once that their progress was reset and where the copy is. Readers add; the game takes.
/// </summary>
public static class DamagedFileReport
{
    private static readonly Lock s_gate = new();
    private static readonly List<DamagedFile> s_files = [];

    static DamagedFileReport() => AppRunState.RegisterReset(static () =>
    {
        lock (s_gate)
        {
            s_files.Clear();
            s_count = 0;
        }
    });

    private static volatile int s_count;

    /// <summary>True when <see cref="TakeAll"/> has something to hand out; cheap enough for every frame.</summary>
    public static bool HasAny => s_count > 0;

    public static void Add(string file, string keptAs)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(keptAs);
        lock (s_gate)
        {
            s_files.Add(new DamagedFile(file, keptAs));
            s_count = s_files.Count;
        }
    }

    /// <summary>Everything added since the last call; each file is handed out once.</summary>
    public static IReadOnlyList<DamagedFile> TakeAll()
    {
        lock (s_gate)
        {
            var all = s_files.ToArray();
            s_files.Clear();
            s_count = 0;
            return all;
        }
    }
}
