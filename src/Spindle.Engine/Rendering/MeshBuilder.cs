/*
 * Generates vertex and index data for simple solids and flat shapes. Each public builder checks
 * its arguments, adds vertices to a fresh MeshData, joins them by index into quads or triangles,
 * and finishes with Build, which constructs the Mesh. Vertices must be added before a triangle
 * names them, because Triangle reads their positions and normals to choose the winding. The
 * normals passed to Add therefore decide which way a surface faces, and callers only have to give
 * quad corners in perimeter order. Vertices are repeated wherever neighbouring faces need
 * different normals or texture coordinates.
 */
using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// Procedural meshes for the game's content, in local space with +Z along the tunnel and angles measured
/// from +X towards +Y. Every triangle is wound counter-clockwise about its normals (right-hand rule), so a
/// backend may cull either side consistently.
/// </summary>
public static class MeshBuilder
{
    /// <summary>
    /// An open tube along +Z from 0 to <paramref name="length"/>, its normals facing the axis: a tunnel piece
    /// seen from within.
    /// </summary>
    public static Mesh Tube(float radius, float length, int radialSegments = 32, int lengthSegments = 1, bool insideFacing = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        ArgumentOutOfRangeException.ThrowIfLessThan(radialSegments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSegments, 1);
        var data = new MeshData();
        // One column more than there are segments: the first and last share a position but carry u
        // = 0 and u = 1, so the texture does not run backwards across the seam.
        var columns = radialSegments + 1;
        for (var ring = 0; ring <= lengthSegments; ring++)
        {
            var v = (float)ring / lengthSegments;
            for (var i = 0; i < columns; i++)
            {
                var u = (float)i / radialSegments;
                var angle = u * MathF.Tau;
                var outward = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                // Dividing the distance along the tube by the circumference keeps the texture's
                // proportions: with radius 1, v reaches 1 after about 6.28 units of length.
                // Flipping the normal is all that insideFacing does; the winding follows from it
                // in Triangle.
                data.Add(outward * radius + new Vector3(0f, 0f, v * length), insideFacing ? -outward : outward, new Vector2(u, v * length / (MathF.Tau * radius)));
            }
        }

        for (var ring = 0; ring < lengthSegments; ring++)
        {
            for (var i = 0; i < radialSegments; i++)
            {
                var a = (ring * columns) + i;
                var b = a + 1;
                var c = a + columns;
                var d = c + 1;
                // Here a and b are neighbours on one ring, with c and d above them on the next, so
                // the perimeter order is a, b, d, c. Passing a, b, c, d would cross the quad over
                // itself.
                data.Quad(a, b, d, c);
            }
        }

        return data.Build($"Tube r{radius} l{length}");
    }

