namespace Spindle.Engine;

/// <summary>The run's random source: seeded in the app, scripted in tests.</summary>
public static class GameRandom
{
    private static IRandomSource Source => GameEngine.Current.Random;

    /// <summary>A number in [0, 1).</summary>
    public static float Value => Source.NextFloat();

    /// <summary>An integer in [min, max); min when max is not above it.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Source.NextInt(minInclusive, maxExclusive);

    /// <summary>A number between min and max.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Source.NextFloat());
}
