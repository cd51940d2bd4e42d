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

    /// <summary>Takes the place of the owners' Android toasts when set; unset, toasts go through their <see cref="ToastMessage"/>.</summary>
    public static Action<string>? ShowToast { get; set; }

    /// <summary>
    /// The ads manager's interstitial of the default unit, not forced; the callback runs once it has closed.
    /// Unset: no ads manager, so no interstitial.
    /// </summary>
    public static Action<Action?>? ShowInterstitial { get; set; }

    /// <summary>
    /// The ads manager's default rewarded video, not forced; the callback gets true once the video was watched
    /// to its reward, false otherwise. Unset: no ads manager.
    /// </summary>
    public static Action<Action<bool>>? ShowRewardedVideo { get; set; }

    /// <summary>The ads manager's default banner, not forced. Unset: no ads manager, so no banner.</summary>
    public static Action? ShowBanner { get; set; }

    public static Action? HideBanner { get; set; }

    /// <summary>Shows a toast through <see cref="ShowToast"/> when set, else through the owner's toast object.</summary>
    internal static void Toast(ToastMessage? toast, string text)
    {
        if (ShowToast is { } show)
        {
            show(text);
        }
        else
        {
            toast?.showToastOnUiThread(text);
        }
    }

    internal static bool IsRewardedVideoLoaded(string name) => RewardedVideoLoaded?.Invoke(name) ?? false;

    private static void Reset()
    {
        RewardedVideoLoaded = null;
        SubmitScore = null;
        ShowReviewCheck = null;
        ShowToast = null;
        ShowInterstitial = null;
        ShowRewardedVideo = null;
        ShowBanner = null;
        HideBanner = null;
    }
}
