
namespace Spindle.Platform.Desktop.Analytics;

/// <summary>A fetch that failed or was throttled; the service's info says which.</summary>
public sealed class RemoteConfigFetchException : Exception
{
    public RemoteConfigFetchException()
    {
    }

    public RemoteConfigFetchException(string message)
        : base(message)
    {
    }

    public RemoteConfigFetchException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
