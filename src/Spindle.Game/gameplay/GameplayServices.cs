using Spindle.Engine;

namespace Spindle.Game.Gameplay;

/// <summary>
/// What the match asks of services outside gameplay: the ads manager, toasts, the stats server client and
/// the rate-us prompt. Their owners set these at start-up; unset, the match sees no rewarded video and
/// shows, sends and asks nothing. Every new app run starts with all of them unset.
/// </summary>
public static class GameplayServices
{
    static GameplayServices() => AppRunState.RegisterReset(Reset);

    /// <summary>Whether the rewarded unit of that name (empty: the default one) is loaded and ready to show.</summary>
    public static Func<string, bool>? RewardedVideoLoaded { get; set; }

    /// <summary>Hands a finished match's score and record flag to the stats server client.</summary>
    public static Action<int, bool>? SubmitScore { get; set; }

    /// <summary>The rate-us rule: (count an event, delay in seconds).</summary>
    public static Action<bool, float>? ShowReviewCheck { get; set; }

    /// <summary>Shows a short platform toast with this text.</summary>
    public static Action<string>? ShowToast { get; set; }

    internal static bool IsRewardedVideoLoaded(string name) => RewardedVideoLoaded?.Invoke(name) ?? false;

    private static void Reset()
    {
        RewardedVideoLoaded = null;
        SubmitScore = null;
        ShowReviewCheck = null;
        ShowToast = null;
    }
}
