/*
 * Numbers the fetch failure reasons explicitly; an unset field reads as None.
 */
namespace Spindle.Kit.Platform;

public enum FetchFailureReason
{
    None = 0,
    Throttled = 1,
    Error = 2,
}
