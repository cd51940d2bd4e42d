/*
 * Steps the host by set amounts of time and checks how the engine's clocks respond: fixed steps,
 * scaled game time, unscaled time and UTC. The host supplies the passing of time, so 90 seconds
 * need no real waiting.
 */
using Spindle.Testing;

namespace Spindle.Engine.Tests.Hosting;

public sealed class ClockTests : HostedTest
{
    public sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;

        protected override void FixedUpdate()
        {
            Steps++;
            // Read inside the fixed step, where DeltaTime is the step length of 0.02 and not the
            // frame's length.
            SeenDelta = Time.DeltaTime;
        }
    }

    [Fact]
    public void Fixed_steps_follow_game_time_at_fifty_per_second_and_stop_at_scale_zero()
    {
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        Host.RunFor(1);
        // One step of tolerance, as the last one may fall just past the end of the second.
        Assert.InRange(counter.Steps, 49, 50);
        Assert.Equal(0.02f, counter.SeenDelta, 5);

        var before = counter.Steps;
        Time.TimeScale = 0;
        Host.RunFor(1);
        Assert.Equal(before, counter.Steps);

        Time.TimeScale = 2;
        Host.RunFor(1);
        // At double scale one second holds 100 steps of 0.02, give or take one. The earlier count
        // still serves as the base because nothing was added at scale zero.
        Assert.InRange(counter.Steps - before, 99, 101);
    }

    [Fact]
    public void A_stalled_frame_is_capped_for_game_time_but_not_for_real_time()
    {
        Host.StepSeconds(5);
        // Of the five seconds only a third of one reaches game time, which limits how much a
        // single stall can move the game.
        Assert.Equal(1f / 3f, Time.DeltaTime, 5);
        Assert.Equal(5f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(5f, Time.UnscaledTime, 5);
        Assert.True(Time.GameTime < 0.34f);
    }

    [Fact]
    public void Utc_moves_in_lockstep_with_the_frames()
    {
        var start = Time.UtcNow;
        Host.RunFor(90);
        Assert.Equal(90, (Time.UtcNow - start).TotalSeconds, 2);
        Assert.Equal(DateTimeKind.Utc, Time.UtcNow.Kind);
    }
}
