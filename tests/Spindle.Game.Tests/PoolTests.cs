/*
 * Checks how PoolManager hands out, grows and disposes instances, and how pooled pieces,
 * obstacles, stars and triggers behave once placed. Tests call Start first, because it loads the
 * fixture's scene and steps it once, and only then are singletons such as
 * CameraController.instance read. Get returns an inactive instance without reserving it: the
 * active flag alone marks it as in use, so tests activate what they place. They then advance time
 * with Host.Step and Host.RunFor and look at the active flags, speeds and scales that result.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Camera;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Pools;
using Spindle.Game.Gameplay.Tunnel;
using Spindle.Game.Tests.Support;
using Spindle.Testing;

namespace Spindle.Game.Tests;

/// <summary>Pools hand out free instances and grow only when all are in use; placed objects free themselves.</summary>
public sealed class PoolTests : HostedTest
{
    [Fact]
    public void A_new_template_gets_a_pool_of_one_that_is_reused_until_it_is_in_use()
    {
        Start(new TunnelFixture { WithGenerator = false });
        var template = SceneObject.CreateTemplate("Thing");

        // Neither call activates the result, so the second Get finds the same instance still free
        // and the count stays at 1.
        var first = PoolManager.Get(template);
        var again = PoolManager.Get(template);
        Assert.Same(first, again);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, PoolManager.poolOf(template).Count);
        Assert.StartsWith("Pool_Thing_", PoolManager.poolOf(template).container.Name, StringComparison.Ordinal);

        // Activating first before the next Get forces a second instance. Switching first off again
        // makes it the free one, so the last Get returns it and the count ends at 2, not 3.
        first.SetActive(true);
        var second = PoolManager.Get(template);
        second.SetActive(true);
        first.SetActive(false);

        Assert.NotSame(first, second);
        Assert.Same(first, PoolManager.Get(template));
        Assert.Equal(2, PoolManager.poolOf(template).Count);
    }

    [Fact]
    public void With_every_instance_in_use_the_pool_grows_by_one()
    {
        Start(new TunnelFixture { WithGenerator = false });
        var template = SceneObject.CreateTemplate("Thing");
        PoolManager.Add(template, 3);
        var pool = PoolManager.poolOf(template);
        // Each pass must activate what it gets; otherwise Get would keep returning the same free
        // instance and the pool of three would never run out.
        for (var i = 0; i < 3; i++)
        {
            PoolManager.Get(template).SetActive(true);
        }

        var fresh = PoolManager.Get(template);

        Assert.Equal(4, pool.Count);
        // Indexes start at 0, so GetInstance(3) is the fourth instance, added behind the three in
        // use.
        Assert.Same(pool.GetInstance(3), fresh);
        Assert.False(fresh.ActiveSelf);
    }

    [Fact]
    public void Dispose_then_get_makes_a_fresh_instance_in_the_same_container()
    {
        Start(new TunnelFixture { WithGenerator = false });
        var template = SceneObject.CreateTemplate("Thing");
        var old = PoolManager.Get(template);
        var container = PoolManager.poolOf(template).container;

        PoolManager.Dispose(template);
        var fresh = PoolManager.Get(template);

        // Disposal destroys the instances but the pool's container survives, so the next Get
        // parents its new instance there.
        Assert.False(old.IsAlive());
        Assert.NotSame(old, fresh);
        Assert.Same(container, fresh.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void An_object_without_an_end_marker_ends_half_a_unit_beyond_itself()
    {
        Start(new TunnelFixture { WithGenerator = false });
        var template = SceneObject.CreateTemplate("Plain");
        template.AddComponent<SpawnableObject>();
        var placed = PoolManager.Get(template).GetComponent<SpawnableObject>()!;

        placed.Transform.Position = new Vector3(0f, 0f, 7f);

        // With no _end set, the end is the object's own Z plus 0.5, here 7 + 0.5, taken from where
        // it stands now and not from where it was created.
        Assert.Equal(7.5f, placed.positionEnd);
    }

    [Fact]
    public void A_placed_object_frees_itself_at_the_first_check_after_the_camera_passed_its_end()
    {
        Start(new TunnelFixture { WithGenerator = false, CameraZ = 0f });
        var template = SceneObject.CreateTemplate("Plain");
        template.AddComponent<SpawnableObject>()._checkDelay = 0.5f;
        var placed = PoolManager.Get(template);
        placed.Transform.Position = new Vector3(0f, 0f, 1f);
        placed.SetActive(true);

        // The end lies at 1 + 0.5 = 1.5 and the camera waits at 0, so the checks that fall in this
        // second leave the piece alone.
        Host.RunFor(1.0);
        Assert.True(placed.ActiveSelf);

        // 1.6 is past the end at 1.5, but the piece looks only every 0.5 s. The next check is due
        // about 1.5 s after activation: at 1.45 s the piece is still active, at 1.55 s it has
        // freed itself.
        CameraController.instance!.Transform.Position = new Vector3(0f, 0f, 1.6f);
        Host.RunFor(0.45);
        Assert.True(placed.ActiveSelf);
        Host.RunFor(0.1);

        Assert.False(placed.ActiveSelf);
        Assert.Same(placed, PoolManager.Get(template));
    }

    [Fact]
    public void A_spin_that_stops_stays_stopped_in_later_uses()
    {
        Start(new TunnelFixture { WithGenerator = false, CameraZ = 0f });
        var template = TunnelFixture.ObstacleTemplate("Stopper");
        // Spin settings go on the template before Get, so that the instance is created with them.
        template._speedRotation = 90f;
        template._timeRotation = 2f;
        template._isDirectionChange = false;
        var obstacle = PoolManager.Get(template);
        obstacle.Transform.Position = new Vector3(0f, 0f, 50f);
        obstacle.SceneObject.SetActive(true);

        Host.RunFor(1.0);
        Assert.Equal(90f, obstacle.speedRotation);
        // This brings the total to 2.1 s, just past the 2 s period; with direction change off, the
        // speed drops to 0 there instead of changing sign.
        Host.RunFor(1.1);
        Assert.Equal(0f, obstacle.speedRotation);
        var angle = obstacle.Transform.LocalEulerAngles.Z;
        Host.RunFor(0.5);
        Assert.Equal(angle, obstacle.Transform.LocalEulerAngles.Z);

        // The stop is kept on the instance, so reuse does not bring the speed back, while the
        // angle does return to 0 from about 180 degrees (90 a second for 2 s). The template keeps
        // its 90.
        obstacle.SceneObject.SetActive(false);
        Assert.Same(obstacle, PoolManager.Get(template));
        obstacle.SceneObject.SetActive(true);
        Host.RunFor(1.0);

        Assert.Equal(0f, obstacle.speedRotation);
        Assert.Equal(0f, obstacle.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(90f, template._speedRotation);
    }

    [Fact]
    public void A_spin_with_direction_change_reverses_each_period()
    {
        Start(new TunnelFixture { WithGenerator = false, CameraZ = 0f });
        var template = TunnelFixture.ObstacleTemplate("Flipper");
        template._speedRotation = 60f;
        template._timeRotation = 1f;
        template._isDirectionChange = true;
        var obstacle = PoolManager.Get(template);
        obstacle.Transform.Position = new Vector3(0f, 0f, 50f);
        obstacle.SceneObject.SetActive(true);

        // Sampling 0.05 s after each 1 s period catches the sign just flipped: 60 becomes -60 at 1
        // s and 60 again at 2 s.
        Host.RunFor(1.05);
        Assert.Equal(-60f, obstacle.speedRotation);
        Host.RunFor(1.0);
        Assert.Equal(60f, obstacle.speedRotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_obstacle_the_runner_passed_hides_only_with_the_hide_animation(bool hide)
    {
        Start(new TunnelFixture { FarClip = 0f, CameraZ = 0f, Obstacles = [("A", 1, 0, 0)] });
        var template = LevelController.instance!._obstacleTemplates[0];
        template._isHideAnimation = hide;
        var obstacle = PoolManager.Get(template);
        obstacle.Transform.Position = new Vector3(0f, 0f, 40f);
        obstacle.SceneObject.SetActive(true);
        var section = obstacle.Transform.GetChild(0);

        ScoreHandler.instance!.score = 0;
        // Only the trigger is brought to the runner. The obstacle stays at Z 40, ahead of the
        // camera at 0, so if it switches off later, the hide animation did it and not the camera
        // passing by.
        obstacle.trigger!.Transform.Position = new Vector3(0f, 0f, 3f);
        Host.Step(3);
        Assert.Equal(1, ScoreHandler.instance!.score);
        Assert.Null(obstacle.trigger);

        // The shrink starts after a pause: at about 0.15 s the section still has full height, at
        // 0.4 s it is shrinking, and by 0.7 s the obstacle is inactive. Without the animation it
        // stays active at full height.
        Host.RunFor(0.15);
        Assert.Equal(1f, section.LocalScale.Y);
        Host.RunFor(0.25);
        Assert.Equal(hide, section.LocalScale.Y < 1f);
        Host.RunFor(0.3);
        Assert.Equal(!hide, obstacle.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Stars_and_triggers_ignore_anything_that_is_not_the_player()
    {
        Start(new TunnelFixture { FarClip = 0f, CameraZ = 0f });
        var generator = LevelController.instance!;
        var star = PoolManager.Get(generator._starTemplate!);
        star.Transform.Position = new Vector3(0f, 0f, 20f);
        star.SceneObject.SetActive(true);
        var trigger = generator.GetRtigger()!;
        trigger.Transform.Position = new Vector3(0f, 0f, 20f);
        trigger.SceneObject.SetActive(true);
        // The stranger has a body and a collider and stands at the same Z as the star and the
        // trigger, but it is not the player, so neither may switch off and neither counter may
        // move.
        var stranger = new SceneObject("Stranger");
        stranger.AddComponent<KinematicBody>();
        stranger.AddComponent<SphereCollider>().Radius = 0.5f;
        stranger.Transform.Position = new Vector3(0f, -2f, 20f);

        Host.Step(3);

        Assert.True(star.SceneObject.ActiveSelf);
        Assert.True(trigger.SceneObject.ActiveSelf);
        Assert.Equal(0, ScoreHandler.instance!.score);
        Assert.Equal(0, Prefs.GetInt("SPECIALPOINTS"));
    }

    [Fact]
    public void An_obstacle_without_a_generator_to_take_a_trigger_from_says_so_once()
    {
        Start(new TunnelFixture { WithGenerator = false });
        var template = TunnelFixture.ObstacleTemplate("Lonely");

        // Switching the obstacle off at the end of each pass returns it to the pool, so three
        // activations run without a trigger, yet only one warning is logged.
        for (var i = 0; i < 3; i++)
        {
            var obstacle = PoolManager.Get(template);
            obstacle.SceneObject.SetActive(true);
            Assert.Null(obstacle.trigger);
            obstacle.SceneObject.SetActive(false);
        }

        Assert.Single(Host.Log.Messages(LogLevel.Warning), m => m.Contains("no LevelController", StringComparison.Ordinal));
    }

    /// <summary>
    /// Register must come before LoadScene, which asks for the fixture's scene by name; the step
    /// then lets the loaded objects start before a test reads them.
    /// </summary>
    private void Start(TunnelFixture fixture)
    {
        fixture.Register();
        Scenes.LoadScene(TunnelFixture.NAME);
        Host.Step();
    }
}
