namespace Spindle.Kit.Platform;

/// <summary>Names of the engine's Android player class, through which the app reaches its activity.</summary>
public static class AndroidPlayer
{
    public const string CLASS_NAME = "com.spindlestudio.engine.SpindlePlayer";

    /// <summary>Static field of <see cref="CLASS_NAME"/> holding the current activity.</summary>
    public const string CURRENT_ACTIVITY = "currentActivity";
}
