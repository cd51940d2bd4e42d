using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;

namespace Spindle.Engine;

/// <summary>
/// Data assets under one root folder. The path "A/B" means the file "A/B.json" and every *.json
/// below the folder "A/B/", in ordinal order of their relative paths, then the assets registered in
/// code under that path, in the order they were registered. Each file is
/// {"type": "&lt;DataAsset type name&gt;", "data": { fields }} and is read once: later loads return the
/// same instance. A file that cannot be read is logged once and skipped, never changed.
/// </summary>
public sealed class AssetLibrary
{
    private const string Extension = ".json";

    private readonly Lock _lock = new();
    private readonly string _root;
    private readonly EngineLog _log;
    private readonly Dictionary<string, DataAsset?> _byFile = new(StringComparer.Ordinal);
    private readonly List<(string Path, DataAsset Asset)> _registered = [];
    private readonly Dictionary<string, Type> _typesByName = new(StringComparer.Ordinal);
    private static readonly Lock s_addedLock = new();
    private static Type[] s_added = [];
    private int _scannedAssemblyCount = -1;
    private int _scannedAddedCount = -1;
    private Dictionary<string, List<Type>> _assetTypesByFullName = new(StringComparer.Ordinal);
    private Dictionary<string, List<Type>> _assetTypesByName = new(StringComparer.Ordinal);

