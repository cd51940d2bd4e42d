/*
 * Holds a sphere or a rotated box in world space and tests two of them for overlap. Overlap first
 * compares bounding spheres, which already settles sphere pairs, then sends mixed pairs to
 * SphereBox and box pairs to BoxBox. BoxBox gathers candidate axes and asks Separated about each,
 * stopping at the first gap. Shapes that exactly touch count as overlapping in every path.
 */
using System.Numerics;

namespace Spindle.Engine;

/// <summary>A collider's volume in world space for one fixed step.</summary>
internal readonly struct WorldShape
{
    private WorldShape(bool isSphere, Vector3 center, float radius, Vector3 halfExtents, Quaternion rotation)
    {
        IsSphere = isSphere;
        Center = center;
        Radius = radius;
        HalfExtents = halfExtents;
        Rotation = rotation;
        // A box reaches furthest at its corners, so half extents (1, 2, 2) give a bounding radius
        // of 3.
        BoundingRadius = isSphere ? radius : halfExtents.Length();
    }

    public bool IsSphere { get; }

    public Vector3 Center { get; }

    public float Radius { get; }

    public Vector3 HalfExtents { get; }

    public Quaternion Rotation { get; }

    /// <summary>Radius of a sphere around the whole shape, for the cheap rejection of far pairs.</summary>
    public float BoundingRadius { get; }

    public static WorldShape Sphere(Vector3 center, float radius) => new(true, center, radius, Vector3.Zero, Quaternion.Identity);

    public static WorldShape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation) => new(false, center, 0f, halfExtents, rotation);

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        var reach = a.BoundingRadius + b.BoundingRadius;
        if (Vector3.DistanceSquared(a.Center, b.Center) > reach * reach)
        {
            return false;
        }

        if (a.IsSphere && b.IsSphere)
        {
            // A sphere's bounding radius is its own radius, so the distance test above was already
            // exact.
            return true;
        }

        if (a.IsSphere)
        {
            return SphereBox(a, b);
        }

        return b.IsSphere ? SphereBox(b, a) : BoxBox(a, b);
    }

    private static bool SphereBox(in WorldShape sphere, in WorldShape box)
    {
        // Undoing the box's rotation makes it axis-aligned around the origin, so the clamp below
        // finds its nearest point. A centre inside the box clamps to itself, giving distance zero
        // and a hit.
        var local = Vector3.Transform(sphere.Center - box.Center, Quaternion.Inverse(box.Rotation));
        var closest = Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents);
        return Vector3.DistanceSquared(local, closest) <= sphere.Radius * sphere.Radius;
    }

    // Separating axes: 3 face normals of each box and their 9 cross products.
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> axesA = [Vector3.Transform(Vector3.UnitX, a.Rotation), Vector3.Transform(Vector3.UnitY, a.Rotation), Vector3.Transform(Vector3.UnitZ, a.Rotation)];
        Span<Vector3> axesB = [Vector3.Transform(Vector3.UnitX, b.Rotation), Vector3.Transform(Vector3.UnitY, b.Rotation), Vector3.Transform(Vector3.UnitZ, b.Rotation)];
        var offset = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], offset, a, axesA, b, axesB) || Separated(axesB[i], offset, a, axesA, b, axesB))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                // Nearly parallel edges give a cross product close to zero, whose direction is
                // mostly rounding noise; the face normals cover that case.
                if (axis.LengthSquared() > 1e-8f && Separated(axis, offset, a, axesA, b, axesB))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 offset, in WorldShape a, Span<Vector3> axesA, in WorldShape b, Span<Vector3> axesB)
    {
        var projectionA = (a.HalfExtents.X * MathF.Abs(Vector3.Dot(axesA[0], axis)))
            + (a.HalfExtents.Y * MathF.Abs(Vector3.Dot(axesA[1], axis)))
            + (a.HalfExtents.Z * MathF.Abs(Vector3.Dot(axesA[2], axis)));
        var projectionB = (b.HalfExtents.X * MathF.Abs(Vector3.Dot(axesB[0], axis)))
            + (b.HalfExtents.Y * MathF.Abs(Vector3.Dot(axesB[1], axis)))
            + (b.HalfExtents.Z * MathF.Abs(Vector3.Dot(axesB[2], axis)));
        // The axis need not be unit length: its length scales the offset and both projected
        // half-widths alike, so the comparison holds.
        return MathF.Abs(Vector3.Dot(offset, axis)) > projectionA + projectionB;
    }
}
