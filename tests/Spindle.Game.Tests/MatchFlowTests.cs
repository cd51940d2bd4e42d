/*
 * Checks the match rules by calling GameplayController directly, with no player input, and reading
 * back the stored preferences, toasts, log and broadcasts. StartGameScene loads the scene and
 * leaves the controller in MENU, from where Play, AddScore and Death carry a match through.
 * Preferences and service hooks that loading consults are set before that call, while event
 * listeners are added after it, so they miss the broadcast of the first load.
 */
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Pools;
using Spindle.Game.Gameplay.Tunnel;
using Spindle.Game.SceneSetup;
using Spindle.Game.Tests.Support;
using Spindle.Testing;

namespace Spindle.Game.Tests;

/// <summary>The match rules a player sees: scores, high score, counters, the interstitial flag and restarts.</summary>
public sealed class MatchFlowTests : HostedTest
{
    private readonly List<states> _broadcasts = [];

    public MatchFlowTests()
        : base(new HeadlessHostOptions { AssetsFolder = RepoPaths.Assets })
    {
    }

    private static GameplayController Controller => GameplayController.instance!;

    private static ScoreHandler Score => ScoreHandler.instance!;

    [Fact]
    public void High_score_is_beaten_only_by_more_and_then_follows_every_point()
    {
        Prefs.SetInt("HIGHSCORE", 2);
        StartGameScene();
        var fired = new List<int>();
        Score.OnScoredHighscore += fired.Add;
        Controller.Play();

        // Two points only equal the stored 2, so nothing fires yet. The third raises the event
        // with 3, and the fourth and fifth just move the stored value on to 5.
        Controller.AddScore(1);
        Controller.AddScore(1);
        Assert.False(Score.highscoreScoredInThisSession);
        Assert.Empty(fired);

        Controller.AddScore(1);
        Controller.AddScore(1);
        Controller.AddScore(1);

        Assert.Equal([3], fired);
        Assert.True(Score.highscoreScoredInThisSession);
        Assert.Equal(5, Prefs.GetInt("HIGHSCORE"));
    }

    [Fact]
    public void Lifetime_score_grows_by_the_running_scores_of_a_match_and_its_restart()
    {
        StartGameScene();
        // Written after the scene has loaded and still counted, so the total is not fixed at load
        // time.
        Prefs.SetInt("LIFETIMESCORE", 10);
        Controller.Play();
        for (var i = 0; i < 3; i++)
        {
            Controller.AddScore(1);
        }

        Controller.Death();
        Controller.Play();

        // The match scored 3, but the total grows by 6, which equals the running scores 1 + 2 + 3
        // added to the stored 10.
        Assert.Equal(16, Prefs.GetInt("LIFETIMESCORE"));
        Assert.Equal(0, Score.score);
    }

    /// <summary>
    /// Only multiples of eight qualify, and zero is not one of them: a record set in the previous
    /// match calls for no encouragement.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(16, true)]
    [InlineData(24, true)]
    public void Incentive_toast_comes_every_eighth_match_without_a_new_high_score(int matchesSince, bool expected)
    {
        var toasts = new List<string>();
        // The hook and the counter must be in place before the scene starts, because the toast is
        // shown on loading, before Play.
        GameplayServices.ShowToast = toasts.Add;
        Prefs.SetInt("matches_since_last_highscore", matchesSince);
        StartGameScene();

        Assert.Equal(expected, Controller.hasToShowHighscoreIncentive);
        Assert.Equal(expected, toasts.Contains("Try reaching a new high score!"));
    }

    /// <summary>
    /// Matching the stored 5 is not a new high score, so that row still arms the flag and counts
    /// the match. Beating it with 6 resets the counter to 0. In the first row nothing is stored, so
    /// the match is counted but the flag stays off.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 1)]
    [InlineData(5, 3, true, 1)]
    [InlineData(5, 5, true, 1)]
    [InlineData(5, 6, false, 0)]
    public void Death_arms_the_interstitial_only_after_a_match_without_a_high_score_on_a_device_with_one(
        int storedHighScore, int matchScore, bool armed, int matchesSinceAfter)
    {
        Prefs.SetInt("HIGHSCORE", storedHighScore);
        var toasts = new List<string>();
        GameplayServices.ShowToast = toasts.Add;
        StartGameScene();
        Controller.Play();
        Controller.AddScore(matchScore);

        Controller.Death();

        Assert.Equal(armed, GameplayController.showInter);
        Assert.Equal(matchesSinceAfter, Prefs.GetInt("matches_since_last_highscore"));
        Assert.Equal(matchesSinceAfter == 0, toasts.Contains("New highscore reached!"));
    }

