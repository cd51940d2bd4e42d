namespace Spindle.Server.Storage;

/// <summary>
/// One install in an experiment: its variant, when it was assigned, and what it did on the days since (UTC
/// day numbers). The figures may be summed onto fewer days; a day's presence is what the return rates read,
/// so the store keeps apart the assignment day, day 1 and day 7 after it.
/// </summary>
public sealed record InstallActivity(string Variant, long AssignedAtMs, IReadOnlyList<InstallDayFigures> Days);

/// <summary>What one install did on one UTC day.</summary>
public sealed record InstallDayFigures(long Day, long Matches, long ScoreSum, long Impressions, double Revenue);
