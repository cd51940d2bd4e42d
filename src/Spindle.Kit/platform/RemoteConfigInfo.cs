namespace Spindle.Kit.Platform;

/// <summary>The outcome of the last fetch.</summary>
/// <param name="LastFetchStatus">How the last fetch ended.</param>
/// <param name="LastFetchFailureReason">Why it failed; <see cref="FetchFailureReason.None"/> unless it failed.</param>
/// <param name="FetchTime">UTC time of the last successful fetch; <see cref="DateTime.MinValue"/> before one.</param>
/// <param name="ThrottledEndTime">UTC time from which fetching is allowed again; meaningful when throttled.</param>
public readonly record struct RemoteConfigInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime FetchTime,
    DateTime ThrottledEndTime);
