namespace Spindle.Server.Load;

/// <summary>
/// How the simulated players behave, and the true effects of variant B: its revenue per impression is
/// A's times <see cref="RevenuePerImpressionFactor"/>, its day-1 return A's plus <see cref="Day1ReturnPoints"/>.
/// </summary>
public sealed record ExperimentEffects
{
    public double RevenuePerImpressionFactor { get; init; } = 1.10;

    public double Day1ReturnPoints { get; init; } = -0.05;

    public double Day1Return { get; init; } = 0.45;

    /// <summary>The chance of playing on each later day.</summary>
    public double LaterReturn { get; init; } = 0.25;
}
