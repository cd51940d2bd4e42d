using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Camera;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Pools;

namespace Spindle.Game.Gameplay.Runner;

/// <summary>
/// The "+1" that rises from the runner for each point: it keeps pace with the camera, drifts towards the
/// tunnel axis, pops up and then shrinks away to nothing; a <see cref="DisableByTimer"/> frees it.
/// </summary>
public sealed class PointPopup : Behaviour
{
    internal float _riseSpeed = 2.5f;
    internal float _lifetime = 0.6f;

    /// <summary>The camera the popup keeps pace with; the scene hands it over.</summary>
    internal CameraController? _camera;

    /// <summary>How far towards the axis and the camera it starts from the runner, so the runner does not hide it.</summary>
    internal float _startLift = 0.7f;

    private float _age;
    private bool _lifted;
    private MissingOnce _noCamera;

    protected override void OnEnable()
    {
        _age = 0f;
        _lifted = false;
        Transform.LocalScale = new Vector3(0.6f);
        // Upright on screen wherever the runner is on the ring: the camera never rolls, so "+1" always reads.
        Transform.Rotation = Quaternion.Identity;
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
            var lift = _lifted ? 0f : MathF.Min(_startLift, toAxis.Length() * 0.5f);
            step = Vector2.Normalize(toAxis) * ((_riseSpeed * dt) + lift);
        }

        if (!_lifted)
        {
            _lifted = true;
            position.Z -= _startLift * 0.5f;
        }

        var camera = _noCamera.Found(_camera, "PointPopup: no camera handed over, so the popup falls behind.");
        var forward = camera is null ? 0f : camera.currentSpeed * dt;
        Transform.Position = new Vector3(position.X + step.X, position.Y + step.Y, position.Z + forward);
        var t = Math.Clamp(_age / _lifetime, 0f, 1f);
        var scale = t < 0.15f ? 0.6f + (t * 4f) : 1.2f * (1f - ((t - 0.15f) / 0.85f));
        Transform.LocalScale = new Vector3(scale);
    }
}
