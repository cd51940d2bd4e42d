using System.Collections.Concurrent;
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Android;

/// <summary>
/// The activity's package manager in the emulation: it knows the packages the settings list as installed
/// and gives each a launch intent; starting one of those intents is recorded (nothing runs on the desktop).
/// Read from any thread.
/// </summary>
public sealed class EmulatedPackageManager
{
    public const string PACKAGE_MANAGER_CLASS = "android.app.ApplicationPackageManager";
    public const string INTENT_CLASS = "android.content.Intent";

    private readonly ConcurrentDictionary<string, byte> _installed = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _started = new();
    private readonly EngineLog _log;

    internal EmulatedPackageManager(EngineLog log)
    {
        _log = log;
        JavaObject = new EmulatedJavaObject(PACKAGE_MANAGER_CLASS).Method("getLaunchIntentForPackage", GetLaunchIntentForPackage);
    }

    /// <summary>What the activity's "getPackageManager" gives.</summary>
    public EmulatedJavaObject JavaObject { get; }

    /// <summary>Packages whose launch intents were started, in order.</summary>
    public IReadOnlyList<string> StartedPackages => [.. _started];

    public void Install(string packageName)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageName);
        _installed[packageName] = 0;
    }

    public bool IsInstalled(string packageName) => _installed.ContainsKey(packageName);

    /// <summary>The activity's "startActivity": only intents this package manager handed out can be started.</summary>
    internal object? StartActivity(object?[] args)
    {
        JavaArguments.Require(args, DesktopAndroidBridge.ACTIVITY_CLASS, "startActivity", isStatic: false, typeof(EmulatedJavaObject));
        if (args[0] is not EmulatedJavaObject { ClassName: INTENT_CLASS, Value: string packageName } || !IsInstalled(packageName))
        {
            throw new AndroidJavaException("android.content.ActivityNotFoundException: No Activity found to handle " + args[0]);
        }

        _started.Enqueue(packageName);
        _log.Info("Android: startActivity " + packageName);
        return null;
    }

    private object? GetLaunchIntentForPackage(object?[] args)
    {
        JavaArguments.Require(args, PACKAGE_MANAGER_CLASS, "getLaunchIntentForPackage", isStatic: false, typeof(object));
        if (JavaArguments.TextOf(args[0]) is not { } packageName)
        {
            throw AndroidJavaException.NoSuchMethod(PACKAGE_MANAGER_CLASS, "getLaunchIntentForPackage", isStatic: false, args.Length);
        }

        return IsInstalled(packageName) ? new EmulatedJavaObject(INTENT_CLASS, packageName) : null;
    }
}
