using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Runner;
using Spindle.Game.Gameplay.Tunnel;

namespace Spindle.Game.Gameplay.Camera;

/// <summary>
/// Carries the runner forward: while the match plays, the camera moves along its forward axis at a speed
/// that grows with every generated obstacle, and a horizontal drag turns the runner's pivot about the
/// tunnel axis. Its z and far clip decide how far ahead the tunnel is laid and when objects count as passed.
/// The newest instance wins.
/// </summary>
public sealed class CameraController : Behaviour
{
    internal Spindle.Engine.Camera? _cam;
    internal float _speedMove = 10f;
    internal float _speedPerObstacle = 0.1f;
    internal float _speedCurrent;
    internal Transform? _playerSpace;
    internal float _sideSpeed = 0.5f;
    internal Color _colorLight = Color.White;
    internal Color _colorDark = Color.Black;

    private bool _isPlaying;
    private Action<float>? _onMoved;
    private MatchStateSubscription _state;
    private InputController? _subscribedInput;
    private MissingOnce _noGenerator;
    private MissingOnce _noController;
    private MissingOnce _noInput;

    static CameraController() => AppRunState.RegisterReset(static () => instance = null);

    public static CameraController? instance { get; private set; }

    /// <summary>How far ahead the tunnel is laid: the camera's z plus its far clip distance plus 1.</summary>
    public float maxVisiblePosition => Transform.Position.Z + (_cam is null ? 0f : _cam.FarClipPlane) + 1f;

    public bool isPlaying => _isPlaying;

    /// <summary>Units per second the camera moves at in this physics step.</summary>
    public float currentSpeed
    {
        get
        {
            if (!_isPlaying)
            {
                return 0f;
            }

            var generator = _noGenerator.Found(LevelController.instance, "CameraController: no LevelController, so the speed does not grow with the obstacles.");
            return _speedCurrent + (_speedPerObstacle * (generator is null ? 0 : generator.obstaclesSpawned));
        }
    }

    /// <summary>Degrees the runner turns per pixel of horizontal drag.</summary>
    public float sideSpeed => _sideSpeed;

    public Transform? playerSpace => _playerSpace;

    /// <summary>The background for night or day.</summary>
    public void SetSkin(bool isNight)
    {
        if (_cam is not null)
        {
            _cam.BackgroundColor = isNight ? _colorDark : _colorLight;
        }
    }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Objects.Destroy(instance.SceneObject);
        }

        instance = this;
        _cam = GetComponent<Spindle.Engine.Camera>();
        _onMoved = OnMoved;
    }

    protected override void Start()
    {
        _state.Add(_noController.Found(GameplayController.instance, "CameraController: no GameplayController, so the camera never moves."), OnStateChanged);

        _subscribedInput = _noInput.Found(InputController.instance, "CameraController: no InputController, so drags do not turn the runner.");
        if (_subscribedInput is not null)
        {
            _subscribedInput.onMoved += _onMoved;
        }
    }

    protected override void FixedUpdate()
    {
        if (_isPlaying)
        {
            Transform.Position += Transform.Forward * (currentSpeed * Time.DeltaTime);
        }
    }

    protected override void OnDestroy()
    {
        _state.Remove();
        if (_subscribedInput is not null)
        {
            _subscribedInput.onMoved -= _onMoved;
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    private void OnStateChanged(states state)
    {
        if (state == states.PLAY)
        {
            _isPlaying = true;
            _speedCurrent = _speedMove;
        }
        else
        {
            _speedCurrent = 0f;
            _isPlaying = false;
        }
    }

    private void OnMoved(float delta)
    {
        if (_isPlaying && _playerSpace is not null)
        {
            _playerSpace.Rotate(Vector3.UnitZ, _sideSpeed * delta, Space.Self);
        }
    }
}
