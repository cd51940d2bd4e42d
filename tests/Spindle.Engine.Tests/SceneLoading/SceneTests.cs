/*
 * Drives scene loading through the hosted engine and checks what a load builds, keeps, destroys
 * and reports. Tests register a builder under a scene name, request a load, then call Host.Step to
 * let the load happen before looking for its results. HookRecorder components write lifecycle
 * calls to a shared journal, so a test can count them across two loads of the same scene.
 */
using Spindle.Engine.Tests.Core;
using Spindle.Testing;

namespace Spindle.Engine.Tests.SceneLoading;

public sealed class SceneTests : HostedTest
{
    [Fact]
    public void Async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        var built = 0;
        Scenes.Register("game", _ => built++, Prepare);
        var operation = Scenes.LoadSceneAsync("game");
        // Set before the first step. Prepare runs out on the third step, and without this the load
        // would be free to activate there.
        operation.AllowSceneActivation = false;
        var completed = 0;
        operation.Completed += _ => completed++;

        var seen = new List<float>();
        // Progress is the prepared fraction times 0.9: Prepare yields 0, then 0.5 (0.45), then
        // ends (0.9). The five further steps show the load waiting there.
        for (var i = 0; i < 8; i++)
        {
            Host.Step();
            seen.Add(operation.Progress);
        }

        Assert.Equal([0f, 0.45f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f], seen, new ToleranceComparer());
        Assert.False(operation.IsDone);
        Assert.Equal(0, built);

        operation.AllowSceneActivation = true;
        Host.Step();
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal(1, built);
        Assert.Equal(1, completed);
        Assert.Equal("game", Scenes.ActiveScene.Name);

        static IEnumerator<float> Prepare()
        {
            yield return 0f;
            yield return 0.5f;
        }
    }

    [Fact]
    public void Loading_destroys_the_old_scene_but_keeps_the_persistent_one()
    {
        var journal = new List<string>();
        Scenes.Register("level", _ =>
        {
            HookRecorder.AddTo(new SceneObject("local"), journal);
        });

        // Made outside a builder, so it needs DontDestroyOnLoad to move it to the persistent scene
        // before the first load.
        var keeper = HookRecorder.AddTo(new SceneObject("keeper"), journal);
        Objects.DontDestroyOnLoad(keeper.SceneObject);
        Scenes.LoadScene("level");
        Host.Step();
        var firstLocal = Objects.Find("local");

        Scenes.LoadScene("level");
        Host.Step();

        Assert.True(keeper.IsAlive());
        Assert.Same(Scenes.PersistentScene, keeper.SceneObject.Scene);
        Assert.False(firstLocal.IsAlive());
        Assert.NotSame(firstLocal, Objects.Find("local"));
        // Two loads must not wake the keeper again. One local.OnDestroy is right because the
        // second local is still alive.
        Assert.Equal(1, journal.Count(e => e == "keeper.Awake"));
        Assert.Equal(1, journal.Count(e => e == "local.OnDestroy"));
    }

    [Fact]
    public void Templates_made_while_building_go_with_their_scene()
    {
        Scenes.Register("level", _ => SceneObject.CreateTemplate("piece").AddComponent<HookRecorder>());
        Scenes.LoadScene("level");
        Host.Step();
        var template = Assert.Single(Objects.FindObjectsOfTypeAll<HookRecorder>());
        Assert.Equal(LifeStage.Created, template.Stage);

        Scenes.LoadScene("level");
        Host.Step();
        Assert.False(template.IsAlive());
        // The builder ran again and made a new template, so a single hit also proves that the old
        // one is gone.
        Assert.Single(Objects.FindObjectsOfTypeAll<HookRecorder>());
    }

    [Fact]
    public void A_failing_listener_or_builder_is_logged_and_the_load_still_completes()
    {
        Scenes.Register("broken", _ =>
        {
            new SceneObject("made before the fault");
            throw new InvalidOperationException("builder fault");
        });
        var heard = new List<string>();
        // The throwing listener subscribes first, so the name in heard shows that its fault does
        // not stop later listeners.
        Scenes.SceneLoaded += _ => throw new InvalidOperationException("listener fault");
        Scenes.SceneLoaded += scene => heard.Add(scene.Name);

        Scenes.LoadScene("broken");
        Host.Step();

        Assert.Equal(["broken"], heard);
        // Objects built before the builder threw stay in the scene; the partial build is not
        // rolled back.
        Assert.NotNull(Objects.Find("made before the fault"));
        Assert.True(Host.Log.ContainsText("builder fault"));
        Assert.True(Host.Log.ContainsText("listener fault"));
    }

    [Fact]
    public void Unknown_scene_names_the_registered_ones()
    {
        Scenes.Register("menu", _ => { });
        // The call itself throws, with no step needed.
        var error = Assert.Throws<ArgumentException>(() => Scenes.LoadScene("mnu"));
        Assert.Contains("menu", error.Message, StringComparison.Ordinal);
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-4f;

        /// <summary>
        /// Values within the tolerance count as equal but could hash differently, so a constant
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
