namespace Spindle.Kit.Platform;

/// <summary>Why the store's review service refused; the kit only prints the name.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    QuotaExceeded = 2,
    InvalidRequest = 3,
    InternalError = 4,
}
