namespace Spindle.Kit.Platform;

/// <summary>A Java class by name, for its static fields and methods; an unknown name throws at once.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className)
        : base(className, isClass: true)
    {
    }
}
