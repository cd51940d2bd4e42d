using System.Globalization;

namespace Spindle.Engine;

/// <summary>
/// Ints, floats and strings by key, kept in memory and written as a whole on <see cref="Save"/>.
/// A save writes "&lt;file&gt;.tmp", flushes it to the disk and renames it over the old file, so a crash
/// leaves either the old store or the new one, never half of one. A file that cannot be read as a
/// store is kept aside as "&lt;file&gt;.damaged-&lt;UTC time&gt;" and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Lock _lock = new();
    // Room for a game's keys from the start: a first key set in play would otherwise grow the table mid-frame.
    private readonly Dictionary<string, PreferenceValue> _entries = new(64, StringComparer.Ordinal);
    private readonly EngineLog _log;
    private readonly TimeProvider _time;
    private readonly DamagedFileReport _damagedFiles;
    private bool _dirty;

    // Set when the old file could neither be read nor moved aside: saving would overwrite what we could not keep.
    private bool _mustNotOverwrite;

    /// <summary>Loads the store; a damaged file kept aside is reported to <paramref name="damagedFiles"/> (a report of its own when none is given).</summary>
    public PreferenceStore(string filePath, EngineLog log, TimeProvider time, DamagedFileReport? damagedFiles = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(time);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _time = time;
        _damagedFiles = damagedFiles ?? new DamagedFileReport();
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when the values in memory differ from what was last loaded or saved.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_lock)
                return _dirty;
        }
    }

    private string TempPath => FilePath + ".tmp";

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _entries.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Int ? value.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _entries.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Float ? value.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _entries.TryGetValue(key, out var value) && value.Kind == PreferenceKind.String ? value.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_entries.Remove(key))
                _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_entries.Count == 0)
                return;
            _entries.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the store if it changed. Returns false, logs an error and keeps both the values in
    /// memory and the old file when the file cannot be written.
    /// </summary>
    public bool Save()
    {
        lock (_lock)
        {
            if (!_dirty)
                return true;

            if (_mustNotOverwrite)
            {
                _log.Error($"Preferences not saved to '{FilePath}': the existing file could not be read or kept aside, and saving would overwrite it.");
                return false;
            }

            try
            {
                var folder = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);

                using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    PreferenceFile.Write(stream, _entries);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(TempPath, FilePath, overwrite: true);
                FolderSync.AfterRename(FilePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Preferences not saved to '{FilePath}': {ex.GetType().Name}: {ex.Message}");
                DeleteTempFile();
                return false;
            }

            _dirty = false;
            return true;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_entries.TryGetValue(key, out var old) && old.SameAs(value))
                return;
            _entries[key] = value;
            _dirty = true;
        }
    }

    private void Load()
    {
        // A leftover temp file is a save that never finished; the main file is still the last good one.
        DeleteTempFile();

        if (!File.Exists(FilePath))
            return;

        Dictionary<string, PreferenceValue> loaded;
        try
        {
            loaded = PreferenceFile.Read(File.ReadAllBytes(FilePath));
        }
        catch (FormatException ex)
        {
            KeepDamagedFile(ex.Message);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepDamagedFile($"it could not be read ({ex.GetType().Name}: {ex.Message})");
            return;
        }

        foreach (var (key, value) in loaded)
            _entries[key] = value;
    }

    private void KeepDamagedFile(string fault)
    {
        var stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var basePath = $"{FilePath}.damaged-{stamp}";
        try
        {
            var keptPath = MoveAside(basePath);
            FolderSync.AfterRename(keptPath);
            _damagedFiles.Add(FilePath, keptPath);
            _log.Error($"Preferences file '{FilePath}' is damaged ({fault}); kept it as '{keptPath}' and started with empty preferences.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _mustNotOverwrite = true;
            _log.Error($"Preferences file '{FilePath}' is damaged ({fault}) and could not be kept aside ({ex.GetType().Name}: {ex.Message}); started with empty preferences and will not save over it.");
        }
    }

    private string MoveAside(string basePath)
    {
        for (var attempt = 0; ; attempt++)
        {
            var candidate = attempt == 0 ? basePath : string.Create(CultureInfo.InvariantCulture, $"{basePath}-{attempt}");
            if (File.Exists(candidate) || Directory.Exists(candidate))
                continue;
            try
            {
                // overwrite: false, so a name taken in the meantime fails instead of losing that file.
                File.Move(FilePath, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) && File.Exists(FilePath))
            {
            }
        }
    }

    private void DeleteTempFile()
    {
        try
        {
            if (File.Exists(TempPath))
                File.Delete(TempPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not delete the unfinished preferences file '{TempPath}': {ex.Message}");
        }
    }
}
