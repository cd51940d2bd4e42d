using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// A view into the scene, drawn by the backend in <see cref="Depth"/> order. Data only: the window backend
/// reads it each frame. Looks along its transform's +Z with +Y up.
/// </summary>
public sealed class Camera : Behaviour
{
    public Projection Projection { get; set; } = Projection.Perspective;

    public bool Orthographic
    {
        get => Projection == Projection.Orthographic;
        set => Projection = value ? Projection.Orthographic : Projection.Perspective;
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = Color.FromBytes(49, 77, 121);

    /// <summary>Draw order among cameras; higher draws later, on top.</summary>
    public float Depth { get; set; }

    /// <summary>Distance at which fog starts blending towards the background colour; it is complete at the far plane.</summary>
    public float FogStart { get; set; } = 0f;

    public bool FogEnabled { get; set; } = true;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public int PixelWidth => GameEngine.Current.Screen.Width;

    public int PixelHeight => GameEngine.Current.Screen.Height;

    /// <summary>Width over height of what the camera renders.</summary>
    public float Aspect => GameEngine.Current.Screen.Aspect;

    /// <summary>The first enabled camera tagged "MainCamera" on an active object in the running engine.</summary>
    public static Camera? Main => GameEngine.Current.Render.MainCamera;

    /// <summary>Every enabled camera on an active object in the running engine, in registration order. The list is the engine's; do not change it.</summary>
    public static IReadOnlyList<Camera> AllCameras => GameEngine.Current.Render.Cameras;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Transform.LocalToWorldMatrix;
            var position = world.Translation;
            var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world));
            var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, world));
            return Matrix4x4.CreateLookAtLeftHanded(position, position + forward, up);
        }
    }

    /// <summary>View to clip space for the current screen, left-handed with depth from 0 at the near plane to 1 at the far one.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var near = MathF.Max(NearClipPlane, 1e-4f);
            var far = MathF.Max(FarClipPlane, near + 1e-3f);
            if (Orthographic)
            {
                var height = 2f * OrthographicSize;
                return Matrix4x4.CreateOrthographicLeftHanded(height * Aspect, height, near, far);
            }

            var fov = Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f;
            return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, Aspect, near, far);
        }
    }

    /// <summary>Screen pixels (origin bottom left) of a world point; Z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) > 1e-6f ? clip.W : 1e-6f;
        return new Vector3(((clip.X / w) + 1f) * 0.5f * PixelWidth, ((clip.Y / w) + 1f) * 0.5f * PixelHeight, view.Z);
    }

    protected override void OnEnable() => Engine.Render.AddCamera(this);

    protected override void OnDisable() => Engine.Render.RemoveCamera(this);
}
