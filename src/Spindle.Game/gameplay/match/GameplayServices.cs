using Spindle.Engine;

namespace Spindle.Game.Gameplay;

/// <summary>
/// What the match asks of services outside gameplay: toasts and the rate-us prompt. Their owners set
/// these at start-up; unset, the match shows and asks nothing. Every new app run starts with all of them unset.
/// </summary>
public static class GameplayServices
{
    static GameplayServices() => AppRunState.RegisterReset(Reset);

    /// <summary>The rate-us rule: (count an event, delay in seconds).</summary>
    public static Action<bool, float>? ShowReviewCheck { get; set; }

    /// <summary>Takes the place of the owners' Android toasts when set; unset, toasts go through their <see cref="ToastMessage"/>.</summary>
    public static Action<string>? ShowToast { get; set; }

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

    private static void Reset()
    {
        ShowReviewCheck = null;
        ShowToast = null;
    }
}
