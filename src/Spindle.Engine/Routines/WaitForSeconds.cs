namespace Spindle.Engine;

/// <summary>Waits on game time (stands still while the time scale is 0). Immutable: cache and reuse it.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
