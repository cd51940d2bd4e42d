using System.Globalization;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Screens;
using Spindle.Kit.Ads;

// The screen controller keeps the lower-case namespace the scene data and the other screens know it by.
#pragma warning disable IDE0130
namespace spindle;
#pragma warning restore IDE0130

/// <summary>
/// The screen controller of the game scene: switches the menu, in-game, end, shop, one-more-try and
/// resume panels with the match state, writes the score, star and high-score texts, and asks the ads
/// manager for interstitials and the rewarded video of the one-more-try offer.
/// </summary>
public sealed class UIController : Behaviour
{
    public const string HIGHSCORE_PREFIX = "HIGHSCORE: ";
    public const string SCORE_PREFIX = "SCORE: ";
    public const string SHOW_INTER_1 = "Show inter 1";
    public const string SHOW_INTER_2 = "Show inter 2";
    public const string INTER_SHOWN = "interstitial shown";
    public const string INTER_SHOWN_AFTER_STOP = "interstitial shown after stop on ads";

    private static readonly Action? _onInterClosed = static () => Log.Info(INTER_SHOWN);
    private static readonly Action? _onInterAfterStopClosed = static () => Log.Info(INTER_SHOWN_AFTER_STOP);

    internal SceneObject? _panelMenu;
    internal SceneObject? _panelGame;
    internal SceneObject? _panelEnd;
    internal SceneObject? _panelSkins;
    internal SceneObject? _panelOneMoreTry;
    internal SceneObject? _panelTryWait;
    internal Text? _textScore;
    internal Text? _textStars;
    internal Text? _textEndScore;
    internal Text? _textEndStars;
    internal Text? _textHighScore;
    internal Toggle? _toggleNight;

    private MatchStateSubscription _state;
    private ScoreHandler? _subscribedScore;
    private MissingOnce _noController;
    private MissingOnce _noScore;
    private Action<int>? _onStars;
    private Action<int>? _onScore;
    private Action<bool>? _onRewarded;

    static UIController() => AppRunState.RegisterReset(static () => instance = null);

    public static UIController? instance { get; private set; }

    /// <summary>The play buttons of the menu, the end screen and the resume panel.</summary>
    public void OnClickPlay()
    {
        if (GameplayController.showInter)
        {
            GameplayController.showInter = false;
            Log.Info(SHOW_INTER_1);
            AdNetworksManager.instance?.ShowInterstitial(_onInterClosed);
        }

        FindController()?.Play();
    }

    /// <summary>The two buttons of the one-more-try panel: watch the video, or give up.</summary>
    public void OnClickTry(bool isTry)
    {
        if (isTry)
        {
            _onRewarded ??= OnRewarded;
            if (AdNetworksManager.instance is { } ads)
            {
                ads.ShowRewardedVideo(_onRewarded, "", false, "", null);
            }
            else
            {
                // Without an ads manager no video can be watched; ending the match keeps the game going.
                OnRewarded(false);
            }
        }
        else
        {
            FindController()?.Death();
            Log.Info(SHOW_INTER_2);
            AdNetworksManager.instance?.ShowInterstitial(_onInterAfterStopClosed);
        }

        SetShown(_panelOneMoreTry, false);
    }

    /// <summary>The rewarded video's answer: watched, the resume panel; not watched, the match ends.</summary>
    public void OnRewarded(bool isWatched)
    {
        if (isWatched)
        {
            SetShown(_panelTryWait, true);
        }
        else
        {
            FindController()?.Death();
        }
    }

    public void OnClickNight(bool isNight) => FindController()?.SetNightMode(isNight);

    public void ShowPanelMenu(bool isShow) => SetShown(_panelMenu, isShow);

    public void ShowSkinMenu(bool isShow) => SetShown(_panelSkins, isShow);

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        _onStars = OnSpecialPointsChanged;
        _onScore = OnScoreChanged;
        _onRewarded ??= OnRewarded;

        var controller = _state.Add(FindController(), OnStateChanged);

        _subscribedScore = _noScore.Found(ScoreHandler.instance, "UIController: no ScoreHandler, so the score texts stay as they are.");
        if (_subscribedScore is not null)
        {
            _subscribedScore.onSpecialPointsChanged += _onStars;
            _subscribedScore.onScoreChanged += _onScore;
        }

        WriteHighScore();
        if (_toggleNight is not null)
        {
            // May raise the toggle's change event, which applies the same mode again.
            _toggleNight.IsOn = controller?.isNight ?? Prefs.GetInt(GameplayController.KEY_NIGHT, 1) == 1;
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

        if (instance == this)
        {
            instance = null;
        }
    }

    private void OnStateChanged(states state)
    {
        switch (state)
        {
            case states.MENU:
                SetShown(_panelMenu, false);
                SetShown(_panelGame, true);
                SetShown(_panelEnd, false);
                WriteHighScore();
                break;
            case states.PLAY:
                SetShown(_panelMenu, false);
                SetShown(_panelGame, true);
                SetShown(_panelEnd, false);
                // Written as the counts in play are, so the labels' buffers are grown here, not at the first star or point.
                NumberText.Write(_textStars, Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS));
                if (_subscribedScore is not null)
                {
                    NumberText.Write(_textScore, _subscribedScore.score);
                }

                break;
            case states.STOPPED:
                SetShown(_panelOneMoreTry, true);
                break;
            case states.DEATH:
                SetShown(_panelMenu, false);
                SetShown(_panelGame, false);
                SetShown(_panelEnd, true);
                var score = ScoreHandler.instance?.score ?? 0;
                SetText(_textEndScore, SCORE_PREFIX + score.ToString(CultureInfo.InvariantCulture));
                SetText(_textEndStars, NumberText.Of(Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS)));
                break;
        }
    }

    private void OnScoreChanged(int score) => NumberText.Write(_textScore, score);

    private void OnSpecialPointsChanged(int balance) => NumberText.Write(_textStars, balance);

    private void WriteHighScore() =>
        SetText(_textHighScore, HIGHSCORE_PREFIX + Prefs.GetInt(ScoreHandler.KEY_HIGHSCORE).ToString(CultureInfo.InvariantCulture));

    private GameplayController? FindController() => _noController.Found(GameplayController.instance, "UIController: no GameplayController, so the buttons do nothing.");

    private static void SetShown(SceneObject? panel, bool shown)
    {
        if (panel.IsAlive())
        {
            panel.SetActive(shown);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
