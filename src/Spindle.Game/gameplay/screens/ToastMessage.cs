using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Game.Gameplay.Screens;

/// <summary>
/// Android toasts through the engine's Java bridge: set up once by its owner, then each request hands its
/// own copy of the text to the Android UI thread. Where there is no Android runtime nothing is shown.
/// </summary>
public sealed class ToastMessage
{
    public const string TOAST_CLASS = "android.widget.Toast";
    public const string UI_THREAD_LOG = ": Running on UI thread";

    public string toastString = "";
    public AndroidJavaObject? currentActivity;
    public AndroidJavaClass? playerClass;
    public AndroidJavaObject? context;

    /// <summary>Finds the current activity and its application context; does nothing off Android.</summary>
    public void SetUp()
    {
        if (!PlatformServices.HasAndroidBridge)
        {
            return;
        }

        playerClass = new AndroidJavaClass(AndroidPlayer.CLASS_NAME);
        currentActivity = playerClass.GetStatic<AndroidJavaObject>(AndroidPlayer.CURRENT_ACTIVITY);
        context = currentActivity?.Call<AndroidJavaObject>("getApplicationContext");
    }

    public void showToastOnUiThread(string toastString)
    {
        if (currentActivity is null)
        {
            return;
        }

        this.toastString = toastString;
        // The UI thread reads its own copy: a later request may replace the field before this one runs.
        var text = toastString;
        currentActivity.Call("runOnUiThread", new AndroidJavaRunnable(() => ShowOnUiThread(text)));
    }

    private void ShowOnUiThread(string text)
    {
        Log.Info(ToString() + UI_THREAD_LOG);
        var toastClass = new AndroidJavaClass(TOAST_CLASS);
        var javaString = new AndroidJavaObject("java.lang.String", text);
        var length = toastClass.GetStatic<int>("LENGTH_LONG");
        var toast = toastClass.CallStatic<AndroidJavaObject>("makeText", context, javaString, length);
        toast?.Call("show");
    }
}
