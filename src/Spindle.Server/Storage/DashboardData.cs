namespace Spindle.Server.Storage;

/// <summary>What the dashboard draws, read in one go from the figures kept per day.</summary>
public sealed record DashboardData(
    long StatsCount,
    IReadOnlyList<ScoreDay> ScoresPerDay,
    long BucketWidth,
    IReadOnlyList<CountOf<long>> ScoreBuckets,
    IReadOnlyList<CountOf<string>> MatchesPerApp,
    long VpnAccepted,
    long VpnRefused,
    IReadOnlyList<CountOf<string>> EventsPerName)
{
    /// <summary>When the figures last took in a stored batch (Unix ms); null before the first.</summary>
    public long? UpdatedAtMs { get; init; }
}

/// <summary>Scores of one UTC day: how many matches, their mean and best.</summary>
public sealed record ScoreDay(DateOnly Day, long Matches, double Mean, long Best);

public sealed record CountOf<T>(T Key, long Count);
