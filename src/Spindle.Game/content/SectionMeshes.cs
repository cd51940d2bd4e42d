using System.Numerics;
using Spindle.Engine;

namespace Spindle.Game.Content;

/// <summary>
/// Meshes of obstacle sections: a slab of the ring seen from a pivot on the tunnel wall, with local +Y
/// pointing at the axis. Scaling a section's y then shrinks it into the wall. Shapes repeat, so each is
/// built once per sweep.
/// </summary>
internal sealed class SectionMeshes(float wallRadius, float innerRadius, float depth)
{
    private readonly Dictionary<float, Mesh> _bySweep = [];

    public float WallRadius => wallRadius;

    public float InnerRadius => innerRadius;

    public float Depth => depth;

    /// <summary>The section's pivot on the wall and its rotation, for a section centred on <paramref name="midDegrees"/>.</summary>
    public (Vector3 Position, Quaternion Rotation) PivotAt(float midDegrees)
    {
        var phi = midDegrees * MathF.PI / 180f;
        var position = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f) * wallRadius;
        // Local +Y turned to point from the wall to the axis.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, phi + (MathF.PI / 2f));
        return (position, rotation);
    }

    public Mesh For(float sweepDegrees)
    {
        if (_bySweep.TryGetValue(sweepDegrees, out var mesh))
        {
            return mesh;
        }

        // Built around 90 degrees, where the wall pivot is (0, R) and local axes match the ring's turned a quarter.
        var ring = MeshBuilder.RingSector(innerRadius, wallRadius + 0.05f, 90f - (sweepDegrees / 2f), sweepDegrees, depth);
        var (pivot, rotation) = PivotAt(90f);
        var toLocal = Quaternion.Inverse(rotation);
        var vertices = new Vector3[ring.VertexCount];
        var normals = new Vector3[ring.VertexCount];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = Vector3.Transform(ring.Vertices[i] - pivot, toLocal);
            normals[i] = Vector3.Transform(ring.Normals[i], toLocal);
        }

        mesh = new Mesh("Section " + sweepDegrees.ToString(System.Globalization.CultureInfo.InvariantCulture), vertices, normals, ring.Uv, ring.Triangles);
        _bySweep[sweepDegrees] = mesh;
        return mesh;
    }

    /// <summary>The death volume of a section: a little inside its visible shape, so a graze reads as fair.</summary>
    public (Vector3 Center, Vector3 Size) VolumeFor(float sweepDegrees)
    {
        var height = wallRadius - innerRadius;
        var midRadius = (wallRadius + innerRadius) * 0.5f;
        var width = 2f * midRadius * MathF.Sin(sweepDegrees * MathF.PI / 360f);
        return (new Vector3(0f, height * 0.5f, 0f), new Vector3(width * 0.9f, height * 0.95f, depth * 0.8f));
    }
}
