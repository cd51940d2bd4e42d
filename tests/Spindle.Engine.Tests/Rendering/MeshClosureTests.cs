/*
 * Checks how a mesh is classed as closed outward, closed inward or open. Shapes pairs a name with
 * the expected class, and Build turns the name into a mesh, either straight from MeshBuilder or by
 * damaging the triangle list of a unit box. A separate test edits a mesh in place and relies on
 * MarkChanged before reading the class again.
 */
using System.Numerics;

namespace Spindle.Engine.Tests.Rendering;

/// <summary>Which meshes the renderer may draw without their back faces: only watertight ones, by winding.</summary>
public sealed class MeshClosureTests
{
    public static TheoryData<string, MeshClosure> Shapes => new()
    {
        { "box", MeshClosure.Outward },
        { "sphere", MeshClosure.Outward },
        { "ring sector", MeshClosure.Outward },
        { "full ring", MeshClosure.Outward },
        { "star", MeshClosure.Outward },
        { "box turned inside out", MeshClosure.Inward },
        { "tube", MeshClosure.Open },
        { "quad", MeshClosure.Open },
        { "box missing a triangle", MeshClosure.Open },
        { "box with one triangle flipped", MeshClosure.Open },
        { "two boxes sharing a face", MeshClosure.Open },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closure_follows_the_edges_and_winding(string name, MeshClosure expected) =>
        Assert.Equal(expected, Build(name).Closure);

    [Fact]
    public void Editing_the_triangles_in_place_is_seen_after_MarkChanged()
    {
        var box = MeshBuilder.Box(1f);
        // Reading Closure before the edit matters: the later read must give a new answer, not
        // repeat this one.
        Assert.Equal(MeshClosure.Outward, box.Closure);

        (box.Triangles[0], box.Triangles[1]) = (box.Triangles[1], box.Triangles[0]);
        // Swapping two corners reversed one triangle, so its edges now run the same way as its
        // neighbours' and the box no longer counts as closed.
        box.MarkChanged();

        Assert.Equal(MeshClosure.Open, box.Closure);
    }

    /// <summary>
    /// Plain builder shapes return from the first switch; the remaining names fall through to
    /// variations on a box.
    /// </summary>
    private static Mesh Build(string name)
    {
        switch (name)
        {
            case "box": return MeshBuilder.Box(new Vector3(1f, 2f, 3f));
            case "sphere": return MeshBuilder.Sphere(0.5f, 16, 8);
            case "ring sector": return MeshBuilder.RingSector(2f, 4f, 30f, 120f, 0.5f);
            case "full ring": return MeshBuilder.RingSector(2f, 4f, 0f, 360f, 0.5f);
            case "star": return MeshBuilder.Star(1f, 0.4f, 0.2f);
            case "tube": return MeshBuilder.Tube(4f, 10f, 24, 3);
            case "quad": return MeshBuilder.Quad(2f, 1f);
        }

        var box = MeshBuilder.Box(1f);
        // Work on a list copy, so the edits do not touch the box's own triangle array.
        var triangles = box.Triangles.ToList();
        switch (name)
        {
            case "box turned inside out":
                // Swapping two corners of every triangle reverses them all. The edges still pair
                // up, so the shape stays closed but faces inward.
                for (var t = 0; t < triangles.Count; t += 3)
                {
                    (triangles[t], triangles[t + 1]) = (triangles[t + 1], triangles[t]);
                }

                break;
            case "box missing a triangle":
                // Removing one triangle leaves its three edges with a triangle on one side only.
                triangles.RemoveRange(0, 3);
                break;
            case "box with one triangle flipped":
                (triangles[0], triangles[1]) = (triangles[1], triangles[0]);
                break;
            case "two boxes sharing a face":
                // A second box stacked on the first: the shared face's edges are met twice in each direction.
                var offset = box.VertexCount;
                var vertices = box.Vertices.Concat(box.Vertices.Select(v => v + Vector3.UnitY)).ToArray();
                return new Mesh(name, vertices, [.. box.Normals, .. box.Normals], [.. box.Uv, .. box.Uv], [.. triangles, .. triangles.Select(i => i + offset)]);
            default:
                throw new ArgumentOutOfRangeException(nameof(name));
        }

        // The normals are passed on unchanged even for the inside-out box, so its Inward result
        // comes from the winding and not from them.
        return new Mesh(name, box.Vertices, box.Normals, box.Uv, [.. triangles]);
    }
}