    public AssetLibrary(string assetsRoot, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(assetsRoot);
        ArgumentNullException.ThrowIfNull(log);
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(assetsRoot));
        _log = log;
    }

    public string RootFolder => _root;

    /// <summary>
    /// Names asset classes outright. The JIT build also finds them by looking through the loaded assemblies; a
    /// native build cannot, so each assembly adds its own, beside its generated JSON contracts.
    /// </summary>
    public static void AddAssetTypes(params Type[] types)
    {
        ArgumentNullException.ThrowIfNull(types);
        lock (s_addedLock)
        {
            foreach (var type in types)
            {
                if (!type.IsSubclassOf(typeof(DataAsset)) || type.IsAbstract)
                    throw new ArgumentException($"{type.FullName} is not a concrete DataAsset class.", nameof(types));
                if (Array.IndexOf(s_added, type) < 0)
                    s_added = [.. s_added, type];
            }
        }
    }

    public T? Load<T>(string path)
        where T : DataAsset
    {
        var all = LoadAll<T>(path);
        return all.Length > 0 ? all[0] : null;
    }

    public T[] LoadAll<T>(string path)
        where T : DataAsset
    {
        var full = Resolve(path, out var relative);

        lock (_lock)
        {
            var found = new List<T>();
            foreach (var file in FilesOf(full, relative))
            {
                if (LoadFile(file) is T asset)
                    found.Add(asset);
            }
            foreach (var (registeredPath, asset) in _registered)
            {
                if (asset is T typed && IsAtOrBelow(registeredPath, relative))
                    found.Add(typed);
            }
            return [.. found];
        }
    }

    /// <summary>Whether any asset file lies at <paramref name="path"/>, read well or not (the assets made in code aside).</summary>
    public bool HasFiles(string path)
    {
        var full = Resolve(path, out var relative);
        return FilesOf(full, relative).Count > 0;
    }

    /// <summary>
    /// Reads an asset from the bytes of an asset file, as a file of that name would be read: for the default a
    /// library builds into itself. Throws <see cref="FormatException"/> when they are not an asset of type <typeparamref name="T"/>.
    /// </summary>
    public T FromBytes<T>(byte[] bytes, string name)
        where T : DataAsset
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock)
        {
            return Parse(bytes, name) as T ?? throw new FormatException($"'{name}' is not a {typeof(T).FullName}");
        }
    }

    /// <summary>Adds an asset made in code; it is found under <paramref name="path"/> like one loaded from a file.</summary>
    public void Register(string path, DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Resolve(path, out var relative);

        lock (_lock)
        {
            foreach (var (registeredPath, existing) in _registered)
            {
                if (ReferenceEquals(existing, asset) && registeredPath == relative)
                    return;
            }
            if (asset.Name.Length == 0)
                asset.Name = relative.Length == 0 ? "" : relative[(relative.LastIndexOf('/') + 1)..];
            _registered.Add((relative, asset));
        }
    }

    /// <summary>Checks a resource path and gives its full folder path and its normalized "A/B" form.</summary>
    private string Resolve(string path, out string relative)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Path.IsPathRooted(path) || path.Contains(':', StringComparison.Ordinal))
            throw new ArgumentException($"Asset path '{path}' must be relative to the assets folder.", nameof(path));

        var segments = path.Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries);
        var kept = new List<string>(segments.Length);
        foreach (var segment in segments)
        {
            if (segment == "..")
                throw new ArgumentException($"Asset path '{path}' climbs out of the assets folder.", nameof(path));
            if (segment != ".")
                kept.Add(segment);
        }
        relative = string.Join('/', kept);

        var full = Path.GetFullPath(Path.Combine(_root, relative));
        // The segment checks should make this impossible; this is the line that guarantees it.
        if (full != _root && !full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"Asset path '{path}' leads out of the assets folder.", nameof(path));
        return full;
    }

    private static bool IsAtOrBelow(string path, string folder) =>
        folder.Length == 0
        || path == folder
        || (path.Length > folder.Length && path[folder.Length] == '/' && path.StartsWith(folder, StringComparison.Ordinal));

    private static List<string> FilesOf(string full, string relative)
    {
        var files = new List<string>();
        // The root itself has no file of its own: "<root>.json" lies outside it.
        var single = full + Extension;
        if (relative.Length > 0 && File.Exists(single))
            files.Add(single);

        if (Directory.Exists(full))
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
            var below = new List<(string Relative, string Full)>();
            foreach (var file in Directory.EnumerateFiles(full, "*" + Extension, options))
            {
                if (!file.EndsWith(Extension, StringComparison.OrdinalIgnoreCase))
                    continue;
                below.Add((Path.GetRelativePath(full, file).Replace('\\', '/'), file));
            }
            below.Sort(static (a, b) => string.CompareOrdinal(a.Relative, b.Relative));
            foreach (var (_, file) in below)
                files.Add(file);
        }
        return files;
    }

    private DataAsset? LoadFile(string file)
    {
        if (_byFile.TryGetValue(file, out var cached))
            return cached;

        DataAsset? asset = null;
        try
        {
            asset = Parse(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
        }
        catch (FormatException ex)
        {
            _log.Error($"Asset file '{file}' skipped: {ex.Message}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Asset file '{file}' skipped: it could not be read ({ex.GetType().Name}: {ex.Message})");
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or TargetInvocationException)
        {
            // The file is fine but its class cannot be built (no usable constructor, a constructor that throws…).
            _log.Error($"Asset file '{file}' skipped: its asset class could not be made ({ex.GetType().Name}: {ex.Message})");
        }

        // A bad file is remembered too, so it is reported once rather than on every load.
        _byFile[file] = asset;
        return asset;
    }

    private DataAsset Parse(byte[] bytes, string name)
    {
        using (var document = JsonFileText.ParseObject(bytes))
        {
            var root = document.RootElement;
            if (!root.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
                throw new FormatException("no \"type\" string naming the asset's class");

            var typeName = typeElement.GetString()!;
            var type = ResolveType(typeName);

            DataAsset? asset;
            if (root.TryGetProperty("data", out var data))
            {
                if (data.ValueKind != JsonValueKind.Object)
                    throw new FormatException("\"data\" is not an object");
                asset = Json.FromJsonElement(data, type, "\"data\"") as DataAsset;
            }
            else
            {
                // No data: every field keeps the default its class gives it.
                asset = Json.FromJson("{}", type) as DataAsset;
            }

            if (asset is null)
                throw new FormatException($"\"data\" did not make a {type.FullName}");
            asset.Name = name;
            return asset;
        }
    }

    private Type ResolveType(string typeName)
    {
        if (_typesByName.TryGetValue(typeName, out var type))
            return type;
        type = FindAssetType(typeName, out var fault) ?? throw new FormatException(fault);
        _typesByName[typeName] = type;
        return type;
    }

    private bool AssemblyCountChanged() =>
        AppDomain.CurrentDomain.GetAssemblies().Length != _scannedAssemblyCount || s_added.Length != _scannedAddedCount;

    private Type? FindAssetType(string typeName, out string fault)
    {
        if (AssemblyCountChanged())
            ScanAssemblies();

        fault = "";
        if (_assetTypesByFullName.TryGetValue(typeName, out var byFullName) && byFullName.Count == 1)
            return byFullName[0];
        if (_assetTypesByName.TryGetValue(typeName, out var byName))
        {
            if (byName.Count == 1)
                return byName[0];
            var names = new List<string>();
            foreach (var candidate in byName)
                names.Add(candidate.FullName ?? candidate.Name);
            fault = $"asset type \"{typeName}\" is ambiguous ({string.Join(", ", names)}); use the full name";
            return null;
        }
        fault = $"unknown asset type \"{typeName}\" (no concrete DataAsset class has that name)";
        return null;
    }

    private void ScanAssemblies()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var byFullName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var added = s_added;
        var found = new HashSet<Type>(added);
        foreach (var type in added)
        {
            Add(byFullName, type.FullName ?? type.Name, type);
            Add(byName, type.Name, type);
        }

        if (ReflectionJson.IsEnabled)
        {
            var engine = typeof(DataAsset).Assembly;
            var engineName = engine.GetName().Name;
            foreach (var assembly in assemblies)
            {
                if (assembly != engine && !References(assembly, engineName))
                    continue;
                foreach (var type in TypesOf(assembly))
                {
                    if (type is null || type.IsAbstract || type.ContainsGenericParameters || !type.IsSubclassOf(typeof(DataAsset)) || !found.Add(type))
                        continue;
                    Add(byFullName, type.FullName ?? type.Name, type);
                    Add(byName, type.Name, type);
                }
            }
        }

        _assetTypesByFullName = byFullName;
        _assetTypesByName = byName;
        _scannedAssemblyCount = assemblies.Length;
        _scannedAddedCount = added.Length;
    }

    [RequiresUnreferencedCode("Lists an assembly's references.")]
    private static bool References(Assembly assembly, string? name)
    {
        if (assembly.IsDynamic)
            return false;
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name == name)
                return true;
        }
        return false;
    }

    [RequiresUnreferencedCode("Lists an assembly's types.")]
    private static Type?[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types;
        }
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type type)
    {
        if (!map.TryGetValue(key, out var list))
            map[key] = list = [];
        list.Add(type);
    }
}
