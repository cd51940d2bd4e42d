using Spindle.Engine;
using Spindle.Game.Gameplay.Sounds;

namespace Spindle.Game.Gameplay.Feedback;

/// <summary>
/// The one-more-try panel comes in a short beat after the hit, so the player first sees what hit them:
/// the panel is up at once but clear and deaf to taps and keys; after the beat it fades in with
/// the offer's sound, and takes taps once it stands. A drag still held from steering cannot press it.
/// </summary>
public sealed class OfferEntrance : Behaviour
{
    internal CanvasGroup? _group;
    internal float _beatSeconds = 0.6f;
    internal float _fadeSeconds = 0.2f;

    private float _age;
    private bool _hasCome;

    /// <summary>The panel stands and takes taps.</summary>
    public bool isIn => _age >= _beatSeconds + _fadeSeconds;

    protected override void OnEnable()
    {
        _age = 0f;
        _hasCome = false;
        Apply();
    }

    protected override void Update()
    {
        if (isIn)
        {
            return;
        }

        _age += Time.DeltaTime;
        if (!_hasCome && _age >= _beatSeconds)
        {
            _hasCome = true;
            Audio.Play(GameSoundClips.OFFER);
        }

        Apply();
    }

    private void Apply()
    {
        var t = Math.Clamp((_age - _beatSeconds) / _fadeSeconds, 0f, 1f);
        if (_group is not null)
        {
            _group.Alpha = t;
            var standing = t >= 1f;
            _group.Interactable = standing;
            _group.BlocksRaycasts = standing;
        }
    }
}
