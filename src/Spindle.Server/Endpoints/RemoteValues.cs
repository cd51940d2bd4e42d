using System.Globalization;
using System.Text.Json;
using Spindle.Server.Serialization;
using Spindle.Server.Storage;

namespace Spindle.Server.Endpoints;

/// <summary>
/// Remote values as the client reads them: one JSON object of key to text, number or boolean. Values
/// are checked when the studio sets them, so the answer is always one the client accepts.
/// </summary>
public static class RemoteValues
{
    public const int MaxKeyLength = 256;

    /// <summary>The studio's input as a JSON literal, or null with the fault.</summary>
    public static string? ToJson(string type, string text, out string fault)
    {
        fault = "";
        switch (type)
        {
            case "text":
                return JsonSerializer.Serialize(text, ServerJsonContext.Default.String);
            case "number":
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number))
                {
                    // The number as written, so "2.5" reaches the client as 2.5 and "10" as 10.
                    using var document = JsonDocument.Parse(text.Trim());
                    if (document.RootElement.ValueKind == JsonValueKind.Number)
                    {
                        return document.RootElement.GetRawText();
                    }
                }

                fault = "is not a number (write it with a decimal point, like 2.5)";
                return null;
            case "bool":
                if (text is "true" or "false")
                {
                    return text;
                }

                fault = "is not true or false";
                return null;
            default:
                fault = "has an unknown type";
                return null;
        }
    }

    public static string? CheckKey(string key) =>
        key.Length == 0 ? "the key is empty"
        : key.Length > MaxKeyLength ? $"the key is longer than {MaxKeyLength} characters"
        : key.Any(char.IsControl) ? "the key holds control characters"
        : null;

    public static byte[] Answer(IReadOnlyList<RemoteValue> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var value in values)
            {
                writer.WritePropertyName(value.Key);
                writer.WriteRawValue(value.Json, skipInputValidation: false);
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>The size of the answer once <paramref name="changed"/> replaces its key.</summary>
    public static int AnswerBytesWith(IReadOnlyList<RemoteValue> values, RemoteValue changed)
    {
        var next = values.Where(v => v.Key != changed.Key).Append(changed).ToList();
        return Answer(next).Length;
    }

    /// <summary>How a stored literal reads back in the editor: its type and its text.</summary>
    public static (string Type, string Text) Describe(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.ValueKind switch
        {
            JsonValueKind.String => ("text", document.RootElement.GetString() ?? ""),
            JsonValueKind.Number => ("number", document.RootElement.GetRawText()),
            _ => ("bool", document.RootElement.GetRawText()),
        };
    }
}
