namespace Spindle.Server.Experiments;

/// <summary>One variant's figures over its installs, each with its 95 % interval (null where there is nothing to measure yet).</summary>
public sealed record VariantFigures(
    string Name,
    IReadOnlyDictionary<string, string> Values,
    int Installs,
    Estimate? MatchesPerInstallDay,
    Estimate? MeanScore,
    Estimate? RevenuePerInstall,
    Estimate? Ecpm,
    Estimate? Day1Return,
    Estimate? Day7Return);

/// <summary>A variant against A: relative differences for the figures, points for the return rates, and the plain sentence.</summary>
public sealed record VariantComparison(
    string Variant,
    Difference? MatchesPerInstallDay,
    Difference? MeanScore,
    Difference? RevenuePerInstall,
    Difference? Ecpm,
    Difference? Day1Return,
    Difference? Day7Return,
    string Verdict);

/// <summary>An experiment as the dashboard and summary.json show it.</summary>
public sealed record ExperimentReport(
    string Name,
    string State,
    double Share,
    string? StartedAt,
    string? EndedAt,
    string? RolledOutVariant,
    IReadOnlyList<VariantFigures> Variants,
    IReadOnlyList<VariantComparison> Comparisons);
