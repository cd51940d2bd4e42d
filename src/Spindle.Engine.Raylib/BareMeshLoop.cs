/*
 * Uploads a fixed list of meshes once in the constructor, then redraws them on each DrawFrame from
 * a camera at the origin looking along +Z. _items, _gpu and _angles share one index. A single
 * material carries the lit shader, and its albedo colour is rewritten before each draw. The
 * window's GL context has to exist before construction and last until Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// The benchmark baseline: the same meshes drawn with the same shader and fog straight through Raylib-cs,
/// with no engine, scene or canvases around them. Measures what a frame costs without us.
/// </summary>
public sealed unsafe class BareMeshLoop : IDisposable
{
    private readonly BareMeshItem[] _items;
    private readonly Raylib_cs.Mesh[] _gpu;
    private readonly float[] _angles;
    private readonly LitShader _shader;
    private readonly Color _background;
    private readonly Vector3 _toLight;
    private readonly float _fieldOfView;
    private readonly float _far;
    private readonly float _fogStart;
    private Raylib_cs.Material _material;

    public BareMeshLoop(IReadOnlyList<BareMeshItem> items, Color background, Vector3 lightDirection, float fieldOfView, float farClip, float fogStart)
    {
        ArgumentNullException.ThrowIfNull(items);
        _items = [.. items];
        _background = background;
        // Turned round to point back towards the light. A zero vector would normalise to NaN, so
        // the direction needs a length.
        _toLight = -Vector3.Normalize(lightDirection);
        _fieldOfView = fieldOfView;
        _far = farClip;
        _fogStart = fogStart;
        _angles = new float[_items.Length];
        _shader = new LitShader();
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _gpu = new Raylib_cs.Mesh[_items.Length];
        for (var i = 0; i < _items.Length; i++)
        {
            _gpu[i] = GpuMeshCache.Upload(_items[i].Mesh);
        }
    }

    /// <summary>Draws one frame; <paramref name="deltaSeconds"/> turns the spinning meshes.</summary>
    public void DrawFrame(double deltaSeconds)
    {
        Raylib_cs.Raylib.ClearBackground(RaylibFrameRenderer.ToRaylib(_background));
        var camera = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, _fieldOfView, CameraProjection.Perspective);
        Raylib_cs.Raylib.BeginMode3D(camera);
        var aspect = (float)Raylib_cs.Raylib.GetRenderWidth() / Math.Max(1, Raylib_cs.Raylib.GetRenderHeight());
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(_fieldOfView * MathF.PI / 180f, aspect, 0.3f, _far);
        var view = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        // Has to follow BeginMode3D, which sets raylib's own right-handed matrices that these
        // replace. System.Numerics keeps translation in the last row and raylib in the last
        // column, hence the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        _shader.SetBareScene(_toLight, Vector3.Zero, _background, _fogStart, _far);
        for (var i = 0; i < _items.Length; i++)
        {
            var item = _items[i];
            _angles[i] += item.SpinDegreesPerSecond * (float)deltaSeconds;
            // The spin applies first, about the mesh's own axis, then the item's rotation, then
            // its position. At 90 degrees per second, a frame of 0.5 seconds adds 45 degrees.
            var world = Matrix4x4.CreateFromQuaternion(item.Rotation * Quaternion.CreateFromAxisAngle(item.SpinAxis ?? Vector3.UnitY, _angles[i] * MathF.PI / 180f))
                * Matrix4x4.CreateTranslation(item.Position);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibFrameRenderer.ToRaylib(item.Color);
            _shader.SetSurface(null);
            Raylib_cs.Raylib.DrawMesh(_gpu[i], _material, Matrix4x4.Transpose(world));
        }

        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndMode3D();
    }

    public void Dispose()
    {
        foreach (var mesh in _gpu)
        {
            Raylib_cs.Raylib.UnloadMesh(mesh);
        }

        // Frees the map array alone: UnloadMaterial would also unload the shader, which _shader
        // owns and disposes itself.
        Raylib_cs.Raylib.MemFree(_material.Maps);
        _shader.Dispose();
    }
}
