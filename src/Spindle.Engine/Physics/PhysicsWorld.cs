/*
 * Keeps the list of live colliders and, on each Step, works out which pairs overlap and which
 * began or stopped since the step before. Colliders register and unregister themselves as they go
 * live or not, and their PhysicsSlot is their index in the list. Step closes gaps in that list,
 * snapshots shapes and bodies, searches for pairs, compares them with the previous step's, and
 * only then calls hooks through Dispatch. The pair sets and lists are swapped between steps rather
 * than rebuilt, so their storage is reused.
 */
namespace Spindle.Engine;

/// <summary>
/// Trigger detection between kinematic bodies and colliders, once per fixed step. Pairs are found first
/// and reported after, so hooks may move, disable or free objects without disturbing the pass.
/// </summary>
internal sealed class PhysicsWorld
{
    // Sized for a busy scene from the start: growing any of these mid-play would allocate in a steady frame.
    // A long match after continues, at speed and with a star burst, has needed more than 256 and 64.
    private const int InitialColliders = 1024;
    private const int InitialPairs = 256;

    /// <summary>
    /// A live collider sits at the index in its PhysicsSlot; a null is a gap left by Unregister
    /// until Compact runs.
    /// </summary>
    private readonly List<Collider?> _colliders = new(InitialColliders);
    private readonly List<TriggerEvent> _events = new(InitialPairs);
    /// <summary>
    /// The sets answer whether a pair is known; the lists beside them hold the same pairs as
    /// colliders, in the order found, since a key alone cannot lead back to them.
    /// </summary>
    private HashSet<long> _previous = new(InitialPairs);
    private HashSet<long> _current = new(InitialPairs);
    private List<(Collider A, Collider B)> _previousPairs = new(InitialPairs);
    private List<(Collider A, Collider B)> _currentPairs = new(InitialPairs);
    /// <summary>
    /// Filled afresh each step, with indexes matching _colliders; entries past the current count
    /// are stale.
    /// </summary>
    private WorldShape[] _shapes = new WorldShape[InitialColliders];
    private KinematicBody?[] _bodies = new KinematicBody?[InitialColliders];
    private bool _hasHoles;

    public void Register(Collider collider)
    {
        if (collider.PhysicsSlot >= 0)
        {
            return;
        }

        collider.PhysicsSlot = _colliders.Count;
        _colliders.Add(collider);
    }

    /// <summary>
    /// Leaves a gap instead of removing, so the other colliders' slots stay right until the next
    /// Compact.
    /// </summary>
    public void Unregister(Collider collider)
    {
        if (collider.PhysicsSlot < 0)
        {
            return;
        }

        _colliders[collider.PhysicsSlot] = null;
        collider.PhysicsSlot = -1;
        _hasHoles = true;
    }

    public void Step()
    {
        Compact();
        var count = _colliders.Count;
        if (_shapes.Length < count)
        {
            // Old contents need no copying because the next loop refills both arrays; 1025
            // colliders give room for 2050.
            _shapes = new WorldShape[count * 2];
            _bodies = new KinematicBody?[count * 2];
        }

        for (var i = 0; i < count; i++)
        {
            var collider = _colliders[i]!;
            _shapes[i] = collider.ToWorld();
            _bodies[i] = collider.AttachedBody;
        }

        _current.Clear();
        _currentPairs.Clear();
        for (var i = 0; i < count; i++)
        {
            var body = _bodies[i];
            if (body is null)
            {
                continue;
            }

            // Starts at 0, not i + 1: a static collider at index 0 is skipped as i, so a body's
            // collider at index 1 has to look back to find it.
            for (var j = 0; j < count; j++)
            {
                var other = _bodies[j];
                // Same body never triggers itself; a pair of two bodies is seen once, from the lower index.
                if (j == i || other == body || (other is not null && j < i))
                {
                    continue;
                }

                var a = _colliders[i]!;
                var b = _colliders[j]!;
                // At least one side must be a trigger; the flags are checked first to spare the
                // overlap test.
                if ((!a.IsTrigger && !b.IsTrigger) || !WorldShape.Overlap(_shapes[i], _shapes[j]))
                {
                    continue;
                }

                var key = Key(a, b);
                if (_current.Add(key))
                {
                    _currentPairs.Add((a, b));
                    if (!_previous.Contains(key))
                    {
                        _events.Add(new TriggerEvent(a, b, true));
                    }
                }
            }
        }

        for (var i = 0; i < _previousPairs.Count; i++)
        {
            var (a, b) = _previousPairs[i];
            // A pair with an unregistered collider ends without an exit event, as its slot is -1.
            if (a.PhysicsSlot >= 0 && b.PhysicsSlot >= 0 && !_current.Contains(Key(a, b)))
            {
                _events.Add(new TriggerEvent(a, b, false));
            }
        }

        (_previous, _current) = (_current, _previous);
        (_previousPairs, _currentPairs) = (_currentPairs, _previousPairs);
        // Comes after the swap, so what hooks register or unregister counts from the next step's
        // search.
        Dispatch();
    }

    private void Dispatch()
    {
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Notify(e.A, e.B, e.IsEnter);
            Notify(e.B, e.A, e.IsEnter);
        }

        _events.Clear();
    }

    private static void Notify(Collider self, Collider other, bool enter)
    {
        // An earlier hook in this same dispatch may have destroyed the collider.
        if (self.IsDestroyed)
        {
            return;
        }

        var owner = self.SceneObject;
        NotifyObject(owner, other, enter);
        // Looked up again rather than taken from _bodies, since hooks may have changed it. A body
        // on the owner itself is skipped, or its components would be called twice.
        var body = self.AttachedBody;
        if (body is not null && body.SceneObject != owner)
        {
            NotifyObject(body.SceneObject, other, enter);
        }
    }

    private static void NotifyObject(SceneObject target, Collider other, bool enter)
    {
        var hook = enter ? BehaviourHooks.OnTriggerEnter : BehaviourHooks.OnTriggerExit;
        // The count is read again on each pass because a hook may add or remove components.
        for (var i = 0; i < target.ComponentCount; i++)
        {
            if (target.ComponentAt(i) is Behaviour b && b.IsLive && (b.Hooks & hook) != 0)
            {
                b.Invoke(enter ? Behaviour.Hook.OnTriggerEnter : Behaviour.Hook.OnTriggerExit, other);
            }
        }
    }

    /// <summary>
    /// The same for (a, b) and (b, a): ids 7 and 3 give 3 in the upper half and 7 in the lower. The
    /// uint cast keeps a negative id's sign bits out of the upper half.
    /// </summary>
    private static long Key(Collider a, Collider b)
    {
        var low = Math.Min(a.InstanceId, b.InstanceId);
        var high = Math.Max(a.InstanceId, b.InstanceId);
        return ((long)low << 32) | (uint)high;
    }

    private void Compact()
    {
        if (!_hasHoles)
        {
            return;
        }

        // Slides survivors down in their order: [A, null, B] becomes [A, B] with B's slot going
        // from 2 to 1, and the leftover tail is cut.
        var write = 0;
        for (var read = 0; read < _colliders.Count; read++)
        {
            var collider = _colliders[read];
            if (collider is null)
            {
                continue;
            }

            collider.PhysicsSlot = write;
            _colliders[write++] = collider;
        }

        _colliders.RemoveRange(write, _colliders.Count - write);
        _hasHoles = false;
    }

    private readonly record struct TriggerEvent(Collider A, Collider B, bool IsEnter);
}
