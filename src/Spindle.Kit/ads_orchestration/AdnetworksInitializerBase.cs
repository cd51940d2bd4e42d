/*
 * Joins two signals that may come in either order: a start request, through an Initialize
 * overload, and the link's own condition, through ConditionsMet. If the request is first, a ready
 * flag and any settings are kept until ConditionsMet replays it; if the condition is first, the
 * request goes straight to the next link.
 */
using System.Diagnostics.CodeAnalysis;
using Spindle.Kit.Ads;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>
/// A gated link of the initializer chain: holds the start request of the ads back until its own condition
/// is met, then passes it on to the next link, at most once.
/// </summary>
public abstract class AdnetworksInitializerBase<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : AdNetworkSelectorInitializerBase<T>, IAdnetworksInitializer
    where T : AdnetworksInitializerBase<T>
{
    public AdsSettings? _settings;
    public bool _isInitializeReady;
    public bool _isConditionsMet;
    public bool _isInitializedAlready;
    /// <summary>
    /// When true, the condition alone starts the next link, without a prior request and with
    /// _settings as they stand, even null.
    /// </summary>
    public bool isAutoInitOnConditions;
    public bool isLog = true;

    public void ConditionsMet()
    {
        Log("Conditions met");
        _isConditionsMet = true;
        if (isAutoInitOnConditions || _isInitializeReady)
        {
            Log("OnConditions init...");
            // This overload also replays a consent-only request. The consent passed is the
            // constant true, which AdNetworksGDPRInitializer's override replaces with its stored
            // one.
            Initialize(_settings, true);
        }
    }

    public virtual void Initialize(bool GDPRConsent)
    {
        _isInitializeReady = true;
        Log("Initialize gdpr: " + Text(GDPRConsent));
        if (!_isConditionsMet || _isInitializedAlready)
        {
            return;
        }

        Log("Initalize... 1");
        // Set before the call, so a request that comes back during it stops at the check above.
        _isInitializedAlready = true;
        ad.Initialize(GDPRConsent);
    }

    public virtual void Initialize(AdsSettings? settings, bool GDPRConsent)
    {
        _settings = settings;
        _isInitializeReady = true;
        Log("Initialize +sett gdpr: " + Text(GDPRConsent));
        if (!_isConditionsMet || _isInitializedAlready)
        {
            Log("cond: " + Text(_isConditionsMet) + " initedAlre: " + Text(_isInitializedAlready));
            return;
        }

        Log("Initalize... 2");
        _isInitializedAlready = true;
        ad.Initialize(settings, GDPRConsent);
    }

    protected void Log(string msg)
    {
        if (isLog)
        {
            Spindle.Engine.Log.Info("###AdInit " + SceneObject.Name + " : " + msg);
        }
    }

    private static string Text(bool value) => value ? "True" : "False";
}
