using Spindle.Engine;
using Spindle.Game.Gameplay.Match;

namespace Spindle.Game.Gameplay.Feedback;

/// <summary>
/// A full-screen layer over every screen: a white flash when the runner hits, and a cover across a restart.
/// Play from the end screen reloads the scene at the next frame boundary; until then the old scene would show
/// its emptied tunnel with the in-game score, so the cover goes up in the same press and the new scene's
/// cover fades it away once its tunnel stands.
/// </summary>
public sealed class ScreenCurtain : Behaviour
{
    internal Image? _cover;
    internal Image? _flash;
    internal float _holdSeconds = 0.05f;
    internal float _fadeSeconds = 0.2f;
    internal float _flashSeconds = 0.3f;
    internal float _flashAlpha = 0.6f;

    private static bool _restarting;

    private float _coverLeft;
    private bool _holding;
    private float _flashLeft;
    private states _last = states.MENU;
    private MatchStateSubscription _state;

    static ScreenCurtain() => AppRunState.RegisterReset(static () => _restarting = false);

    /// <summary>How much of the screen the cover hides now, 0 to 1.</summary>
    public float coverAlpha => _holding ? 1f : Math.Clamp(_coverLeft / _fadeSeconds, 0f, 1f);

    public float flashAlpha => _flashLeft <= 0f ? 0f : _flashAlpha * (_flashLeft / _flashSeconds);

    protected override void Awake()
    {
        if (_restarting)
        {
            _restarting = false;
            _coverLeft = _fadeSeconds + _holdSeconds;
        }

        Apply();
    }

    protected override void Start()
    {
        Apply();
        if (_state.Add(OnState) is { } controller)
        {
            _last = controller.state;
        }
    }

    protected override void OnDestroy() => _state.Remove();

    protected override void Update()
    {
        if (_holding || (_coverLeft <= 0f && _flashLeft <= 0f))
        {
            return;
        }

        var dt = Time.DeltaTime;
        _coverLeft = MathF.Max(0f, _coverLeft - dt);
        _flashLeft = MathF.Max(0f, _flashLeft - dt);
        Apply();
    }

    private void OnState(states state)
    {
        if (state == states.STOPPED || (state == states.DEATH && _last == states.PLAY))
        {
            // The hit: once, at the offer's stop or at an end straight from play.
            _flashLeft = _flashSeconds;
        }
        else if (state == states.MENU && _last == states.DEATH)
        {
            // The restart: covered from this frame until the new scene's own cover takes over.
            _restarting = true;
            _holding = true;
            _flashLeft = 0f;
        }

        _last = state;
        Apply();
    }

    private void Apply()
    {
        SetAlpha(_cover, coverAlpha);
        SetAlpha(_flash, flashAlpha);
    }

    private static void SetAlpha(Image? image, float alpha)
    {
        if (image is null)
        {
            return;
        }

        var shown = alpha > 0f;
        if (image.SceneObject.ActiveSelf != shown)
        {
            image.SceneObject.SetActive(shown);
        }

        image.Color = image.Color with { A = alpha };
    }
}
