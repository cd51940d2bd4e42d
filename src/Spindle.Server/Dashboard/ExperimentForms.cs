/*
 * Handles the dashboard's single experiments form, whose action field chooses between define,
 * start, stop and rollout. HandleAsync authorises the request, runs the action and turns its
 * result into a redirect or an error page: each action gives null for success or a sentence for
 * the user. The rules on which state may follow which are enforced by passing the allowed current
 * states to SetExperimentStateAsync, which answers false when the change was not made.
 */
using System.Globalization;
using Spindle.Server.Endpoints;
using Spindle.Server.Experiments;
using Spindle.Server.Storage;

namespace Spindle.Server.Dashboard;

/// <summary>
/// The experiments' form: define (name, share of installs in percent, 2 to 4 variants, each variant's
/// values as "key = value" lines), start, stop, and roll a variant out (its values become the remote
/// values and the experiment ends).
/// </summary>
internal static class ExperimentForms
{
    /// <summary>
    /// The time is read once and passed down, so all that one request writes carries the same
    /// timestamp. An unknown or missing action is reported as a fault and changes nothing.
    /// </summary>
    public static async Task<IResult> HandleAsync(HttpContext context, StudioAuth auth, IKitStore store, TimeProvider time, KitServerOptions options)
    {
        var (session, refusal) = await DashboardEndpoints.AuthoriseFormAsync(context, auth).ConfigureAwait(false);
        if (session is null)
        {
            return refusal!;
        }

        var form = context.Request.Form;
        var name = form["name"].ToString().Trim();
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var fault = form["action"].ToString() switch
        {
            "define" => await DefineAsync(store, form, name, now, options, context.RequestAborted).ConfigureAwait(false),
            "start" => await StartAsync(store, name, now, context.RequestAborted).ConfigureAwait(false),
            "stop" => await store.SetExperimentStateAsync(name, [Experiment.Running], Experiment.Stopped, now, null, context.RequestAborted).ConfigureAwait(false) ? null : $"\"{name}\" is not running.",
            "rollout" => await RollOutAsync(store, name, form["variant"].ToString(), now, context.RequestAborted).ConfigureAwait(false),
            _ => "Unknown experiment action.",
        };
        return fault is null
            ? DashboardEndpoints.SeeDashboard("#experiments")
            : await DashboardEndpoints.FormFaultAsync(context, session, store, time, fault).ConfigureAwait(false);
    }

    /// <summary>
    /// Checks every field and every variant before the single AddExperimentAsync at the end, so a
    /// fault anywhere stores nothing. The first fault found is the one returned.
    /// </summary>
    private static async Task<string?> DefineAsync(IKitStore store, IFormCollection form, string name, long now, KitServerOptions options, CancellationToken cancellation)
    {
        if (!ExperimentAssignment.IsName(name))
        {
            return "The experiment's name must be 1 to 40 of a-z, 0-9, _ and -.";
        }

        // A trailing percent sign is accepted, so "25%" and "25" both read as 25. The range is
        // written as a negated "and" so that NaN, which fails every comparison, is refused too.
        if (!double.TryParse(form["share"].ToString().Trim().TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out var percent) || !(percent > 0 && percent <= 100))
        {
            return "The share of installs must be a percentage above 0 and at most 100.";
        }

        if (!int.TryParse(form["variants"].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) || count is < 2 or > 4)
        {
            return "An experiment has 2 to 4 variants.";
        }

        // Read once, for two uses below: to find the type an existing key must keep, and to
        // measure each variant's complete answer.
        var plain = await store.GetRemoteValuesAsync(cancellation).ConfigureAwait(false);
        var variants = new List<ExperimentVariant>();
        foreach (var variant in ExperimentAssignment.VariantNames.Take(count))
        {
            var values = new List<RemoteValue>();
            var lines = form["values_" + variant].ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            foreach (var line in lines)
            {
                var equals = line.IndexOf('=', StringComparison.Ordinal);
                // Catches both a line without "=" (-1) and one that starts with it (0), which
                // would have no key. Only the first "=" splits, so "a = b=c" sets a to "b=c"; an
                // empty value passes here and is left to ToJson.
                if (equals <= 0)
                {
                    return $"Variant {variant}: \"{line}\" is not key = value.";
                }

                var key = line[..equals].Trim();
                var text = line[(equals + 1)..].Trim();
                if (RemoteValues.CheckKey(key) is { } keyFault)
                {
                    return $"Variant {variant}: {keyFault}.";
                }

                // This key is added to the answer by the server, so a variant may not set it; the
                // size check below adds it as well.
                if (key == RemoteConfigEndpoints.ExperimentsKey)
                {
                    return $"Variant {variant}: \"{key}\" is set by the server.";
                }

                if (values.Any(v => v.Key == key))
                {
                    return $"Variant {variant} sets \"{key}\" twice.";
                }

                // A key that is a remote value keeps its type; a new one takes the type its text reads as.
                var type = plain.FirstOrDefault(v => v.Key == key) is { } existing ? RemoteValues.Describe(existing.Json).Type : TypeOf(text);
                if (RemoteValues.ToJson(type, text, out var valueFault) is not { } json)
                {
                    return $"Variant {variant}: the value of \"{key}\" {valueFault}.";
                }

                values.Add(new RemoteValue(key, json));
            }

            // Measures the answer an install in this variant would get: the plain values it does
            // not override, its own values, and the server's experiments entry, represented by a
            // 45-character filler string. Leaving out overridden plain values avoids counting a
            // key twice. Each variant is measured separately because each gives a different
            // answer.
            var bytes = RemoteValues.Answer([.. plain.Where(p => values.All(v => v.Key != p.Key)), .. values, new RemoteValue(RemoteConfigEndpoints.ExperimentsKey, "\"" + new string('x', 45) + "\"")]).Length;
            if (bytes > options.RemoteConfigMaxAnswerBytes)
            {
                return $"Variant {variant}'s remote values would take {bytes} bytes, more than the {options.RemoteConfigMaxAnswerBytes} the game accepts.";
            }

            variants.Add(new ExperimentVariant(variant, values));
        }

        // A variant without values is allowed and leaves the plain values as they are, but at
        // least one must set something or there would be nothing to compare.
        if (variants.All(v => v.Values.Count == 0))
        {
            return "No variant sets a value.";
        }

        // The share is stored as a fraction, so 12.5 percent becomes 0.125. The experiment begins
        // as defined and does not run until the start action; a false answer from the store is
        // reported as a name already taken.
        var experiment = new Experiment(name, variants, percent / 100, Experiment.Defined, now);
        return await store.AddExperimentAsync(experiment, cancellation).ConfigureAwait(false) ? null : $"An experiment named \"{name}\" exists.";
    }

