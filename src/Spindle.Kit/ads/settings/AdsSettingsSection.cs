/*
 * Gathers the banner, interstitial and rewarded unit settings, checks them, and converts them into
 * the AdsSettings object used at run time. Validate first checks each set on its own, then
 * compares identifiers across the formats. Create relies on sets and arrays that are not null, so
 * it belongs after a validation without problems.
 */
using Spindle.Engine;

namespace Spindle.Kit.Ads.Settings;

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
        // The cross-check reads units, arrays and identifiers without null checks, and a null
        // dictionary key would throw, so it runs only while no problem is recorded.
        if (!problems.Any)
        {
            CheckFormatsApart(problems, path);
        }
    }

    // The SDK keys its events by identifier alone, so one identifier in two formats would mix their events.
    private void CheckFormatsApart(SettingsProblems problems, string path)
    {
        var formats = new Dictionary<string, string>(StringComparer.Ordinal);
        Note(problems, formats, "banner", Banner.Default, Banner.Custom, path);
        Note(problems, formats, "interstitial", Interstitial.Default, Interstitial.Custom, path);
        Note(problems, formats, "rewarded", Rewarded.Default, Rewarded.Custom, path);
    }

    private static void Note<T>(SettingsProblems problems, Dictionary<string, string> formats, string format, T unit, T[] custom, string path) where T : AdUnitSettings
    {
        Note(problems, formats, format, unit.Identifier, SettingsFile.Field(SettingsFile.Field(SettingsFile.Field(path, format), "default"), "identifier"));
        for (var i = 0; i < custom.Length; i++)
        {
            var field = SettingsFile.Field(path, format) + ".custom[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            Note(problems, formats, format, custom[i].Identifier, SettingsFile.Field(field, "identifier"));
        }
    }

    private static void Note(SettingsProblems problems, Dictionary<string, string> formats, string format, string identifier, string field)
    {
        // The first format to use an identifier owns it. If a banner and a rewarded unit both have
        // abc, the rewarded field is reported, as banners are noted first; two banners sharing abc
        // pass, because the format is the same.
        if (formats.TryGetValue(identifier, out var other) && other != format)
        {
            problems.Add(field, "is also the identifier of a " + other + " unit; each format needs its own");
            return;
        }

        formats.TryAdd(identifier, format);
    }

    /// <summary>
    /// Each call builds new unit objects, and the custom units keep the order of their settings
    /// arrays.
    /// </summary>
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
