/*
 * Drives Coroutines by stepping the hosted engine by hand, so each test decides how many frames or
 * how much game time passes between the call and the assertion. Captured counters and flags show
 * when an action or routine ran, and Host.Log shows reported failures and misuse. The tests cover
 * delayed actions, the helper object that hosts the routines, and the CoroutineExtended wrapper.
 */
using System.Collections;
using Spindle.Engine;
using Spindle.Kit.Runtime;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Runtime;

public sealed class CoroutinesTests : HostedTest
{
    [Fact]
    public void ActionDelayed_with_zero_runs_on_the_next_frame_never_inside_the_call()
    {
        var runs = 0;
        Coroutines.ActionDelayed(() => runs++, 0f);
        Coroutines.ActionDelayed(() => runs++);
        Assert.Equal(0, runs);
        Assert.Equal("HelperMono", Coroutines.Helper.Name);

        // Both the explicit zero and the default delay are due on this frame; the five later
        // frames show that neither action repeats.
        Host.Step();
        Assert.Equal(2, runs);
        Host.Step(5);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void ActionDelayed_waits_on_game_time()
    {
        var ran = false;
        Coroutines.ActionDelayed(() => ran = true, 0.5f);
        // A zero scale stops game time, so these three seconds count nothing towards the 0.5.
        // Afterwards 0.45 is still short and a further 0.1 passes it.
        Time.TimeScale = 0;
        Host.RunFor(3);
        Assert.False(ran);

        Time.TimeScale = 1;
        Host.RunFor(0.45);
        Assert.False(ran);
        Host.RunFor(0.1);
        Assert.True(ran);
    }

    [Fact]
    public void Routines_outlive_the_caller_and_survive_scene_loads()
    {
        Scenes.Register("level", _ => { });
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var routine = Coroutines.StartCoroutine(Tick());
        Scenes.LoadScene("level");
        Host.Step(3);
        // Four fits one pass up to the first yield when the routine starts, plus one for each of
        // the three frames.
        Assert.Equal(4, ticks);

        Coroutines.StopCoroutine(routine);
        Host.Step(3);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_later_actions_still_run()
    {
        var later = false;
        Coroutines.ActionDelayed(() => throw new InvalidOperationException("delayed failure"));
        // Falls due after the throwing action, so the flag proves that the exception did not stop
        // the helper's other routines.
        Coroutines.ActionDelayed(() => later = true, 0.1f);
        Host.RunFor(0.2);
        Assert.True(later);
        Assert.True(Host.Log.ContainsText("delayed failure"));
    }

    [Fact]
    public void A_host_destroyed_this_frame_is_replaced_by_MonoHelper()
    {
        var first = Coroutines.Helper;
        // The helper was already in use, so the next call has to notice that it is dead and make
        // another; the new name tells the two apart.
        Objects.DestroyImmediate(first);

        var ran = false;
        Coroutines.ActionDelayed(() => ran = true);
        Assert.Equal("MonoHelper", Coroutines.Helper.Name);
        Assert.Same(Scenes.PersistentScene, Coroutines.Helper.Scene);
        Host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void CoroutineExtended_tracks_running_and_logs_misuse()
    {
        IEnumerator TwoFrames()
        {
            yield return null;
            yield return null;
        }

        // isRun starts the routine in the constructor, so the Start below is refused with a log
        // line.
        var wrapped = new Coroutines.CoroutineExtended(TwoFrames(), isRun: true);
        Assert.True(wrapped.isRunning);
        wrapped.Start();
        Assert.Equal(1, Host.Log.CountOf("Coroutine is running now! Can't start!"));

        // Three frames outlast the two yields, so the flag falls by itself and the Stop that
        // follows has nothing to end.
        Host.Step(3);
        Assert.False(wrapped.isRunning);
        wrapped.Stop();
        Assert.Equal(1, Host.Log.CountOf("Coroutine is not running! Can't stop!"));
    }

    [Fact]
    public void CoroutineExtended_stop_ends_the_routine_and_a_restart_keeps_its_flag()
    {
        var steps = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var wrapped = new Coroutines.CoroutineExtended(Forever(), isRun: false);
        Assert.False(wrapped.isRunning);
        wrapped.Start();
        Host.Step(2);
        wrapped.Stop();
        Assert.False(wrapped.isRunning);
        Assert.Equal(1, Host.Log.CountOf("Coroutine stopped!"));
        // Compares with the count at the stop, so the test does not depend on how many steps ran
        // before it.
        var stoppedAt = steps;
        Host.Step(2);
        Assert.Equal(stoppedAt, steps);

        // The wrapper takes up the same enumerator again; Forever has no end, so the flag must
        // still be set after two frames.
        wrapped.Start();
        Host.Step(2);
        Assert.True(wrapped.isRunning);
    }
}
