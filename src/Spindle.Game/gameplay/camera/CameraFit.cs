using Spindle.Engine;

namespace Spindle.Game.Gameplay.Camera;

/// <summary>
/// Widens the camera's vertical field of view on narrow screens so that the runner's ring, seen from the
/// camera, stays inside the view across as well as up and down: at any aspect the tangent of half the
/// horizontal view is at least <see cref="_reach"/>. Wide screens keep the designed view.
/// </summary>
public sealed class CameraFit : Behaviour
{
    internal Spindle.Engine.Camera? _camera;

    /// <summary>The designed vertical field of view, degrees.</summary>
    internal float _fieldOfView = 80f;

    /// <summary>Tangent of the half-angle the ring and the runner need on every side, margin included.</summary>
    internal float _reach = 0.55f;

    protected override void Awake()
    {
        _camera ??= GetComponent<Spindle.Engine.Camera>();
        Fit();
    }

    protected override void LateUpdate() => Fit();

    /// <summary>The vertical field of view, degrees, that shows <paramref name="reach"/> on both axes at <paramref name="aspect"/>.</summary>
    public static float FieldOfViewFor(float designed, float reach, float aspect)
    {
        var halfTan = MathF.Tan(designed * MathF.PI / 360f);
        if (aspect > 0f && float.IsFinite(aspect))
        {
            halfTan = MathF.Max(halfTan, reach / aspect);
            halfTan = MathF.Max(halfTan, reach);
        }

        return Math.Min(MathF.Atan(halfTan) * 360f / MathF.PI, 150f);
    }

    public void Fit()
    {
        if (_camera is not null)
        {
            _camera.FieldOfView = FieldOfViewFor(_fieldOfView, _reach, _camera.Aspect);
        }
    }
}
