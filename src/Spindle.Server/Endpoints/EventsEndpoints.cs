/*
 * Takes batches of game events over HTTP and stores them. HandleAsync checks the query, then reads
 * the body under a size limit, and hands it to Parse, which builds the full list of records in
 * memory or stops at the first bad event with a fault. The store is called once, after the last
 * event has passed, so a refused batch has written nothing. EventFigures adds revenue or score to
 * a record where its parameters allow it, and IsStorableText must clear an event before its
 * strings are read.
 */
using System.Globalization;
using System.Text.Json;
using Spindle.Server.Hosting;
using Spindle.Server.Storage;

namespace Spindle.Server.Endpoints;

/// <summary>
/// Event batches: POST of a JSON array of {"name", "params", "time"}, with the app in the "game_id"
/// query pair and the sending install in "install_id" (absent for older peers). A batch is stored whole
/// or refused whole.
/// </summary>
internal static class EventsEndpoints
{
    /// <summary>
    /// Counted in UTF-16 units, as string.Length does, so a character outside the basic plane takes
    /// two of the 100.
    /// </summary>
    public const int MaxNameLength = 100;

    public static void Map(WebApplication app, KitServerOptions options) =>
        app.MapPost(KitPaths.Events, (HttpContext context, IKitStore store, TimeProvider time) => HandleAsync(context, store, time, options))
            .RequireRateLimiting(KitServer.GamePolicy);

    private static async Task<IResult> HandleAsync(HttpContext context, IKitStore store, TimeProvider time, KitServerOptions options)
    {
        var pairs = GameQuery.ReadOrRefuse(context, options, out var refusal);
        if (pairs is null)
        {
            return refusal!;
        }

        string? fault = null;
        // An absent "game_id" becomes an empty app id and raises no fault; only a repeated one
        // does.
        var appId = GameQuery.Single(pairs, "game_id", ref fault) ?? "";
        var installId = GameQuery.Single(pairs, "install_id", ref fault);
        if (installId is not null && !InstallIds.IsValid(installId))
        {
            // Keeps the earlier fault: with "game_id" given twice and a bad install id, the answer
            // names "game_id".
            fault ??= InstallIds.Fault;
        }

        if (fault is not null)
        {
            return Refusal.Refuse(context, StatusCodes.Status400BadRequest, fault);
        }

        // Refuses early on the declared length. A null length compares as false and goes on to the
        // limited read, which returns null once the body proves too large.
        if (context.Request.ContentLength > options.MaxEventsBodyBytes)
        {
            return Refusal.Refuse(context, StatusCodes.Status413PayloadTooLarge, $"body larger than {options.MaxEventsBodyBytes} bytes");
        }

        var body = await RequestBody.ReadLimitedAsync(context, options.MaxEventsBodyBytes).ConfigureAwait(false);
        if (body is null)
        {
            return Refusal.Refuse(context, StatusCodes.Status413PayloadTooLarge, $"body larger than {options.MaxEventsBodyBytes} bytes");
        }

        // Read once, so all the events of a batch share one receive time, apart from the "time"
        // text their sender gave.
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var events = Parse(body, appId, installId ?? "", now, options.MaxEventsPerBatch, out var parseFault);
        if (events is null)
        {
            return Refusal.Refuse(context, StatusCodes.Status400BadRequest, parseFault);
        }

        await store.AddEventsAsync(events, context.RequestAborted).ConfigureAwait(false);
        return Results.Text(string.Create(CultureInfo.InvariantCulture, $"{{\"stored\":{events.Count}}}"), "application/json; charset=utf-8");
    }

