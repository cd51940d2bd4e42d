/*
 * Checks positions, colours, patterns and stars of the generated tunnel with scripted random
 * numbers. Draws are taken from the script in the order they were queued, so a test must queue
 * them in the order the generator asks, and before Start if the first frames already place
 * something. Start loads a fixture and steps one frame; after that a test either lets frames run
 * or, with FarClip at 0, calls GenerateObstacle itself.
 */
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Pools;
using Spindle.Game.Gameplay.Tunnel;
using Spindle.Game.Tests.Support;
using Spindle.Testing;

namespace Spindle.Game.Tests;

/// <summary>Where the generator lays the tunnel, tints it and places stars, with every deciding draw scripted.</summary>
public sealed class TunnelGenerationTests : IDisposable
{
    private readonly PoolNameTolerantDraws _draws = new();
    private readonly HeadlessHost _host;

    public TunnelGenerationTests() => _host = new HeadlessHost(new HeadlessHostOptions { Random = _draws });

    private static LevelController Generator => LevelController.instance!;

    private ScriptedRandomSource Script => _draws.Script;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_fresh_scene_puts_the_first_obstacle_at_zero_and_the_first_pipe_at_the_camera()
    {
        // The view ends at -5 + 5 = 0, so only the obstacle at z = 0 is placed and one pick is
        // enough. It is queued first because the opening frames use it.
        Script.EnqueueInts(0);
        Start(new TunnelFixture { CameraZ = -5f, FarClip = 5f });
        _host.Step(3);

        var obstacle = Assert.Single(Active<SpawnableObstacle>());
        Assert.Equal(0f, obstacle.Transform.Position.Z);
        // The search by type also returns types derived from SpawnableObject, so the exact type
        // check leaves only the plain pipe pieces.
        var firstPipe = Active<SpawnableObject>().Where(o => o.GetType() == typeof(SpawnableObject)).Min(o => o.Transform.Position.Z);
        Assert.Equal(-5f, firstPipe);
        Assert.Equal(1, Generator.obstaclesSpawned);
    }

    [Fact]
    public void A_pattern_of_one_obstacle_ends_at_once_and_moves_the_colour_on()
    {
        // The pattern assets are written before Start because the generator looks for them as the
        // scene starts.
        _host.WriteAsset("ObstaclePatterns/a", "ObstaclesPattern", """{"obstacles":["P"]}""");
        _host.WriteAsset("ObstaclePatterns/b", "ObstaclesPattern", """{"obstacles":["Q","P"]}""");
        Start(new TunnelFixture
        {
            FarClip = 0f,
            Configure = s => s with
            {
                IsUsePatterns = true,
                IsUseSingleObstacles = false,
                PatternOnlyTemplates = [TunnelFixture.ObstacleTemplate("P"), TunnelFixture.ObstacleTemplate("Q")],
            },
        });

        // The generator begins with pattern a without a draw. Its only obstacle ends it at once,
        // so this draw picks the next pattern, index 1, which is b.
        Script.EnqueueInts(1);
        Generator.GenerateObstacle();
        Assert.Equal(1, Generator._patternCurrent);
        Assert.Equal(1, Generator._colorCurrent);

        // No draw is queued here: Q is the first of b's two obstacles, so the pattern goes on and
        // the colour stays.
        Generator.GenerateObstacle();
        Assert.Equal("Q", Generator._template!.Name);
        Assert.Equal(1, Generator._colorCurrent);
    }

    [Fact]
    public void Without_pattern_assets_patterns_are_off_and_with_both_modes_off_nothing_is_placed()
    {
        Start(new TunnelFixture
        {
            FarClip = 30f,
            Configure = s => s with { IsUsePatterns = true, IsUseSingleObstacles = false },
        });
        // Patterns were asked for, but no assets were written, so the generator turns them off
        // itself.
        Assert.False(Generator.isUsePatterns);

        // The view is 30 units deep, room for several obstacles, so an empty tunnel is not just a
        // matter of distance.
        _host.Step(10);

        Assert.Equal(0, Generator.obstaclesSpawned);
        Assert.Empty(Active<SpawnableObstacle>());
        Assert.Empty(Active<SpawnableTrigger>());
    }

    [Fact]
    public void Stars_follow_only_obstacles_after_the_minimum_count()
    {
        Start(new TunnelFixture { FarClip = 0f, Configure = s => s with { StarMinObstacles = 3, StarSpawnRate = 0.3f } });
        // With a minimum of 3, even the fourth obstacle gets no star chance, so these rounds queue
        // only the obstacle pick.
        for (var i = 0; i < 4; i++)
        {
            Script.EnqueueInts(0);
            Generator.GenerateObstacle();
        }

        Assert.Equal(0, Script.FloatsLeft);
        Assert.Empty(Active<SpawnableStar>());

        // The fifth: the obstacle pick, the star chance, the star's angle.
        Script.EnqueueInts(0);
        // A chance of 0.1 is below the rate of 0.3, so a star appears; 0.5 of a full turn gives
        // the angle of 180 degrees checked below.
        Script.Enqueue(0.1f, 0.5f);
        Generator.GenerateObstacle();

        var star = Assert.Single(Active<SpawnableStar>());
        // The star sits halfway along the gap of 5 units between obstacles.
        Assert.Equal(Generator.pos.Z + 2.5f, star.Transform.Position.Z, 3);
        Assert.Equal(180f, star.Transform.EulerAnglesWorld.Z, 1);
    }

    [Fact]
    public void Night_in_the_menu_lays_the_pipe_again_from_the_camera_with_the_night_material()
    {
        Script.EnqueueInts(0);
        Start(new TunnelFixture { FarClip = 5f });
        _host.Step(3);
        // Sets day mode outright, so the pieces gathered next carry the day material whatever mode
        // the scene began in.
        GameplayController.instance!.SetNightMode(false);
        var day = Active<SpawnableObject>().Where(o => o.GetType() == typeof(SpawnableObject)).ToList();
        Assert.All(day, p => Assert.Same(TunnelFixture.DayPipe, p.GetComponent<MeshRenderer>()!.SharedMaterial));

        // Play was never called, so the game is still in the menu, where a change of mode lays the
        // pipe anew.
        GameplayController.instance!.SetNightMode(true);

        var night = Active<SpawnableObject>().Where(o => o.GetType() == typeof(SpawnableObject)).ToList();
        var piece = Assert.Single(night);
        Assert.Equal(-5f, piece.Transform.Position.Z);
        Assert.Same(TunnelFixture.NightPipe, piece.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.All(day, p => Assert.False(p.IsAlive()));
        // Only the pipe is replaced; the obstacle stays and no second one is placed, so no further
        // draw is needed.
        Assert.Single(Active<SpawnableObstacle>());
    }

    private static List<T> Active<T>() where T : class => [.. Objects.FindObjectsOfType<T>()];

    /// <summary>
    /// Loads the fixture and steps one frame, after which Generator can be used. Draws needed in
    /// that frame must already be queued.
    /// </summary>
    private void Start(TunnelFixture fixture)
    {
        fixture.Register();
        Scenes.LoadScene(TunnelFixture.NAME);
        _host.Step();
    }
}
