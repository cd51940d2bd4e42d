using Spindle.Server.Experiments;
using Spindle.Server.Hosting;
using Spindle.Server.Serialization;
using Spindle.Server.Storage;

namespace Spindle.Server.Endpoints;

/// <summary>
/// The remote values the desktop remote configuration fetches, under their own per-address limit. With a
/// well-formed "install_id" the values of the install's variant in each running experiment replace the
/// plain ones and "kit_experiments" names them; any other install id gets the plain values.
/// </summary>
internal static class RemoteConfigEndpoints
{
    public const string ExperimentsKey = "kit_experiments";

    public static void Map(WebApplication app, KitServerOptions options) =>
        app.MapGet(KitPaths.RemoteConfig, (HttpContext context, IKitStore store, TimeProvider time) => HandleAsync(context, store, time, options))
            .RequireRateLimiting(KitServer.RemoteConfigPolicy);

    private static async Task<IResult> HandleAsync(HttpContext context, IKitStore store, TimeProvider time, KitServerOptions options)
    {
        if ((context.Request.QueryString.Value?.Length ?? 0) > options.MaxQueryBytes)
        {
            return Refusal.Refuse(context, StatusCodes.Status414RequestUriTooLong, $"query longer than {options.MaxQueryBytes} bytes");
        }

        var values = await store.GetRemoteValuesAsync(context.RequestAborted).ConfigureAwait(false);
        var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Spindle.Server.RemoteConfig");
        var body = RemoteValues.Answer(values);
        var installs = context.Request.Query["install_id"];
        if (installs.Count == 1 && InstallIds.IsValid(installs[0]))
        {
            var withVariants = await VariantValuesAsync(store, values, installs[0]!, time.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted).ConfigureAwait(false);
            if (withVariants is not null)
            {
                var variantBody = RemoteValues.Answer(withVariants);
                if (variantBody.Length <= options.RemoteConfigMaxAnswerBytes)
                {
                    body = variantBody;
                }
                else
                {
                    logger.LogError("The variants' remote values take {Bytes} bytes, more than KitServer:RemoteConfigMaxAnswerBytes; answering the plain values", variantBody.Length);
                }
            }
        }

        if (body.Length > options.RemoteConfigMaxAnswerBytes)
        {
            // Only reachable when the cap was lowered after the values were set; the client would refuse it anyway.
            logger.LogError("The remote values take {Bytes} bytes, more than KitServer:RemoteConfigMaxAnswerBytes; answering 503", body.Length);
            return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        }

        context.Response.Headers.CacheControl = "no-store";
        return Results.Bytes(body, "application/json; charset=utf-8");
    }

    /// <summary>The plain values with the install's variants laid over them, or null when it is in no running experiment.</summary>
    internal static async Task<List<RemoteValue>?> VariantValuesAsync(IKitStore store, IReadOnlyList<RemoteValue> plain, string installId, long nowMs, CancellationToken cancellation)
    {
        var experiments = await store.GetExperimentsAsync(cancellation).ConfigureAwait(false);
        var merged = plain.ToDictionary(v => v.Key, StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var experiment in experiments.Where(e => e.State == Experiment.Running).OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            if (ExperimentAssignment.VariantOf(experiment.Name, installId, experiment.Share, experiment.Variants.Count) is not { } variant)
            {
                continue;
            }

            // The first fetch stores it; later ones keep the stored variant.
            variant = await store.AssignAsync(experiment.Name, installId, variant, nowMs, cancellation).ConfigureAwait(false);
            foreach (var value in experiment.Variants.FirstOrDefault(v => v.Name == variant)?.Values ?? [])
            {
                merged[value.Key] = value;
            }

            names.Add(experiment.Name + "=" + variant);
        }

        if (names.Count == 0)
        {
            return null;
        }

        merged[ExperimentsKey] = new RemoteValue(ExperimentsKey, System.Text.Json.JsonSerializer.Serialize(string.Join(';', names), ServerJsonContext.Default.String));
        return [.. merged.Values.OrderBy(v => v.Key, StringComparer.Ordinal)];
    }
}
