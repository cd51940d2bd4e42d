namespace Spindle.Kit.Platform;

/// <summary>What the ad-mediation SDK reports with its initialized event.</summary>
public sealed record MaxSdkConfiguration(MaxSdkConsentDialogState ConsentDialogState)
{
    /// <summary>The record used when the SDK is already up and no event carried one.</summary>
    public static MaxSdkConfiguration Empty { get; } = new(MaxSdkConsentDialogState.Unknown);
}
