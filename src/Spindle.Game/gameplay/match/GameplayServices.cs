using Spindle.Engine;
using Spindle.Game.Gameplay.Screens;

namespace Spindle.Game.Gameplay.Match;

/// <summary>
/// Where the game's toasts go: a test (or a host without the Android bridge) may take their place. Every new
/// app run starts with it unset.
/// </summary>
public static class GameplayServices
{
    static GameplayServices() => AppRunState.RegisterReset(Reset);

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

    private static void Reset() => ShowToast = null;
}
