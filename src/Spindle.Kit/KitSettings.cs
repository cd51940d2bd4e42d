using Spindle.Kit.Ads.Settings;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Analytics;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;
using Spindle.Kit.Persistence;

namespace Spindle.Kit;

/// <summary>The scene settings of the kit's long-lived components for one run, as a game's settings file gives them.</summary>
public sealed record KitSettings
{
    /// <summary>The save files' cipher settings; required, since the saves depend on them.</summary>
    public required CryptographySettings Cryptography { get; init; }

    /// <summary>The ads manager and its unit sets; required, since the unit identifiers are the game's own.</summary>
    public required AdNetworksManagerSettings AdNetworksManager { get; init; }

    public NetworkStatsSenderSettings Stats { get; init; } = new();

    public GdprConsentSettings Consent { get; init; } = new();

    public VpnCheckerSettings VpnCheck { get; init; } = new();

    public AdsChainSettings AdsChain { get; init; } = new();

    /// <summary>The kit server's address for the player's own erasure (https, or http to loopback).</summary>
    public string EraseAddress { get; init; } = "";

    /// <summary>The rate-us rule's testers' switch.</summary>
    public bool IsRateUsDebug { get; init; }
}
