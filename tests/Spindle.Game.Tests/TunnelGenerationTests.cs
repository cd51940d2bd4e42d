using Spindle.Engine;
using Spindle.Game.Gameplay;
using Spindle.Game.Tests.Support;
using Spindle.Testing;

namespace Spindle.Game.Tests;

/// <summary>Where the generator lays the tunnel and what it picks, with every deciding draw scripted.</summary>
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
        Script.EnqueueInts(0);
        Start(new TunnelFixture { CameraZ = -5f, FarClip = 5f });
        _host.Step(3);

        var obstacle = Assert.Single(Active<SpawnableObstacle>());
        Assert.Equal(0f, obstacle.Transform.Position.Z);
        var firstPipe = Active<SpawnableObject>().Where(o => o.GetType() == typeof(SpawnableObject)).Min(o => o.Transform.Position.Z);
        Assert.Equal(-5f, firstPipe);
        Assert.Equal(1, Generator.obstaclesSpawned);
    }

    [Fact]
    public void A_window_from_10_to_20_is_eligible_for_the_11th_to_20th_obstacle()
    {
        Start(new TunnelFixture { Obstacles = [("Always", 1, 0, 0), ("Window", 1, 10, 20)], FarClip = 0f });
        Assert.Equal([10, 20], Generator._obstacleRatesRecalcPoints);

        var eligibleAt = new List<int>();
        for (var placed = 0; placed < 25; placed++)
        {
            if (Generator._obstacleRates.Contains(1))
            {
                eligibleAt.Add(placed + 1);
            }

            Generator.CountObstacle();
        }

        Assert.Equal(Enumerable.Range(11, 10), eligibleAt);
        Assert.Empty(Generator._obstacleRatesRecalcPoints);
    }

    [Fact]
    public void A_count_that_starts_one_window_and_ends_another_is_one_recalculation_point()
    {
        Start(new TunnelFixture { Obstacles = [("Early", 1, 0, 5), ("Late", 1, 5, 0), ("Later", 1, 8, 5)], FarClip = 0f });

        Assert.Equal([5, 8], Generator._obstacleRatesRecalcPoints);
    }

    [Fact]
    public void Weights_repeat_an_index_and_weight_zero_never_enters_the_pick_list()
    {
        Start(new TunnelFixture { Obstacles = [("Never", 0, 0, 0), ("Twice", 2, 0, 0), ("Once", 1, 0, 0)], FarClip = 0f });

        Assert.Equal([1, 1, 2], Generator._obstacleRates);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void Mixed_mode_picks_a_single_obstacle_only_when_the_draw_is_above_the_single_count(int draw, bool startsPattern)
    {
        _host.WriteAsset("ObstaclePatterns/p0", "ObstaclesPattern", """{"spawnRate":3,"obstacles":["P"]}""");
        Start(new TunnelFixture
        {
            Obstacles = [("S", 2, 0, 0)],
            FarClip = 0f,
            Configure = g =>
            {
                g._isUsePatterns = true;
                g._patternOnlyTemplates = [TunnelFixture.ObstacleTemplate("P")];
            },
        });
        Assert.Equal(2, Generator._obstacleRates.Count);
        Assert.Equal(3, Generator._patternsRates.Count);

        // The mixed draw, then: the single pick, or the next pattern when the one-obstacle pattern ends.
        Script.EnqueueInts(draw, 0);
        Generator.GenerateObstacle();

        Assert.Equal(startsPattern ? "P" : "S", Generator._template!.Name);
        Assert.Equal(0, Script.IntsLeft);
    }

    [Fact]
    public void A_draw_for_a_pattern_starts_the_first_pattern_even_before_any_pattern_is_eligible()
    {
        _host.WriteAsset("ObstaclePatterns/p0", "ObstaclesPattern", """{"startPos":50,"endPos":60,"obstacles":["P","P"]}""");
        Start(new TunnelFixture
        {
            Obstacles = [("S", 2, 0, 0)],
            FarClip = 0f,
            Configure = g =>
            {
                g._isUsePatterns = true;
                g._patternOnlyTemplates = [TunnelFixture.ObstacleTemplate("P")];
            },
        });
        Assert.Empty(Generator._patternsRates);

        Script.EnqueueInts(0);
        Generator.GenerateObstacle();

        Assert.Equal("P", Generator._template!.Name);
        Assert.True(Generator._isPatternNow);
    }

    [Fact]
    public void A_pattern_of_one_obstacle_ends_at_once_and_moves_the_colour_on()
    {
        _host.WriteAsset("ObstaclePatterns/a", "ObstaclesPattern", """{"obstacles":["P"]}""");
        _host.WriteAsset("ObstaclePatterns/b", "ObstaclesPattern", """{"obstacles":["Q","P"]}""");
        Start(new TunnelFixture
        {
            FarClip = 0f,
            Configure = g =>
            {
                g._isUsePatterns = true;
                g._isUseSingleObstacles = false;
                g._patternOnlyTemplates = [TunnelFixture.ObstacleTemplate("P"), TunnelFixture.ObstacleTemplate("Q")];
            },
        });

        Script.EnqueueInts(1);
        Generator.GenerateObstacle();
        Assert.Equal(1, Generator._patternCurrent);
        Assert.Equal(1, Generator._colorCurrent);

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
            Configure = g =>
            {
                g._isUsePatterns = true;
                g._isUseSingleObstacles = false;
            },
        });
        Assert.False(Generator.isUsePatterns);

        _host.Step(10);

        Assert.Equal(0, Generator.obstaclesSpawned);
        Assert.Empty(Active<SpawnableObstacle>());
        Assert.Empty(Active<SpawnableTrigger>());
    }

    [Fact]
    public void Stars_follow_only_obstacles_after_the_minimum_count()
    {
        Start(new TunnelFixture { FarClip = 0f, Configure = g => g._starMinObstacles = 3 });
        for (var i = 0; i < 4; i++)
        {
            Script.EnqueueInts(0);
            Generator.GenerateObstacle();
        }

        Assert.Equal(0, Script.FloatsLeft);
        Assert.Empty(Active<SpawnableStar>());

        // The fifth: the obstacle pick, the star chance, the star's angle.
        Script.EnqueueInts(0);
        Script.Enqueue(0.1f, 0.5f);
        Generator._starSpawnRate = 0.3f;
        Generator.GenerateObstacle();

        var star = Assert.Single(Active<SpawnableStar>());
        Assert.Equal(Generator.pos.Z + 2.5f, star.Transform.Position.Z, 3);
        Assert.Equal(180f, star.Transform.EulerAnglesWorld.Z, 1);
    }

    [Fact]
    public void Night_in_the_menu_lays_the_pipe_again_from_the_camera_with_the_night_material()
    {
        Script.EnqueueInts(0);
        Start(new TunnelFixture { FarClip = 5f });
        _host.Step(3);
        GameplayController.instance!.SetNightMode(false);
        var day = Active<SpawnableObject>().Where(o => o.GetType() == typeof(SpawnableObject)).ToList();
        Assert.All(day, p => Assert.Same(TunnelFixture.DayPipe, p.GetComponent<MeshRenderer>()!.SharedMaterial));

        GameplayController.instance!.SetNightMode(true);

        var night = Active<SpawnableObject>().Where(o => o.GetType() == typeof(SpawnableObject)).ToList();
        var piece = Assert.Single(night);
        Assert.Equal(-5f, piece.Transform.Position.Z);
        Assert.Same(TunnelFixture.NightPipe, piece.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.All(day, p => Assert.False(p.IsAlive()));
        Assert.Single(Active<SpawnableObstacle>());
    }

    private static List<T> Active<T>() where T : class => [.. Objects.FindObjectsOfType<T>()];

    private void Start(TunnelFixture fixture)
    {
        fixture.Register();
        Scenes.LoadScene(TunnelFixture.NAME);
        _host.Step();
    }
}
