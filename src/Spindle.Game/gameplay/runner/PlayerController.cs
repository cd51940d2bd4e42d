using System.Collections;
using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Pools;
using Spindle.Game.Gameplay.Skins;
using Spindle.Kit.Ads;

namespace Spindle.Game.Gameplay.Runner;

/// <summary>
/// The runner: a visual (the current skin) that rolls while the match runs, a collision volume that meets
/// death volumes, and effects for running, dying and collecting. It sits under the camera's pivot and
/// travels with it. A death volume ends the match, or stops it for the one-more-try offer when a rewarded
/// video is ready.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public const int COLLECT_PARTICLES = 30;
    public const string READY_LOG = "READY? ";

    // Whole lines, so a death writes its line without making a string.
    private const string READY_TRUE_LOG = READY_LOG + "True";
    private const string READY_FALSE_LOG = READY_LOG + "False";

    public const float GRACE_SECONDS = 1f;
    private const double GRACE_TOLERANCE = 1e-6;

    internal float _speedRotate = 360f;
    internal SceneObject? _playerView;
    internal ParticleSystem? _particlesRun;
    internal ParticleSystem? _particlesDeath;
    internal ParticleSystem? _particlesCollect;
    internal SceneObject? _textPointTemplate;

    private Collider? _collider;
    private bool _isRotate;
    // A time the runner's Update looks at: a routine for every resume was garbage on its frame.
    private double _graceEndsAt = double.NaN;
    private MatchStateSubscription _state;
    private ScoreHandler? _subscribedScore;
    private Action<int>? _onStars;
    private Action<int>? _onScore;
    private SkinsController? _subscribedSkins;
    private Action? _onSkinChanged;
    private MissingOnce _noController;
    private MissingOnce _noScore;
    private MissingOnce _noSkins;

    public Collider? playerCollider => _collider;

    public bool isRotate => _isRotate;

    public SceneObject? playerView => _playerView;

    /// <summary>Replaces the visual with an instance of the skin template and dresses the effects in its look.</summary>
    public void SetSkin(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_playerView.IsAlive())
        {
            Objects.Destroy(_playerView);
        }

        var view = Objects.Instantiate(template, Transform);
        view.Transform.LocalPosition = Vector3.Zero;
        view.Transform.LocalScale = Vector3.One;
        _playerView = view;
        DressParticles();
    }

    protected override void Start()
    {
        _collider = GetComponent<Collider>();
        _onStars = OnSpecialPointsChanged;
        _onScore = OnScoreChanged;

        _state.Add(_noController.Found(GameplayController.instance, "PlayerController: no GameplayController, so the runner never hears the match state."), OnStateChanged);

        _subscribedScore = _noScore.Found(ScoreHandler.instance, "PlayerController: no ScoreHandler, so points and stars show no effect.");
        if (_subscribedScore is not null)
        {
            _subscribedScore.onSpecialPointsChanged += _onStars;
            _subscribedScore.onScoreChanged += _onScore;
        }

        _subscribedSkins = _noSkins.Found(SkinsController.instance, "PlayerController: no SkinsController, so the runner keeps its first look.");
        if (_subscribedSkins is not null)
        {
            _onSkinChanged = OnSkinChanged;
            _subscribedSkins.onSkinChanged += _onSkinChanged;
        }

        DressParticles();
        OnSkinChanged();
    }

    protected override void Update()
    {
        if (_isRotate && _playerView.IsAlive())
        {
            _playerView.Transform.Rotate(Vector3.UnitX, Time.DeltaTime * _speedRotate, Space.Self);
        }

        // On the game clock as a routine's wait counts it, so the collider comes back on the same frame.
        if (!double.IsNaN(_graceEndsAt) && GameEngine.Current.Clock.Time + GRACE_TOLERANCE >= _graceEndsAt)
        {
            _graceEndsAt = double.NaN;
            SetColliderEnabled(true);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.DEATH))
        {
            return;
        }

        Log.Info(AdNetworksManager.instance?.RewardedVideoLoaded("") is true ? READY_TRUE_LOG : READY_FALSE_LOG);
        var controller = GameplayController.instance;
        if (controller is null)
        {
            return;
        }

        if (AdNetworksManager.instance?.RewardedVideoLoaded("") is not true)
        {
            controller.Death();
        }
        else if (controller.state == states.PLAY)
        {
            controller.StopForAds();
        }
    }

    protected override void OnDestroy()
    {
        _state.Remove();
        if (_subscribedScore is not null)
        {
            _subscribedScore.onSpecialPointsChanged -= _onStars;
            _subscribedScore.onScoreChanged -= _onScore;
        }

        if (_subscribedSkins is not null)
        {
            _subscribedSkins.onSkinChanged -= _onSkinChanged;
        }
    }

    private void OnSkinChanged()
    {
        if (_subscribedSkins?.currentSkinTemplate is { } template)
        {
            SetSkin(template);
        }
    }

    private void OnStateChanged(states state)
    {
        // A grace second still waiting from an earlier PLAY must not switch the volume on in another state.
        _graceEndsAt = double.NaN;
        switch (state)
        {
            case states.MENU:
                _isRotate = false;
                SetViewShown(true);
                _particlesRun?.Stop();
                _particlesDeath?.Stop();
                break;
            case states.PLAY:
                _isRotate = true;
                _graceEndsAt = GameEngine.Current.Clock.Time + GRACE_SECONDS;
                SetViewShown(true);
                _particlesRun?.Play();
                _particlesDeath?.Stop();
                break;
            case states.STOPPED:
                SetColliderEnabled(false);
                _particlesRun?.Stop();
                break;
            case states.DEATH:
                _isRotate = false;
                SetViewShown(false);
                StartCoroutine(PlayDeathEffect());
                break;
        }
    }

    // A routine still: the effect's particles draw on the shared random source after the frame's updates,
    // and drawing them earlier would change every later match of a seeded run.
    private IEnumerator PlayDeathEffect()
    {
        yield return null;
        _particlesRun?.Stop();
        _particlesDeath?.Play();
    }

    private void OnScoreChanged(int score)
    {
        if (_textPointTemplate is null)
        {
            return;
        }

        var popup = PoolManager.Get(_textPointTemplate);
        popup.Transform.Position = Transform.Position;
        popup.SetActive(true);
    }

    private void OnSpecialPointsChanged(int balance) => _particlesCollect?.Emit(COLLECT_PARTICLES);

    private void SetColliderEnabled(bool enabled)
    {
        if (_collider is not null)
        {
            _collider.Enabled = enabled;
        }
    }

    private void SetViewShown(bool shown)
    {
        if (_playerView.IsAlive())
        {
            _playerView.SetActive(shown);
        }
    }

    /// <summary>The run and death effects take the look of the skin's renderer.</summary>
    private void DressParticles()
    {
        if (!_playerView.IsAlive())
        {
            return;
        }

        var renderer = _playerView.GetComponent<MeshRenderer>() ?? _playerView.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (renderer?.SharedMaterial is not { } material)
        {
            return;
        }

        if (_particlesDeath is not null)
        {
            _particlesDeath.Material = material;
        }

        if (_particlesRun is not null)
        {
            _particlesRun.Material = material;
        }
    }
}
