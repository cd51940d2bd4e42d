using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay;

namespace Spindle.Game.SceneSetup;

/// <summary>
/// The "+1" that rises from the runner for each point: it keeps pace with the camera, drifts towards the
/// tunnel axis and shrinks away; a <see cref="DisableByTimer"/> frees it.
/// </summary>
public sealed class PointPopup : Behaviour
{
    internal float _riseSpeed = 2.5f;
    internal float _lifetime = 0.6f;

    /// <summary>The camera the popup keeps pace with; the scene hands it over.</summary>
    internal CameraController? _camera;

    private float _age;
    private MissingOnce _noCamera;

    protected override void OnEnable()
    {
        _age = 0f;
        Transform.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _age += dt;
        var position = Transform.Position;
        var toAxis = new Vector2(-position.X, -position.Y);
        var step = Vector2.Zero;
        if (toAxis.LengthSquared() > 1e-6f)
        {
            step = Vector2.Normalize(toAxis) * (_riseSpeed * dt);
        }

        var camera = _noCamera.Found(_camera, "PointPopup: no camera handed over, so the popup falls behind.");
        var forward = camera is null ? 0f : camera.currentSpeed * dt;
        Transform.Position = new Vector3(position.X + step.X, position.Y + step.Y, position.Z + forward);
        var scale = 1f - (0.7f * Math.Clamp(_age / _lifetime, 0f, 1f));
        Transform.LocalScale = new Vector3(scale);
        // Face the camera whatever angle the runner is at: turn with the drift direction.
        if (toAxis.LengthSquared() > 1e-6f)
        {
            var angle = MathF.Atan2(toAxis.Y, toAxis.X) - (MathF.PI / 2f);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
    }
}
