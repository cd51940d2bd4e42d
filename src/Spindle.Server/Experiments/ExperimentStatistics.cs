namespace Spindle.Server.Experiments;

/// <summary>
/// Intervals on per-install figures. Every figure is a ratio of two per-install sums, Σx / Σy (a mean
/// when y is 1), with the install as the unit, so the many matches or impressions of one install are
/// not taken as independent. The standard error comes from the delta method:
/// Var(R) ≈ (s²ₓ − 2R·sₓᵧ + R²·s²ᵧ) / (n·ȳ²). Differences between variants are Welch-style (each variant's
/// own variance); a relative difference is taken on the log scale, exp(ln(R_B / R_A) ± 1.96·se) − 1 with
/// se² = (se_B / R_B)² + (se_A / R_A)², so its interval never goes below −100 %.
/// </summary>
public static class ExperimentStatistics
{
    /// <summary>The normal quantile of a two-sided 95 % interval; the counts here are installs, in the tens and more.</summary>
    public const double Z95 = 1.959963984540054;

    public static Estimate? Ratio(IReadOnlyList<(double X, double Y)> installs)
    {
        ArgumentNullException.ThrowIfNull(installs);
        var n = installs.Count;
        if (n == 0)
        {
            return null;
        }

        double sx = 0, sy = 0;
        foreach (var (x, y) in installs)
        {
            sx += x;
            sy += y;
        }

        if (sy <= 0)
        {
            return null;
        }

        var r = sx / sy;
        if (n < 2)
        {
            return new Estimate(r, null, null, n);
        }

        double mx = sx / n, my = sy / n, vxx = 0, vyy = 0, vxy = 0;
        foreach (var (x, y) in installs)
        {
            vxx += (x - mx) * (x - mx);
            vyy += (y - my) * (y - my);
            vxy += (x - mx) * (y - my);
        }

        var variance = Math.Max(0, (vxx - (2 * r * vxy) + (r * r * vyy)) / (n - 1)) / (n * my * my);
        var se = Math.Sqrt(variance);
        return new Estimate(r, r - (Z95 * se), r + (Z95 * se), n);
    }

    /// <summary>b relative to a (0.1 for 10 % more); null when either has no interval or a is not above 0.</summary>
    public static Difference? Relative(Estimate? b, Estimate? a)
    {
        if (b is not { Low: { } bLow, High: { } bHigh } || a is not { Low: { } aLow, High: { } aHigh } || a.Value <= 0 || b.Value <= 0)
        {
            return null;
        }

        var seB = (bHigh - bLow) / (2 * Z95);
        var seA = (aHigh - aLow) / (2 * Z95);
        var log = Math.Log(b.Value / a.Value);
        var se = Math.Sqrt(Math.Pow(seB / b.Value, 2) + Math.Pow(seA / a.Value, 2));
        return new Difference(Math.Exp(log) - 1, Math.Exp(log - (Z95 * se)) - 1, Math.Exp(log + (Z95 * se)) - 1);
    }

    /// <summary>b − a for two rates, in points of 1 (0.05 for five points).</summary>
    public static Difference? Points(Estimate? b, Estimate? a)
    {
        if (b is not { Low: { } bLow, High: { } bHigh } || a is not { Low: { } aLow, High: { } aHigh })
        {
            return null;
        }

        var se = Math.Sqrt(Math.Pow((bHigh - bLow) / (2 * Z95), 2) + Math.Pow((aHigh - aLow) / (2 * Z95), 2));
        var d = b.Value - a.Value;
        return new Difference(d, d - (Z95 * se), d + (Z95 * se));
    }
}
