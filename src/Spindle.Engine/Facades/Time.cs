namespace Spindle.Engine;

/// <summary>The current engine's clocks. Game time stands still while the time scale is 0; real time does not.</summary>
public static class Time
{
    private static GameClock Clock => GameEngine.Current.Clock;

    /// <summary>Game seconds since the run began (frozen while the time scale is 0).</summary>
    public static float GameTime => (float)Clock.Time;

    /// <summary>Real seconds since the run began.</summary>
    public static float UnscaledTime => (float)Clock.UnscaledTime;

    public static float DeltaTime => (float)Clock.DeltaTime;

    public static float UnscaledDeltaTime => (float)Clock.UnscaledDeltaTime;

    public static float FixedTime => (float)Clock.FixedTime;

    public static bool InFixedTimeStep => Clock.InFixedStep;

    public static long FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => (float)Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static float FixedDeltaTime
    {
        get => (float)Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    public static float MaximumDeltaTime
    {
        get => (float)Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = value;
    }

    /// <summary>UTC from the engine's time provider (the fake one in tests).</summary>
    public static DateTime UtcNow => GameEngine.Current.TimeProvider.GetUtcNow().UtcDateTime;

    public static DateTime LocalNow => GameEngine.Current.TimeProvider.GetLocalNow().DateTime;

    public static TimeProvider Provider => GameEngine.Current.TimeProvider;
}
