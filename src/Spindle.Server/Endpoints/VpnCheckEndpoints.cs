/*
 * Answers whether the studio's policy accepts a player, given the package, the gaid and the tunnel
 * state the client reports. HandleAsync validates the query and the header first, then loads the
 * policy, lets it decide, and stores the check with its outcome before answering. A malformed
 * request gets a 400 and leaves no record.
 */
using Spindle.Server.Hosting;
using Spindle.Server.Storage;

namespace Spindle.Server.Endpoints;

/// <summary>The VPN check: package and gaid in the query, "vd" says whether a tunnel is up; answered by the studio's policy.</summary>
internal static class VpnCheckEndpoints
{
    public static void Map(WebApplication app, KitServerOptions options) =>
        app.MapGet(KitPaths.VpnCheck, (HttpContext context, IKitStore store, TimeProvider time) => HandleAsync(context, store, time, options))
            .RequireRateLimiting(KitServer.GamePolicy);

    private static async Task<IResult> HandleAsync(HttpContext context, IKitStore store, TimeProvider time, KitServerOptions options)
    {
        var pairs = GameQuery.ReadOrRefuse(context, options, out var refusal);
        if (pairs is null)
        {
            return refusal!;
        }

        string? fault = null;
        var package = GameQuery.Single(pairs, "package", ref fault);
        var gaid = GameQuery.Single(pairs, "gaid", ref fault);
        GameQuery.RequireAppAndGaid(package, "package", gaid, ref fault);

        var vd = context.Request.Headers["vd"];
        // False here also covers a missing, repeated or misspelt header, so the check below must
        // refuse those before the value is used. The match is exact: "True" is refused.
        var tunnel = vd.Count == 1 && vd[0] == "true";
        if (vd.Count != 1 || (vd[0] != "true" && vd[0] != "false"))
        {
            fault ??= "the \"vd\" header is not true or false";
        }

        if (fault is not null)
        {
            return Refusal.Refuse(context, StatusCodes.Status400BadRequest, fault);
        }

        var policy = await store.GetVpnPolicyAsync(context.RequestAborted).ConfigureAwait(false);
        var accepted = policy.Accepts(tunnel, package!, gaid!);
        // Accepted and rejected checks are both recorded, and a failed write means no verdict is
        // sent.
        await store.AddVpnCheckAsync(new VpnCheckRecord(time.GetUtcNow().ToUnixTimeMilliseconds(), package!, gaid!, tunnel, accepted), context.RequestAborted).ConfigureAwait(false);
        return Results.Text(accepted ? "{\"isValidUser\":true}" : "{\"isValidUser\":false}", "application/json; charset=utf-8");
    }
}
