namespace Spindle.Kit.Platform;

/// <summary>
/// A Java object reached through the installed <see cref="IAndroidBridge"/>: built by class name with
/// constructor arguments, or handed back by a call. Arguments that are bridge objects cross as their
/// Java object; results that are Java objects come back as <see cref="AndroidJavaObject"/>.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    private readonly IJavaObjectHandle? _handle;

    /// <summary>Builds a new Java object, e.g. <c>new AndroidJavaObject("java.lang.String", text)</c>.</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        _handle = PlatformServices.AndroidBridge.NewObject(className, ToJava(args));
    }

    /// <summary>Wraps an object the bridge handed back.</summary>
    public AndroidJavaObject(IJavaObjectHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        ClassName = handle.ClassName;
        _handle = handle;
    }

    // A class has no instance of its own; only its statics are reached.
    private protected AndroidJavaObject(string className, bool isClass)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        _ = isClass;
        ClassName = className;
        PlatformServices.AndroidBridge.FindClass(className);
    }

    public string ClassName { get; }

    /// <summary>The Java object, or null for a class.</summary>
    public IJavaObjectHandle? Handle => _handle;

    public void Call(string methodName, params object?[] args) => _ = Invoke(methodName, args);

    public T? Call<T>(string methodName, params object?[] args) => FromJava<T>(Invoke(methodName, args), methodName);

    public void CallStatic(string methodName, params object?[] args) =>
        _ = PlatformServices.AndroidBridge.CallStatic(ClassName, methodName, ToJava(args));

    public T? CallStatic<T>(string methodName, params object?[] args) =>
        FromJava<T>(PlatformServices.AndroidBridge.CallStatic(ClassName, methodName, ToJava(args)), methodName);

    public T? GetStatic<T>(string fieldName) =>
        FromJava<T>(PlatformServices.AndroidBridge.GetStatic(ClassName, fieldName), fieldName);

    /// <summary>The Java side collects its own objects; nothing is held here that needs releasing.</summary>
    public void Dispose() => GC.SuppressFinalize(this);

    public override string ToString() => _handle?.ToString() ?? "class " + ClassName;

    private object? Invoke(string methodName, object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (_handle is null)
        {
            throw new AndroidJavaException($"java.lang.IllegalStateException: {ClassName} is a class; call its static methods with CallStatic");
        }

        return _handle.Call(methodName, ToJava(args));
    }

    private static object?[] ToJava(object?[]? args)
    {
        if (args is null || args.Length == 0)
        {
            return [];
        }

        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            converted[i] = args[i] switch
            {
                AndroidJavaObject { Handle: { } handle } => handle,
                AndroidJavaObject other => throw new ArgumentException($"Argument {i} is the class {other.ClassName}, not an object.", nameof(args)),
                var value => value,
            };
        }

        return converted;
    }

    private T? FromJava<T>(object? value, string member)
    {
        switch (value)
        {
            case null when default(T) is null:
                return default;
            case T same:
                return same;
            case IJavaObjectHandle handle when typeof(T).IsAssignableFrom(typeof(AndroidJavaObject)):
                return (T)(object)new AndroidJavaObject(handle);
            default:
                var actual = value?.GetType().Name ?? "null";
                throw new AndroidJavaException($"java.lang.ClassCastException: {ClassName}.{member} gave {actual}, not {typeof(T).Name}");
        }
    }
}
