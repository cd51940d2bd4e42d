using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Skins;

namespace Spindle.Game.Gameplay.Sounds;

/// <summary>
/// Plays the game's sounds as the match goes: a point, a star, a purchase (the balance going down), the
/// crash at the hit, a tick for every button and switch on the screens, and the music throughout.
/// It applies the stored mute switch when it wakes.
/// </summary>
public sealed class GameSoundPlayer : Behaviour
{
    public const string KEY_MUTED = "Muted";

    private MatchStateSubscription _state;
    private ScoreHandler? _score;
    private SkinsController? _skins;
    private Action<int>? _onScore;
    private Action<int>? _onStars;
    private Action? _onSkinChanged;
    private Action? _onButton;
    private Action<bool>? _onToggle;
    private int _lastScore;
    private int _lastStars;
    private long _purchaseFrame = -1;
    private states _lastState = states.MENU;

    /// <summary>The player's mute switch: stored in the prefs and applied at once.</summary>
    public static void SetMuted(bool muted)
    {
        Prefs.SetInt(KEY_MUTED, muted ? 1 : 0);
        Audio.Muted = muted;
    }

    public static bool IsMutedStored => Prefs.GetInt(KEY_MUTED) == 1;

    protected override void Awake()
    {
        Audio.Muted = IsMutedStored;
        GameSoundClips.RegisterAll();
    }

    protected override void Start()
    {
        _onScore = OnScoreChanged;
        _onStars = OnStarsChanged;
        _onSkinChanged = OnSkinChanged;
        _onButton = PlayButton;
        _onToggle = _ => PlayButton();

        if (_state.Add(OnStateChanged) is { } controller)
        {
            _lastState = controller.state;
        }

        _score = ScoreHandler.instance;
        if (_score is not null)
        {
            _lastScore = _score.score;
            _score.onScoreChanged += _onScore;
            _score.onSpecialPointsChanged += _onStars;
        }

        _lastStars = Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS);
        _skins = SkinsController.instance;
        if (_skins is not null)
        {
            // The shop's tiles are made anew each time it opens; wearing a skin is their click.
            _skins.onSkinChanged += _onSkinChanged;
        }

        foreach (var button in Objects.FindObjectsOfType<Button>(includeInactive: true))
        {
            button.onClick.AddListener(_onButton);
        }

        foreach (var toggle in Objects.FindObjectsOfType<Toggle>(includeInactive: true))
        {
            toggle.onValueChanged.AddListener(_onToggle);
        }

        Audio.PlayMusic(GameSoundClips.MUSIC);
    }

    protected override void OnDestroy()
    {
        _state.Remove();
        if (_score is not null)
        {
            _score.onScoreChanged -= _onScore;
            _score.onSpecialPointsChanged -= _onStars;
        }

        if (_skins is not null)
        {
            _skins.onSkinChanged -= _onSkinChanged;
        }
    }

    private static void PlayButton() => Audio.Play(GameSoundClips.BUTTON);

    private void OnSkinChanged()
    {
        // A bought skin is worn at once: the chime is its sound.
        if (_purchaseFrame != Time.FrameCount)
        {
            PlayButton();
        }
    }

    private void OnStateChanged(states state)
    {
        // The crash sounds at the hit: STOPPED, or DEATH straight from play. A DEATH after the offer was
        // turned down has had its crash already; the offer's own sound comes with its panel.
        if (state == states.STOPPED || (state == states.DEATH && _lastState == states.PLAY))
        {
            Audio.Play(GameSoundClips.DEATH);
        }

        _lastState = state;
    }

    private void OnScoreChanged(int score)
    {
        // A reset to zero is no point scored.
        if (score > _lastScore)
        {
            Audio.Play(GameSoundClips.POINT);
        }

        _lastScore = score;
    }

    private void OnStarsChanged(int balance)
    {
        if (balance > _lastStars)
        {
            Audio.Play(GameSoundClips.STAR);
        }
        else if (balance < _lastStars)
        {
            Audio.Play(GameSoundClips.PURCHASE);
            _purchaseFrame = Time.FrameCount;
        }

        _lastStars = balance;
    }
}
