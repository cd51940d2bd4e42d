using System.Text.Json.Serialization;
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>
/// The scene settings of the initializer links and the cap decorator, and which start the ads manager uses.
/// <see cref="Create"/> builds the persistent objects beside the manager and sends the start request.
/// </summary>
public sealed record AdsChainSettings : ISettingsSection
{
    [JsonConverter(typeof(SettingsEnumConverter<AdsStart>))]
    public AdsStart Start { get; init; } = AdsStart.Chain;

    public bool IsLog { get; init; } = true;

    /// <summary>The cap decorator registers itself as the current manager.</summary>
    public bool IsCapMainAdsController { get; init; } = true;

    /// <summary>Testers' switch: releasing Space moves the caps' last wipe back a day. Off in normal play.</summary>
    public bool IsDayRollbackKey { get; init; }

    public void Validate(SettingsProblems problems, string path)
    {
        if (!Enum.IsDefined(Start))
        {
            problems.Add(SettingsFile.Field(path, "start"), "must be chain or manager");
        }
    }

    /// <summary>
    /// Builds the cap decorator in front of <paramref name="manager"/> and, for the chain, the links that hold its
    /// start back: the consent link on <paramref name="consent"/>, and the VPN link on <paramref name="vpnGate"/>
    /// when the run has one.
    /// </summary>
    public void Create(AdNetworksManager manager, GDPRConsent consent, VpnCheckerController? vpnGate)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(consent);
        var isVpnGate = vpnGate is not null;
        var cap = Persistent<AdNetworksManagerCap>(obj => obj.GetComponent<AdNetworksManagerCap>()!.isMainAdsController = IsCapMainAdsController);
        cap.isLog = IsLog;
        cap.isDayRollbackKey = IsDayRollbackKey;
        if (Start != AdsStart.Chain)
        {
            return;
        }

        // The consent link first: the VPN link looks it up by its type name as it is created.
        var consentLink = Persistent<AdNetworksGDPRInitializer>(obj => obj.GetComponent<AdNetworksGDPRInitializer>()!.isLog = IsLog);
        IAdnetworksInitializer head = isVpnGate
            ? Persistent<AdNetworksManagerVpnInitializer>(obj => obj.GetComponent<AdNetworksManagerVpnInitializer>()!.isLog = IsLog)
            : consentLink;
        head.Initialize(manager.settingsDefault, false);
    }

    private static T Persistent<T>(Action<SceneObject> configure) where T : Behaviour, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.SetActive(false);
        obj.AddComponent<T>();
        configure(obj);
        obj.SetActive(true);
        return obj.GetComponent<T>()!;
    }
}
