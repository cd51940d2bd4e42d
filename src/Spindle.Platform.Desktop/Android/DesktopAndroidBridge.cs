/*
 * Routes Java calls made by class name to emulated classes held in a shared dictionary. A call
 * goes through Resolve to the matching class, whose handler runs on the caller's thread. Two other
 * threads take deferred work: UiThread runs what the activity's runOnUiThread is given, and the
 * main thread queue delivers messages and shows toasts. A toast crosses both, since makeText must
 * run on the UI thread and its show hands the text to ShowToast on the main thread. Once Dispose
 * has stopped the UI thread, runOnUiThread throws.
 */
using System.Collections.Concurrent;
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Android;

/// <summary>
/// The Android runtime on the desktop: the Java classes the kit calls by name behave as on a device. It
/// knows the engine's player class with its current activity ("getApplicationContext",
/// "runOnUiThread" onto a dedicated <see cref="AndroidUiThread"/>), "java.lang.String" and
/// "android.widget.Toast", whose toasts are handed to the main thread and shown in the window, and the
/// activity's package manager (<see cref="PackageManager"/>). More classes (plugins) are added with
/// <see cref="Register"/>.
/// </summary>
public sealed class DesktopAndroidBridge : IAndroidBridge, IDisposable
{
    public const string ACTIVITY_CLASS = "com.spindlestudio.engine.SpindlePlayerActivity";
    public const string APPLICATION_CLASS = "android.app.Application";
    public const string STRING_CLASS = "java.lang.String";
    public const string TOAST_CLASS = "android.widget.Toast";
    public const int LENGTH_SHORT = 0;
    public const int LENGTH_LONG = 1;

    private readonly ConcurrentDictionary<string, IJavaClass> _classes = new(StringComparer.Ordinal);
    private readonly MainThreadQueue _mainThread;
    /// <summary>
    /// Needs no lock, because ShowToast, which sets it, is run from the main thread queue.
    /// </summary>
    private ToastOverlay? _toasts;

    public DesktopAndroidBridge(MainThreadQueue mainThread, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(log);
        _mainThread = mainThread;
        // The thread starts here, before the classes are registered, and waits idle until
        // something is posted.
        UiThread = new AndroidUiThread(log);
        ApplicationContext = new EmulatedJavaObject(APPLICATION_CLASS);
        PackageManager = new EmulatedPackageManager(log);
        // PackageManager must be set before this chain, because binding
        // PackageManager.StartActivity reads the property at once. The other handlers are bound to
        // the bridge and read its properties when called.
        Activity = new EmulatedJavaObject(ACTIVITY_CLASS)
            .Method("getApplicationContext", GetApplicationContext)
            .Method("runOnUiThread", RunOnUiThread)
            .Method("getPackageManager", GetPackageManager)
            .Method("startActivity", PackageManager.StartActivity);

        // This StaticField overload stores the value it is given, so Activity must already be
        // assigned; a later change of activity would not be seen.
        Register(new EmulatedJavaClass(AndroidPlayer.CLASS_NAME).StaticField(AndroidPlayer.CURRENT_ACTIVITY, Activity));
        Register(new EmulatedJavaClass(STRING_CLASS).Constructor(NewString));
        Register(new EmulatedJavaClass(TOAST_CLASS)
            .StaticField("LENGTH_SHORT", LENGTH_SHORT)
            .StaticField("LENGTH_LONG", LENGTH_LONG)
            .StaticMethod("makeText", MakeText));
    }

    public AndroidUiThread UiThread { get; }

    /// <summary>The player's current activity.</summary>
    public EmulatedJavaObject Activity { get; }

    public EmulatedJavaObject ApplicationContext { get; }

    /// <summary>The activity's package manager: installed packages and started launch intents.</summary>
    public EmulatedPackageManager PackageManager { get; }

    /// <summary>The window's toasts, once the first was shown; main thread only.</summary>
    public ToastOverlay? Toasts => _toasts.IsAlive() ? _toasts : null;

    /// <summary>Adds (or replaces) a class; later lookups by its name find it.</summary>
    public void Register(EmulatedJavaClass javaClass) => RegisterClass(javaClass);

    /// <summary>
    /// Takes any IJavaClass, so a plugin can bring its own implementation, as
    /// GaidGetterPluginEmulation does. The class is stored under its own Name, and a second one
    /// with the same name silently replaces the first.
    /// </summary>
    public void RegisterClass(IJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        _classes[javaClass.Name] = javaClass;
    }

