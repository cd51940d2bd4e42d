/*
 * Bundles the banner, interstitial and rewarded unit sets, and passes setup, disposal and the test
 * switch on to them in that order. It also builds a text ID from the sets' default identifiers and
 * custom unit counts.
 */
using System.Globalization;

namespace Spindle.Kit.Ads;

/// <summary>The ads configuration the manager runs on: one unit set per format and a test switch.</summary>
public sealed class AdsSettings
{
    public AdUnitsBanners _bannerUnits = new();
    public AdUnitsInterstitials _interstitialUnits = new();
    public AdUnitsRewardeds _rewardedVideoUnits = new();
    public bool _isDebug;

    public AdUnitsBanners bannerUnits => _bannerUnits;

    public AdUnitsInterstitials interstitialUnits => _interstitialUnits;

    public AdUnitsRewardeds rewardedVideoUnits => _rewardedVideoUnits;

    /// <summary>
    /// A default identifier "x" with two custom units gives "b_x_c_2". The prefix is the same for
    /// the three formats, so only the order tells them apart, and changing a custom unit's own
    /// identifier leaves the ID unchanged.
    /// </summary>
    public string ID =>
        Part(_bannerUnits.adUnit.identifier, _bannerUnits.adUnitsCustom.Length)
        + Part(_interstitialUnits.adUnit.identifier, _interstitialUnits.adUnitsCustom.Length)
        + Part(_rewardedVideoUnits.adUnit.identifier, _rewardedVideoUnits.adUnitsCustom.Length);

    public bool isNotReadyDebug
    {
        get => _isDebug;
        // Writing the _isDebug field directly does not reach the units; only this setter passes
        // the value on.
        set
        {
            _isDebug = value;
            _bannerUnits.isNotReadyDebug = value;
            _interstitialUnits.isNotReadyDebug = value;
            _rewardedVideoUnits.isNotReadyDebug = value;
        }
    }

    public void Initialize(bool GDPRConcent, AdNetworksManager caller)
    {
        _bannerUnits.Initialize(GDPRConcent, caller);
        _interstitialUnits.Initialize(GDPRConcent, caller);
        _rewardedVideoUnits.Initialize(GDPRConcent, caller);
    }

    public void Dispose()
    {
        _bannerUnits.Dispose();
        _interstitialUnits.Dispose();
        _rewardedVideoUnits.Dispose();
    }

    private static string Part(string identifier, int customCount) =>
        "b_" + identifier + "_c_" + customCount.ToString(CultureInfo.InvariantCulture);
}
