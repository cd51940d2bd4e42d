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
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("data", out var data)
                || data.ValueKind != JsonValueKind.Array)
            {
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
        var items = new[]
        {
            new { name = "main_text", text = $"Welcome! With your consent {company} keeps improving this game with data from your device: it tunes the game's mechanics and stability and shows you more relevant adverts. If you change your mind, write to privacy@spindle-studio.example." },
            new { name = "analytics_text", text = $"Game analytics, crash reporting, {company}" },
            new { name = "ads_text", text = "The mediation provider and the advertising networks it works with" },
            new { name = "links_to_partners", text = links },
        };
        return JsonSerializer.Serialize(new { data = items }, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }
}
