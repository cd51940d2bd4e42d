using Spindle.Engine;
using Spindle.Game.Gameplay.Camera;
using Spindle.Game.Gameplay.Match;

namespace Spindle.Game.Gameplay.Pools;

/// <summary>
/// Base of everything the generator places: while active it checks every <c>_checkDelay</c> seconds of game
/// time whether the camera has passed its end, and then deactivates itself, which frees it in its pool.
/// </summary>
public class SpawnableObject : Behaviour
{
    /// <summary>Optional child marking the object's far end.</summary>
    internal Transform? _end;

    /// <summary>Seconds between passed-by checks.</summary>
    internal float _checkDelay = 0.5f;

    private bool _isChecking;
    private GameTimeWait _delay;
    private MissingOnce _noCamera;

    /// <summary>The z of the far end: the end marker's when there is one, else half a unit beyond the object.</summary>
    public float positionEnd => _end.IsAlive() ? _end.Position.Z : Transform.Position.Z + 0.5f;

    /// <summary>The passed-by check is running.</summary>
    public bool isChecking => _isChecking;

    protected override void OnEnable() => OnEnableAction();

    protected override void OnDisable() => OnDisableAction();

    protected override void Update() => UpdatePassedByCheck();

    protected virtual void OnEnableAction()
    {
        if (_isChecking)
        {
            return;
        }

        _isChecking = true;
        _delay.Start(_checkDelay);
    }

    protected virtual void OnDisableAction()
    {
        _isChecking = false;
        _delay.Stop();
    }

    /// <summary>Subclasses with their own Update call this first.</summary>
    protected void UpdatePassedByCheck()
    {
        if (!_isChecking || !_delay.IsDue)
        {
            return;
        }

        var camera = _noCamera.Found(CameraController.instance, "SpawnableObject: no CameraController, so placed objects are never freed.");
        if (camera is not null && camera.Transform.Position.Z > positionEnd)
        {
            _isChecking = false;
            SceneObject.SetActive(false);
            return;
        }

        _delay.Start(_checkDelay);
    }
}
