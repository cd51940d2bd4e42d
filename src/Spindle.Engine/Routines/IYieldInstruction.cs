namespace Spindle.Engine;

/// <summary>
/// Something a routine can yield that decides for itself when the routine may go on.
/// Polled once per frame on the main thread, so <see cref="KeepWaiting"/> must not allocate.
/// </summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}
