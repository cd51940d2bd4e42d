using Spindle.Kit.Ads;
using Spindle.Kit.Consent;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>
/// The consent link of the initializer chain: holds the start of the ads back until the ads consent is
/// known, and hands on the consent the store announced in place of whatever the request carried.
/// </summary>
public sealed class AdNetworksGDPRInitializer : AdnetworksInitializerBase<AdNetworksGDPRInitializer>
{
    private bool _isConsent;
    private Action<bool>? _onGdprConsent;

    protected override string _typeTargetManager => "AdnetworksAppdependentInitializer";

    public override void Initialize(bool GDPRConsent)
    {
        ForceConsent();
        base.Initialize(_isConsent);
    }

    public override void Initialize(AdsSettings? settings, bool GDPRConsent)
    {
        ForceConsent();
        base.Initialize(settings, _isConsent);
    }

    protected override void AwakeSingleton()
    {
        base.AwakeSingleton();
        _CheckManagerToUse();
    }

    protected override void Start()
    {
        if (GDPRConsent.instance is not { } store)
        {
            Log("No consent store in this run");
            return;
        }

        _onGdprConsent ??= OnGdprConsent;
        store.OnAdsConsent += _onGdprConsent;
        if (store._isConsentAdsSet)
        {
            OnGdprConsent(store._isConsentAds);
        }
    }

    protected override void OnDestroy()
    {
        if (_onGdprConsent is not null && GDPRConsent.instance is { } store)
        {
            store.OnAdsConsent -= _onGdprConsent;
        }

        base.OnDestroy();
    }

    private void ForceConsent()
    {
        if (!_isConditionsMet)
        {
            Log("###Force get gdpr");
            GDPRConsent.instance?.GetConsent();
        }
    }

    private void OnGdprConsent(bool isConsent)
    {
        Log("OnGdprConsent " + (isConsent ? "True" : "False"));
        _isConsent = isConsent;
        ConditionsMet();
    }
}
