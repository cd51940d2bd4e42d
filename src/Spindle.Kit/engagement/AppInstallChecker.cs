using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Kit.Engagement;

/// <summary>
/// Other apps on the Android device: whether one can be launched, launching it, and its page in the app
/// store. A failed bridge call counts as "not installed"; store pages, at the platform's store address, open through the app's URL opener.
/// </summary>
public static class AppInstallChecker
{
    public const string STORE_DETAILS_PATH = "/store/apps/details?id=";
    /// <summary>True when the package manager gives a launch intent for <paramref name="bundleId"/>.</summary>
    public static bool CheckAppInstallation(string bundleId)
    {
        try
        {
            using var intent = LaunchIntent(bundleId, out var activity);
            activity?.Dispose();
            return intent is not null;
        }
        catch (AndroidJavaException ex)
        {
            Log.Warning("AppInstallChecker: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Starts the app's launch intent and gives true; when it is not installed or does not start, gives false
    /// and, with <paramref name="isOpenMarket"/>, opens its store page instead.
    /// </summary>
    public static bool Launch(string bundleId, bool isOpenMarket)
    {
        try
        {
            using var intent = LaunchIntent(bundleId, out var activity);
            using (activity)
            {
                if (intent is not null && activity is not null)
                {
                    activity.Call("startActivity", intent);
                    return true;
                }
            }
        }
        catch (AndroidJavaException ex)
        {
            Log.Warning("AppInstallChecker: " + ex.Message);
        }

        if (isOpenMarket)
        {
            OpenStore(bundleId);
        }

        return false;
    }

    /// <summary>Opens the store page of <paramref name="bundleId"/>, or of this app when it is empty.</summary>
    public static void OpenStore(string bundleId)
    {
        var package = string.IsNullOrEmpty(bundleId) ? App.Identifier : bundleId;
        // Escaped, so an identifier can only ever name a package, never add to the store's query.
        App.OpenUrl(PlatformServices.StoreAddress + STORE_DETAILS_PATH + Uri.EscapeDataString(package));
    }

    private static AndroidJavaObject? LaunchIntent(string bundleId, out AndroidJavaObject? activity)
    {
        activity = null;
        if (!PlatformServices.HasAndroidBridge || string.IsNullOrEmpty(bundleId))
        {
            return null;
        }

        using var player = new AndroidJavaClass(AndroidPlayer.CLASS_NAME);
        activity = player.GetStatic<AndroidJavaObject>(AndroidPlayer.CURRENT_ACTIVITY);
        if (activity is null)
        {
            return null;
        }

        using var packageManager = activity.Call<AndroidJavaObject>("getPackageManager");
        return packageManager?.Call<AndroidJavaObject>("getLaunchIntentForPackage", bundleId);
    }
}
