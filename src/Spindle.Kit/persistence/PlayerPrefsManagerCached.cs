using Spindle.Engine;

namespace Spindle.Kit.Persistence;

/// <summary>
/// A smaller twin of <see cref="PlayerPrefsManager"/> over the same keys that remembers booleans for the
/// run after their first read: later writes through other paths are not seen until <see cref="SetBool"/>.
/// </summary>
public static class PlayerPrefsManagerCached
{
    private static readonly string _prefix = "_";
    private static readonly bool _isPrefixSet = true;
    private static readonly Dictionary<string, bool> _cacheBools = new(StringComparer.Ordinal);

    static PlayerPrefsManagerCached() => AppRunState.RegisterReset(static () =>
    {
        lock (_cacheBools)
        {
            _cacheBools.Clear();
        }
    });

    public static void SetInt(string key, int value) => Prefs.SetInt(_Key(key), value);

    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(_Key(key), defaultValue);

    public static void SetBool(string key, bool value)
    {
        Prefs.SetInt(_Key(key), value ? 1 : 0);
        lock (_cacheBools)
        {
            _cacheBools[key] = value;
        }
    }

    /// <summary>The first read for a key goes to the store (true only for the int 1); later reads return that answer.</summary>
    public static bool GetBool(string key, bool defaultValue)
    {
        var storedKey = _Key(key);
        lock (_cacheBools)
        {
            if (_cacheBools.TryGetValue(key, out var cached))
            {
                return cached;
            }

            var value = Prefs.GetInt(storedKey, defaultValue ? 1 : 0) == 1;
            _cacheBools[key] = value;
            return value;
        }
    }

    public static bool HasKey(string key) => Prefs.HasKey(_Key(key));

    /// <summary>Removes the stored key; a cached boolean keeps its value for the run.</summary>
    public static void DeleteKey(string key) => Prefs.DeleteKey(_Key(key));

    public static void Save() => Prefs.Save();

    /// <summary>Does nothing, like <see cref="PlayerPrefsManager.DeleteAll"/>.</summary>
    public static void DeleteAll()
    {
    }

    public static string _Key(string keyExternal) => PrefsKeyRule.Stored(_prefix, _isPrefixSet, keyExternal);
}
