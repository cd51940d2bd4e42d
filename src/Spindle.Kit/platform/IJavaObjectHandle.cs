namespace Spindle.Kit.Platform;

/// <summary>
/// A Java object on the far side of the bridge. Values crossing the bridge are null, bool, int, long,
/// float, double, string (a java.lang.String arrives as a string), <see cref="AndroidJavaRunnable"/>
/// and handles of other objects.
/// </summary>
public interface IJavaObjectHandle
{
    string ClassName { get; }

    /// <summary>Calls an instance method; throws <see cref="AndroidJavaException"/> when the class has none that fits.</summary>
    object? Call(string methodName, object?[] args);
}
