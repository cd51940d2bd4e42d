namespace Spindle.Engine;

/// <summary>Waits on real time, whatever the time scale. Immutable: cache and reuse it.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
