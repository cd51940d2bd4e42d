/*
 * Holds a banner unit's position and show-on-load flag and builds the unit: Create sets these two
 * fields itself and leaves the shared ones to the inherited ApplyTo.
 */
using System.Text.Json.Serialization;
using Spindle.Engine;

namespace Spindle.Kit.Ads.Settings;

/// <summary>A banner unit's scene settings.</summary>
public sealed record BannerUnitSettings : AdUnitSettings
{
    [JsonConverter(typeof(SettingsEnumConverter<BannerAdUnit.Position>))]
    public BannerAdUnit.Position AdPosition { get; init; } = BannerAdUnit.Position.Bottom;

    public bool IsShowOnLoad { get; init; }

    public override void Validate(SettingsProblems problems, string path)
    {
        base.Validate(problems, path);
        // An enum can hold a number that no member declares, so the type alone does not prove the
        // position valid.
        if (!Enum.IsDefined(AdPosition))
        {
            problems.Add(SettingsFile.Field(path, "adPosition"), "must be top or bottom");
        }
    }

    public MaxAdsBannerUnit Create()
    {
        var unit = new MaxAdsBannerUnit { adPosition = AdPosition, isShowOnLoad = IsShowOnLoad };
        ApplyTo(unit);
        return unit;
    }
}
