using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// A volume checked against kinematic bodies each fixed step. Enter fires once when an overlap begins; a
/// collider that is disabled and enabled again inside a volume enters it again.
/// </summary>
public abstract class Collider : Behaviour
{
    public Vector3 Center { get; set; }

    public bool IsTrigger { get; set; } = true;

    internal int PhysicsSlot { get; set; } = -1;

    /// <summary>The nearest live kinematic body on this object or above it; null for a static volume.</summary>
    public KinematicBody? AttachedBody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var body = t.SceneObject.GetComponent<KinematicBody>();
                if (body is not null && body.IsLive)
                {
                    return body;
                }
            }

            return null;
        }
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            Engine.Physics.Register(this);
        }
        else
        {
            Engine.Physics.Unregister(this);
        }
    }

    internal override void ResetForCopy(SceneObject owner)
    {
        base.ResetForCopy(owner);
        PhysicsSlot = -1;
    }

    internal abstract WorldShape ToWorld();
}
