namespace Spindle.Engine;

/// <summary>Destroy requests wait here until the end of the frame (or their delay), then run in request order.</summary>
internal sealed class DestroyQueue(GameClock clock, Action<EngineObject> destroyNow)
{
    private readonly List<EngineObject> _pending = [];
    private readonly List<(EngineObject Target, double Deadline)> _delayed = [];

    public void Enqueue(EngineObject target, float delaySeconds)
    {
        if (delaySeconds > 0)
        {
            _delayed.Add((target, clock.Time + delaySeconds));
        }
        else if (!_pending.Contains(target))
        {
            _pending.Add(target);
        }
    }

    public bool IsPending(EngineObject target) => _pending.Contains(target);

    /// <summary>Frame step 6. Destroys requested by OnDestroy hooks are handled in the same flush.</summary>
    public void Flush()
    {
        if (_delayed.Count > 0)
        {
            var now = clock.Time;
            for (var i = 0; i < _delayed.Count; i++)
            {
                if (_delayed[i].Deadline <= now)
                {
                    _pending.Add(_delayed[i].Target);
                    _delayed.RemoveAt(i);
                    i--;
                }
            }
        }

        for (var i = 0; i < _pending.Count; i++)
        {
            destroyNow(_pending[i]);
        }

        _pending.Clear();
    }
}
