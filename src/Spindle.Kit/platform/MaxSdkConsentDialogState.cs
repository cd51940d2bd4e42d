namespace Spindle.Kit.Platform;

/// <summary>Whether consent rules apply to the user, as the ad-mediation SDK reports at start-up.</summary>
public enum MaxSdkConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}
