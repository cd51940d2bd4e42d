using Spindle.Kit.Ads;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>The start request of the ads: the manager takes it, and so do the links that hold it back.</summary>
public interface IAdnetworksInitializer
{
    void Initialize(bool GDPRConsent);

    void Initialize(AdsSettings? settings, bool GDPRConsent);
}
