/*
 * Builds the experiment reports: figures per variant, each later variant compared with the first,
 * and a sentence that sums up the comparison. ReadAsync picks the end time and fetches the
 * installs, and Build reduces each install to (x, y) pairs that ExperimentStatistics.Ratio turns
 * into estimates. Compare then takes differences between those estimates, and Verdict puts them
 * into words. Build, Compare and Verdict do no I/O and depend only on their arguments.
 */
using System.Globalization;
using Spindle.Server.Endpoints;
using Spindle.Server.Storage;

namespace Spindle.Server.Experiments;

/// <summary>
/// Turns an experiment's installs into per-variant figures. An install's days run from the UTC day it was
/// assigned to the day the experiment ended (or today). It returned on day k when it sent an event on
/// its assignment day + k; only installs whose day k is over count for that rate. A match is a
/// "level_complete" event with a score; revenue is its "ad_impression" events'.
/// </summary>
public static class ExperimentReports
{
    public static async Task<IReadOnlyList<ExperimentReport>> ReadAsync(IKitStore store, long nowMs, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(store);
        var reports = new List<ExperimentReport>();
        foreach (var experiment in await store.GetExperimentsAsync(cancellation).ConfigureAwait(false))
        {
            // A finished experiment is measured up to its stop time, so its figures do not drift
            // as time passes; without a stop time, now is used.
            var endMs = experiment.State is Experiment.Running or Experiment.Defined ? nowMs : experiment.StoppedAtMs ?? nowMs;
            // An experiment that is only defined skips the install query; its variants are still
            // reported, with null figures.
            var installs = experiment.State == Experiment.Defined ? [] : await store.GetExperimentInstallsAsync(experiment.Name, endMs / Schema.DayMs, cancellation).ConfigureAwait(false);
            reports.Add(Build(experiment, installs, endMs));
        }

        return reports;
    }

    public static ExperimentReport Build(Experiment experiment, IReadOnlyList<InstallActivity> installs, long endMs)
    {
        ArgumentNullException.ThrowIfNull(experiment);
        ArgumentNullException.ThrowIfNull(installs);
        var endDay = endMs / Schema.DayMs;
        var variants = new List<VariantFigures>();
        foreach (var variant in experiment.Variants)
        {
            // An install whose stored variant matches no name in the experiment counts nowhere.
            var mine = installs.Where(i => i.Variant == variant.Name).ToList();
            var matches = new List<(double, double)>(mine.Count);
            var scores = new List<(double, double)>(mine.Count);
            var revenue = new List<(double, double)>(mine.Count);
            var ecpm = new List<(double, double)>(mine.Count);
            var day1 = new List<(double, double)>();
            var day7 = new List<(double, double)>();
            foreach (var install in mine)
            {
                var first = install.AssignedAtMs / Schema.DayMs;
                long m = 0, s = 0, k = 0;
                double r = 0;
                foreach (var day in install.Days)
                {
                    m += day.Matches;
                    s += day.ScoreSum;
                    k += day.Impressions;
                    r += day.Revenue;
                }

                // Both end days count: assigned on day 100 and ending on day 102 gives 3 days. The
                // floor of 1 keeps the divisor positive when the assignment falls after the end
                // day.
                matches.Add((m, Math.Max(1, endDay - first + 1)));
                // Weighting by matches makes this total score over total matches, not a mean of
                // per-install means. An install without matches adds (0, 0) but still counts in n.
                scores.Add((s, m));
                revenue.Add((r, 1));
                // Revenue per thousand impressions: 2 earned over 500 impressions is 2000 / 500 =
                // 4.
                ecpm.Add((r * 1000, k));
                // Day k is over once day k + 1 begins, hence first + 2: for an install assigned on
                // day 100, day 101 ends at the start of day 102. Counting it sooner would record a
                // no-return for a day still running.
                if ((first + 2) * Schema.DayMs <= endMs)
                {
                    day1.Add((install.Days.Any(d => d.Day == first + 1) ? 1 : 0, 1));
                }

                // The same rule for day 7: assigned on day 100, day 107 is over at the start of
                // day 108.
                if ((first + 8) * Schema.DayMs <= endMs)
                {
                    day7.Add((install.Days.Any(d => d.Day == first + 7) ? 1 : 0, 1));
                }
            }

            variants.Add(new VariantFigures(
                variant.Name,
                variant.Values.ToDictionary(v => v.Key, v => RemoteValues.Describe(v.Json).Text, StringComparer.Ordinal),
                mine.Count,
                ExperimentStatistics.Ratio(matches),
                ExperimentStatistics.Ratio(scores),
                ExperimentStatistics.Ratio(revenue),
                ExperimentStatistics.Ratio(ecpm),
                ExperimentStatistics.Ratio(day1),
                ExperimentStatistics.Ratio(day7)));
        }

        // The baseline is chosen by position, so the order of the experiment's variants matters,
        // and an empty variant list throws here.
        var control = variants[0];
        var comparisons = variants.Skip(1).Select(v => Compare(v, control)).ToList();
        // The end date is filled only for a stopped or rolled-out experiment, though endMs always
        // has a value.
        return new ExperimentReport(
            experiment.Name,
            experiment.State,
            experiment.Share,
            Day(experiment.StartedAtMs),
            experiment.State is Experiment.Stopped or Experiment.RolledOut ? Day(experiment.StoppedAtMs) : null,
            experiment.RolledOutVariant,
            variants,
            comparisons);
    }

