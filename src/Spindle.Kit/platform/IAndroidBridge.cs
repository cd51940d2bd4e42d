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
}