    /// <summary>
    /// Looks for a clash with running experiments before changing the state. A stopped experiment
    /// may be started again, but a rolled-out one may not.
    /// </summary>
    private static async Task<string?> StartAsync(IKitStore store, string name, long now, CancellationToken cancellation)
    {
        var experiments = await store.GetExperimentsAsync(cancellation).ConfigureAwait(false);
        if (experiments.FirstOrDefault(e => e.Name == name) is not { } experiment)
        {
            return $"There is no experiment \"{name}\".";
        }

        // Two experiments setting one key would each spoil the other's comparison.
        var keys = experiment.Keys.ToHashSet(StringComparer.Ordinal);
        // Sharing one key is enough to clash, and experiments that are not running do not count.
        // The experiment itself is left out by name, as it would share all its keys with itself.
        if (experiments.FirstOrDefault(e => e.Name != name && e.State == Experiment.Running && e.Keys.Any(keys.Contains)) is { } clash)
        {
            return $"\"{clash.Name}\" is running on the same remote values; stop it first.";
        }

        return await store.SetExperimentStateAsync(name, [Experiment.Defined, Experiment.Stopped], Experiment.Running, now, null, cancellation).ConfigureAwait(false)
            ? null
            : $"\"{name}\" cannot be started once rolled out.";
    }

    /// <summary>
    /// Ends the experiment and makes the chosen variant's values the remote values for everyone. An
    /// unknown experiment and an unknown variant give the same message.
    /// </summary>
    private static async Task<string?> RollOutAsync(IKitStore store, string name, string variantName, long now, CancellationToken cancellation)
    {
        var experiment = (await store.GetExperimentsAsync(cancellation).ConfigureAwait(false)).FirstOrDefault(e => e.Name == name);
        var variant = experiment?.Variants.FirstOrDefault(v => v.Name == variantName);
        if (experiment is null || variant is null)
        {
            return $"There is no variant \"{variantName}\" of \"{name}\".";
        }

        // The state change comes before the values are written because it decides whether the
        // rollout may happen: an experiment that is only defined, or already rolled out, gets
        // false and no remote value is touched.
        if (!await store.SetExperimentStateAsync(name, [Experiment.Running, Experiment.Stopped], Experiment.RolledOut, now, variant.Name, cancellation).ConfigureAwait(false))
        {
            return $"\"{name}\" is not running or stopped.";
        }

        foreach (var value in variant.Values)
        {
            await store.SetRemoteValueAsync(value, now, cancellation).ConfigureAwait(false);
        }

        return null;
    }

    /// <summary>
    /// Tries the narrowest type first, with text as the fallback that takes anything. The bool test
    /// is exact and case-sensitive, so "true" is a bool but "True" is not; a number is whatever
    /// ToJson accepts as one.
    /// </summary>
    private static string TypeOf(string text) =>
        text is "true" or "false" ? "bool"
        : RemoteValues.ToJson("number", text, out _) is not null ? "number"
        : "text";
}
