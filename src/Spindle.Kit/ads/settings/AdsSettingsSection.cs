using Spindle.Engine;

namespace Spindle.Kit.Ads;

/// <summary>An ads settings record as the scene sets it: the three unit sets and the test switch.</summary>
public sealed record AdsSettingsSection : ISettingsSection
{
    public AdUnitSetSettings<BannerUnitSettings> Banner { get; init; } = new();

    public AdUnitSetSettings<InterstitialUnitSettings> Interstitial { get; init; } = new();

    public AdUnitSetSettings<RewardedUnitSettings> Rewarded { get; init; } = new();

    public bool IsDebug { get; init; }

    public void Validate(SettingsProblems problems, string path)
    {
        problems.Section(Banner, SettingsFile.Field(path, "banner"));
        problems.Section(Interstitial, SettingsFile.Field(path, "interstitial"));
        problems.Section(Rewarded, SettingsFile.Field(path, "rewarded"));
    }

    public AdsSettings Create()
    {
        var settings = new AdsSettings { _isDebug = IsDebug };
        settings._bannerUnits._adUnit = Banner.Default.Create();
        settings._bannerUnits._adUnitsCustom = Array.ConvertAll(Banner.Custom, static u => u.Create());
        settings._interstitialUnits._adUnit = Interstitial.Default.Create();
        settings._interstitialUnits._adUnitsCustom = Array.ConvertAll(Interstitial.Custom, static u => u.Create());
        settings._rewardedVideoUnits._adUnit = Rewarded.Default.Create();
        settings._rewardedVideoUnits._adUnitsCustom = Array.ConvertAll(Rewarded.Custom, static u => u.Create());
        return settings;
    }
}
