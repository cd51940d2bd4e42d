using Spindle.Server.Hosting;
using Spindle.Server.Storage;

namespace Spindle.Server.Endpoints;

/// <summary>The remote values the desktop remote configuration fetches, under their own per-address limit.</summary>
internal static class RemoteConfigEndpoints
{
    public static void Map(WebApplication app, KitServerOptions options) =>
        app.MapGet(KitPaths.RemoteConfig, (HttpContext context, IKitStore store) => HandleAsync(context, store, options))
            .RequireRateLimiting(KitServer.RemoteConfigPolicy);

    private static async Task<IResult> HandleAsync(HttpContext context, IKitStore store, KitServerOptions options)
    {
        if ((context.Request.QueryString.Value?.Length ?? 0) > options.MaxQueryBytes)
        {
            return Refusal.Refuse(context, StatusCodes.Status414RequestUriTooLong, $"query longer than {options.MaxQueryBytes} bytes");
        }

        var values = await store.GetRemoteValuesAsync(context.RequestAborted).ConfigureAwait(false);
        var body = RemoteValues.Answer(values);
        if (body.Length > options.RemoteConfigMaxAnswerBytes)
        {
            // Only reachable when the cap was lowered after the values were set; the client would refuse it anyway.
            var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Spindle.Server.RemoteConfig");
            logger.LogError("The remote values take {Bytes} bytes, more than KitServer:RemoteConfigMaxAnswerBytes; answering 503", body.Length);
            return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        }

        context.Response.Headers.CacheControl = "no-store";
        return Results.Bytes(body, "application/json; charset=utf-8");
    }
}
