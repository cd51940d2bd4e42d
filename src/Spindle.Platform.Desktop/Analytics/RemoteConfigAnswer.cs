using System.Globalization;
using System.Text.Json;
using Spindle.Engine;

namespace Spindle.Platform.Desktop.Analytics;

/// <summary>
/// Reads the server's answer: a JSON object whose values are texts, numbers or booleans. It is data
/// from outside, so anything else is refused or skipped, never interpreted.
/// </summary>
internal static class RemoteConfigAnswer
{
    private static readonly JsonDocumentOptions _options = new() { MaxDepth = 8 };

    /// <summary>The values, or null with <paramref name="error"/> saying why the answer is unusable.</summary>
    public static Dictionary<string, string>? TryRead(string body, out string error, out int skipped)
    {
        skipped = 0;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, _options);
        }
        catch (JsonException ex)
        {
            error = "the answer is not valid JSON (" + string.Create(CultureInfo.InvariantCulture, $"line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}") + ")";
            return null;
        }
        catch (ArgumentException)
        {
            error = "the answer is not valid Unicode text";
            return null;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the answer is a JSON " + document.RootElement.ValueKind.ToString().ToLowerInvariant() + ", not an object";
                return null;
            }

            if (JsonTextCheck.FindBadText(document.RootElement) is { } fault)
            {
                error = "the answer is not usable: " + fault;
                return null;
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[property.Name] = property.Value.GetString() ?? "";
                        break;
                    case JsonValueKind.Number:
                        // The number's own text, so "2.5" stays "2.5" whatever the reader's culture.
                        values[property.Name] = property.Value.GetRawText();
                        break;
                    case JsonValueKind.True:
                        values[property.Name] = "true";
                        break;
                    case JsonValueKind.False:
                        values[property.Name] = "false";
                        break;
                    default:
                        skipped++;
                        break;
                }
            }

            error = "";
            return values;
        }
    }
}
