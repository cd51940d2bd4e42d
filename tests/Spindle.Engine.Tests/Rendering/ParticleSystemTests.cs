/*
 * Exercises the particle system through its whole life: emitting into a fixed pool, ageing on game
 * time, playing, looping, stopping and being copied. Particles builds a quiet system that neither
 * plays on its own nor emits over time, so each test turns on just the feature it needs. Emit and
 * Play add particles at once, while ageing, movement and timed emission happen as the host steps
 * frames.
 */
using System.Numerics;
using Spindle.Testing;

namespace Spindle.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : HostedTest
{
    /// <summary>
    /// Settings are applied after AddComponent but before any frame runs, which is early enough for
    /// PlayOnAwake. The one-second lifetime is what the ageing test counts on.
    /// </summary>
    private static ParticleSystem Particles(int capacity = 64, float rate = 0f, bool playOnAwake = false)
    {
        var system = new SceneObject("fx").AddComponent<ParticleSystem>();
        system.PlayOnAwake = playOnAwake;
        system.MaxParticles = capacity;
        system.RateOverTime = rate;
        system.StartLifetime = 1f;
        return system;
    }

    [Fact]
    public void Emitting_beyond_the_pool_keeps_it_full_and_drops_the_rest()
    {
        var system = Particles(capacity: 8);

        system.Emit(5);
        // Ten particles are asked for in all; three fill the remaining room and two are dropped
        // without an error.
        system.Emit(5);

        Assert.Equal(8, system.ParticleCount);
        Assert.Equal(8, system.Particles.Length);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_runs_out_on_game_time()
    {
        var system = Particles();
        system.Emit(10);

        // The checks sit on either side of the one-second lifetime, at 0.9 s and 1.1 s.
        Host.RunFor(0.9);
        Assert.Equal(10, system.ParticleCount);

        Host.RunFor(0.2);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.HasParticles);
    }

    [Fact]
    public void A_paused_game_freezes_its_particles()
    {
        var system = Particles();
        system.Emit(3);
        Time.TimeScale = 0f;

        Host.RunFor(5);

        Assert.Equal(3, system.ParticleCount);
        Assert.All(system.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
    }

    [Fact]
    public void Rate_over_time_emits_steadily_while_playing_and_stop_lets_the_live_ones_finish()
    {
        var system = Particles(capacity: 256, rate: 20f);
        // The long lifetime keeps particles from dying during the two seconds, so the count
        // reflects emission alone.
        system.StartLifetime = 10f;
        system.Play();

        Host.RunFor(1.0);
        // The rate of 20 per second should give 20; one either way allows for where the frame
        // edges fall.
        Assert.InRange(system.ParticleCount, 19, 21);

        system.Stop();
        var atStop = system.ParticleCount;
        Host.RunFor(1.0);

        Assert.False(system.IsPlaying);
        Assert.Equal(atStop, system.ParticleCount);
    }

    [Fact]
    public void Play_fires_the_burst_and_play_on_awake_starts_on_the_first_frame()
    {
        var manual = Particles();
        manual.BurstCount = 12;
        manual.Play();
        // Playing again while already playing must not fire a second burst, so the count stays at
        // 12 and not 24.
        manual.Play();
        Assert.Equal(12, manual.ParticleCount);

        var automatic = Particles(playOnAwake: true);
        automatic.BurstCount = 4;
        Host.Step();

        Assert.True(automatic.IsPlaying);
        Assert.Equal(4, automatic.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_after_its_duration_and_a_looping_one_bursts_every_cycle()
    {
        var once = Particles();
        once.Looping = false;
        once.Duration = 0.5f;
        once.Play();
        var looping = Particles();
        looping.Duration = 0.5f;
        looping.BurstCount = 3;
        looping.StartLifetime = 10f;
        looping.Play();

        // Cycles of 0.5 s start at 0, 0.5 and 1.0 s, so three bursts of 3 make 9. The run ends at
        // 1.1 s to keep clear of the next cycle, and the 10 s lifetime keeps all the bursts alive.
        Host.RunFor(1.1);

        Assert.False(once.IsPlaying);
        Assert.Equal(9, looping.ParticleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_emitter_moves_and_local_ones_follow()
    {
        var world = Particles();
        world.SimulationSpace = ParticleSimulationSpace.World;
        // With no start speed, any change in position can come only from the emitter.
        world.StartSpeed = 0f;
        var local = Particles();
        local.StartSpeed = 0f;
        world.Emit(1);
        local.Emit(1);

        // The move comes after emission: a world-space particle keeps the place where it was born,
        // while a local one is carried along by the transform.
        world.Transform.Position = new Vector3(10f, 0f, 0f);
        local.Transform.Position = new Vector3(10f, 0f, 0f);
        Host.Step();

        Assert.Equal(Vector3.Zero, world.WorldPositionOf(world.Particles[0]));
        Assert.Equal(new Vector3(10f, 0f, 0f), local.WorldPositionOf(local.Particles[0]));
    }

    [Fact]
    public void Gravity_pulls_particles_down_the_world_y_axis()
    {
        var system = Particles();
        system.StartSpeed = 0f;
        system.GravityModifier = 1f;
        system.Emit(1);

        Host.RunFor(0.5);

        var p = system.Particles[0];
        // A pull of about 9.81 would give a velocity near -4.9 and a drop near 1.2 after half a
        // second, so both limits leave room for step error.
        Assert.True(p.Velocity.Y < -4f, $"velocity {p.Velocity}");
        Assert.True(p.Position.Y < -1f, $"position {p.Position}");
    }

    [Fact]
    public void A_copy_has_its_own_pool_and_deactivation_clears_the_particles()
    {
        var original = Particles(capacity: 16);
        original.Emit(5);

        var copy = Objects.Instantiate(original.SceneObject).GetComponent<ParticleSystem>()!;
        copy.Emit(2);

        // The copy takes over the settings, including the capacity, but not the five live
        // particles.
        Assert.Equal(5, original.ParticleCount);
        Assert.Equal(2, copy.ParticleCount);
        Assert.Equal(16, copy.MaxParticles);

        original.SceneObject.SetActive(false);
        Assert.Equal(0, original.ParticleCount);
        // Only the copy is still live, since its original was deactivated.
        Assert.Equal(1, ParticleSystem.Live.Count);
    }
}
