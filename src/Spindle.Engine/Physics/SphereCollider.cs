/*
 * Produces a world-space sphere whose radius follows the largest absolute axis scale, since a
 * sphere shape cannot store uneven stretching.
 */
namespace Spindle.Engine;

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape ToWorld()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return WorldShape.Sphere(t.TransformPoint(Center), Radius * largest);
    }
}
