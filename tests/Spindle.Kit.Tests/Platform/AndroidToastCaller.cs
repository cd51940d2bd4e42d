using Spindle.Kit.Platform;

namespace Spindle.Kit.Tests.Platform;

/// <summary>Calls the bridge as a game's toast component does: activity and context once, then one runnable per toast.</summary>
internal sealed class AndroidToastCaller
{
    private readonly AndroidJavaObject _currentActivity;
    private readonly AndroidJavaObject _context;

    public AndroidToastCaller()
    {
        using var playerClass = new AndroidJavaClass(AndroidPlayer.CLASS_NAME);
        _currentActivity = playerClass.GetStatic<AndroidJavaObject>(AndroidPlayer.CURRENT_ACTIVITY)!;
        _context = _currentActivity.Call<AndroidJavaObject>("getApplicationContext")!;
    }

    public string? ToastString { get; private set; }

    public void ShowOnUiThread(string text, string lengthField = "LENGTH_LONG")
    {
        ToastString = text;
        // The runnable runs later on another thread: it must carry its own copy, not read ToastString.
        var copy = text;
        _currentActivity.Call("runOnUiThread", new AndroidJavaRunnable(() =>
        {
            var toastClass = new AndroidJavaClass("android.widget.Toast");
            var javaString = new AndroidJavaObject("java.lang.String", copy);
            var length = toastClass.GetStatic<int>(lengthField);
            var toast = toastClass.CallStatic<AndroidJavaObject>("makeText", _context, javaString, length)!;
            toast.Call("show");
        }));
    }
}
