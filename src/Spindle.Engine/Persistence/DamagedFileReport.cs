namespace Spindle.Engine;

/// <summary>
/// The stored files of one run that could not be read and were kept aside, so the game can tell the
/// player once that their progress was reset and where the copy is. Readers add; the game takes.
/// Each engine has its own (<see cref="GameEngine.DamagedFiles"/>).
/// </summary>
public sealed class DamagedFileReport
{
    private readonly Lock _gate = new();
    private readonly List<DamagedFile> _files = [];
    private volatile int _count;

    /// <summary>True when <see cref="TakeAll"/> has something to hand out; cheap enough for every frame.</summary>
    public bool HasAny => _count > 0;

    public void Add(string file, string keptAs)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(keptAs);
        lock (_gate)
        {
            _files.Add(new DamagedFile(file, keptAs));
            _count = _files.Count;
        }
    }

    /// <summary>Everything added since the last call; each file is handed out once.</summary>
    public IReadOnlyList<DamagedFile> TakeAll()
    {
        lock (_gate)
        {
            var all = _files.ToArray();
            _files.Clear();
            _count = 0;
            return all;
        }
    }
}
