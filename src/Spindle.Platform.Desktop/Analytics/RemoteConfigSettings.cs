using Spindle.Kit.Runtime;

namespace Spindle.Platform.Desktop.Analytics;

/// <summary>Where remote configuration comes from and how often it may be asked.</summary>
public sealed record RemoteConfigSettings
{
    /// <summary>
    /// HTTP(S) address answering a JSON object of key to text, number or boolean. Empty: no server, the
    /// defaults stay. May carry an access key in its query, so it is never logged.
    /// </summary>
    public string Address { get; init; } = "";

    /// <summary>Server requests closer together than this are throttled.</summary>
    public int MinimumFetchIntervalSeconds { get; init; } = 60;

    public int FetchTimeoutSeconds { get; init; } = 10;

    /// <summary>Larger answers are refused as a failed fetch.</summary>
    public int MaxAnswerBytes { get; init; } = 1024 * 1024;

    public void Validate()
    {
        ArgumentNullException.ThrowIfNull(Address);
        // The rule of every kit server address: https, or plain http to loopback only.
        if (Address.Length > 0 && !SecureAddress.IsAllowed(Address, out var reason))
        {
            throw new ArgumentException("The remote configuration address " + reason + " (or is empty).", nameof(Address));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(MinimumFetchIntervalSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(FetchTimeoutSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(MaxAnswerBytes);
    }
}
