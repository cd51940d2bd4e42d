using System.Globalization;
using Spindle.Engine;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Persistence;

/// <summary>
/// The kit's typed front to the engine's preference store: every key is stored as "__" + key, and
/// doubles, booleans and dates are kept in the store's native slots.
/// </summary>
public static class PlayerPrefsManager
{
    private const string DATE_SUFFIX = "_dt";

    private static readonly string _prefix = "_";
    private static readonly bool _isPrefixSet = true;

    public static void SetInt(string key, int value) => Prefs.SetInt(_Key(key), value);

    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(_Key(key), defaultValue);

    public static void SetString(string key, string value) => Prefs.SetString(_Key(key), value);

    public static string GetString(string key, string defaultValue) => Prefs.GetString(_Key(key), defaultValue);

    public static void SetFloat(string key, float value) => Prefs.SetFloat(_Key(key), value);

    public static float GetFloat(string key, float defaultValue) => Prefs.GetFloat(_Key(key), defaultValue);

    /// <summary>Stored as text in the current culture, as the device always wrote it.</summary>
    public static void SetDouble(string key, double value) => Prefs.SetString(_Key(key), value.ToString(CultureInfo.CurrentCulture));

    /// <summary>The stored double, or <paramref name="defaultValue"/> when it is absent or does not parse.</summary>
    public static double GetDouble(string key, double defaultValue)
    {
        var text = Prefs.GetString(_Key(key), defaultValue.ToString(CultureInfo.CurrentCulture));
        return double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var value) ? value : defaultValue;
    }

    public static void SetBool(string key, bool value) => Prefs.SetInt(_Key(key), value ? 1 : 0);

    /// <summary>True only when the stored int is exactly 1.</summary>
    public static bool GetBool(string key, bool defaultValue) => Prefs.GetInt(_Key(key), defaultValue ? 1 : 0) == 1;

    /// <summary>Stores the tick count under key + "_dt"; the kind (local, UTC) is not kept.</summary>
    public static void SetDateTime(string key, DateTime value) =>
        Prefs.SetString(_Key(KeyStrings.Join(key, DATE_SUFFIX)), value.Ticks.ToString(CultureInfo.InvariantCulture));

    /// <summary>The stored date, or <paramref name="dtDefault"/> when none is stored; stored text that is not a tick count throws.</summary>
    public static DateTime GetDateTime(string key, DateTime dtDefault)
    {
        // The joined key is kept: the ads counter reads its date every two minutes of play.
        var storedKey = _Key(KeyStrings.Join(key, DATE_SUFFIX));
        if (!Prefs.HasKey(storedKey))
        {
            return dtDefault;
        }

        return new DateTime(long.Parse(Prefs.GetString(storedKey), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
    }

    public static DateTime GetDateTime(string key) => GetDateTime(key, Time.UtcNow);

    public static bool HasKey(string key) => Prefs.HasKey(_Key(key));

    public static void DeleteKey(string key) => Prefs.DeleteKey(_Key(key));

    public static void Save() => Prefs.Save();

    /// <summary>
    /// Does nothing: the store is shared with keys the kit does not own and cannot list its keys, so
    /// there is no safe way to clear only the prefixed ones.
    /// </summary>
    public static void DeleteAll()
    {
    }

    public static string _Key(string keyExternal) => PrefsKeyRule.Stored(_prefix, _isPrefixSet, keyExternal);
}
