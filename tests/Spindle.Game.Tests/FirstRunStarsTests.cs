/*
 * Plays the shipped scene headlessly under the autoplay bot, once per seed, to check where the
 * first stars lie. The predicate handed to RunUntil does the recording: it collects the active
 * stars, fixes a cutoff once six obstacles have been spawned, and thereby ends the run. The test
 * passes when a recorded star lies at or before that cutoff along Z.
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

/// <summary>The shipped tuning puts a star in a new player's way before the first few obstacles are behind them, whatever the seed.</summary>
public sealed class FirstRunStarsTests
{
    private const int FirstObstacles = 6;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_first_run_meets_a_star_among_its_first_six_obstacles(int seed)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { AssetsFolder = RepoPaths.Assets, Random = new SeededRandomSource(seed) });
        host.Engine.InputSource = new AutoplayBot();
        GameScene.Register();
        Scenes.LoadScene(GameScene.NAME);
        host.Step(2);
        GameplayController.instance!.Play();

        var generator = LevelController.instance!;
        // The key pairs the id with Z, so a star seen again at the same spot adds nothing, while
        // one reused further along becomes a new entry.
        var placed = new HashSet<(int Id, float Z)>();
        float? cutoff = null;
        host.RunUntil(
            () =>
            {
                foreach (var star in Objects.FindObjectsOfTypeAll<SpawnableStar>())
                {
                    if (star.SceneObject.ActiveInHierarchy)
                    {
                        placed.Add((star.InstanceId, star.Transform.Position.Z));
                    }
                }

                if (cutoff is null && generator.obstaclesSpawned >= FirstObstacles)
                {
                    // The generator's own position marks how far the tunnel had been laid when the
                    // sixth obstacle was counted.
                    cutoff = generator.pos.Z;
                }

                return cutoff is not null;
            },
            limitSeconds: 60);

        Assert.NotNull(cutoff);
        Assert.Contains(placed, p => p.Z <= cutoff);
    }
}
