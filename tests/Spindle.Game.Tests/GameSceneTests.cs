/*
 * Runs the shipped scene under the autoplay bot to show that it loads without warnings, can be
 * scored in, and does not enlarge its pools during play. Each scene test sets the input source,
 * registers and loads the scene, and steps two frames before it reads the controllers' static
 * instances. The tuning test needs no scene and works on a GameTuning value alone.
 */
using Spindle.Engine;
using Spindle.Game.Autoplay;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Pools;
using Spindle.Game.Gameplay.Tunnel;
using Spindle.Game.SceneSetup;
using Spindle.Game.Tests.Support;
using Spindle.Testing;

namespace Spindle.Game.Tests;

/// <summary>The shipped scene builds, loads every shipped pattern, and plays under the autoplay bot.</summary>
public sealed class GameSceneTests : HostedTest
{
    private readonly AutoplayBot _bot = new();

    public GameSceneTests()
        : base(new HeadlessHostOptions { AssetsFolder = RepoPaths.Assets })
    {
    }

    [Fact]
    public void The_shipped_scene_loads_its_patterns_and_a_steering_player_scores_through_them()
    {
        Host.Engine.InputSource = _bot;
        GameScene.Register();
        Scenes.LoadScene(GameScene.NAME);
        Host.Step(2);

        var generator = LevelController.instance!;
        Assert.True(generator.isUsePatterns);
        // The expected count comes from the folder itself, so adding a pattern file needs no
        // change here, but a file that fails to load does show.
        Assert.Equal(Directory.GetFiles(Path.Combine(RepoPaths.Assets, "ObstaclePatterns"), "*.json").Length, generator.patternCount);
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level >= LogLevel.Warning);

        GameplayController.instance!.Play();
        // Leaving PLAY ends the run as well as reaching 15 points, so an early death fails at
        // once, with the score, frame count and state in the message.
        var frames = Host.RunUntil(() => GameplayController.instance!.state != states.PLAY || ScoreHandler.instance!.score >= 15, 60);

        Assert.True(ScoreHandler.instance!.score >= 15, $"score {ScoreHandler.instance!.score} after {frames} frames, {GameplayController.instance!.state}");
    }

    [Fact]
    public void Steady_play_takes_every_piece_from_pools_filled_before_it()
    {
        Host.Engine.InputSource = _bot;
        GameScene.Register();
        Scenes.LoadScene(GameScene.NAME);
        Host.Step(2);
        GameplayController.instance!.Play();
        Host.Step(2);

        // A pool that grows in play makes objects mid-frame; the scene sizes them for a run at speed.
        var settings = LevelController.instance!.settings;
        SceneObject[] templates = [settings.PipeTemplate!.SceneObject, settings.TriggerTemplate!.SceneObject, settings.StarTemplate!.SceneObject, .. Array.ConvertAll(settings.ObstacleTemplates, o => o.SceneObject)];
        // Read after two frames of play, so that whatever starting a match takes or makes is
        // already in the baseline.
        var before = Array.ConvertAll(templates, t => PoolManager.poolOf(t).Count);
        Host.RunFor(40);
        var after = Array.ConvertAll(templates, t => PoolManager.poolOf(t).Count);

        // A bot that died early would leave the pools unchanged too; the score shows the run was
        // long enough for the comparison to mean something.
        Assert.True(ScoreHandler.instance!.score >= 30, $"score {ScoreHandler.instance!.score}, {GameplayController.instance!.state}");
        Assert.Equal(before, after);
    }

    [Fact]
    public void Tuning_faults_name_the_field()
    {
        // Three faults are planted together, so Validate must collect them all and not stop at the
        // first.
        var faults = (GameTuning.Default with { StarSpawnRate = 2f, PipeDay = "blue", ObstacleColors = [] }).Validate();

        Assert.Contains(faults, f => f.StartsWith("StarSpawnRate:", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("PipeDay:", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("ObstacleColors:", StringComparison.Ordinal));
        Assert.Empty(GameTuning.Default.Validate());
    }
}
