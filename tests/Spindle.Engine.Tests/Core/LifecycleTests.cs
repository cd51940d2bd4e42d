/*
 * Pins down the order and timing of behaviour hooks, from waking through frames to destruction and
 * quitting. Recorders write into one journal per test, and the tests step the host and compare the
 * entries. Creation, activation and enabling act inside the call, while Start, scene loads and
 * Destroy wait for a frame. Tests often clear the journal after a first step, so that only the
 * hooks of the action under test remain.
 */
using Spindle.Testing;

namespace Spindle.Engine.Tests.Core;

public sealed class LifecycleTests : HostedTest
{
    private readonly List<string> _journal = [];

    /// <summary>
    /// The new object is active, so Awake and OnEnable are already in the journal when this
    /// returns.
    /// </summary>
    private HookRecorder Add(string name, SceneObject? parent = null)
    {
        var obj = parent is null ? new SceneObject(name) : parent.CreateChild(name);
        return HookRecorder.AddTo(obj, _journal);
    }

    [Fact]
    public void Scene_load_runs_every_awake_before_any_start_and_announces_between()
    {
        Scenes.Register("first", _ => Add("old"));
        Scenes.Register("second", _ =>
        {
            HookRecorder.AddTo(new SceneObject("a"), _journal);
            HookRecorder.AddTo(new SceneObject("b"), _journal);
        });
        // Puts the announcement in the same journal as the hooks, which makes its place among them
        // comparable.
        Scenes.SceneLoaded += scene => _journal.Add($"loaded:{scene.Name}");

        Scenes.LoadScene("first");
        Host.Step();
        _journal.Clear();

        Scenes.LoadScene("second");
        Assert.Empty(_journal); // takes effect at the next frame boundary
        Host.Step();

        // The old scene is torn down first, then each new object gets Awake and OnEnable together,
        // then the load is announced. Start, Update and LateUpdate follow in the same frame, each
        // finishing for both objects before the next begins.
        Assert.Equal(
            ["old.OnDisable", "old.OnDestroy", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "loaded:second",
             "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            _journal.Where(e => !e.EndsWith(".FixedUpdate", StringComparison.Ordinal)));
        Assert.Equal("second", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Created_active_object_wakes_inside_the_call_and_inactive_one_on_first_activation()
    {
        var live = Add("live");
        Assert.Equal(["live.Awake", "live.OnEnable"], _journal);
        // Start has not run yet; that takes a frame.
        Assert.Equal(LifeStage.Awake, live.Stage);

        var parked = new SceneObject("parked");
        // Must come before the recorder is added, or the behaviour would wake at once.
        parked.SetActive(false);
        var sleeper = HookRecorder.AddTo(parked, _journal);
        Assert.Equal(LifeStage.Created, sleeper.Stage);

        Host.Step();
        Assert.DoesNotContain("parked.Awake", _journal);

        parked.SetActive(true);
        Assert.Contains("parked.Awake", _journal);
        Host.Step();
        Assert.Equal(LifeStage.Started, sleeper.Stage);
        // The frame after activation adds Start but no second Awake.
        Assert.Equal(1, _journal.Count(e => e == "parked.Awake"));
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_even_across_reactivation()
    {
        var r = Add("r");
        Host.Step();
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        Host.Step();

        Assert.Equal(1, _journal.Count(e => e == "r.Start"));
        Assert.True(_journal.IndexOf("r.Start") < _journal.IndexOf("r.Update"));
        // One from creation and one from the reactivation; Start is not repeated with it.
        Assert.Equal(2, _journal.Count(e => e == "r.OnEnable"));
        Assert.Equal(1, _journal.Count(e => e == "r.OnDisable"));
    }

    [Fact]
    public void Disabled_behaviour_gets_no_updates_and_no_start_until_enabled()
    {
        var r = Add("r");
        // Awake and OnEnable have already run inside Add, so only Start and the updates are still
        // held back.
        r.Enabled = false;
        Host.Step(3);
        Assert.DoesNotContain("r.Start", _journal);
        Assert.DoesNotContain("r.Update", _journal);

        r.Enabled = true;
        Host.Step();
        Assert.Contains("r.Start", _journal);
        Assert.Contains("r.Update", _journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_children_along()
    {
        var parent = Add("parent");
        var child = Add("child", parent.SceneObject);
        Host.Step();
        _journal.Clear();

        Objects.Destroy(parent.SceneObject);
        // The request alone changes nothing but the pending mark; the object stays alive until the
        // frame ends.
        Assert.True(parent.SceneObject.IsAlive());
        Assert.True(Objects.IsDestroyPending(parent.SceneObject));

        Host.Step();
        Assert.False(parent.SceneObject.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Equal(LifeStage.Destroyed, child.Stage);
        // The frame of the request still ran the doomed behaviours; their teardown came at its end.
        Assert.Equal(["parent.Update", "child.Update", "parent.LateUpdate", "child.LateUpdate", "parent.OnDisable", "child.OnDisable", "parent.OnDestroy", "child.OnDestroy"],
            _journal.Where(e => !e.EndsWith(".FixedUpdate", StringComparison.Ordinal)));

        Host.Step();
        // The destroy frame's own parent.Update is still in the journal, so it is skipped; another
        // one would come from a later frame.
        Assert.DoesNotContain("parent.Update", _journal.Skip(8));
    }

    [Fact]
    public void IsAlive_is_false_for_null_and_destroyed_components()
    {
        HookRecorder? none = null;
        // Works on a null reference because IsAlive is called as an extension method.
        Assert.False(none.IsAlive());

        var r = Add("r");
        // Takes effect inside the call and removes the component only, so its object lives on.
        Objects.DestroyImmediate(r);
        Assert.False(r.IsAlive());
        Assert.True(r.SceneObject.IsAlive());
        Assert.Null(r.SceneObject.GetComponent<HookRecorder>());
        // No frame was stepped, so Start is absent.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy"], _journal);
    }

    [Fact]
    public void Never_activated_object_is_destroyed_without_any_hook()
    {
        var obj = new SceneObject("cold");
        obj.SetActive(false);
        HookRecorder.AddTo(obj, _journal);
        Objects.Destroy(obj);
        Host.Step();
        // Hooks that undo waking are left out too: what never had Awake gets neither OnDisable nor
        // OnDestroy.
        Assert.Empty(_journal);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        // Created ahead of "good", so an exception that ended the frame would keep good.Update
        // from running.
        new SceneObject("bad").AddComponent<Throwing>();
        Add("good");
        Host.Step(2);

        Assert.Equal(2, _journal.Count(e => e == "good.Update"));
        Assert.True(Host.Log.ContainsText("update went wrong"));
    }

    [Fact]
    public void Quit_sends_OnApplicationQuit_then_tears_everything_down_and_stops_ticking()
    {
        var keeper = Add("keeper");
        // This shields the object from scene loads but not from quitting, which must still destroy
        // it.
        Objects.DontDestroyOnLoad(keeper);
        Add("local");
        Host.Step();
        _journal.Clear();

        App.Quit();
        Host.Step();

        Assert.True(Host.Engine.HasQuit);
        var quitIndex = _journal.IndexOf("keeper.OnApplicationQuit");
        // IndexOf gives -1 for a missing entry, which would pass as "earlier", so the index is
        // checked to be at least 0 first.
        Assert.True(quitIndex >= 0 && quitIndex < _journal.IndexOf("keeper.OnDestroy"));
        Assert.Contains("local.OnDestroy", _journal);

        var count = _journal.Count;
        Host.Step();
        // Stepping after the quit is allowed and adds no entries.
        Assert.Equal(count, _journal.Count);
    }

    [Fact]
    public void Pause_reaches_live_behaviours()
    {
        Add("r");
        Host.Engine.SetPaused(true);
        Host.Engine.SetPaused(false);
        // No step is needed: SetPaused passes the change on within the call, even to a behaviour
        // that has not started.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnApplicationPause(True)", "r.OnApplicationPause(False)"], _journal);
    }

    private sealed class Throwing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update went wrong");
    }
}
