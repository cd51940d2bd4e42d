using System.Runtime.InteropServices;

namespace Spindle.Engine.Raylib;

/// <summary>
/// Engine meshes uploaded once and kept by identity (again after <see cref="Mesh.MarkChanged"/>). Meshes not
/// drawn for a while are released, so content made and dropped at run time does not pile up on the GPU.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;
    // Sized so that neither grows mid-play, where a first eviction or a new mesh would otherwise allocate.
    private readonly Dictionary<Mesh, Entry> _entries = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evicted = new(256);
    private long _frame;

    // The first call into a native function binds it, which allocates: bind the unload now, not at the
    // first eviction in the middle of play.
    public GpuMeshCache() =>
        Marshal.Prelink(typeof(Raylib_cs.Raylib).GetMethod(nameof(Raylib_cs.Raylib.UnloadMesh), [typeof(Raylib_cs.Mesh)])!);

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % EvictAfterFrames != 0)
        {
            return;
        }

        foreach (var (mesh, entry) in _entries)
        {
            if (_frame - entry.LastUsed > EvictAfterFrames)
            {
                _evicted.Add(mesh);
            }
        }

        for (var i = 0; i < _evicted.Count; i++)
        {
            Raylib_cs.Raylib.UnloadMesh(_entries[_evicted[i]].Gpu);
            _entries.Remove(_evicted[i]);
        }

        _evicted.Clear();
    }

    public Raylib_cs.Mesh Get(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            entry.LastUsed = _frame;
            _entries[mesh] = entry;
            return entry.Gpu;
        }

        if (entry.Gpu.VaoId != 0)
        {
            Raylib_cs.Raylib.UnloadMesh(entry.Gpu);
        }

        entry = new Entry(Upload(mesh), mesh.Version, _frame);
        _entries[mesh] = entry;
        return entry.Gpu;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(entry.Gpu);
        }

        _entries.Clear();
    }

    /// <summary>Copies into raylib-owned memory, which UnloadMesh frees.</summary>
    internal static Raylib_cs.Mesh Upload(Mesh mesh)
    {
        var count = mesh.VertexCount;
        var gpu = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = mesh.TriangleCount };
        gpu.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        gpu.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(mesh.Triangles.Length * sizeof(ushort)));
        for (var i = 0; i < count; i++)
        {
            var v = mesh.Vertices[i];
            var n = mesh.Normals[i];
            var uv = mesh.Uv[i];
            gpu.Vertices[(i * 3) + 0] = v.X;
            gpu.Vertices[(i * 3) + 1] = v.Y;
            gpu.Vertices[(i * 3) + 2] = v.Z;
            gpu.Normals[(i * 3) + 0] = n.X;
            gpu.Normals[(i * 3) + 1] = n.Y;
            gpu.Normals[(i * 3) + 2] = n.Z;
            gpu.TexCoords[(i * 2) + 0] = uv.X;
            gpu.TexCoords[(i * 2) + 1] = 1f - uv.Y;
        }

        for (var i = 0; i < mesh.Triangles.Length; i++)
        {
            gpu.Indices[i] = (ushort)mesh.Triangles[i];
        }

        Raylib_cs.Raylib.UploadMesh(&gpu, false);
        return gpu;
    }

    private struct Entry(Raylib_cs.Mesh gpu, int version, long lastUsed)
    {
        public Raylib_cs.Mesh Gpu = gpu;
        public int Version = version;
        public long LastUsed = lastUsed;
    }
}
