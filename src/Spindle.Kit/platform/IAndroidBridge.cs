namespace Spindle.Kit.Platform;

/// <summary>
/// The runtime behind <see cref="AndroidJavaClass"/> and <see cref="AndroidJavaObject"/>: Java classes
/// and objects reached by name. The device's engine provides the real one; the desktop an emulation.
/// Every operation may be called from any thread and throws <see cref="AndroidJavaException"/> for
/// unknown names and arguments that fit nothing.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>Checks that the class exists.</summary>
    void FindClass(string className);

    IJavaObjectHandle NewObject(string className, object?[] args);

    object? GetStatic(string className, string fieldName);

    object? CallStatic(string className, string methodName, object?[] args);

    /// <summary>Adds (or replaces) a class, e.g. an app plugin; later lookups by its name find it.</summary>
    void RegisterClass(IJavaClass javaClass);

    /// <summary>
    /// The Java-to-engine direction: calls <paramref name="methodName"/> with one text on the behaviours of
    /// the scene object named <paramref name="objectName"/>, on the engine's main thread. Callable from any thread.
    /// </summary>
    void SendMessage(string objectName, string methodName, string message);
}
