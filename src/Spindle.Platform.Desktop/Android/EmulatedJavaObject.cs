using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Android;

/// <summary>
/// A Java object of the emulation: its class name, an optional C# value it stands for (the text of a
/// java.lang.String) and its instance methods by name. Add the methods before the object is handed out;
/// afterwards it is read from any thread.
/// </summary>
public sealed class EmulatedJavaObject : IJavaObjectHandle
{
    private static int s_nextIdentity;

    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly int _identity = Interlocked.Increment(ref s_nextIdentity);

    public EmulatedJavaObject(string className, object? value = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        Value = value;
    }

    public string ClassName { get; }

    public object? Value { get; }

    /// <summary>Adds an instance method; it checks its own arguments (see <see cref="JavaArguments"/>).</summary>
    public EmulatedJavaObject Method(string name, Func<object?[], object?> call)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(call);
        _methods.Add(name, call);
        return this;
    }

    public object? Call(string methodName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentNullException.ThrowIfNull(args);
        return _methods.TryGetValue(methodName, out var call)
            ? call(args)
            : throw AndroidJavaException.NoSuchMethod(ClassName, methodName, isStatic: false, args.Length);
    }

    /// <summary>Java's default description: class name and identity.</summary>
    public override string ToString() => ClassName + "@" + _identity.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
}
