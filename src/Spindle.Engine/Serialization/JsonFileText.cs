using System.Text.Json;

namespace Spindle.Engine;

/// <summary>
/// Hand-edited files often start with a UTF-8 byte order mark, which the JSON reader refuses;
/// such a file is not damaged, so the mark is skipped before parsing.
/// </summary>
internal static class JsonFileText
{
    public static ReadOnlyMemory<byte> Skip(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;

    /// <summary>Parses a file whose top level must be a JSON object; any other content is a <see cref="FormatException"/>.</summary>
    public static JsonDocument ParseObject(byte[] bytes)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(Skip(bytes));
        }
        catch (JsonException ex)
        {
            throw new FormatException($"not valid JSON, {JsonErrorText.Describe(ex)}", ex);
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new FormatException("the top level is not an object");
        }

        if (JsonTextCheck.FindBadText(document.RootElement) is { } fault)
        {
            document.Dispose();
            throw new FormatException(fault);
        }

        return document;
    }
}
