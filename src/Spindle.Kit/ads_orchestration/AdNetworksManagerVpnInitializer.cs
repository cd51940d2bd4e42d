/*
 * Ties the start of the ads to the VPN test. Start subscribes to VpnCheckerController and
 * registers an allow check with AdNetworksManager; a passed test calls ConditionsMet, which
 * releases a held request to the next link. The allow check is separate from that release and
 * reads the current test state at each call.
 */
using Spindle.Kit.Ads;
using Spindle.Kit.Engagement;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>The head of the initializer chain: holds the start of the ads back until the VPN test has passed.</summary>
public sealed class AdNetworksManagerVpnInitializer : AdnetworksInitializerBase<AdNetworksManagerVpnInitializer>
{
    private bool _isSubscribed;
    private Action<bool>? _onVpnTestPass;

    protected override string _typeTargetManager => "AdNetworksGDPRInitializer";

    protected override void AwakeSingleton()
    {
        base.AwakeSingleton();
        _CheckManagerToUse();
    }

    protected override void Start()
    {
        if (VpnCheckerController.instance is not { } gate)
        {
            return;
        }

        _onVpnTestPass ??= OnVpnTestPass;
        gate.onTestPassedChanged += _onVpnTestPass;
        _isSubscribed = true;
        AdNetworksManager.instance?.AddAdsAllowChecker(IsAdsAllowedByVpnChecker);
        // The test may have passed before the subscription, and no event need follow then, so the
        // current state is read as well.
        if (gate.isTestPassed)
        {
            ConditionsMet();
        }
    }

    protected override void OnDestroy()
    {
        if (_isSubscribed && _onVpnTestPass is not null && VpnCheckerController.instance is { } gate)
        {
            gate.onTestPassedChanged -= _onVpnTestPass;
        }

        _isSubscribed = false;
        base.OnDestroy();
    }

    private static bool IsAdsAllowedByVpnChecker() => VpnCheckerController.instance?.isTestPassed ?? false;

    private void OnVpnTestPass(bool isPassed)
    {
        if (!isPassed)
        {
            return;
        }

        Log("Test Passed - INIT NEXT");
        ConditionsMet();
        // One pass is enough for the start, so later changes are not followed here;
        // IsAdsAllowedByVpnChecker still sees them.
        if (VpnCheckerController.instance is { } gate && _onVpnTestPass is not null)
        {
            gate.onTestPassedChanged -= _onVpnTestPass;
        }
    }
}
