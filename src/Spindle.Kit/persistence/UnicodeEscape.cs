using System.Text.RegularExpressions;

namespace Spindle.Kit.Persistence;

internal static partial class UnicodeEscape
{
    [GeneratedRegex(@"\\u([\dA-Fa-f]{4})", RegexOptions.CultureInvariant)]
    public static partial Regex Pattern();
}
