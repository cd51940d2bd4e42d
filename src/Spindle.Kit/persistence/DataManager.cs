using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Spindle.Engine;

namespace Spindle.Kit.Persistence;

/// <summary>
/// Records saved as small encrypted JSON files under the app's persistent data folder, "data", one
/// record per file name. The key is the device identifier, so a save reads only where it was written.
/// A save replaces its file whole through a temporary file; a file that does not decrypt or parse is
/// renamed aside and loads as absent, so the next save never destroys the only copy.
/// </summary>
public sealed class DataManager : IDisposable
{
    private const string FOLDER_NAME = "data";
    private const string TEMP_SUFFIX = ".tmp";

    private static DataManager? _instance;

    // The first use in a run comes before its first save, so any temporary file left is from a killed run.
    private DataManager() => SaveFolderCleanup.RemoveUnfinished(_Folder, TEMP_SUFFIX);

    static DataManager() => AppRunState.RegisterReset(static () => _instance = null);

    public static DataManager instance => _instance ??= new DataManager();

    private static string _Folder => Path.Combine(App.PersistentDataPath, FOLDER_NAME);

    /// <summary>Drops the shared instance; the next use of <see cref="instance"/> makes a new one.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    public void Save<T>(T data, string filename) => WriteFile(Serealize(new WrapperPrimitive<T> { value = data }), filename);

    /// <summary>Saves an array of T or a list of T as {"array":[...]}; anything else is saved as it serializes.</summary>
    public void SaveArray<T>(object data, string filename)
    {
        string text;
        if (data is T[] array)
        {
            text = SerealizeArray(array);
        }
        else if (IsList(data))
        {
            text = SerealizeList<T>((IList)data);
        }
        else
        {
            text = Serealize(data);
        }

        WriteFile(text, filename);
    }

    /// <summary>The saved value, or the default of T when the file is absent, empty or unreadable.</summary>
    public T? Load<T>(string filename) => ReadRecord(filename, Deserealize<T>, default(T));

    /// <summary>The saved elements, or an empty array when the file is absent, empty or unreadable.</summary>
    public T[] LoadArray<T>(string filename) => ReadRecord(filename, DeserealizeArray<T>, []);

    /// <summary>The saved elements, or an empty list when the file is absent, empty or unreadable.</summary>
    public List<T> LoadList<T>(string filename) => ReadRecord(filename, DeserealizeList<T>, []);

    /// <summary>Turns every "\uXXXX" escape in <paramref name="text"/> into the character it names.</summary>
    public static string HadleSpecialSymbols(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return UnicodeEscape.Pattern().Replace(text, static match =>
            ((char)int.Parse(match.Groups[1].ValueSpan, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());
    }

    internal static bool IsList(object? data) =>
        data is not null && data.GetType().IsGenericType && data.GetType().GetGenericTypeDefinition() == typeof(List<>);

    internal static bool IsDictionary(object? data) =>
        data is not null && data.GetType().IsGenericType && data.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>);

    internal static string SerealizeArray<T>(T[] array) => Serealize(new Wrapper<T> { array = array });

    internal static string SerealizeList<T>(IList list)
    {
        var array = new T[list.Count];
        for (var i = 0; i < array.Length; i++)
        {
            array[i] = (T)list[i]!;
        }

        return SerealizeArray(array);
    }

    internal static string Serealize(object? data) => Json.ToJson(data);

    internal static T? Deserealize<T>(string text)
    {
        var wrapper = Json.FromJson<WrapperPrimitive<T>?>(text);
        return wrapper is null ? default : wrapper.value;
    }

    internal static T[] DeserealizeArray<T>(string text) => Json.FromJson<Wrapper<T>?>(text)?.array ?? [];

    internal static List<T> DeserealizeList<T>(string text) => [.. DeserealizeArray<T>(text)];

    /// <summary>The decrypted text of the file, or "" when there is none. Throws when it does not decrypt.</summary>
    internal string ReadTextFile(string filename)
    {
        var path = PathOf(filename);
        Directory.CreateDirectory(_Folder);
        if (!File.Exists(path))
        {
            return string.Empty;
        }

        return CryptographyManager.instance.DecryptString(File.ReadAllText(path, Encoding.ASCII), App.DeviceUniqueIdentifier);
    }

    /// <summary>Encrypts and writes the whole file; when writing fails the previous file stays as it was.</summary>
    internal void WriteFile(string text, string filename)
    {
        var path = PathOf(filename);
        var content = Encoding.ASCII.GetBytes(CryptographyManager.instance.EncryptString(text, App.DeviceUniqueIdentifier));
        Directory.CreateDirectory(_Folder);

        var temporary = path + TEMP_SUFFIX;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
            FolderSync.AfterRename(path);
        }
        catch
        {
            DeleteQuietly(temporary);
            throw;
        }
    }

    private static string PathOf(string filename)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filename);
        // A name is a file in the data folder; anything that could reach outside it is refused.
        if (filename is "." or ".." || filename.IndexOfAny(['/', '\\']) >= 0 || Path.IsPathRooted(filename) || filename.EndsWith(TEMP_SUFFIX, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Save file name '{filename}' must be a plain file name (no folders, not ending in \"{TEMP_SUFFIX}\").", nameof(filename));
        }

        return Path.Combine(_Folder, filename);
    }

    private static TResult ReadRecord<TResult>(string filename, Func<string, TResult> parse, TResult empty)
    {
        try
        {
            var text = instance.ReadTextFile(filename);
            return text.Length == 0 ? empty : parse(text);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            // Decrypt failures and garbage from a wrong key that happened to pad correctly end up here alike.
            KeepUnreadable(PathOf(filename), ex);
            return empty;
        }
    }

    private static void KeepUnreadable(string path, Exception fault)
    {
        var stamp = Time.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var basePath = $"{path}.unreadable-{stamp}";
        string kept;
        try
        {
            kept = MoveAside(path, basePath);
            FolderSync.AfterRename(kept);
            GameEngine.Current.DamagedFiles.Add(path, kept);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Loading it as absent would let the next save overwrite the only copy.
            throw new IOException($"Save file '{path}' could not be read ({fault.GetType().Name}: {fault.Message}) and could not be kept aside ({ex.Message}).", ex);
        }

        Log.Error($"Save file '{path}' could not be read ({fault.GetType().Name}: {fault.Message}); kept it as '{kept}' and loaded the default.");
    }

    private static string MoveAside(string path, string basePath)
    {
        for (var attempt = 0; ; attempt++)
        {
            var candidate = attempt == 0 ? basePath : string.Create(CultureInfo.InvariantCulture, $"{basePath}-{attempt}");
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }

            try
            {
                // overwrite: false, so a name taken in the meantime fails instead of losing that file.
                File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) && File.Exists(path))
            {
            }
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete the unfinished save file '{path}': {ex.Message}");
        }
    }
}