    /// <summary>A box centred on the origin with flat faces.</summary>
    public static Mesh Box(Vector3 size)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size.X);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size.Y);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size.Z);
        var data = new MeshData();
        var half = size * 0.5f;
        // Each face gets four vertices of its own, 24 in all, because a corner shared by three
        // faces could not hold three flat normals.
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in axes)
        {
            // Two in-plane axes per face; their signs do not matter, the winding is fixed from the normal.
            var tangent = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // The tangent is perpendicular to the normal, so this cross product is the remaining
            // unit axis. Taking Y as tangent on the Y faces would make it zero and flatten them.
            var bitangent = Vector3.Cross(normal, tangent);
            var centre = normal * half;
            var t = tangent * half;
            var b = bitangent * half;
            // The products with half are per component. For size (2, 4, 6) and normal +X, centre
            // is (1, 0, 0), t is (0, 2, 0) and b is (0, 0, 3), so the first corner is (1, -2, -3).
            var first = data.Add(centre - t - b, normal, new Vector2(0f, 0f));
            data.Add(centre + t - b, normal, new Vector2(1f, 0f));
            data.Add(centre + t + b, normal, new Vector2(1f, 1f));
            data.Add(centre - t + b, normal, new Vector2(0f, 1f));
            data.Quad(first, first + 1, first + 2, first + 3);
        }

        return data.Build($"Box {size.X}x{size.Y}x{size.Z}");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitudeSegments = 24, int latitudeSegments = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        ArgumentOutOfRangeException.ThrowIfLessThan(longitudeSegments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(latitudeSegments, 2);
        var data = new MeshData();
        // The extra column repeats the seam positions with u = 1, as the tube does.
        var columns = longitudeSegments + 1;
        for (var lat = 0; lat <= latitudeSegments; lat++)
        {
            var v = (float)lat / latitudeSegments;
            var polar = v * MathF.PI;
            for (var lon = 0; lon < columns; lon++)
            {
                var u = (float)lon / longitudeSegments;
                var azimuth = u * MathF.Tau;
                // Rows run from the +Y pole at polar angle 0 to the -Y pole at π. On a sphere
                // about the origin the unit direction serves as both normal and scaled position.
                var normal = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                data.Add(normal * radius, normal, new Vector2(u, 1f - v));
            }
        }

        for (var lat = 0; lat < latitudeSegments; lat++)
        {
            for (var lon = 0; lon < longitudeSegments; lon++)
            {
                var a = (lat * columns) + lon;
                var b = a + 1;
                var c = a + columns;
                var d = c + 1;
                // In the first row a and b both lie on the +Y pole, so this triangle would have no
                // area.
                if (lat > 0)
                {
                    data.Triangle(a, b, c);
                }

                // In the last row c and d meet at the -Y pole, so only the other triangle is kept.
                // The default 24 by 16 sphere thus has 24 × 30 = 720 triangles.
                if (lat < latitudeSegments - 1)
                {
                    data.Triangle(b, d, c);
                }
            }
        }

        return data.Build($"Sphere r{radius}");
    }

    /// <summary>
    /// A slab of a ring around the Z axis: between two radii, from <paramref name="startDegrees"/> over
    /// <paramref name="sweepDegrees"/>, <paramref name="depth"/> thick along Z and centred on z = 0. An
    /// obstacle that blocks part of the tunnel's circumference.
    /// </summary>
    public static Mesh RingSector(float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, float depth, int segments = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(innerRadius);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(outerRadius, innerRadius);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sweepDegrees);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sweepDegrees, 360f);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(depth);
        if (segments <= 0)
        {
            // Without an explicit count, one segment covers at most 10 degrees, with at least two
            // segments: a sweep of 95 gives 10, a sweep of 5 gives 2, and a full ring gives 36.
            segments = Math.Max(2, (int)MathF.Ceiling(sweepDegrees / 10f));
        }

        var data = new MeshData();
        var start = startDegrees * MathF.PI / 180f;
        var sweep = sweepDegrees * MathF.PI / 180f;
        var front = -depth * 0.5f;
        var back = depth * 0.5f;

        // Curved walls: the outer one faces away from the axis, the inner one towards it.
        for (var wall = 0; wall < 2; wall++)
        {
            var radius = wall == 0 ? outerRadius : innerRadius;
            // An inner radius of zero turns the sector into a solid wedge, whose inner wall would
            // collapse onto the axis.
            if (radius <= 0f)
            {
                continue;
            }

            // Indices are relative to what has been added so far. The start cannot be a fixed
            // number, since it depends on the segment count and on whether the inner wall was
            // skipped.
            var first = data.Count;
            for (var i = 0; i <= segments; i++)
            {
                var angle = start + (sweep * i / segments);
                var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                var normal = wall == 0 ? radial : -radial;
                var u = (float)i / segments;
                data.Add(radial * radius + new Vector3(0f, 0f, front), normal, new Vector2(u, 0f));
                data.Add(radial * radius + new Vector3(0f, 0f, back), normal, new Vector2(u, 1f));
            }

            for (var i = 0; i < segments; i++)
            {
                var a = first + (i * 2);
                // Vertices come in front and back pairs, so a and a + 1 are one edge across the
                // wall and a + 2 and a + 3 the next. The order given walks around the patch.
                data.Quad(a, a + 2, a + 3, a + 1);
            }
        }

        // Front and back faces.
        for (var face = 0; face < 2; face++)
        {
            var z = face == 0 ? front : back;
            var normal = face == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            // The flat faces add their own copies of the rim positions, because their normals
            // point along Z rather than radially.
            var first = data.Count;
            for (var i = 0; i <= segments; i++)
            {
                var angle = start + (sweep * i / segments);
                var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                var u = (float)i / segments;
                data.Add(radial * innerRadius + new Vector3(0f, 0f, z), normal, new Vector2(u, 0f));
                data.Add(radial * outerRadius + new Vector3(0f, 0f, z), normal, new Vector2(u, 1f));
            }

            for (var i = 0; i < segments; i++)
            {
                var a = first + (i * 2);
                // The pairs are now inner and outer, but the index pattern is the same as for the
                // walls.
                data.Quad(a, a + 2, a + 3, a + 1);
            }
        }

        // End caps, unless the sector closes into a full ring.
        if (sweepDegrees < 360f)
        {
            for (var end = 0; end < 2; end++)
            {
                var angle = end == 0 ? start : start + sweep;
                var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                // The radial direction turned by 90 degrees, pointing towards increasing angle.
                // The start cap faces against it and the end cap along it, so both look out of the
                // sector.
                var tangent = new Vector3(-radial.Y, radial.X, 0f);
                var normal = end == 0 ? -tangent : tangent;
                var first = data.Add(radial * innerRadius + new Vector3(0f, 0f, front), normal, new Vector2(0f, 0f));
                data.Add(radial * outerRadius + new Vector3(0f, 0f, front), normal, new Vector2(1f, 0f));
                data.Add(radial * outerRadius + new Vector3(0f, 0f, back), normal, new Vector2(1f, 1f));
                data.Add(radial * innerRadius + new Vector3(0f, 0f, back), normal, new Vector2(0f, 1f));
                data.Quad(first, first + 1, first + 2, first + 3);
            }
        }

        return data.Build($"RingSector {innerRadius}-{outerRadius} {startDegrees}+{sweepDegrees}");
    }

    /// <summary>
    /// A flat star in the XY plane with its points on <paramref name="outerRadius"/> (the first straight up)
    /// and <paramref name="thickness"/> along Z; the front face looks towards -Z, at a camera looking along +Z.
    /// </summary>
    public static Mesh Star(float outerRadius = 0.5f, float innerRadius = 0f, float thickness = 0.1f, int points = 5)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outerRadius);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(thickness);
        ArgumentOutOfRangeException.ThrowIfLessThan(points, 3);
        // Zero or less asks for the default proportion: an outer radius of 0.5 gives an inner one
        // of 0.225. The check below runs after this, so it covers the value really used.
        if (innerRadius <= 0f)
        {
            innerRadius = outerRadius * 0.45f;
        }

        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(innerRadius, outerRadius);
        var rimCount = points * 2;
        Span<Vector3> rim = stackalloc Vector3[rimCount];
        for (var i = 0; i < rimCount; i++)
        {
            // Starts at 90 degrees and steps half a point at a time, counter-clockwise seen from
            // +Z. With five points the step is 36 degrees; even entries are tips and odd ones the
            // notches between them.
            var angle = (MathF.PI / 2f) + (MathF.PI * i / points);
            var radius = i % 2 == 0 ? outerRadius : innerRadius;
            rim[i] = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
        }

        var data = new MeshData();
        var half = thickness * 0.5f;
        for (var face = 0; face < 2; face++)
        {
            var z = face == 0 ? -half : half;
            var normal = face == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            var centre = data.Add(new Vector3(0f, 0f, z), normal, new Vector2(0.5f, 0.5f));
            for (var i = 0; i < rimCount; i++)
            {
                var p = rim[i];
                // Maps the circle of the outer radius onto the texture square, so a tip at (0,
                // outerRadius) gets (0.5, 1).
                data.Add(p with { Z = z }, normal, new Vector2(0.5f + (p.X / (2f * outerRadius)), 0.5f + (p.Y / (2f * outerRadius))));
            }

            for (var i = 0; i < rimCount; i++)
            {
                // A fan from the centre works because every rim point is visible from there. The
                // rim starts at centre + 1, and the remainder closes the fan: with ten rim points,
                // the last triangle uses centre + 10 and centre + 1.
                data.Triangle(centre, centre + 1 + i, centre + 1 + ((i + 1) % rimCount));
            }
        }

        for (var i = 0; i < rimCount; i++)
        {
            var p = rim[i];
            var q = rim[(i + 1) % rimCount];
            var edge = q - p;
            // Turning an edge clockwise points it outwards because the rim runs counter-clockwise.
            // An edge from (1, 0) to (0, 1) is (-1, 1) and gives (1, 1) before normalising.
            var normal = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0f));
            var first = data.Add(p with { Z = -half }, normal, new Vector2(0f, 0f));
            data.Add(q with { Z = -half }, normal, new Vector2(1f, 0f));
            data.Add(q with { Z = half }, normal, new Vector2(1f, 1f));
            data.Add(p with { Z = half }, normal, new Vector2(0f, 1f));
            data.Quad(first, first + 1, first + 2, first + 3);
        }

        return data.Build($"Star {points} r{outerRadius}");
    }

    /// <summary>A rectangle in the XY plane centred on the origin, facing -Z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var data = new MeshData();
        var normal = -Vector3.UnitZ;
        var w = width * 0.5f;
        var h = height * 0.5f;
        data.Add(new Vector3(-w, -h, 0f), normal, new Vector2(0f, 0f));
        data.Add(new Vector3(w, -h, 0f), normal, new Vector2(1f, 0f));
        data.Add(new Vector3(w, h, 0f), normal, new Vector2(1f, 1f));
        data.Add(new Vector3(-w, h, 0f), normal, new Vector2(0f, 1f));
        // The corners run counter-clockwise seen from +Z, against the normal, so Triangle swaps
        // them and stores 0, 2, 1 and 0, 3, 2.
        data.Quad(0, 1, 2, 3);
        return data.Build($"Quad {width}x{height}");
    }

    /// <summary>
    /// Collects one mesh while it is being built. The three vertex lists grow together in Add, so
    /// one index addresses the same vertex in all of them.
    /// </summary>
    private sealed class MeshData
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _triangles = [];

        public int Count => _vertices.Count;

        /// <summary>
        /// Returns the new vertex's index, which callers keep as the base for the corners that
        /// follow. The normal may have any length except zero, as it is normalised here.
        /// </summary>
        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _vertices.Add(position);
            _normals.Add(Vector3.Normalize(normal));
            _uv.Add(uv);
            return _vertices.Count - 1;
        }

        /// <summary>Adds a triangle wound counter-clockwise about its vertices' normals, whatever order it is given in.</summary>
        public void Triangle(int a, int b, int c)
        {
            // The cross product points to the side from which a, b, c appear counter-clockwise. If
            // it opposes the summed vertex normals, swapping two corners reverses the winding; a
            // dot product of zero leaves the order as given.
            var facing = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            var normal = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(facing, normal) < 0f)
            {
                (b, c) = (c, b);
            }

            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }

        /// <summary>Four corners in order around the quad.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            // Splits along the diagonal from a to c. Each half picks its winding separately, so
            // the four normals should agree on a side.
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>
        /// Copies the lists into arrays, and the Mesh constructor then validates them and works out
        /// bounds and closure. Too fine a subdivision fails only here: a 256 by 256 sphere needs
        /// 257 × 257 = 66049 vertices, over the limit of 65536, and throws.
        /// </summary>
        public Mesh Build(string name) => new(name, [.. _vertices], [.. _normals], [.. _uv], [.. _triangles]);
    }
}
