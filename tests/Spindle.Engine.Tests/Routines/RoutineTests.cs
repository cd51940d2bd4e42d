/*
 * Tests the coroutine scheduler: when each kind of wait resumes within a frame, how routines nest,
 * and what stops them. A RoutineHost owns the routines and journals its own hooks, so the order of
 * entries shows where in the frame a routine resumed. Mark supplies a simple routine that waits
 * and then writes a label, and the returned handles tell whether a routine finished or was
 * stopped. Time moves only when a test steps the host.
 */
using System.Collections;
using Spindle.Testing;

namespace Spindle.Engine.Tests.Routines;

public sealed class RoutineTests : HostedTest
{
    private readonly RoutineHost _owner;

    public RoutineTests()
    {
        _owner = new SceneObject("owner").AddComponent<RoutineHost>();
        // Run one frame and clear the journal, so that each test begins with an owner already in
        // the loop and no entries from this setup.
        Host.Step();
        _owner.Journal.Clear();
    }

    /// <summary>
    /// The wait comes before the label, so the journal stays empty until the first resume. The same
    /// wait object is yielded on every pass.
    /// </summary>
    private IEnumerator Mark(string label, object? wait, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            yield return wait;
            _owner.Journal.Add(label);
        }
    }

    [Fact]
    public void First_step_runs_inside_the_call_and_a_null_yield_waits_exactly_one_frame()
    {
        IEnumerator Steps()
        {
            _owner.Journal.Add("step0");
            yield return null;
            _owner.Journal.Add("step1");
        }

        var routine = _owner.StartCoroutine(Steps());
        Assert.Equal(["step0"], _owner.Journal);
        Host.Step();
        // A null yield resumes after Update and before LateUpdate. FixedUpdate is filtered out
        // because its count varies when the frame length differs from the 0.02 s fixed step.
        Assert.Equal(["step0", "Update", "step1", "LateUpdate"], _owner.Journal.Where(e => e != "FixedUpdate"));
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_waits_but_not_real_waits()
    {
        var game = _owner.StartCoroutine(Mark("game", new WaitForSeconds(0.5f)));
        var real = _owner.StartCoroutine(Mark("real", new WaitForSecondsRealtime(0.5f)));
        Time.TimeScale = 0;
        // Two seconds are well past both waits, but with the scale at zero only the real-time one
        // makes progress.
        Host.RunFor(2);
        Assert.True(real.IsDone);
        Assert.False(game.IsDone);

        Time.TimeScale = 1;
        // The game wait starts counting from here: 0.45 s is still short of 0.5 s, and a further
        // 0.1 s takes it past.
        Host.RunFor(0.45);
        Assert.False(game.IsDone);
        Host.RunFor(0.1);
        Assert.True(game.IsDone);
    }

    [Fact]
    public void Game_wait_of_one_second_ends_on_the_sixtieth_frame_at_60_fps()
    {
        var routine = _owner.StartCoroutine(Mark("done", new WaitForSeconds(1f)));
        // 59 frames of 1/60 s come to about 0.983 s, just short of the wait. The sixtieth must
        // finish it, with no extra frame lost to rounding.
        Host.Step(59);
        Assert.False(routine.IsDone);
        Host.Step();
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits_resume_at_their_points_of_the_frame()
    {
        _owner.StartCoroutine(Mark("end", WaitForEndOfFrame.Instance));
        Host.Step();
        Assert.Equal(["Update", "LateUpdate", "end"], _owner.Journal.Where(e => e != "FixedUpdate"));

        _owner.Journal.Clear();
        _owner.StartCoroutine(Mark("fixed", WaitForFixedUpdate.Instance));
        // A frame of 0.02 s holds exactly one fixed step, so the complete journal can be compared
        // without filtering.
        Host.StepSeconds(0.02);
        Assert.Equal(["FixedUpdate", "fixed", "Update", "LateUpdate"], _owner.Journal);
    }

    [Fact]
    public void Wait_until_and_wait_while_poll_their_conditions_each_frame()
    {
        var open = false;
        var until = _owner.StartCoroutine(Mark("until", new WaitUntil(() => open)));
        var whileRoutine = _owner.StartCoroutine(Mark("while", new WaitWhile(() => !open)));
        // Five frames with the flag still false show that neither routine gets past its condition
        // early.
        Host.Step(5);
        Assert.False(until.IsDone || whileRoutine.IsDone);

        open = true;
        Host.Step();
        Assert.True(until.IsDone && whileRoutine.IsDone);
    }

    [Fact]
    public void Nested_routines_run_inline_and_the_outer_goes_on_when_they_end()
    {
        IEnumerator Inner()
        {
            _owner.Journal.Add("inner-a");
            yield return null;
            _owner.Journal.Add("inner-b");
        }

        IEnumerator Outer()
        {
            _owner.Journal.Add("outer-a");
            // The first nesting yields a bare enumerator and the second a routine already started
            // on the owner. Both must hold the outer routine until the inner one ends.
            yield return Inner();
            _owner.Journal.Add("outer-b");
            yield return _owner.StartCoroutine(Inner());
            _owner.Journal.Add("outer-c");
        }

        var routine = _owner.StartCoroutine(Outer());
        // Each inner routine waits one frame, so four frames are more than enough for both.
        Host.Step(4);
        // The filter drops all three hook entries, since each of their names ends in Update.
        Assert.Equal(["outer-a", "inner-a", "inner-b", "outer-b", "inner-a", "inner-b", "outer-c"], _owner.Journal.Where(e => !e.EndsWith("Update", StringComparison.Ordinal)));
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Stopping_by_handle_by_enumerator_and_all_ends_only_those_routines()
    {
        var byHandle = _owner.StartCoroutine(Mark("h", null, 100));
        // Keep the enumerator itself, because StopCoroutine finds the routine by that same object.
        // A second call to Mark would create a different one.
        var enumerator = Mark("e", null, 100);
        var byEnumerator = _owner.StartCoroutine(enumerator);
        var survivor = _owner.StartCoroutine(Mark("s", null, 100));

        _owner.StopCoroutine(byHandle);
        _owner.StopCoroutine(enumerator);
        Host.Step();
        Assert.True(byHandle.WasStopped && byEnumerator.WasStopped);
        Assert.False(survivor.IsDone);

        _owner.StopAllCoroutines();
        // No frame is stepped after the call, so stopping all routines takes effect at once.
        Assert.True(survivor.WasStopped);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_routines_but_disabling_does_not()
    {
        var running = _owner.StartCoroutine(Mark("tick", null, 1000));
        _owner.Enabled = false;
        Host.Step(2);
        Assert.False(running.IsDone);
        // The disabled owner gets no Update, yet its routine goes on ticking once per frame.
        Assert.Equal(2, _owner.Journal.Count(e => e == "tick"));

        _owner.SceneObject.SetActive(false);
        // Deactivation stops the routine immediately, whereas the destroyed owner below is checked
        // after a frame.
        Assert.True(running.WasStopped);

        _owner.SceneObject.SetActive(true);
        _owner.Enabled = true;
        // A new routine is needed here, because reactivating the object does not revive the
        // stopped one.
        var second = _owner.StartCoroutine(Mark("tick", null, 1000));
        Objects.Destroy(_owner.SceneObject);
        Host.Step();
        Assert.True(second.WasStopped);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        _owner.SceneObject.SetActive(false);
        var routine = _owner.StartCoroutine(Mark("never", null));
        // The caller still gets a handle, already done, and the refusal shows up in the log
        // instead of as an exception.
        Assert.True(routine.IsDone);
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("inactive", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_routine_ends_alone_and_is_logged()
    {
        IEnumerator Faulty()
        {
            // The yield puts the exception in a later frame, so it is thrown inside the scheduler
            // and not inside StartCoroutine.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        var faulty = _owner.StartCoroutine(Faulty());
        var healthy = _owner.StartCoroutine(Mark("ok", null, 3));
        // The healthy routine needs all three frames and the faulty one throws in the first, so
        // finishing shows that the scheduler carried on afterwards.
        Host.Step(3);
        Assert.True(faulty.IsDone);
        Assert.True(healthy.IsDone);
        Assert.True(Host.Log.ContainsText("routine broke"));
    }
}
