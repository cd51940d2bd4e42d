/*
 * Plays the Android side of a toast for code that talks to Java through IAndroidBridge. Calling
 * code gets the activity with GetStatic, asks it for the application context and hands it work
 * through runOnUiThread, which here just fills a queue. Nothing in that queue runs until the test
 * calls RunUiThread; the work can then make a toast with CallStatic, and its show adds the text to
 * Shown. Bridge calls are written to Calls, while calls on a fake object go through its Methods
 * table and leave no entry there.
 */
using Spindle.Kit.Platform;

namespace Spindle.Game.Tests.Screens;

/// <summary>
/// An Android runtime that knows only what a toast needs: the player class and its activity, the toast
/// class and strings. Every call is written down; the UI thread is a queue the test runs when it chooses.
/// </summary>
internal sealed class RecordingAndroidBridge : IAndroidBridge
{
    private readonly FakeJavaObject _context = new("android.app.Application");
    private readonly FakeJavaObject _activity = new("com.spindlestudio.engine.SpindleActivity");

    public RecordingAndroidBridge()
    {
        _activity.Methods["getApplicationContext"] = _ => _context;
        _activity.Methods["runOnUiThread"] = args =>
        {
            // Queues the work and returns at once, so a test can look at the state before the UI
            // thread has run.
            UiThread.Enqueue((AndroidJavaRunnable)args[0]!);
            return null;
        };
    }

    public List<string> Calls { get; } = [];

    public Queue<AndroidJavaRunnable> UiThread { get; } = new();

    /// <summary>The texts of the toasts shown, in order.</summary>
    public List<string> Shown { get; } = [];

    public void RunUiThread()
    {
        // The queue is read again after each piece of work, so work queued by other work runs in
        // the same drain.
        while (UiThread.TryDequeue(out var work))
        {
            work();
        }
    }

    public void RegisterClass(IJavaClass javaClass) => Calls.Add("register " + javaClass.Name);

    public void SendMessage(string objectName, string methodName, string message) => Calls.Add("message " + objectName + "." + methodName);

    public void FindClass(string className)
    {
        // Recorded before the check, so a lookup that fails still leaves its entry.
        Calls.Add("class " + className);
        if (className is not (AndroidPlayer.CLASS_NAME or "android.widget.Toast"))
        {
            throw AndroidJavaException.ClassNotFound(className);
        }
    }

    public IJavaObjectHandle NewObject(string className, object?[] args)
    {
        Calls.Add("new " + className);
        return className == "java.lang.String" ? new FakeJavaObject(className, (string)args[0]!) : throw AndroidJavaException.ClassNotFound(className);
    }

    public object? GetStatic(string className, string fieldName)
    {
        Calls.Add("get " + className + "." + fieldName);
        return (className, fieldName) switch
        {
            (AndroidPlayer.CLASS_NAME, AndroidPlayer.CURRENT_ACTIVITY) => _activity,
            ("android.widget.Toast", "LENGTH_LONG") => 1,
            _ => throw AndroidJavaException.NoSuchField(className, fieldName),
        };
    }

    public object? CallStatic(string className, string methodName, object?[] args)
    {
        // A refused call throws before anything is recorded, unlike the lookups above.
        if (className != "android.widget.Toast" || methodName != "makeText" || args.Length != 3)
        {
            throw AndroidJavaException.NoSuchMethod(className, methodName, isStatic: true, args.Length);
        }

        var text = ((FakeJavaObject)args[1]!).Text;
        // Writes "context" when the first argument is the very object getApplicationContext
        // returned; passing the activity would write "?". A long toast saying Hello gives
        // "makeText context Hello 1".
        Calls.Add($"makeText {(ReferenceEquals(args[0], _context) ? "context" : "?")} {text} {args[2]}");
        var toast = new FakeJavaObject("android.widget.Toast");
        // Shown grows when show is called, not when the toast is made, so a toast that is made and
        // forgotten stays visible to a test as a missing text.
        toast.Methods["show"] = _ =>
        {
            Shown.Add(text!);
            return null;
        };
        return toast;
    }

    private sealed class FakeJavaObject(string className, string? text = null) : IJavaObjectHandle
    {
        public string ClassName => className;

        public string? Text => text;

        public Dictionary<string, Func<object?[], object?>> Methods { get; } = [];

        public object? Call(string methodName, object?[] args) =>
            Methods.TryGetValue(methodName, out var call) ? call(args) : throw AndroidJavaException.NoSuchMethod(className, methodName, isStatic: false, args.Length);
    }
}
