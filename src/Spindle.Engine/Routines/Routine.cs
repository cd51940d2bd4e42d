using System.Collections;

namespace Spindle.Engine;

/// <summary>
/// A running routine: an iterator stepped by the engine across frames. Yield <c>null</c> (next frame),
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForFixedUpdate"/>, <see cref="WaitUntil"/>/<see cref="WaitWhile"/> or any
/// <see cref="IYieldInstruction"/>, another <see cref="Routine"/> (waits for it to end), or an
/// <see cref="IEnumerator"/> (runs it nested and goes on when it ends).
/// </summary>
public sealed class Routine : IYieldInstruction
{
    private readonly List<IEnumerator> _stack = [];

    internal Routine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        _stack.Add(root);
    }

    public Behaviour Owner { get; }

    /// <summary>Ended by finishing, by an exception, or by being stopped.</summary>
    public bool IsDone { get; private set; }

    public bool WasStopped { get; private set; }

    bool IYieldInstruction.KeepWaiting => !IsDone;

    internal RoutineWait Wait { get; set; }

    internal double Deadline { get; set; }

    internal long ReadyTick { get; set; }

    internal object? WaitTarget { get; set; }

    internal int Depth => _stack.Count;

    internal IEnumerator Top => _stack[^1];

    internal void Push(IEnumerator nested) => _stack.Add(nested);

    internal void Pop() => _stack.RemoveAt(_stack.Count - 1);

    internal int IndexOf(IEnumerator enumerator)
    {
        for (var i = 0; i < _stack.Count; i++)
        {
            if (ReferenceEquals(_stack[i], enumerator))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Drops the nested routines from <paramref name="index"/> up; the one below resumes next frame.</summary>
    internal void Truncate(int index) => _stack.RemoveRange(index, _stack.Count - index);

    internal void End(bool stopped)
    {
        IsDone = true;
        WasStopped = stopped;
        _stack.Clear();
        WaitTarget = null;
    }
}
