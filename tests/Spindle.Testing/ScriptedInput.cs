using System.Numerics;
using Spindle.Engine;

namespace Spindle.Testing;

/// <summary>
/// Input a test scripts ahead of time. Everything queued before a frame is applied, in order, when that
/// frame samples input; so a press and a release queued together show as both in one frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputState>> _pending = new();
    private Vector2 _position;
    private Vector2 _lastTouchPosition;
    private bool _touching;
    private TouchPhase? _phaseThisFrame;

    /// <summary>Also report the primary pointer as finger 0, as a phone does.</summary>
    public bool EmitTouches { get; set; }

    public Vector2 Position => _position;

    public void Press(Vector2 position, int button = 0)
    {
        _pending.Enqueue(state =>
        {
            Move(state, position);
            state.SetMouseButton(button, true);
            if (button == 0)
            {
                _touching = true;
                _phaseThisFrame = TouchPhase.Began;
            }
        });
    }

    public void MoveTo(Vector2 position) => _pending.Enqueue(state =>
    {
        Move(state, position);
        if (_touching && _phaseThisFrame is null)
        {
            _phaseThisFrame = TouchPhase.Moved;
        }
    });

    public void Release(int button = 0)
    {
        _pending.Enqueue(state =>
        {
            state.SetMouseButton(button, false);
            if (button == 0 && _touching)
            {
                _touching = false;
                _phaseThisFrame = TouchPhase.Ended;
            }
        });
    }

    public void PressKey(KeyCode key) => _pending.Enqueue(state => state.SetKey(key, true));

    public void ReleaseKey(KeyCode key) => _pending.Enqueue(state => state.SetKey(key, false));

    void IInputSource.Sample(InputState state)
    {
        state.MousePosition = _position;
        while (_pending.TryDequeue(out var change))
        {
            change(state);
        }

        if (EmitTouches && (_touching || _phaseThisFrame == TouchPhase.Ended))
        {
            var phase = _phaseThisFrame ?? TouchPhase.Stationary;
            state.AddTouch(new Touch(0, _position, _position - _lastTouchPosition, phase));
        }

        _lastTouchPosition = _position;
        _phaseThisFrame = null;
    }

    private void Move(InputState state, Vector2 position)
    {
        _position = position;
        state.MousePosition = position;
    }
}
