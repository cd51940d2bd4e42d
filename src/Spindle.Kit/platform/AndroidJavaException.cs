namespace Spindle.Kit.Platform;

/// <summary>
/// A Java-side failure seen through the bridge: an unknown class, method or field, arguments no method
/// takes, or an exception the Java code threw. The message starts with the Java exception's class name.
/// </summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException()
    {
    }

    public AndroidJavaException(string message)
        : base(message)
    {
    }

    public AndroidJavaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public static AndroidJavaException ClassNotFound(string className) =>
        new("java.lang.ClassNotFoundException: " + className);

    public static AndroidJavaException NoSuchMethod(string className, string methodName, bool isStatic, int argumentCount) =>
        new($"java.lang.NoSuchMethodError: no {(isStatic ? "static " : "")}method with name='{methodName}' taking {argumentCount} argument(s) of these types in class {className}");

    public static AndroidJavaException NoSuchField(string className, string fieldName) =>
        new($"java.lang.NoSuchFieldError: no static field with name='{fieldName}' in class {className}");

    public static AndroidJavaException NoSuchConstructor(string className, int argumentCount) =>
        new($"java.lang.NoSuchMethodError: no constructor taking {argumentCount} argument(s) of these types in class {className}");
}
