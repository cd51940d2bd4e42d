/*
 * Compares JSON text that the server assembles itself with JsonSerializer's output for the same
 * values, so a change in escaping, spacing or property order shows up as a different string.
 */
using System.Text.Json;
using Spindle.Server.Dashboard;
using Spindle.Server.Endpoints;

namespace Spindle.Server.Tests;

/// <summary>Answers the server writes by hand must stay byte for byte what the serializer made of them.</summary>
public sealed class HandWrittenJsonTests
{
    [Theory]
    [InlineData("Spindle Studio")]
    [InlineData("Ünïcode \"quoted\" <b>&amp;</b> 'studio'")]
    public void The_default_consent_document_is_what_the_serializer_wrote(string company)
    {
        var written = ConsentDocument.Default(company);

        using var document = JsonDocument.Parse(written);
        // The items are rebuilt from the parsed text, so the final comparison pins formatting and
        // escaping, not wording. The members stand in the order the serializer will write them.
        var items = document.RootElement.GetProperty("data").EnumerateArray()
            .Select(item => new { name = item.GetProperty("name").GetString(), text = item.GetProperty("text").GetString() })
            .ToArray();
        Assert.Equal(4, items.Length);
        Assert.Contains(company, items[0].text, StringComparison.Ordinal);
        Assert.Equal(JsonSerializer.Serialize(new { data = items }, new JsonSerializerOptions { WriteIndented = true }) + "\n", written);
    }

    /// <summary>
    /// The second row takes a count beyond 32 bits and a kind with characters the default encoder
    /// escapes.
    /// </summary>
    [Theory]
    [InlineData(0L, "install")]
    [InlineData(12345678901L, "advertising \"id\" <é>")]
    public void The_studio_erasure_answer_is_what_the_serializer_wrote(long rows, string kind)
    {
        Assert.Equal(JsonSerializer.Serialize(new { erased = rows, kind }), DashboardEndpoints.ErasedAnswer(rows, kind));
    }
}
