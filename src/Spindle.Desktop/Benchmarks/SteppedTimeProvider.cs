
namespace Spindle.Desktop.Benchmarks;

/// <summary>UTC that moves only when the loop steps it, so a headless run's clocks agree with its frames.</summary>
public sealed class SteppedTimeProvider(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(double seconds) => _now = _now.AddSeconds(seconds);
}
