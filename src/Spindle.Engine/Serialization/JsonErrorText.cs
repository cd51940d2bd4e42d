using System.Globalization;
using System.Text.Json;

namespace Spindle.Engine;

/// <summary>Turns a System.Text.Json fault into one readable sentence with a one-based position.</summary>
internal static class JsonErrorText
{
    /// <summary>
    /// <paramref name="withPosition"/> is false when the text was an element cut out of a larger
    /// document, whose line numbers would point at the wrong place.
    /// </summary>
    public static string Describe(JsonException ex, bool withPosition = true)
    {
        var where = new List<string>(2);
        if (withPosition && ex.LineNumber is { } line)
            where.Add(string.Create(CultureInfo.InvariantCulture, $"line {line + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}"));
        if (!string.IsNullOrEmpty(ex.Path) && ex.Path != "$")
            where.Add("at " + ex.Path);

        var reason = Reason(ex.Message);
        return where.Count == 0 ? reason : $"{string.Join(", ", where)}: {reason}";
    }

    // The library appends "Path: … | LineNumber: … | BytePositionInLine: …" with zero-based numbers;
    // that is said above already, one-based, so it is cut off here.
    private static string Reason(string message)
    {
        if (!message.Contains("BytePositionInLine", StringComparison.Ordinal))
            return message;
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
            cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
