/*
 * Gives user code its base class for scripted components, with empty hooks that subclasses
 * override. The hooks are reached through Invoke, which turns a Hook value into the virtual call
 * and logs whatever it throws. Activation, deactivation and destruction of the owning object are
 * passed to Engine.Runner, as are changes to Enabled once the behaviour has woken. The internal
 * properties are the runner's bookkeeping, kept on the behaviour itself: life stage, liveness,
 * list slots and the queued-start flag. ResetForCopy must put that state back, because copies are
 * made member by member.
 */
using System.Collections;

namespace Spindle.Engine;

/// <summary>
/// A component with an enabled flag, lifecycle hooks and routines. Hooks run on the main thread in the
/// frame order the engine documents; an exception in a hook is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            MarkLayoutDirty();
            // Before Awake, after destruction or on an inactive object only the flag is stored;
            // the runner's Activate reads it when the object next becomes active. The stage is
            // tested first because SceneObject throws while the behaviour is unattached, and an
            // unattached one is still Created.
            if (Stage is LifeStage.Created or LifeStage.Destroyed || !SceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                Engine.Runner.GoLive(this);
            }
            else
            {
                Engine.Runner.GoDormant(this);
            }
        }
    }

    public LifeStage Stage { get; internal set; }

    /// <summary>Enabled, on an object active in the hierarchy, and awake: the behaviour takes part in the frame.</summary>
    public bool IsActiveAndEnabled => IsLive;

    internal bool IsLive { get; set; }

    internal BehaviourHooks Hooks { get; private set; } = BehaviourHookCache.For(typeof(Behaviour));

    /// <summary>
    /// Index of this behaviour in the runner's fixed-update list, or -1 when it isn't listed; the
    /// two slots below work the same way. BehaviourList writes them, which lets it add and remove
    /// without searching.
    /// </summary>
    internal int FixedSlot { get; set; } = -1;

    internal int UpdateSlot { get; set; } = -1;

    internal int LateSlot { get; set; } = -1;

    /// <summary>
    /// True while an entry for this behaviour sits in the start queue, so that disabling and
    /// enabling again before the queue runs doesn't add a second one.
    /// </summary>
    internal bool StartQueued { get; set; }

    internal int RoutineCount { get; set; }

    protected Behaviour()
    {
        // GetType gives the concrete subclass, so this replaces the initializer's value with the
        // hooks that subclass really overrides.
        Hooks = BehaviourHookCache.For(GetType());
    }

    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        // A null routine, or one started by another behaviour, is ignored.
        if (routine is not null && routine.Owner == this)
        {
            Engine.Routines.Stop(routine);
        }
    }

    public void StopCoroutine(IEnumerator routine) => Engine.Routines.Stop(this, routine);

    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Engine components (colliders, bodies) register with their systems here.</summary>
    internal virtual void OnLiveChanged(bool live)
    {
    }

    internal override void OnHierarchyActivated() => Engine.Runner.Activate(this);

    internal override void OnHierarchyDeactivated() => Engine.Runner.Deactivate(this);

    internal override void OnEngineDestroy() => Engine.Runner.Destroy(this);

    /// <summary>
    /// A member-wise copy starts with the source's bookkeeping. If the source held update slot 3, a
    /// copy keeping that 3 would be refused by BehaviourList.Add as already listed, and removing it
    /// would blank the source's entry. Going back to Created makes Awake and Start run for the copy
    /// too. The enabled flag and Hooks are kept, since both hold for the copy.
    /// </summary>
    internal override void ResetForCopy(SceneObject owner)
    {
        base.ResetForCopy(owner);
        Stage = LifeStage.Created;
        IsLive = false;
        FixedSlot = UpdateSlot = LateSlot = -1;
        StartQueued = false;
        RoutineCount = 0;
    }

    // The engine calls hooks only through here, so one bad behaviour cannot stop the frame.
    internal void Invoke(Hook hook, Collider? other = null, bool flag = false)
    {
        try
        {
            // The trigger cases need a non-null collider from the caller, and only the pause and
            // focus cases read flag. A hook that throws still returns normally to the runner, so
            // stage changes made around the call stand.
            switch (hook)
            {
                case Hook.Awake: Awake(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.Start: Start(); break;
                case Hook.FixedUpdate: FixedUpdate(); break;
                case Hook.Update: Update(); break;
                case Hook.LateUpdate: LateUpdate(); break;
                case Hook.OnDisable: OnDisable(); break;
                case Hook.OnDestroy: OnDestroy(); break;
                case Hook.OnTriggerEnter: OnTriggerEnter(other!); break;
                case Hook.OnTriggerExit: OnTriggerExit(other!); break;
                case Hook.OnApplicationPause: OnApplicationPause(flag); break;
                case Hook.OnApplicationFocus: OnApplicationFocus(flag); break;
                case Hook.OnApplicationQuit: OnApplicationQuit(); break;
            }
        }
        catch (Exception ex)
        {
            Engine.Log.Exception(ex);
        }
    }

    internal enum Hook
    {
        Awake,
        OnEnable,
        Start,
        FixedUpdate,
        Update,
        LateUpdate,
        OnDisable,
        OnDestroy,
        OnTriggerEnter,
        OnTriggerExit,
        OnApplicationPause,
        OnApplicationFocus,
        OnApplicationQuit,
    }
}
