namespace Spindle.Server.Load;

/// <summary>The server's clock in a simulation: it stands where the simulation puts it, so a simulated day is a server day.</summary>
public sealed class SimulatedClock : TimeProvider
{
    private long _nowMs;

    public SimulatedClock(DateTimeOffset start) => _nowMs = start.ToUnixTimeMilliseconds();

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(Interlocked.Read(ref _nowMs));

    public void Set(DateTimeOffset now) => Interlocked.Exchange(ref _nowMs, now.ToUnixTimeMilliseconds());
}
