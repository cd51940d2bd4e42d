/*
 * Holds the rules for the consent-text JSON at both ends: one method judges the bytes of an
 * existing file, the other builds the text a new file starts with. Check parses the bytes and
 * gives back null or the reason to refuse them; Default writes its items through a JSON writer
 * into memory and returns them as a string. The two share no state and call nothing of each other,
 * so a change to the document's shape has to be made in both.
 */
using System.Text.Json;

namespace Spindle.Server.Endpoints;

/// <summary>The consent-text document: {"data": [{"name": ..., "text": ...}, ...]}.</summary>
internal static class ConsentDocument
{
    public static readonly string[] Names = ["main_text", "analytics_text", "ads_text", "links_to_partners"];

    /// <summary>Null when the body is a document the kit can use, else what is wrong with it.</summary>
    public static string? Check(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            // The kind test must stay first: TryGetProperty throws InvalidOperationException on a
            // root that is not an object, such as [], and the catch below takes only
            // JsonException.
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("data", out var data)
                || data.ValueKind != JsonValueKind.Array)
            {
                // Worded as the rest of a sentence, because the caller puts the file's path in
                // front of it in the log.
                return "has no \"data\" array";
            }

            foreach (var item in data.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                    || !item.TryGetProperty("text", out var text) || text.ValueKind != JsonValueKind.String)
                {
                    return "has an item without a text \"name\" and \"text\"";
                }
            }

            // An empty "data" array arrives here too, as the loop has nothing to refuse.
            return null;
        }
        catch (JsonException ex)
        {
            return "is not valid JSON: " + ex.Message;
        }
    }

    public static string Default(string company)
    {
        var links = "Links to our partners' privacy policies:\r\n"
            + "https://spindle-studio.example/privacy\r\n\r\n"
            + "https://ads-mediation.example/privacy\r\n\r\n"
            + "https://analytics.example/privacy\r\n\r\n"
            + "Thank you for playing.\r\nYou can change your mind at any time.";
        (string Name, string Text)[] items =
        [
            ("main_text", $"Welcome! With your consent {company} keeps improving this game with data from your device: it tunes the game's mechanics and stability and shows you more relevant adverts. If you change your mind, write to privacy@spindle-studio.example."),
            ("analytics_text", $"Game analytics, crash reporting, {company}"),
            ("ads_text", "The mediation provider and the advertising networks it works with"),
            ("links_to_partners", links),
        ];

        // {"data": [{"name", "text"}, …]} indented, with the serializer's default escaping.
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, which its disposal does; this block
        // must therefore close before the buffer is read.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("data");
            foreach (var (name, text) in items)
            {
                writer.WriteStartObject();
                writer.WriteString("name", name);
                writer.WriteString("text", text);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        // GetBuffer hands over the stream's whole backing array, which can be longer than what was
        // written, so Length sets where the text ends.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }
}
