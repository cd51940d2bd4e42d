using System.Numerics;
using Spindle.Engine;
using Spindle.Engine.Raylib;

namespace Spindle.Desktop.Tests;

/// <summary>
/// Which GL face the renderer skips: only a watertight mesh seen from outside loses its back faces, on the
/// side its winding and any mirroring put them. No window needed.
/// </summary>
public sealed class BackFaceCullingTests
{
    private const int GlFront = 0;
    private const int GlBack = 1;
    private const float Near = 0.3f;

    public static TheoryData<string, float, int> Cases => new()
    {
        { "box", 8f, GlFront },
        { "box", 1.1f, BackFaceCulling.Off },
        { "box", 0f, BackFaceCulling.Off },
        { "mirrored box", 8f, GlBack },
        { "inside-out box", 8f, GlBack },
        { "tube", 8f, BackFaceCulling.Off },
        { "quad", 8f, BackFaceCulling.Off },
    };

    // The distance is how far in front of the camera at the origin the mesh's centre sits.
    [Theory]
    [MemberData(nameof(Cases))]
    public void Back_faces_are_skipped_only_where_they_can_never_show(string shape, float distance, int expected)
    {
        var mesh = shape switch
        {
            "box" or "mirrored box" => MeshBuilder.Box(1f),
            "inside-out box" => InsideOut(MeshBuilder.Box(1f)),
            "tube" => MeshBuilder.Tube(1f, 1f, 12),
            "quad" => MeshBuilder.Quad(1f, 1f),
            _ => throw new ArgumentOutOfRangeException(nameof(shape)),
        };
        var world = (shape == "mirrored box" ? Matrix4x4.CreateScale(-1f, 1f, 1f) : Matrix4x4.Identity)
            * Matrix4x4.CreateTranslation(0f, 0f, distance);

        Assert.Equal(expected, BackFaceCulling.FaceFor(mesh, world, Vector3.Zero, Near));
    }

    private static Mesh InsideOut(Mesh mesh)
    {
        var triangles = (int[])mesh.Triangles.Clone();
        for (var t = 0; t < triangles.Length; t += 3)
        {
            (triangles[t], triangles[t + 1]) = (triangles[t + 1], triangles[t]);
        }

        return new Mesh("inside out", mesh.Vertices, mesh.Normals, mesh.Uv, triangles);
    }
}
