using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Android;

/// <summary>Matches the arguments of an emulated call the way the Java bridge picks a method: by count and types.</summary>
public static class JavaArguments
{
    /// <summary>Throws the bridge's "no such method" unless the arguments have these types (null fits any object type).</summary>
    public static void Require(object?[] args, string className, string methodName, bool isStatic, params Type[] types)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(types);
        if (!Fit(args, types))
        {
            throw AndroidJavaException.NoSuchMethod(className, methodName, isStatic, args.Length);
        }
    }

    public static bool Fit(object?[] args, Type[] types)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(types);
        if (args.Length != types.Length)
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            var fits = args[i] is { } value ? types[i].IsInstanceOfType(value) : !types[i].IsValueType;
            if (!fits)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The text of a Java string argument, given as a string or as a java.lang.String object.</summary>
    public static string? TextOf(object? value) => value switch
    {
        string text => text,
        EmulatedJavaObject { ClassName: DesktopAndroidBridge.STRING_CLASS, Value: string text } => text,
        _ => null,
    };
}
