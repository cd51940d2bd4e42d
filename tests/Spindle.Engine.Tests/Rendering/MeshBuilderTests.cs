/*
 * Checks the geometry that MeshBuilder produces and the index rules that the Mesh constructor
 * enforces. One theory runs the same validity checks over a mesh from each builder, looked up by
 * name through Build. Further tests measure the tube, ring sector and star against the sizes they
 * were asked for, and the last one passes broken index lists straight to the constructor.
 */
using System.Numerics;

namespace Spindle.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// Each name here needs an arm in Build, or its case fails with an out-of-range exception.
    /// </summary>
    public static TheoryData<string> Builders => ["tube", "tube outward", "box", "sphere", "ring sector", "full ring", "star", "quad"];

    private static Mesh Build(string name) => name switch
    {
        "tube" => MeshBuilder.Tube(4f, 10f, 24, 3),
        "tube outward" => MeshBuilder.Tube(1f, 2f, 8, insideFacing: false),
        "box" => MeshBuilder.Box(new Vector3(1f, 2f, 3f)),
        "sphere" => MeshBuilder.Sphere(0.5f, 16, 8),
        "ring sector" => MeshBuilder.RingSector(2f, 4f, 30f, 120f, 0.5f),
        "full ring" => MeshBuilder.RingSector(2f, 4f, 0f, 360f, 0.5f),
        "star" => MeshBuilder.Star(1f, 0.4f, 0.2f),
        "quad" => MeshBuilder.Quad(2f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void Every_builder_makes_a_valid_mesh_wound_about_its_unit_normals(string name)
    {
        var mesh = Build(name);

        Assert.Equal(0, mesh.Triangles.Length % 3);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var (a, b, c) = (mesh.Triangles[t], mesh.Triangles[t + 1], mesh.Triangles[t + 2]);
            // The cross product of two edges points to the side from which the triangle is wound,
            // and its length is twice the area. A length near zero therefore means a degenerate
            // triangle.
            var facing = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            // Summing the corner normals gives the average direction, which suits curved shapes
            // whose corners have different normals. A positive dot product means that winding and
            // normals agree.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(facing.Length() > 1e-6f, $"{name}: triangle {t / 3} is degenerate");
            Assert.True(Vector3.Dot(facing, normal) > 0f, $"{name}: triangle {t / 3} is wound against its normals");
        }
    }

    [Fact]
    public void A_tunnel_tube_faces_its_axis_and_spans_its_length()
    {
        var mesh = MeshBuilder.Tube(4f, 10f, 24);

        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Dropping Z leaves the offset from the tube's axis, whose length is the radius.
            var radial = mesh.Vertices[i] with { Z = 0f };
            Assert.Equal(4f, radial.Length(), 3);
            // A dot product of -1 between two unit vectors means they are opposite, so the normal
            // points straight at the axis.
            Assert.Equal(-1f, Vector3.Dot(Vector3.Normalize(radial), mesh.Normals[i]), 3);
        }

        Assert.Equal(0f, mesh.Bounds.Min.Z, 4);
        Assert.Equal(10f, mesh.Bounds.Max.Z, 4);
    }

    [Theory]
    [InlineData(30f, 120f)]
    [InlineData(300f, 90f)]
    [InlineData(-45f, 45f)]
    public void A_ring_sector_covers_exactly_its_angle_between_its_radii(float start, float sweep)
    {
        var mesh = MeshBuilder.RingSector(2f, 4f, start, sweep, 0.5f);

        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var v in mesh.Vertices)
        {
            var radius = new Vector2(v.X, v.Y).Length();
            Assert.InRange(radius, 2f - 1e-3f, 4f + 1e-3f);
            // The depth of 0.5 is centred on z = 0, giving 0.25 to either side.
            Assert.InRange(v.Z, -0.25f - 1e-4f, 0.25f + 1e-4f);

            // Angles relative to the start, unwrapped into [0, 360).
            var angle = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
            // The remainder keeps the sign of its left operand in C#, hence the added 360 and
            // second remainder. With start 300, a vertex at 30° gives -270, then 90, which is the
            // full sweep of that case.
            var offset = ((angle - start) % 360f + 360f) % 360f;
            // Rounding can put a vertex on the start edge slightly below it, which wraps to almost
            // 360 and would spoil the maximum. Snapping it to 0 is sound while the sweeps stay
            // well short of a full turn.
            if (offset > 359.9f)
            {
                offset = 0f;
            }

            min = MathF.Min(min, offset);
            max = MathF.Max(max, offset);
        }

        Assert.Equal(0f, min, 2);
        Assert.Equal(sweep, max, 2);
    }

    [Fact]
    public void A_star_has_its_points_on_the_outer_radius_first_one_straight_up()
    {
        var mesh = MeshBuilder.Star(1f, 0.4f, 0.2f, points: 5);

        // With Z removed, vertices of one tip at different depths become equal, so Distinct counts
        // each tip once.
        var tips = mesh.Vertices.Where(v => MathF.Abs(new Vector2(v.X, v.Y).Length() - 1f) < 1e-4f).Select(v => v with { Z = 0f }).Distinct().ToList();
        Assert.Equal(5, tips.Count);
        Assert.Contains(tips, t => MathF.Abs(t.X) < 1e-4f && MathF.Abs(t.Y - 1f) < 1e-4f);
        Assert.Equal(0.2f, mesh.Bounds.Max.Z - mesh.Bounds.Min.Z, 4);
    }

    /// <summary>
    /// With three vertices the valid indices are 0 to 2. The cases are an index past the end, a
    /// count that is not a multiple of three, and a negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void A_mesh_refuses_indices_that_do_not_make_triangles_of_its_vertices(int[] triangles)
    {
        Vector3[] vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Vector3[] normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        Vector2[] uv = [Vector2.Zero, Vector2.Zero, Vector2.Zero];

        Assert.Throws<ArgumentException>(() => new Mesh("bad", vertices, normals, uv, triangles));
    }
}
