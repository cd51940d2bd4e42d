
namespace Spindle.Desktop.Composition;

/// <summary>
/// This run's hold on its data folder: taken first thing in Main when the folder exists, or by the start
/// when it makes the folder (a run that stops before that leaves no folder behind). Released at the end of Main.
/// </summary>
public sealed class FolderClaim(string dataFolder) : IDisposable
{
    private readonly Lock _gate = new();
    private DataFolderLock? _lock;

    public string DataFolder { get; } = dataFolder;

    public bool Held
    {
        get
        {
            lock (_gate)
            {
                return _lock is not null;
            }
        }
    }

    /// <summary>Takes the folder's lock unless this run holds it already.</summary>
    public DataFolderLock.Outcome Take()
    {
        lock (_gate)
        {
            if (_lock is not null)
            {
                return DataFolderLock.Outcome.Taken;
            }

            var outcome = DataFolderLock.TryTake(DataFolder, out _lock);
            return outcome;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _lock?.Dispose();
            _lock = null;
        }
    }
}
