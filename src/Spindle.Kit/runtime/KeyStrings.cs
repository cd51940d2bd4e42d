using Spindle.Engine;

namespace Spindle.Kit.Runtime;

/// <summary>
/// Keys made of a few parts (prefs keys, remote keys), joined once and then looked up, so a key asked
/// for on every show or frame makes no string after its first use. The set of keys a run uses is small;
/// a run that somehow asks for very many starts over rather than growing without end.
/// </summary>
public static class KeyStrings
{
    private const int MAX_KEYS = 4096;

    private static readonly Dictionary<(string, string, string, string, string), string> _joined = [];

    static KeyStrings() => AppRunState.RegisterReset(static () =>
    {
        lock (_joined)
        {
            _joined.Clear();
        }
    });

    public static string Join(string a, string b) => Join(a, b, "", "", "");

    public static string Join(string a, string b, string c) => Join(a, b, c, "", "");

    public static string Join(string a, string b, string c, string d, string e)
    {
        var parts = (a, b, c, d, e);
        lock (_joined)
        {
            if (_joined.TryGetValue(parts, out var key))
            {
                return key;
            }

            if (_joined.Count >= MAX_KEYS)
            {
                _joined.Clear();
            }

            key = string.Concat(string.Concat(a, b, c), d, e);
            _joined.Add(parts, key);
            return key;
        }
    }
}
