namespace Spindle.Kit.Persistence;

/// <summary>The stored key for a caller's key, shared by both preference fronts so they read each other's values.</summary>
internal static class PrefsKeyRule
{
    public static string Stored(string prefix, bool isPrefixSet, string keyExternal)
    {
        ArgumentNullException.ThrowIfNull(keyExternal);
        return isPrefixSet ? Runtime.KeyStrings.Join(prefix, "_", keyExternal) : keyExternal;
    }
}