    /// <summary>
    /// The argument order sets the sign: b is the variant, a the baseline. Return rates use points,
    /// which still work when a rate is 0, where a relative difference would be null. The score
    /// difference is reported but left out of the verdict.
    /// </summary>
    private static VariantComparison Compare(VariantFigures b, VariantFigures a)
    {
        var matches = ExperimentStatistics.Relative(b.MatchesPerInstallDay, a.MatchesPerInstallDay);
        var score = ExperimentStatistics.Relative(b.MeanScore, a.MeanScore);
        var revenue = ExperimentStatistics.Relative(b.RevenuePerInstall, a.RevenuePerInstall);
        var ecpm = ExperimentStatistics.Relative(b.Ecpm, a.Ecpm);
        var day1 = ExperimentStatistics.Points(b.Day1Return, a.Day1Return);
        var day7 = ExperimentStatistics.Points(b.Day7Return, a.Day7Return);
        return new VariantComparison(b.Name, matches, score, revenue, ecpm, day1, day7, Verdict(b, a, matches, revenue, ecpm, day1, day7));
    }

    /// <summary>The comparison in words, e.g. "B earns 12 % more per install than A, 95 % interval 4 % to 20 %; day-1 return not different".</summary>
    public static string Verdict(VariantFigures b, VariantFigures a, Difference? matches, Difference? revenue, Difference? ecpm, Difference? day1, Difference? day7)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(a);
        // With fewer than two installs an estimate has no interval, so every difference would be
        // null.
        if (b.Installs < 2 || a.Installs < 2)
        {
            return $"{b.Name} against {a.Name}: too few installs to compare yet.";
        }

        // Revenue leads and has a phrase even when null; the other figures give an empty string
        // then, which the join below drops.
        var parts = new List<string>
        {
            revenue is null ? "revenue per install not measured yet"
            : revenue.IsDifferent ? $"{b.Name} earns {Percent(Math.Abs(revenue.Value))} {(revenue.Value > 0 ? "more" : "less")} per install than {a.Name}, 95 % interval {Percent(revenue.Low)} to {Percent(revenue.High)}"
            : $"{b.Name}'s revenue per install is not different from {a.Name}'s (95 % interval {Percent(revenue.Low)} to {Percent(revenue.High)})",
            Relative("eCPM", ecpm),
            Relative("matches per install per day", matches),
            InPoints("day-1 return", day1),
            InPoints("day-7 return", day7),
        };
        var text = string.Join("; ", parts.Where(p => p.Length > 0)) + ".";
        return b.Installs < 30 || a.Installs < 30 ? text + " (Under 30 installs in a variant: the intervals are rough.)" : text;
    }

    /// <summary>
    /// The word carries the direction, so the figure loses its sign while the bounds keep theirs:
    /// -0.12 within -0.2 to -0.04 reads "12 % lower (-20 % to -4 %)".
    /// </summary>
    private static string Relative(string what, Difference? difference) =>
        difference is null ? ""
        : difference.IsDifferent ? $"{what} {Percent(Math.Abs(difference.Value))} {(difference.Value > 0 ? "higher" : "lower")} ({Percent(difference.Low)} to {Percent(difference.High)})"
        : $"{what} not different";

    private static string InPoints(string what, Difference? difference) =>
        difference is null ? ""
        : difference.IsDifferent ? string.Create(CultureInfo.InvariantCulture, $"{what} {Math.Abs(difference.Value) * 100:0.0} points {(difference.Value > 0 ? "higher" : "lower")}, 95 % interval {difference.Low * 100:0.0} to {difference.High * 100:0.0} points")
        : $"{what} not different";

    /// <summary>
    /// Rounds to whole percent, so a bound of 0.004 prints as "0 %" even when the difference counts
    /// as different.
    /// </summary>
    private static string Percent(double fraction) => string.Create(CultureInfo.InvariantCulture, $"{fraction * 100:0} %");

    /// <summary>
    /// The date is in UTC, matching the day numbers above; null stays null.
    /// </summary>
    private static string? Day(long? ms) => ms is { } at ? DateTimeOffset.FromUnixTimeMilliseconds(at).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : null;
}
