namespace Spindle.Kit.Platform;

/// <summary>Work handed to the Android UI thread, e.g. through the activity's "runOnUiThread".</summary>
public delegate void AndroidJavaRunnable();
