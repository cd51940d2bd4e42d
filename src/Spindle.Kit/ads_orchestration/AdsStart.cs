namespace Spindle.Kit.AdsOrchestration;

/// <summary>How the ads manager is started.</summary>
public enum AdsStart
{
    /// <summary>Through the initializer chain: after the VPN test has passed and with the user's ads consent.</summary>
    Chain,

    /// <summary>The manager starts itself when it is set up, with consent true.</summary>
    Manager,
}
