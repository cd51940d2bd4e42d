using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Android;

/// <summary>
/// A Java class of the emulation: static fields, static methods and a constructor by name. Configure it
/// fully before registering it with <see cref="DesktopAndroidBridge.Register"/>; afterwards it is read
/// from any thread.
/// </summary>
public sealed class EmulatedJavaClass : IJavaClass
{
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private Func<object?[], IJavaObjectHandle>? _constructor;

    public EmulatedJavaClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public EmulatedJavaClass StaticField(string name, object? value) => StaticField(name, () => value);

    public EmulatedJavaClass StaticField(string name, Func<object?> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(read);
        _fields.Add(name, read);
        return this;
    }

    /// <summary>Adds a static method; it checks its own arguments (see <see cref="JavaArguments"/>).</summary>
    public EmulatedJavaClass StaticMethod(string name, Func<object?[], object?> call)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(call);
        _methods.Add(name, call);
        return this;
    }

    public EmulatedJavaClass Constructor(Func<object?[], IJavaObjectHandle> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _constructor = build;
        return this;
    }

    public object? GetStatic(string fieldName) =>
        _fields.TryGetValue(fieldName, out var read) ? read() : throw AndroidJavaException.NoSuchField(Name, fieldName);

    public object? CallStatic(string methodName, object?[] args) =>
        _methods.TryGetValue(methodName, out var call)
            ? call(args)
            : throw AndroidJavaException.NoSuchMethod(Name, methodName, isStatic: true, args.Length);

    public IJavaObjectHandle New(object?[] args) =>
        _constructor is { } build ? build(args) : throw AndroidJavaException.NoSuchConstructor(Name, args.Length);
}