    public void SendMessage(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentNullException.ThrowIfNull(message);
        // Queued rather than called, so worker threads can send and the caller returns before
        // delivery. The null checks come first so that a bad argument fails at the caller and not
        // later on the main thread.
        _mainThread.Enqueue(() => Objects.SendMessage(objectName, methodName, message));
    }

    /// <summary>
    /// The class found is discarded; the call matters for the exception it throws when the name is
    /// unknown.
    /// </summary>
    public void FindClass(string className) => _ = Resolve(className);

    public IJavaObjectHandle NewObject(string className, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return Resolve(className).New(args);
    }

    public object? GetStatic(string className, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        return Resolve(className).GetStatic(fieldName);
    }

    public object? CallStatic(string className, string methodName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentNullException.ThrowIfNull(args);
        return Resolve(className).CallStatic(methodName, args);
    }

    /// <summary>
    /// Drops runnables still queued and waits up to 30 seconds for the one running, unless called
    /// on the UI thread itself, which cannot wait for its own end.
    /// </summary>
    public void Dispose() => UiThread.Dispose();

    private IJavaClass Resolve(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        // Names match exactly, including case: "java.lang.string" does not find
        // "java.lang.String".
        return _classes.TryGetValue(className, out var javaClass) ? javaClass : throw AndroidJavaException.ClassNotFound(className);
    }

    private object? GetApplicationContext(object?[] args)
    {
        JavaArguments.Require(args, ACTIVITY_CLASS, "getApplicationContext", isStatic: false);
        return ApplicationContext;
    }

    private object? GetPackageManager(object?[] args)
    {
        JavaArguments.Require(args, ACTIVITY_CLASS, "getPackageManager", isStatic: false);
        return PackageManager.JavaObject;
    }

    private object? RunOnUiThread(object?[] args)
    {
        // The next line indexes and casts without a test of its own, so it relies on this check.
        JavaArguments.Require(args, ACTIVITY_CLASS, "runOnUiThread", isStatic: false, typeof(AndroidJavaRunnable));
        // Returns before the runnable has run; UiThread.WaitUntilIdle is the way to wait for it.
        UiThread.Post((AndroidJavaRunnable)args[0]!);
        return null;
    }

    private static EmulatedJavaObject NewString(object?[] args)
    {
        // Exactly one argument that yields text is accepted; a call with none or with two is
        // reported as a missing constructor.
        if (args.Length != 1 || JavaArguments.TextOf(args[0]) is not { } text)
        {
            throw AndroidJavaException.NoSuchConstructor(STRING_CLASS, args.Length);
        }

        // The text is kept both as the object's Value, for C# code that unwraps it, and in the
        // handlers. "length" counts UTF-16 units, so "abc" gives 3 and a single emoji outside the
        // basic plane gives 2.
        return new EmulatedJavaObject(STRING_CLASS, text)
            .Method("toString", _ => text)
            .Method("length", _ => text.Length);
    }

    private EmulatedJavaObject MakeText(object?[] args)
    {
        // The length is tested first and short-circuits the condition below, so args[1] and
        // args[2] are not read from a shorter array.
        var isContext = args.Length == 3 && args[0] is EmulatedJavaObject { ClassName: APPLICATION_CLASS or ACTIVITY_CLASS };
        if (!isContext || JavaArguments.TextOf(args[1]) is not { } text || args[2] is not int duration)
        {
            throw AndroidJavaException.NoSuchMethod(TOAST_CLASS, "makeText", isStatic: true, args.Length);
        }

        // As on a device: a toast needs a looper thread, which the engine's main thread is not.
        if (!UiThread.IsCurrentThread)
        {
            throw new AndroidJavaException("java.lang.RuntimeException: Can't toast on a thread that has not called Looper.prepare()");
        }

        // Any duration other than LENGTH_LONG counts as short: 1 gives LONG_SECONDS, while 0 or 7
        // gives SHORT_SECONDS.
        var seconds = duration == LENGTH_LONG ? ToastOverlay.LONG_SECONDS : ToastOverlay.SHORT_SECONDS;
        return new EmulatedJavaObject(TOAST_CLASS).Method("show", showArgs =>
        {
            JavaArguments.Require(showArgs, TOAST_CLASS, "show", isStatic: false);
            // Text and seconds were fixed by makeText, so calling show twice queues the same toast
            // twice.
            _mainThread.Enqueue(() => ShowToast(text, seconds));
            return null;
        });
    }

    private void ShowToast(string text, float seconds)
    {
        // Tests for a live overlay, not just for null, so one that has gone is replaced at the
        // next toast.
        if (!_toasts.IsAlive())
        {
            _toasts = ToastOverlay.Create();
        }

        _toasts.Enqueue(text, seconds);
    }
}