    /// <summary>
    /// Returns null with the reason in fault, or the records with an empty fault. An empty array
    /// gives an empty list, not null, so the caller answers {"stored":0}.
    /// </summary>
    internal static List<EventRecord>? Parse(byte[] body, string appId, string installId, long now, int maxEvents, out string fault)
    {
        JsonDocument document;
        try
        {
            // The depth limit also bounds the recursion of IsStorableText. A valid batch needs
            // three levels: the array, the event and its "params".
            document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            fault = "the body is not valid JSON (" + ex.Message + ")";
            return null;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                fault = "the body is not a JSON array";
                return null;
            }

            var count = document.RootElement.GetArrayLength();
            // Checked before the list is allocated and filled; exactly maxEvents is still
            // accepted.
            if (count > maxEvents)
            {
                fault = $"more than {maxEvents} events in one batch";
                return null;
            }

            var events = new List<EventRecord>(count);
            var index = 0;
            foreach (var item in document.RootElement.EnumerateArray())
            {
                // Has to run before the reads below: GetString throws InvalidOperationException on
                // text it cannot decode, and nothing further down in this method catches that.
                if (!IsStorableText(item))
                {
                    fault = string.Create(CultureInfo.InvariantCulture, $"event {index} holds text that is not valid Unicode");
                    return null;
                }

                // Built before index goes up, so events are counted from zero in faults: the
                // second one is "event 1".
                var where = string.Create(CultureInfo.InvariantCulture, $"event {index}");
                index++;
                if (item.ValueKind != JsonValueKind.Object)
                {
                    fault = where + " is not an object";
                    return null;
                }

                if (!item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || name.GetString() is not { Length: > 0 and <= MaxNameLength } nameText)
                {
                    fault = where + $" has no \"name\" text of 1 to {MaxNameLength} characters";
                    return null;
                }

                // Parsed only as a check; the record keeps the text as it was sent.
                if (!item.TryGetProperty("time", out var timeElement) || timeElement.ValueKind != JsonValueKind.String
                    || !DateTimeOffset.TryParse(timeElement.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _))
                {
                    fault = where + " has no \"time\" as an ISO 8601 date and time";
                    return null;
                }

                // "{}" stands for the parameters when "params" is absent or null, so ParamsJson
                // holds an object in those cases too.
                var record = new EventRecord(now, appId, nameText, "{}", timeElement.GetString()!) { InstallId = installId };
                if (item.TryGetProperty("params", out var paramsElement) && paramsElement.ValueKind != JsonValueKind.Null)
                {
                    if (paramsElement.ValueKind != JsonValueKind.Object)
                    {
                        fault = where + " has \"params\" that are not an object";
                        return null;
                    }

                    foreach (var parameter in paramsElement.EnumerateObject())
                    {
                        // Keeps parameters flat: a nested object or array refuses the batch, and
                        // so does a null value, though a null "params" as a whole is accepted.
                        if (parameter.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                        {
                            fault = where + $" has parameter \"{parameter.Name}\" that is not a text, number or boolean";
                            return null;
                        }
                    }

                    // GetRawText makes a string of its own, so the record outlives the disposed
                    // document. Figures are optional: "level_complete" with a score of 12 gets
                    // MatchScore 12, while 12.5 leaves it unset and the event is stored all the
                    // same.
                    record = EventFigures.WithFigures(record with { ParamsJson = paramsElement.GetRawText() }, paramsElement);
                }

                events.Add(record);
            }

            fault = "";
            return events;
        }
    }

    // The parser checks structure, not the text inside strings: invalid UTF-8 or an escaped lone
    // surrogate only shows when a string is read, so every name and text is read once here.
    private static bool IsStorableText(JsonElement element)
    {
        // Both GetString and property.Name can throw while decoding, so the whole switch sits
        // inside the try, and a failure at any depth comes back as false.
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    return StrictText.IsStorable(element.GetString()!);
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        // Names are checked as well as values, since parameter names end up in the
                        // stored JSON and in fault texts.
                        if (!StrictText.IsStorable(property.Name) || !IsStorableText(property.Value))
                        {
                            return false;
                        }
                    }

                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        if (!IsStorableText(item))
                        {
                            return false;
                        }
                    }

                    return true;
                default:
                    // Numbers, booleans and null hold no string to decode.
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
