using System.Text.Json.Serialization;
using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;

namespace Spindle.Platform.Desktop.Analytics;

/// <summary>The desktop analytics service family's knobs.</summary>
public sealed record AnalyticsServicesSettings
{
    /// <summary>How many dependency checks fail before one passes (0: the first passes).</summary>
    public int DependencyCheckFailures { get; init; }

    /// <summary>The answer of a failing check.</summary>
    [JsonConverter(typeof(SettingsEnumConverter<DependencyStatus>))]
    public DependencyStatus DependencyFailureStatus { get; init; } = DependencyStatus.UnavailableOther;

    public RemoteConfigSettings RemoteConfig { get; init; } = new();

    /// <summary>Where the events are posted in batches (the kit server's events address); empty: the file only.</summary>
    public string EventsAddress { get; init; } = "";

    /// <summary>Where the player's erasure request goes (the kit server's erase address); empty: the embedded kit server's.</summary>
    public string EraseAddress { get; init; } = "";

    public MessagingSettings Messaging { get; init; } = new();

    public CrashReportingSettings CrashReporting { get; init; } = new();

    /// <summary>Throws <see cref="ArgumentException"/> naming the first field that is out of range.</summary>
    public void Validate()
    {
        ArgumentOutOfRangeException.ThrowIfNegative(DependencyCheckFailures);
        if (DependencyFailureStatus == DependencyStatus.Available || !Enum.IsDefined(DependencyFailureStatus))
        {
            throw new ArgumentOutOfRangeException(nameof(DependencyFailureStatus), DependencyFailureStatus, "A failing check must answer one of the unavailable statuses.");
        }

        ArgumentNullException.ThrowIfNull(EventsAddress);
        if (EventsAddress.Length > 0 && !SecureAddress.IsAllowed(EventsAddress, out var reason))
        {
            throw new ArgumentException("The events address " + reason + ".", nameof(EventsAddress));
        }

        ArgumentNullException.ThrowIfNull(EraseAddress);
        if (EraseAddress.Length > 0 && !SecureAddress.IsAllowed(EraseAddress, out var eraseReason))
        {
            throw new ArgumentException("The erase address " + eraseReason + ".", nameof(EraseAddress));
        }

        ArgumentNullException.ThrowIfNull(RemoteConfig);
        ArgumentNullException.ThrowIfNull(Messaging);
        ArgumentNullException.ThrowIfNull(CrashReporting);
        RemoteConfig.Validate();
        Messaging.Validate();
        CrashReporting.Validate();
    }
}
