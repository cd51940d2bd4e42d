using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Tunnel;

namespace Spindle.Game.Gameplay.Pools;

/// <summary>
/// An obstacle across the tunnel. It may spin about the tunnel axis (and reverse or stop after a while),
/// take a random angle and direction on every use, and shrink away once the runner has passed it. Each use
/// carries a scoring trigger from the generator's pool.
/// </summary>
public sealed class SpawnableObstacle : SpawnableObject
{
    internal int _spawnRate = 1;
    internal int _startPos;
    internal int _endPos;

    /// <summary>Degrees per second about the tunnel axis; 0 means no spin. A working value: reversals and stops carry over between uses.</summary>
    internal float _speedRotation;
    internal bool isRandomizeDirection;

    /// <summary>Seconds until the spin reverses or stops; 0 spins forever.</summary>
    internal float _timeRotation;
    internal bool _isDirectionChange;

    internal bool isRandomizeAngle;
    internal float minAngle;
    internal float maxAngle;

    internal bool _isHideAnimation;
    internal float _hideDelay = 0.2f;
    internal float _hideTime = 0.3f;

    private Quaternion _defaultRotation;
    private Vector3 _rot;
    private List<MeshRenderer> _renderers = [];
    private float _timer;
    private List<Transform> _sections = [];
    private List<Vector3> _sectionsScales = [];
    private float _hideTimer;
    private GameTimeWait _wfs;
    private bool _isHiding;
    private SpawnableTrigger? _trigger;
    private Action? _onPassed;
    private bool _isCollected;
    private MissingOnce _noGenerator;

    public int spawnRate => _spawnRate;

    public int startPos => _startPos;

    public int endPos => _endPos;

    /// <summary>The spin speed this instance has now.</summary>
    public float speedRotation => _speedRotation;

    /// <summary>The scoring trigger of this use, until the runner passes it.</summary>
    public SpawnableTrigger? trigger => _trigger;

    public void SetColor(Color color)
    {
        for (var i = 0; i < _renderers.Count; i++)
        {
            _renderers[i].Material.Color = color;
        }
    }

    /// <summary>
    /// Records the sections, their scales and renderers, and the rotation to restore. Run on a template,
    /// every copy inherits the records pointed at its own children, so no instance has to build them.
    /// </summary>
    internal void CollectSections()
    {
        _renderers = [];
        _sections = [];
        _sectionsScales = [];
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var renderer = child.SceneObject.GetComponent<MeshRenderer>();
            if (renderer is not null)
            {
                _renderers.Add(renderer);
            }

            _sections.Add(child);
            _sectionsScales.Add(child.LocalScale);
        }

        _defaultRotation = Transform.LocalRotation;
        _onPassed = OnTriggerPassed;
        _isCollected = true;
    }

    protected override void Awake()
    {
        if (!_isCollected)
        {
            CollectSections();
        }
    }

    protected override void OnEnableAction()
    {
        base.OnEnableAction();
        if (isRandomizeAngle)
        {
            _rot.Z = GameRandom.Range(minAngle, maxAngle);
            Transform.LocalEulerAngles = _rot;
        }
        else
        {
            Transform.LocalRotation = _defaultRotation;
        }

        if (isRandomizeDirection && GameRandom.Range(-1, 1) == 0)
        {
            _speedRotation = -_speedRotation;
        }

        for (var i = 0; i < _sections.Count; i++)
        {
            _sections[i].LocalScale = _sectionsScales[i];
        }

        var generator = _noGenerator.Found(LevelController.instance, "SpawnableObstacle: no LevelController, so the obstacle carries no scoring trigger.");
        if (generator is not null)
        {
            var trigger = generator.GetRtigger();
            if (trigger is not null)
            {
                trigger.Transform.Position = Transform.Position;
                trigger.SceneObject.SetActive(true);
                _trigger = trigger;
                trigger.onTriggered += _onPassed;
            }
        }
    }

    protected override void OnDisableAction()
    {
        base.OnDisableAction();
        _isHiding = false;
        _wfs.Stop();
        if (_trigger is not null)
        {
            // The trigger stays where it is and frees itself once the camera has passed it.
            _trigger.onTriggered -= _onPassed;
            _trigger = null;
        }
    }

    protected override void Update()
    {
        UpdatePassedByCheck();
        if (!SceneObject.ActiveSelf)
        {
            return;
        }

        Spin(Time.DeltaTime);
        UpdateHide(Time.DeltaTime);
    }

    private void Spin(float deltaTime)
    {
        if (_speedRotation == 0f)
        {
            return;
        }

        if (_timeRotation != 0f)
        {
            _timer += deltaTime;
            if (_timer >= _timeRotation)
            {
                _timer = 0f;
                _speedRotation = _isDirectionChange ? -_speedRotation : 0f;
            }
        }

        Transform.Rotate(Vector3.UnitZ, _speedRotation * deltaTime);
    }

    private void OnTriggerPassed()
    {
        if (_trigger is not null)
        {
            _trigger.onTriggered -= _onPassed;
            _trigger = null;
        }

        if (_isHideAnimation)
        {
            _hideTimer = 0f;
            _isHiding = true;
            _wfs.Start(_hideDelay);
        }
    }

    private void UpdateHide(float deltaTime)
    {
        if (!_isHiding || (_wfs.IsRunning && !_wfs.IsDue))
        {
            return;
        }

        _wfs.Stop();
        if (_hideTimer < _hideTime)
        {
            _hideTimer += deltaTime;
            var factor = 1f - (_hideTimer / _hideTime);
            for (var i = 0; i < _sections.Count; i++)
            {
                var scale = _sectionsScales[i];
                _sections[i].LocalScale = new Vector3(scale.X, scale.Y * factor, scale.Z);
            }

            return;
        }

        _isHiding = false;
        SceneObject.SetActive(false);
    }
}
