/*
 * Supplies a box collider's world shape; taking absolute values keeps extents positive under
 * mirrored scale, so size 2 at scale -3 gives 3.
 */
using System.Numerics;

namespace Spindle.Engine;

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override WorldShape ToWorld()
    {
        var t = Transform;
        return WorldShape.Box(t.TransformPoint(Center), Vector3.Abs(Size * t.LossyScale) * 0.5f, t.Rotation);
    }
}
