/*
 * Answers the game's stats request by turning its query into one stored StatRecord. Map binds the
 * route under the game rate limit, and HandleAsync does the work in a fixed order: read the pairs,
 * check them, store, answer. The checks share one fault variable and run through to the end, so a
 * single 400 is decided after them and nothing invalid reaches the store.
 */
using System.Globalization;
using Spindle.Server.Hosting;
using Spindle.Server.Storage;

namespace Spindle.Server.Endpoints;

/// <summary>
/// The stats request: game_id, gaid (empty when the player did not allow it), then the submit's pairs.
/// Stored with every pair in its order; answered once the record is committed.
/// </summary>
internal static class StatsEndpoints
{
    public static void Map(WebApplication app, KitServerOptions options) =>
        app.MapGet(KitPaths.Stats, (HttpContext context, IKitStore store, TimeProvider time) => HandleAsync(context, store, time, options))
            .RequireRateLimiting(KitServer.GamePolicy);

    private static async Task<IResult> HandleAsync(HttpContext context, IKitStore store, TimeProvider time, KitServerOptions options)
    {
        var pairs = GameQuery.ReadOrRefuse(context, options, out var refusal);
        if (pairs is null)
        {
            return refusal!;
        }

        string? fault = null;
        var appId = GameQuery.Single(pairs, "game_id", ref fault);
        var gaid = GameQuery.Single(pairs, "gaid", ref fault);
        var scoreText = GameQuery.Single(pairs, "score", ref fault);
        var recordText = GameQuery.Single(pairs, "is_new_record", ref fault);
        GameQuery.RequireAppAndGaid(appId, "game_id", gaid, ref fault);

        long? score = null;
        // A null text leaves the score null and adds no fault here.
        if (scoreText is not null)
        {
            // The game sends 32-bit scores; anything wider is not one of its requests.
            if (int.TryParse(scoreText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed))
            {
                score = parsed;
            }
            else
            {
                // The second parse only picks the wording: 3000000000 fits a long and is called
                // out of range, while 12.5 is not a whole number. An earlier fault is kept.
                fault ??= long.TryParse(scoreText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
                    ? "\"score\" is outside the 32-bit range the game sends"
                    : "\"score\" is not a whole number";
            }
        }

        bool? isNewRecord = null;
        if (recordText is not null)
        {
            // TryParse ignores case, so "true" passes as well as "True".
            if (bool.TryParse(recordText, out var parsed))
            {
                isNewRecord = parsed;
            }
            else
            {
                fault ??= "\"is_new_record\" is neither True nor False";
            }
        }

        if (fault is not null)
        {
            return Refusal.Refuse(context, StatusCodes.Status400BadRequest, fault);
        }

        // These two have their own fields in the record. The score and is_new_record pairs stay in
        // the list besides filling the typed fields.
        pairs.RemoveAll(p => p.Key is "game_id" or "gaid");
        var stat = new StatRecord(time.GetUtcNow().ToUnixTimeMilliseconds(), appId!, gaid!, pairs) { Score = score, IsNewRecord = isNewRecord };
        await store.AddStatAsync(stat, context.RequestAborted).ConfigureAwait(false);
        return Results.Text("OK", "text/plain; charset=utf-8");
    }
}
