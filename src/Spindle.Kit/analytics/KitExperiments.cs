using Spindle.Kit.Platform;

namespace Spindle.Kit.Analytics;

/// <summary>
/// The experiment variants the kit server put this install in, as its remote-value answer names them in one
/// text ("pacing=B;intro=A"). Every event handed to the analytics service carries that text while the active
/// remote values hold it, so the server can tell the variants' events apart.
/// </summary>
public static class KitExperiments
{
    public const string KEY_EXPERIMENTS = "kit_experiments";

    /// <summary>The variants of the active remote values; empty when they name none (or none are active yet).</summary>
    public static string Active()
    {
        if (!PlatformServices.HasAnalytics)
        {
            return "";
        }

        // Only a fetched value counts: a default of that key would name no variant the server gave.
        var value = PlatformServices.Analytics.RemoteConfig.GetValue(KEY_EXPERIMENTS);
        return value.Source == RemoteConfigValueSource.Remote ? value.StringValue : "";
    }

    /// <summary>The event's parameters with the variants added last, or the same array when there are none to add.</summary>
    public static AnalyticsParameter[] Tag(AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var active = Active();
        if (active.Length == 0)
        {
            return parameters;
        }

        foreach (var parameter in parameters)
        {
            if (string.Equals(parameter.Name, KEY_EXPERIMENTS, StringComparison.Ordinal))
            {
                return parameters;
            }
        }

        var tagged = new AnalyticsParameter[parameters.Length + 1];
        parameters.CopyTo(tagged, 0);
        tagged[^1] = new AnalyticsParameter(KEY_EXPERIMENTS, active);
        return tagged;
    }

    /// <summary>
    /// As <see cref="Tag(AnalyticsParameter[])"/> for an event logged again and again: a tagged copy goes into
    /// <paramref name="tagged"/>, made once and reused while the parameters keep their count.
    /// </summary>
    public static AnalyticsParameter[] Tag(AnalyticsParameter[] parameters, ref AnalyticsParameter[]? tagged)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var active = Active();
        if (active.Length == 0)
        {
            return parameters;
        }

        foreach (var parameter in parameters)
        {
            if (string.Equals(parameter.Name, KEY_EXPERIMENTS, StringComparison.Ordinal))
            {
                return parameters;
            }
        }

        if (tagged is null || tagged.Length != parameters.Length + 1)
        {
            tagged = new AnalyticsParameter[parameters.Length + 1];
        }

        parameters.CopyTo(tagged, 0);
        tagged[^1] = new AnalyticsParameter(KEY_EXPERIMENTS, active);
        return tagged;
    }
}
