using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Game.Gameplay.Progress;

/// <summary>A message the player must read, in the platform's dialog with one button; only logged without one.</summary>
internal static class Notice
{
    public const string BUTTON = "Ok";

    public static void Show(string message)
    {
        Log.Warning("Told the player: " + message);
        if (!PlatformServices.HasNativeDialogs)
        {
            return;
        }

        var dialog = PlatformServices.NativeDialogs.CreateDialog(App.ProductName, message);
        dialog.AddAction(BUTTON, null);
        dialog.Show();
    }
}
