/*
 * Brings up the mediation SDK and then the ad units. _InitMaxSdk starts the SDK and waits for it,
 * while OnSdkReady schedules InitUnits, which sets IsInitialized and so lets waiting banners and
 * interstitial requests through.
 */
using System.Collections;
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Kit.Ads;

// Starting the SDK, waiting for it, and bringing the units up once it is ready.
public sealed partial class AdNetworksManager
{
    private static IAdMediationSdk Sdk => PlatformServices.AdMediation;

    private void _CheckForceInit()
    {
        if (!IsInitialized && isInitAllowed)
        {
            Log("###FORCE INIT11");
            Initialize(_adsSettingsToUse, _gdprConcent);
        }
    }

    private void OnSdkReady(MaxSdkConfiguration configuration)
    {
        Log("MAX SDK initialized, consent dialog state: " + configuration.ConsentDialogState + " Init AdUnits!");
        isWaitInit = false;
        // The helper drops this action if the manager is deactivated or destroyed first, and
        // IsInitialized then stays false.
        _helper.ActionDelayed(InitUnits, 0.1f);
    }

    private void InitUnits()
    {
        IsInitialized = true;
        _initTime = Time.GameTime;
        if (isMaxDebugging)
        {
            Sdk.ShowMediationDebugger();
        }

        Log("AdUnits Inited!");
        // Attached before the units are initialized, so the revenue handlers are already in place
        // when those come up.
        SubscribeRevenue();
        _adsSettingsToUse?.Initialize(_gdprConcent, this);
    }

    private IEnumerator _SetConsent()
    {
        yield return null;
        if (!PlatformServices.HasAdMediation)
        {
            yield break;
        }

        Log("INIT set consent");
        Sdk.SetHasUserConsent(_gdprConcent);
    }

    private IEnumerator _InitMaxSdk()
    {
        // Three frames pass here against one in _SetConsent, so if both routines start together,
        // consent reaches the SDK before InitializeSdk.
        yield return null;
        yield return null;
        yield return null;
        isWaitInit = true;
        Log("INIT 1");
        Log("INIT max init sdk");
        Sdk.InitializeSdk();
        while (!Sdk.IsInitialized())
        {
            yield return null;
        }

        Log("MAX Sdk INITED");
    }
}
