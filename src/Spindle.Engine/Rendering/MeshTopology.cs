using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// Works out a mesh's <see cref="MeshClosure"/>: positions are welded (meshes split vertices for flat normals
/// and seams), triangles that collapse are ignored, and the mesh is closed when every edge is met once in
/// each direction. The sign of the enclosed volume then says which way the faces point.
/// </summary>
internal static class MeshTopology
{
    public static MeshClosure ClosureOf(Vector3[] vertices, int[] triangles)
    {
        // Welded on a grid far finer than a pixel: builders put seam copies a rounding error apart.
        var (min, max) = BoundsOf(vertices);
        var cell = MathF.Max((max - min).Length() * 1e-5f, 1e-12f);
        var welded = new Dictionary<(long, long, long), int>(vertices.Length);
        var ids = new int[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = (vertices[i] - min) / cell;
            var key = ((long)MathF.Round(p.X), (long)MathF.Round(p.Y), (long)MathF.Round(p.Z));
            if (!welded.TryGetValue(key, out var id))
            {
                id = welded.Count;
                welded.Add(key, id);
            }

            ids[i] = id;
        }

        // Each directed edge once; its reverse must be there too, also once.
        var edges = new HashSet<(int From, int To)>(triangles.Length);
        var volume = 0.0;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var a = ids[triangles[t]];
            var b = ids[triangles[t + 1]];
            var c = ids[triangles[t + 2]];
            if (a == b || b == c || c == a)
            {
                continue;
            }

            if (!edges.Add((a, b)) || !edges.Add((b, c)) || !edges.Add((c, a)))
            {
                return MeshClosure.Open;
            }

            var pa = vertices[triangles[t]];
            var pb = vertices[triangles[t + 1]];
            var pc = vertices[triangles[t + 2]];
            volume += Vector3.Dot(pa, Vector3.Cross(pb, pc));
        }

        if (edges.Count == 0)
        {
            return MeshClosure.Open;
        }

        foreach (var (from, to) in edges)
        {
            if (!edges.Contains((to, from)))
            {
                return MeshClosure.Open;
            }
        }

        // Flat shells (no volume) show both sides whatever the winding.
        return volume > 0 ? MeshClosure.Outward : volume < 0 ? MeshClosure.Inward : MeshClosure.Open;
    }

    internal static (Vector3 Min, Vector3 Max) BoundsOf(Vector3[] vertices)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return (min, max);
    }
}
