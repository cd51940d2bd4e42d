/*
 * Holds a simulation's measured differences between variants B and A, and judges them against the
 * effects that were fed in. Holds compares signs at both ends of an interval, so one that touches
 * or spans zero fails when the true effect is not zero. It needs both eCPM and day-1 return;
 * revenue per install is printed but not judged. ToString builds the report and takes its last
 * line from Holds.
 */
using System.Globalization;
using Spindle.Server.Experiments;

namespace Spindle.Server.Load;

/// <summary>What the dashboard concluded from a simulation, beside the true effects it was given.</summary>
public sealed record ExperimentResult(int Players, int Days, int Requests, int InstallsA, int InstallsB, Difference? Ecpm, Difference? Day1Return, Difference? RevenuePerInstall, string Verdict, ExperimentEffects Effects, double Seconds)
{
    /// <summary>Both verdicts have the true effect's sign and both intervals hold the true effect.</summary>
    public bool Holds =>
        Ecpm is { } ecpm && Day1Return is { } day1
        && Math.Sign(ecpm.Low) == Math.Sign(Effects.RevenuePerImpressionFactor - 1) && Math.Sign(ecpm.High) == Math.Sign(Effects.RevenuePerImpressionFactor - 1)
        && Math.Sign(day1.Low) == Math.Sign(Effects.Day1ReturnPoints) && Math.Sign(day1.High) == Math.Sign(Effects.Day1ReturnPoints)
        && ecpm.Low <= Effects.RevenuePerImpressionFactor - 1 && Effects.RevenuePerImpressionFactor - 1 <= ecpm.High
        && day1.Low <= Effects.Day1ReturnPoints && Effects.Day1ReturnPoints <= day1.High;

    /// <summary>
    /// Effects are fractions here and shown times 100: a factor of 1.10 prints as +10.0 %, a return
    /// change of -0.05 as -5.0 points.
    /// </summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"""
        {Players} simulated installs over {Days} days ({InstallsA} in A, {InstallsB} in B), {Requests} requests in {Seconds:F1} s
        eCPM of B against A: {Show(Ecpm, "%")} (true {(Effects.RevenuePerImpressionFactor - 1) * 100:+0.0;-0.0} %)
        day-1 return of B against A: {Show(Day1Return, "points")} (true {Effects.Day1ReturnPoints * 100:+0.0;-0.0} points)
        revenue per install of B against A: {Show(RevenuePerInstall, "%")}
        dashboard: {Verdict}
        {(Holds ? "the verdicts have the true effects' signs and the intervals hold them" : "MISSED: a verdict has the wrong sign or an interval misses its true effect")}
        """);

    /// <summary>
    /// Value 0.1 with bounds 0.05 and 0.15 gives "+10.0 %, 95 % interval +5.0 to +15.0".
    /// </summary>
    private static string Show(Difference? d, string unit) =>
        d is null ? "not measured" : string.Create(CultureInfo.InvariantCulture, $"{d.Value * 100:+0.0;-0.0} {unit}, 95 % interval {d.Low * 100:+0.0;-0.0} to {d.High * 100:+0.0;-0.0}");
}
