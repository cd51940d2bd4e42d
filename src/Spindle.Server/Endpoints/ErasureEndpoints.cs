/*
 * Answers a player's request to have their rows removed. A request passes the query checks, then
 * the size and JSON checks of the body, then the check of the id itself, and the first that fails
 * decides the refusal. Only then does the store erase, after which the cached studio figures are
 * dropped and the number of removed rows is logged and returned. ReadIdAsync keeps no state and
 * takes the property name and size limit from its caller.
 */
using System.Globalization;
using System.Text.Json;
using Spindle.Server.Hosting;
using Spindle.Server.Storage;

namespace Spindle.Server.Endpoints;

/// <summary>
/// A player's erasure: POST of {"install_id": "…"} with the app in "game_id". Removes every row stored
/// under that install id and writes the audit row. The install id is a random 128-bit secret of the
/// device, so knowing it is what entitles the request.
/// </summary>
internal static class ErasureEndpoints
{
    private const int MaxBodyBytes = 1024;

    public static void Map(WebApplication app, KitServerOptions options) =>
        app.MapPost(KitPaths.Erase, (HttpContext context, IKitStore store, TimeProvider time) => HandleAsync(context, store, time, options))
            .RequireRateLimiting(KitServer.GamePolicy);

    private static async Task<IResult> HandleAsync(HttpContext context, IKitStore store, TimeProvider time, KitServerOptions options)
    {
        var pairs = GameQuery.ReadOrRefuse(context, options, out var refusal);
        if (pairs is null)
        {
            return refusal!;
        }

        string? fault = null;
        // Called for its fault alone: a "game_id" given twice is refused, while its value is not
        // kept, as the erasure goes by the install id.
        GameQuery.Single(pairs, "game_id", ref fault);
        if (fault is not null)
        {
            return Refusal.Refuse(context, StatusCodes.Status400BadRequest, fault);
        }

        var id = await ReadIdAsync(context, "install_id", MaxBodyBytes).ConfigureAwait(false);
        if (id.Fault is not null)
        {
            return Refusal.Refuse(context, id.Status, id.Fault);
        }

        if (!InstallIds.IsValid(id.Id))
        {
            return Refusal.Refuse(context, StatusCodes.Status400BadRequest, InstallIds.Fault);
        }

        var rows = await store.EraseAsync(id.Id!, "install", "player", installOnly: true, time.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted).ConfigureAwait(false);
        // Comes after the erase on purpose: dropped earlier, the cache could be filled again from
        // rows about to go.
        context.RequestServices.GetRequiredService<Dashboard.StudioFiguresCache>().Invalidate();
        // The log line carries the row count and leaves out the install id, which is a secret of
        // the device.
        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Spindle.Server.Erasure")
            .LogInformation("A player's erasure removed {Rows} rows of an install id", rows);
        return Results.Text(string.Create(CultureInfo.InvariantCulture, $"{{\"erased\":{rows}}}"), "application/json; charset=utf-8");
    }

    /// <summary>The text under <paramref name="property"/> of a small JSON object body, or the status and fault to refuse it with.</summary>
    internal static async Task<(string? Id, int Status, string? Fault)> ReadIdAsync(HttpContext context, string property, int maxBytes)
    {
        // A body sent without a declared length has a null ContentLength, which compares as false
        // here; the limited read below then enforces the same limit. With 1024, a declared 1024
        // passes and 1025 is refused before any reading.
        if (context.Request.ContentLength > maxBytes)
        {
            return (null, StatusCodes.Status413PayloadTooLarge, $"body larger than {maxBytes} bytes");
        }

        var body = await RequestBody.ReadLimitedAsync(context, maxBytes).ConfigureAwait(false);
        if (body is null)
        {
            return (null, StatusCodes.Status413PayloadTooLarge, $"body larger than {maxBytes} bytes");
        }

        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.String)
            {
                return (null, StatusCodes.Status400BadRequest, $"the body is not a JSON object with \"{property}\" as text");
            }

            return (value.GetString(), StatusCodes.Status200OK, null);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return (null, StatusCodes.Status400BadRequest, "the body is not valid JSON");
        }
    }
}
