namespace Spindle.Kit.Platform;

/// <summary>
/// A Java class the app brings along (its own plugins): statics and a constructor by name. Registered with
/// <see cref="IAndroidBridge.RegisterClass"/>; read from any thread once registered.
/// </summary>
public interface IJavaClass
{
    string Name { get; }

    object? GetStatic(string fieldName);

    object? CallStatic(string methodName, object?[] args);

    IJavaObjectHandle New(object?[] args);
}
