using Spindle.Engine;

namespace Spindle.Game.Gameplay.Match;

/// <summary>
/// The current match's score, and the front of the stored high score, lifetime score and star balance.
/// One per load of the game scene; the newest is the <see cref="instance"/>.
/// </summary>
public sealed class ScoreHandler : Behaviour
{
    public const string KEY_HIGHSCORE = "HIGHSCORE";
    public const string KEY_LIFETIMESCORE = "LIFETIMESCORE";
    public const string KEY_SPECIALPOINTS = "SPECIALPOINTS";

    private int _score;
    private int _secondaryScore;

    static ScoreHandler() => AppRunState.RegisterReset(static () => instance = null);

    public static ScoreHandler? instance { get; private set; }

    /// <summary>The new score, after every change.</summary>
    public event Action<int>? onScoreChanged;

    /// <summary>The new star balance, after every change.</summary>
    public event Action<int>? onSpecialPointsChanged;

    /// <summary>The first point of a match above the old high score; listeners are bound by the scene.</summary>
    public event Action<int>? OnScoredHighscore;

    public bool highscoreScoredInThisSession { get; private set; }

    /// <summary>Setting the score adds the new value to the lifetime score and raises the high score when beaten.</summary>
    public int score
    {
        get => _score;
        set
        {
            _score = value;
            // The running score is added on every change, not the increment: that is how the lifetime score counts.
            Prefs.SetInt(KEY_LIFETIMESCORE, Prefs.GetInt(KEY_LIFETIMESCORE) + value);
            if (Prefs.GetInt(KEY_HIGHSCORE) < _score)
            {
                if (!highscoreScoredInThisSession)
                {
                    OnScoredHighscore?.Invoke(_score);
                }

                highscoreScoredInThisSession = true;
                Prefs.SetInt(KEY_HIGHSCORE, _score);
            }

            onScoreChanged?.Invoke(_score);
        }
    }

    public int secondaryScore
    {
        get => _secondaryScore;
        set => _secondaryScore = value;
    }

    public int highScore
    {
        get => Prefs.GetInt(KEY_HIGHSCORE);
        set => Prefs.SetInt(KEY_HIGHSCORE, value);
    }

    public int lifeTimeScore
    {
        get => Prefs.GetInt(KEY_LIFETIMESCORE);
        set => Prefs.SetInt(KEY_LIFETIMESCORE, value);
    }

    /// <summary>The star balance; setting it stores the value and raises the star event with what the store holds.</summary>
    public int specialPoints
    {
        get => Prefs.GetInt(KEY_SPECIALPOINTS);
        set
        {
            Prefs.SetInt(KEY_SPECIALPOINTS, value);
            RaiseSpecialPointsChanged(Prefs.GetInt(KEY_SPECIALPOINTS));
        }
    }

    public ScoreHandlerData Serialize() => new() { score = _score, highScoreScoredInThisSession = highscoreScoredInThisSession };

    public void Deserialize(ScoreHandlerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        score = data.score;
        highscoreScoredInThisSession = data.highScoreScoredInThisSession;
    }

    public void reset()
    {
        score = 0;
        _secondaryScore = 0;
        highscoreScoredInThisSession = false;
    }

    /// <summary>Tells the star listeners about a balance the controller changed in the store.</summary>
    internal void RaiseSpecialPointsChanged(int balance) => onSpecialPointsChanged?.Invoke(balance);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
