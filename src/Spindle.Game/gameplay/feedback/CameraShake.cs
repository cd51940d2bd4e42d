using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;

namespace Spindle.Game.Gameplay.Feedback;

/// <summary>
/// A short, fading shake of the camera across the tunnel when the runner hits. Only x and y move, and they
/// come back to the axis: the camera's z, which the tunnel and every passed-by check read, is left alone.
/// </summary>
public sealed class CameraShake : Behaviour
{
    internal float _amplitude = 0.28f;
    internal float _seconds = 0.4f;

    private float _left;
    private float _phase;
    private MatchStateSubscription _state;
    private states _last = states.MENU;

    public bool isShaking => _left > 0f;

    public void Shake()
    {
        _left = _seconds;
        _phase = 0f;
    }

    protected override void Start()
    {
        if (_state.Add(OnState) is { } controller)
        {
            _last = controller.state;
        }
    }

    protected override void OnDestroy() => _state.Remove();

    protected override void LateUpdate()
    {
        if (_left <= 0f)
        {
            return;
        }

        var dt = Time.DeltaTime;
        _left -= dt;
        _phase += dt;
        var position = Transform.LocalPosition;
        if (_left <= 0f)
        {
            Transform.LocalPosition = new Vector3(0f, 0f, position.Z);
            return;
        }

        var strength = _amplitude * (_left / _seconds);
        var x = MathF.Sin(_phase * 71f) * strength;
        var y = MathF.Cos(_phase * 53f) * strength;
        Transform.LocalPosition = new Vector3(x, y, position.Z);
    }

    private void OnState(states state)
    {
        // At the hit: the offer's stop, or the end straight from play; a declined offer has shaken already.
        if (state == states.STOPPED || (state == states.DEATH && _last == states.PLAY))
        {
            Shake();
        }

        _last = state;
    }
}
