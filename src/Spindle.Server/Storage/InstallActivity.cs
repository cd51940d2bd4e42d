namespace Spindle.Server.Storage;

/// <summary>One install in an experiment: its variant, when it was assigned, and what it did on each day since (UTC day numbers).</summary>
public sealed record InstallActivity(string Variant, long AssignedAtMs, IReadOnlyList<InstallDayFigures> Days);

/// <summary>What one install did on one UTC day.</summary>
public sealed record InstallDayFigures(long Day, long Matches, long ScoreSum, long Impressions, double Revenue);
