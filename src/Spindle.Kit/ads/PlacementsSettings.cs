
namespace Spindle.Kit.Ads;

/// <summary>Placements a game may set; offered to games, read by nothing in the kit.</summary>
public sealed class PlacementsSettings
{
    public string[] placementsToSet = [];
    public bool isSetAdsIntervalPlacement = true;
}
