using System.Globalization;
using System.Text.Json;
using Spindle.Server.Storage;

namespace Spindle.Server.Endpoints;

/// <summary>
/// Reads the figures an event adds to: a paid impression ("ad_impression": revenue in "value", USD, with
/// "ad_format", "ad_unit_name" and "ad_source") and a finished match ("level_complete" with its "score").
/// An event that does not read as one is still stored; it only adds nothing to these figures.
/// </summary>
internal static class EventFigures
{
    public const string ImpressionEvent = "ad_impression";
    public const string MatchEvent = "level_complete";

    // Far above any single impression's price; a value past it is a fault or a forgery, not revenue.
    public const double MaxImpressionRevenue = 100;

    public const int MaxLabelLength = 100;

    public static EventRecord WithFigures(EventRecord record, JsonElement parameters)
    {
        if (parameters.ValueKind != JsonValueKind.Object)
        {
            return record;
        }

        if (record.Name == ImpressionEvent)
        {
            var currency = Text(parameters, "currency");
            if (Number(parameters, "value") is { } revenue && revenue >= 0 && revenue <= MaxImpressionRevenue && (currency is null || currency == "USD"))
            {
                return record with { Impression = new AdImpression(Label(parameters, "ad_format"), Label(parameters, "ad_unit_name"), Label(parameters, "ad_source"), revenue) };
            }
        }
        else if (record.Name == MatchEvent && Number(parameters, "score") is { } score && score == Math.Floor(score) && score >= int.MinValue && score <= int.MaxValue)
        {
            return record with { MatchScore = (long)score };
        }

        return record;
    }

    private static string Label(JsonElement parameters, string name) =>
        Text(parameters, name) is { Length: > 0 } text ? (text.Length > MaxLabelLength ? text[..MaxLabelLength] : text) : "(none)";

    private static string? Text(JsonElement parameters, string name) =>
        parameters.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    // The kit sends numbers as JSON numbers, other peers as text; both read the same.
    private static double? Number(JsonElement parameters, string name)
    {
        if (!parameters.TryGetProperty(name, out var value))
        {
            return null;
        }

        var number = value.ValueKind switch
        {
            JsonValueKind.Number => value.GetDouble(),
            JsonValueKind.String when double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => double.NaN,
        };
        return double.IsFinite(number) ? number : null;
    }
}
