using System.Numerics;
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// Draws a frame with Raylib: every enabled camera in depth order (clear, meshes lit and fogged by our
/// shader, watertight opaque ones without their hidden back faces, particles as camera-facing quads), then
/// the screen overlays. Needs an open window; everything it keeps per frame is cached, so steady frames
/// allocate nothing.
/// </summary>
public sealed unsafe class RaylibFrameRenderer : IFrameRenderer, IDisposable
{
    private readonly LitShader _shader;
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures;
    private readonly IOverlayRenderer? _overlay;
    private readonly List<Camera> _cameraOrder = [];

    // This frame's mesh draws and their order, kept between frames so sorting them allocates nothing.
    private MeshDraw[] _draws = new MeshDraw[256];
    private float[] _drawKeys = new float[256];
    private int[] _drawOrder = new int[256];
    private Raylib_cs.Material _material;
    private int _cullFace = BackFaceCulling.Off;
    private bool _disposed;

    /// <param name="log">Where upload problems are reported.</param>
    /// <param name="overlay">Draws the canvases after every camera; null draws none.</param>
    public RaylibFrameRenderer(EngineLog log, IOverlayRenderer? overlay)
    {
        ArgumentNullException.ThrowIfNull(log);
        _shader = new LitShader();
        _textures = new GpuTextureCache(log);
        _overlay = overlay;
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>Meshes currently on the GPU.</summary>
    public int UploadedMeshCount => _meshes.Count;

    public void Render(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _meshes.BeginFrame();
        var scene = engine.Render;
        SortCameras(scene.Cameras);
        if (_cameraOrder.Count == 0)
        {
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        }

        for (var i = 0; i < _cameraOrder.Count; i++)
        {
            DrawCamera(scene, _cameraOrder[i]);
        }

        _overlay?.Draw(engine);
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _meshes.Dispose();
        _textures.Dispose();

        // The default material's texture is raylib's own; only the maps array is ours to free.
        Raylib_cs.Raylib.MemFree(_material.Maps);
        _shader.Dispose();
    }

    internal static Raylib_cs.Color ToRaylib(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    private void SortCameras(IReadOnlyList<Camera> all)
    {
        _cameraOrder.Clear();
        for (var i = 0; i < all.Count; i++)
        {
            var camera = all[i];
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }

            // Insertion keeps registration order among equal depths.
            var at = _cameraOrder.Count;
            while (at > 0 && _cameraOrder[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            _cameraOrder.Insert(at, camera);
        }
    }

    private void DrawCamera(RenderWorld scene, Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib_cs.Raylib.ClearBackground(ToRaylib(camera.BackgroundColor with { A = 1f }));
                break;
            case CameraClearFlags.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix;
        var world = camera.Transform.LocalToWorldMatrix;
        var eye = world.Translation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world));

        // BeginMode3D sets up raylib's state; the matrices are then replaced by ours, handed over in raylib's
        // column-vector layout.
        Raylib_cs.Raylib.BeginMode3D(new Camera3D(eye, eye + forward, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        _cullFace = BackFaceCulling.Off;

        _shader.SetScene(scene.MainLight, eye, camera.BackgroundColor, camera.FogStart, camera.FarClipPlane, camera.FogEnabled);
        DrawMeshes(scene.MeshRenderers, eye, forward, camera.NearClipPlane, camera.FarClipPlane);
        BackFaceCulling.Apply(ref _cullFace, BackFaceCulling.Off);
        DrawParticles(scene.ParticleSystems, view);

        BackFaceCulling.Restore();
        Raylib_cs.Raylib.EndMode3D();
    }

    /// <summary>
    /// Opaque meshes front to back, so the depth test spares the pixels hidden behind near ones (the tunnel
    /// walls behind every obstacle), then see-through ones back to front over them.
    /// </summary>
    private void DrawMeshes(RenderList<MeshRenderer> renderers, Vector3 eye, Vector3 forward, float near, float far)
    {
        if (_draws.Length < renderers.Count)
        {
            Grow(renderers.Count);
        }

        // Opaque draws fill the key and order arrays from the front, see-through ones from the back.
        var count = 0;
        var opaque = 0;
        var back = _draws.Length;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.Mesh is not { } mesh)
            {
                continue;
            }

            var world = renderer.Transform.LocalToWorldMatrix;
            if (OutsideDepthRange(mesh, world, eye, forward, near, far, out var depth))
            {
                continue;
            }

            var material = renderer.SharedMaterial;
            var cullFace = BackFaceCulling.Off;
            if (material is not null && (material.Texture is not null || material.Color.A < 1f))
            {
                // See-through surfaces keep their back faces: they show through the front ones.
                back--;
                _drawKeys[back] = -depth;
                _drawOrder[back] = count;
            }
            else
            {
                _drawKeys[opaque] = depth;
                _drawOrder[opaque] = count;
                opaque++;
                cullFace = BackFaceCulling.FaceFor(mesh, world, eye, near);
            }

            _draws[count++] = new MeshDraw(mesh, material, world, cullFace);
        }

        _drawKeys.AsSpan(0, opaque).Sort(_drawOrder.AsSpan(0, opaque));
        _drawKeys.AsSpan(back).Sort(_drawOrder.AsSpan(back));
        for (var i = 0; i < opaque; i++)
        {
            DrawMesh(_draws[_drawOrder[i]]);
        }

        for (var i = back; i < _draws.Length; i++)
        {
            DrawMesh(_draws[_drawOrder[i]]);
        }
    }

    private void DrawMesh(in MeshDraw draw)
    {
        var material = draw.Material;
        var texture = _textures.Get(material?.Texture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(material?.Color ?? Color.White);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? DefaultTexture();
        _shader.SetSurface(material);
        BackFaceCulling.Apply(ref _cullFace, draw.CullFace);
        Raylib_cs.Raylib.DrawMesh(_meshes.Get(draw.Mesh), _material, Matrix4x4.Transpose(draw.World));
    }

    private void Grow(int count)
    {
        var size = Math.Max(count, _draws.Length * 2);
        _draws = new MeshDraw[size];
        _drawKeys = new float[size];
        _drawOrder = new int[size];
    }

    /// <summary>A cheap cull: bounds wholly behind the camera or beyond its far plane are skipped.</summary>
    private static bool OutsideDepthRange(Mesh mesh, Matrix4x4 world, Vector3 eye, Vector3 forward, float near, float far, out float depth)
    {
        var (min, max) = mesh.Bounds;
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        var scale = MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
            MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23, world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
        var radius = (max - min).Length() * 0.5f * MathF.Sqrt(scale);
        depth = Vector3.Dot(centre - eye, forward);
        return depth + radius < near || depth - radius > far;
    }

    private void DrawParticles(RenderList<ParticleSystem> systems, Matrix4x4 view)
    {
        if (systems.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();

        // Camera right and up in world space are the view matrix's first two columns.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        Rlgl.DisableDepthMask();
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            var particles = system.Particles;
            if (particles.Length == 0)
            {
                continue;
            }

            var texture = _textures.Get(system.Material?.Texture) ?? DefaultTexture();
            Rlgl.SetTexture(texture.Id);
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var particle = ref particles[i];
                var centre = system.WorldPositionOf(particle);
                var half = system.SizeOf(particle) * 0.5f;
                var (r, g, b, a) = system.ColorOf(particle).ToBytes();
                var x = right * half;
                var y = up * half;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(r, g, b, a);
                Vertex(centre - x + y, 0f, 0f);
                Vertex(centre - x - y, 0f, 1f);
                Vertex(centre + x - y, 1f, 1f);
                Vertex(centre + x + y, 1f, 0f);
                Rlgl.End();
            }

            Rlgl.SetTexture(0);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Texture2D DefaultTexture() =>
        new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private readonly record struct MeshDraw(Mesh Mesh, Material? Material, Matrix4x4 World, int CullFace);
}
