namespace Spindle.Server.Experiments;

/// <summary>A figure with its 95 % interval; the interval is null when the figure rests on fewer than two installs.</summary>
public sealed record Estimate(double Value, double? Low, double? High, int Installs);

/// <summary>
/// How a variant differs from A: relative (0.12 for 12 % more) or in points of a rate (0.05 for five points),
/// with its 95 % interval; different when the interval leaves out 0.
/// </summary>
public sealed record Difference(double Value, double Low, double High)
{
    public bool IsDifferent => Low > 0 || High < 0;
}
