using System.Text.Json;

namespace Spindle.Engine;

/// <summary>
/// The JSON reader accepts text that no string can hold (a lone surrogate escape such as "\ud800", bytes
/// that are not UTF-8) and only fails when a name or value is read, with an exception nobody expects from
/// a parser. Readers of stored or downloaded JSON check the whole document once, right after parsing, so
/// such a file is damaged input like any other.
/// </summary>
public static class JsonTextCheck
{
    /// <summary>Null when every name and text in <paramref name="element"/> reads as a string; otherwise what is wrong.</summary>
    public static string? FindBadText(JsonElement element)
    {
        try
        {
            Walk(element, 0);
            return null;
        }
        catch (InvalidOperationException ex)
        {
            return "it holds text that is not valid Unicode (" + ex.Message.TrimEnd('.') + ")";
        }
    }

    /// <summary>Throws a <see cref="FormatException"/> when <see cref="FindBadText"/> finds something.</summary>
    public static void Require(JsonElement element)
    {
        if (FindBadText(element) is { } fault)
            throw new FormatException(fault);
    }

    private static void Walk(JsonElement element, int depth)
    {
        // The parser already bounds the depth; this only keeps the walk honest about it.
        if (depth > 256)
            return;
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    _ = property.Name;
                    Walk(property.Value, depth + 1);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    Walk(item, depth + 1);
                break;
            case JsonValueKind.String:
                _ = element.GetString();
                break;
        }
    }
}
