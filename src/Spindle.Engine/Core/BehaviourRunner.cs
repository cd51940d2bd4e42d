/*
 * Moves behaviours through Awake, OnEnable, Start, the per-frame hooks, OnDisable and OnDestroy.
 * Activate and GoLive bring a behaviour in; a first-time one waits in the start queue until
 * RunStarts calls Start and puts it on the lists for the hooks it overrides. Deactivate, GoDormant
 * and Destroy take it out again. Stage says how far it has come and IsLive whether it takes part
 * now, and both are checked again after hooks, since a hook can change either.
 */
namespace Spindle.Engine;

/// <summary>Owns the behaviours' life stages, the start queue and the per-frame hook lists.</summary>
internal sealed class BehaviourRunner(RoutineScheduler routines)
{
    private readonly List<Behaviour> _startQueue = [];
    private readonly BehaviourList _fixed = new(BehaviourList.SlotAccess.Fixed);
    private readonly BehaviourList _update = new(BehaviourList.SlotAccess.Update);
    private readonly BehaviourList _late = new(BehaviourList.SlotAccess.Late);

    /// <summary>The object became active in the hierarchy (or the behaviour was added to an active one).</summary>
    public void Activate(Behaviour b)
    {
        if (b.Stage == LifeStage.Destroyed)
        {
            return;
        }

        if (b.Stage == LifeStage.Created)
        {
            // The stage advances before the hook, so an activation arriving from inside Awake
            // can't run Awake twice.
            b.Stage = LifeStage.Awake;
            b.Invoke(Behaviour.Hook.Awake);
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        // The liveness test covers an Awake that has already made the behaviour live, which would
        // otherwise get OnEnable a second time.
        if (b.Enabled && !b.IsLive)
        {
            GoLive(b);
        }
    }

    public void Deactivate(Behaviour b)
    {
        // Routines stop even for a behaviour that is disabled and so not live. Clearing Enabled
        // goes straight to GoDormant and skips this step.
        routines.StopAll(b);
        if (b.IsLive)
        {
            GoDormant(b);
        }
    }

    public void GoLive(Behaviour b)
    {
        b.IsLive = true;
        b.OnLiveChanged(true);
        b.MarkLayoutDirty();
        b.Invoke(Behaviour.Hook.OnEnable);
        // OnEnable may have disabled the behaviour again; queueing or listing it now would undo
        // that.
        if (!b.IsLive)
        {
            return;
        }

        if (b.Stage == LifeStage.Awake)
        {
            if (!b.StartQueued)
            {
                b.StartQueued = true;
                _startQueue.Add(b);
            }
        }
        else if (b.Stage == LifeStage.Started)
        {
            AddToLists(b);
        }
    }

    public void GoDormant(Behaviour b)
    {
        // Liveness and list entries go before OnDisable runs, so the hook already sees the
        // behaviour as inactive. A start queue entry stays behind and RunStarts skips it if the
        // behaviour is still dormant.
        b.IsLive = false;
        RemoveFromLists(b);
        b.OnLiveChanged(false);
        b.MarkLayoutDirty();
        b.Invoke(Behaviour.Hook.OnDisable);
    }

    public void Destroy(Behaviour b)
    {
        if (b.Stage == LifeStage.Destroyed)
        {
            return;
        }

        if (b.IsLive)
        {
            GoDormant(b);
        }

        routines.StopAll(b);
        // Read before the stage is overwritten: a behaviour that never woke gets no OnDestroy.
        var wasAwake = b.Stage != LifeStage.Created;
        b.Stage = LifeStage.Destroyed;
        if (wasAwake)
        {
            b.Invoke(Behaviour.Hook.OnDestroy);
        }
    }

    public void RunStarts()
    {
        // Starts may create behaviours that want to start too; they join this same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            // A skipped behaviour stays at Awake with its queued flag cleared, so the next GoLive
            // can queue it again.
            if (!b.IsLive || b.Stage != LifeStage.Awake)
            {
                continue;
            }

            b.Stage = LifeStage.Started;
            b.Invoke(Behaviour.Hook.Start);
            // If Start disabled the behaviour, a later GoLive lists it instead. If Start disabled
            // and enabled it, it is listed already and Add ignores the repeat.
            if (b.IsLive)
            {
                AddToLists(b);
            }
        }

        _startQueue.Clear();
    }

    public void RunFixedUpdate() => Run(_fixed, Behaviour.Hook.FixedUpdate);

    public void RunUpdate() => Run(_update, Behaviour.Hook.Update);

    public void RunLateUpdate() => Run(_late, Behaviour.Hook.LateUpdate);

    private static void Run(BehaviourList list, Behaviour.Hook hook)
    {
        // The count is fixed up front, so behaviours added during the pass wait for the next one.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is not null && b.IsLive)
            {
                b.Invoke(hook);
            }
        }

        list.Compact();
    }

    private void AddToLists(Behaviour b)
    {
        if ((b.Hooks & BehaviourHooks.FixedUpdate) != 0)
        {
            _fixed.Add(b);
        }

        if ((b.Hooks & BehaviourHooks.Update) != 0)
        {
            _update.Add(b);
        }

        if ((b.Hooks & BehaviourHooks.LateUpdate) != 0)
        {
            _late.Add(b);
        }
    }

    private void RemoveFromLists(Behaviour b)
    {
        _fixed.Remove(b);
        _update.Remove(b);
        _late.Remove(b);
    }
}
