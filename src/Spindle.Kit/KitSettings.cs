using Spindle.Engine;
using Spindle.Kit.Ads.Settings;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Analytics;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;
using Spindle.Kit.Persistence;
using Spindle.Kit.Runtime;

namespace Spindle.Kit;

/// <summary>The scene settings of the kit's long-lived components for one run, as a game's settings file gives them.</summary>
public sealed record KitSettings : ISettingsSection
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

    /// <summary>Checks every section as a settings file's load would, with the same field paths under <paramref name="path"/>.</summary>
    public void Validate(SettingsProblems problems, string path)
    {
        ArgumentNullException.ThrowIfNull(problems);
        problems.Section(Cryptography, SettingsFile.Field(path, "cryptography"));
        problems.Section(AdNetworksManager, SettingsFile.Field(path, "adNetworksManager"));
        problems.Section(Consent, SettingsFile.Field(path, "consent"));
        problems.Section(VpnCheck, SettingsFile.Field(path, "vpnCheck"));
        problems.Section(AdsChain, SettingsFile.Field(path, "adsChain"));
        problems.Section(Stats, SettingsFile.Field(path, "stats"));
        CheckStart(problems, path, AdsChain, AdNetworksManager);
        if (EraseAddress.Length > 0 && !SecureAddress.IsAllowed(EraseAddress, out var refusal))
        {
            problems.Add(SettingsFile.Field(path, "eraseAddress"), refusal);
        }
    }

    /// <summary>The ads manager has exactly one start: the chain's, or its own automatic one.</summary>
    public static void CheckStart(SettingsProblems problems, string path, AdsChainSettings? adsChain, AdNetworksManagerSettings? manager)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (adsChain?.Start == AdsStart.Chain && manager?.AutoInitialize == true)
        {
            // Both would start the manager, the automatic start without waiting for consent.
            problems.Add(SettingsFile.Field(path, "adNetworksManager.autoInitialize"), "must be false while adsChain.start is chain");
        }
        else if (adsChain?.Start == AdsStart.Manager && manager?.AutoInitialize == false)
        {
            // Nothing else would start it.
            problems.Add(SettingsFile.Field(path, "adNetworksManager.autoInitialize"), "must be true while adsChain.start is manager");
        }
    }
}
