using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// Triangles in local space: positions, unit normals, texture coordinates and an index list of three per
/// triangle. The backend uploads a mesh once and keeps it by identity; call <see cref="MarkChanged"/> after
/// editing the arrays in place.
/// </summary>
public sealed class Mesh
{
    /// <summary>The backend indexes with 16 bits.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uv);
        ArgumentNullException.ThrowIfNull(triangles);
        if (vertices.Length == 0 || vertices.Length > MaxVertices)
        {
            throw new ArgumentException($"A mesh needs 1 to {MaxVertices} vertices, got {vertices.Length}.", nameof(vertices));
        }

        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh '{name}': {vertices.Length} vertices but {normals.Length} normals and {uv.Length} texture coordinates.");
        }

        if (triangles.Length == 0 || triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}': the index count {triangles.Length} is not a positive multiple of 3.", nameof(triangles));
        }

        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Mesh '{name}': index {index} is outside the {vertices.Length} vertices.", nameof(triangles));
            }
        }

        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uv = uv;
        Triangles = triangles;
        Bounds = MeshTopology.BoundsOf(vertices);
        Closure = MeshTopology.ClosureOf(vertices, triangles);
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uv { get; }

    public int[] Triangles { get; }

    public int VertexCount => Vertices.Length;

    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Axis-aligned local bounds, as (min, max).</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    /// <summary>
    /// Whether the mesh is watertight and which way it faces, worked out here and in <see cref="MarkChanged"/>
    /// so that drawing never has to.
    /// </summary>
    public MeshClosure Closure { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/> so the backend uploads again.</summary>
    public int Version { get; private set; }

    public void MarkChanged()
    {
        Bounds = MeshTopology.BoundsOf(Vertices);
        Closure = MeshTopology.ClosureOf(Vertices, Triangles);
        Version++;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
