/*
 * Gives RemoteConfigInfo the state of its last fetch.
 */
namespace Spindle.Kit.Platform;

public enum LastFetchStatus
{
    /// <summary>
    /// Being zero, it is what a default RemoteConfigInfo reports.
    /// </summary>
    Success = 0,
    Failure = 1,
    Pending = 2,
    NoFetchYet = 3,
}
