using Spindle.Game.Gameplay.Match;
using Spindle.Kit.AdsOrchestration;

namespace Spindle.Game.SceneSetup;

/// <summary>What the game scene takes from the studio kit of the run: the ad-break screen's scene settings and where a finished match is reported.</summary>
public sealed record GameSceneKit
{
    public LoadingScreenPopupSettings AdBreak { get; init; } = new();

    public MatchReports Reports { get; init; } = new();
}
