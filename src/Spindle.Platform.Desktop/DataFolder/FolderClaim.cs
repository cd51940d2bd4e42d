namespace Spindle.Platform.Desktop.DataFolder;

/// <summary>
/// A run's hold on its data folder, for a start where more than one part may reach the folder first (say the
/// main thread when the folder exists, a start beside the window when it makes it): whichever takes it, the
/// others see it held. Released when disposed.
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