    [Fact]
    public void Death_submits_the_score_then_asks_for_a_review_and_a_second_death_changes_nothing()
    {
        var calls = new List<string>();
        // The callback only writes down its arguments, so a repeated request would appear as a
        // second entry.
        var reports = new MatchReports((addEvent, delay) => calls.Add($"review {addEvent} {delay}"));
        Prefs.SetInt("HIGHSCORE", 10);
        StartGameScene(new GameSceneKit { Reports = reports });
        Controller.onSatateChanged += _broadcasts.Add;
        Controller.Play();
        Controller.AddScore(2);

        Controller.Death();
        Controller.Death();

        // Without an address the stats request goes nowhere, but it is built once, for this score.
        Assert.Single(Host.Log.Messages(), m => m.StartsWith("RequestString = ", StringComparison.Ordinal));
        Assert.Contains(Host.Log.Messages(), m => m.StartsWith("RequestString = progress?game_id=", StringComparison.Ordinal) && m.EndsWith("&score=2&is_new_record=True", StringComparison.Ordinal));
        Assert.Equal(["review True 0"], calls);
        // The second Death leaves no trace: one broadcast, one review request, one stats request,
        // and a counter raised only once.
        Assert.Equal([states.PLAY, states.DEATH], _broadcasts);
        Assert.Equal(1, Prefs.GetInt("matches_since_last_highscore"));
        Assert.Equal(states.DEATH, Controller.state);
    }

    [Theory]
    [InlineData(5, 3, false)]
    [InlineData(5, 6, true)]
    public void A_death_reaches_its_listeners_once_after_the_death_broadcast_with_the_score_and_the_high_score(int storedHighScore, int matchScore, bool isNewHighscore)
    {
        Prefs.SetInt("HIGHSCORE", storedHighScore);
        StartGameScene();
        var heard = new List<string>();
        Controller.onSatateChanged += state => heard.Add(state.ToString());
        // The state is read while the event is being raised, which proves that the controller is
        // already in DEATH when listeners hear of the end.
        Controller.onMatchEnded += end => heard.Add($"end {end.score} {end.isNewHighscore} {Controller.state}");
        Controller.Play();
        Controller.AddScore(matchScore);

        Controller.Death();
        Controller.Death();

        Assert.Equal(["PLAY", "DEATH", $"end {matchScore} {isNewHighscore} DEATH"], heard);
    }

    [Fact]
    public void Transitions_that_do_not_apply_change_nothing()
    {
        StartGameScene();
        Controller.onSatateChanged += _broadcasts.Add;

        // Neither call applies in the menu: there is no match to stop or to end.
        Controller.StopForAds();
        Controller.Death();
        Assert.Equal(states.MENU, Controller.state);

        Controller.Play();
        Controller.Play();
        Controller.StopForAds();
        // Play from STOPPED resumes the same match, so it is broadcast again but the match count
        // stays at 1.
        Controller.Play();

        Assert.Equal([states.PLAY, states.STOPPED, states.PLAY], _broadcasts);
        Assert.Equal(1, Prefs.GetInt("persistent_matches_count"));
    }

    [Fact]
    public void Restart_reloads_the_scene_with_fresh_pools_and_no_second_menu_broadcast()
    {
        StartGameScene();
        var controller = Controller;
        controller.Play();
        Host.RunFor(2);
        var oldGenerator = LevelController.instance!;
        var oldPool = PoolManager.poolOf(oldGenerator._pipeTemplate!.SceneObject);
        // Makes sure the pool was really in use, so that its disappearance below means something.
        Assert.True(oldPool.Count > 1);
        controller.Death();
        controller.onSatateChanged += _broadcasts.Add;

        // Play after a death reloads instead of starting a match. The score and the pools are
        // cleared within the call, while the scene is replaced during the following frames.
        controller.Play();
        Assert.Equal(0, Score.score);
        Assert.Equal(0, PoolManager.PoolCount);
        Host.Step(3);

        Assert.Same(controller, GameplayController.instance);
        // The controller outlives the reload, so this listener is still attached and would hear a
        // duplicate MENU.
        Assert.Equal([states.MENU], _broadcasts);
        Assert.Equal(states.MENU, controller.state);
        Assert.NotSame(oldGenerator, LevelController.instance);
        Assert.False(oldGenerator.IsAlive());
        Assert.False(oldPool.container.IsAlive());
        Assert.Single(Objects.FindObjectsOfType<GameplayController>());
        // The restart ends in the menu, so only the first Play has been counted as a match.
        Assert.Equal(1, Prefs.GetInt("persistent_matches_count"));
    }

    [Fact]
    public void Night_mode_is_on_for_a_fresh_install_and_switching_it_is_stored()
    {
        StartGameScene();
        // Nothing has been stored under "Night" at this point, so this is the default value.
        Assert.True(Controller.isNight);

        Controller.SetNightMode(false);

        Assert.False(Controller.isNight);
        Assert.Equal(0, Prefs.GetInt("Night"));
    }

    [Fact]
    public void Stars_are_counted_one_per_pick_up_and_spent_by_cost()
    {
        StartGameScene();
        var balances = new List<int>();
        Score.onSpecialPointsChanged += balances.Add;

        // The argument is not the number of stars: each call adds one, so two calls give 2, and
        // spending 2 leaves 0.
        Controller.CollectStar(5);
        Controller.CollectStar(5);
        Controller.ConsumeStars(2);

        Assert.Equal([1, 2, 0], balances);
        Assert.Equal(0, Prefs.GetInt("SPECIALPOINTS"));
    }

    private void StartGameScene(GameSceneKit? kit = null)
    {
        GameScene.Register(kit: kit);
        Scenes.LoadScene(GameScene.NAME);
        // The controllers' instances are used right after this, so the scene gets two frames to
        // start up.
        Host.Step(2);
    }
}
