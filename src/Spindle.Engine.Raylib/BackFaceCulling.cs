using System.Numerics;
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// Which side of a mesh's triangles GL may skip. Only watertight meshes seen from outside lose anything:
/// their back faces are always hidden behind their front ones, but drawn first they are shaded for nothing.
/// Open meshes, and closed ones the camera may be inside of or cut by the near plane, keep both sides.
/// </summary>
public static class BackFaceCulling
{
    /// <summary>Both sides are drawn.</summary>
    public const int Off = -1;

    /// <summary>The GL face (raylib's front 0 or back 1) to cull for a mesh drawn at <paramref name="world"/>, or <see cref="Off"/>.</summary>
    public static int FaceFor(Mesh mesh, in Matrix4x4 world, Vector3 eye, float near)
    {
        var closure = mesh.Closure;
        if (closure == MeshClosure.Open)
        {
            return Off;
        }

        var (min, max) = mesh.Bounds;
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        var scale = MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
            MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23, world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
        var radius = (max - min).Length() * 0.5f * MathF.Sqrt(scale);

        // The near plane's corners lie further than its distance; three times it covers any usual field of view.
        if (Vector3.Distance(eye, centre) <= radius + (3f * near))
        {
            return Off;
        }

        // Our left-handed matrices reach GL mirrored, so outward faces arrive as GL's back-facing ones; a
        // mirroring world matrix turns them once more.
        var mirrored = world.GetDeterminant() < 0f;
        return (closure == MeshClosure.Outward) != mirrored ? 0 : 1;
    }

    /// <summary>Sets GL's culling to <paramref name="face"/> when it is not already.</summary>
    public static void Apply(ref int current, int face)
    {
        if (face == current)
        {
            return;
        }

        if (face == Off)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            if (current == Off)
            {
                Rlgl.EnableBackfaceCulling();
            }

            Rlgl.SetCullFace(face);
        }

        current = face;
    }

    /// <summary>Back to raylib's own state for 2D drawing: back faces culled.</summary>
    public static void Restore()
    {
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }
}
