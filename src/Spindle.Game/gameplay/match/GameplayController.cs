using Spindle.Engine;
using Spindle.Game.Gameplay.Pools;
using Spindle.Game.Gameplay.Progress;
using Spindle.Game.Gameplay.Screens;
using Spindle.Game.Gameplay.Tunnel;

namespace Spindle.Game.Gameplay.Match;

/// <summary>
/// The hub of the match: owns the state, broadcasts its changes, keeps the persistent match counters,
/// arms the interstitial for the next Play and switches night mode. A death reaches everything outside the
/// match through <see cref="onMatchEnded"/>. One per app run: the first one keeps itself across scene loads
/// and every later copy removes itself.
/// </summary>
public sealed class GameplayController : Behaviour
{
    public const string KEY_PERSISTENT_MATCHES_COUNT = "persistent_matches_count";
    public const string KEY_MATCHES_SINCE_LAST_HIGHSCORE = "matches_since_last_highscore";
    public const string KEY_NIGHT = "Night";
    public const string TOAST_NEW_HIGHSCORE = "New highscore reached!";
    public const int TARGET_FRAME_RATE = 60;

    private states _state = states.MENU;
    private bool _isNight;
    private MissingOnce _noScore;
    private MissingOnce _noGenerator;

    /// <summary>Where a finished match is reported; the scene hands them over.</summary>
    internal MatchReports _reports = new();

    static GameplayController() => AppRunState.RegisterReset(static () =>
    {
        instance = null;
        showInter = false;
    });

    public static GameplayController? instance { get; private set; }

    /// <summary>When set, the next press of Play is preceded by an interstitial; the screens consume it.</summary>
    public static bool showInter { get; set; }

    public event Action<states>? onSatateChanged;

    /// <summary>Once per match, right after the DEATH broadcast: the score report, the match record, the rate-us event.</summary>
    public event Action<MatchEnd>? onMatchEnded;

    /// <summary>The controller's own toast object, made at its start; it lives as long as the controller.</summary>
    public ToastMessage? toast { get; private set; }

    public states state => _state;

    public bool isNight => _isNight;

    public int persistentMatchesCount
    {
        get => Prefs.GetInt(KEY_PERSISTENT_MATCHES_COUNT);
        private set => Prefs.SetInt(KEY_PERSISTENT_MATCHES_COUNT, value);
    }

    public int matchesSinceLastHighscore
    {
        get => Prefs.GetInt(KEY_MATCHES_SINCE_LAST_HIGHSCORE);
        private set => Prefs.SetInt(KEY_MATCHES_SINCE_LAST_HIGHSCORE, value);
    }

    /// <summary>Every eighth match in a row without a new high score (8, 16, 24 ...).</summary>
    public bool hasToShowHighscoreIncentive
    {
        get
        {
            var m = matchesSinceLastHighscore;
            return m > 0 && m % 8 == 0;
        }
    }

    /// <summary>MENU starts a match, STOPPED resumes it, DEATH restarts the scene; PLAY changes nothing.</summary>
    public void Play()
    {
        switch (_state)
        {
            case states.MENU:
                persistentMatchesCount += 1;
                SetState(states.PLAY);
                break;
            case states.STOPPED:
                SetState(states.PLAY);
                break;
            case states.DEATH:
                SetState(states.MENU);
                SaveLevelScore();
                Scenes.LoadScene(Scenes.ActiveScene.Name);
                // The coming load destroys every pooled instance and container; the next scene starts new pools.
                PoolManager.DisposeAll();
                break;
        }
    }

    /// <summary>Halts the match for the one-more-try offer; only from PLAY.</summary>
    public void StopForAds()
    {
        if (_state == states.PLAY)
        {
            SetState(states.STOPPED);
        }
    }

    private ScoreHandler? FindScore() => _noScore.Found(ScoreHandler.instance, "GameplayController: no ScoreHandler, so the score and stars are not kept.");

    /// <summary>Ends the match from PLAY or STOPPED; in MENU or DEATH it changes nothing.</summary>
    public void Death()
    {
        if (_state is states.MENU or states.DEATH)
        {
            return;
        }

        SetState(states.DEATH);
        var handler = FindScore();
        onMatchEnded?.Invoke(new MatchEnd(handler is null ? 0 : handler.score, handler is { highscoreScoredInThisSession: true }));
        // The run's high score, lifetime score, stars and match counts survive a kill from here on.
        ProgressSaving.Save();
    }

    /// <summary>One star per pick-up, whatever the value says.</summary>
    public void CollectStar(int value)
    {
        Prefs.SetInt(ScoreHandler.KEY_SPECIALPOINTS, Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS) + 1);
        FindScore()?.RaiseSpecialPointsChanged(Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS));
    }

    public void ConsumeStars(int consume)
    {
        Prefs.SetInt(ScoreHandler.KEY_SPECIALPOINTS, Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS) - consume);
        FindScore()?.RaiseSpecialPointsChanged(Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS));
    }

    public void AddScore(int value)
    {
        var handler = FindScore();
        if (handler is not null)
        {
            handler.score = handler.score + value;
        }
    }

    public void SaveLevelScore()
    {
        var handler = FindScore();
        if (handler is not null)
        {
            handler.score = 0;
        }
    }

    /// <summary>Loads the active scene again, as it stands: the score and the pools are left alone.</summary>
    public void Reload() => Scenes.LoadScene(Scenes.ActiveScene.Name);

    public void SetNightMode(bool isNight)
    {
        Prefs.SetInt(KEY_NIGHT, isNight ? 1 : 0);
        _isNight = isNight;
        _noGenerator.Found(LevelController.instance, "GameplayController: no LevelController, so the tunnel keeps its look.")?.SetNight(isNight);
    }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            // The controller of the first load lives on; this copy must not run a single hook more.
            SceneObject.SetActive(false);
            Objects.Destroy(SceneObject);
            return;
        }

        instance = this;
        Objects.DontDestroyOnLoad(SceneObject);
        App.TargetFrameRate = TARGET_FRAME_RATE;
        _isNight = Prefs.GetInt(KEY_NIGHT, 1) == 1;
    }

    protected override void Start()
    {
        _state = states.MENU;
        onSatateChanged?.Invoke(states.MENU);
        toast = new ToastMessage();
        toast.SetUp();
        onMatchEnded += _reports.SubmitScore;
        onMatchEnded += KeepMatchRecord;
        onMatchEnded += _reports.CheckReview;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The new-high-score toast, the counter since the last high score and the interstitial it may arm.</summary>
    private void KeepMatchRecord(MatchEnd end)
    {
        if (end.isNewHighscore)
        {
            GameplayServices.Toast(toast, TOAST_NEW_HIGHSCORE);
            matchesSinceLastHighscore = 0;
            return;
        }

        matchesSinceLastHighscore += 1;
        if (Prefs.GetInt(ScoreHandler.KEY_HIGHSCORE) > 0)
        {
            showInter = true;
        }
    }

    private void SetState(states next)
    {
        _state = next;
        onSatateChanged?.Invoke(next);
    }
}
