/*
 * Exercises the lazily created singleton that SingletonMono gives each concrete class, on the
 * headless host the base class provides. Reading the static instance property is what finds,
 * copies or creates the object, so each test first arranges what exists (nothing, two copies, a
 * destroyed one, a template, a placed object) and then reads it. Host.Step ends a frame, and scene
 * loads and destruction are checked only after it. Counter records how often AwakeSingleton ran,
 * which tells a real instance from a copy that lost.
 */
using Spindle.Engine;
using Spindle.Kit.Runtime;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Runtime;

public sealed class SingletonMonoTests : HostedTest
{
    public sealed class Counter : SingletonMono<Counter>
    {
        public static int AwakeSingletonCalls;
        public string Label = "";

        /// <summary>
        /// The count is static and the tests expect exactly 1, so it has to return to zero on an
        /// AppRunState reset, or one test's instance would be counted in the next.
        /// </summary>
        static Counter() => AppRunState.RegisterReset(static () => AwakeSingletonCalls = 0);

        protected override void AwakeSingleton() => AwakeSingletonCalls++;
    }

    public sealed class Other : SingletonMono<Other>
    {
    }

    [Fact]
    public void First_use_creates_one_persistent_object_named_after_the_class()
    {
        var first = Counter.instance;
        Assert.NotNull(first);
        Assert.Same(first, Counter.instance);
        Assert.Equal("Counter", first.Name);
        Assert.Same(Scenes.PersistentScene, first.SceneObject.Scene);
        Assert.Equal(1, Counter.AwakeSingletonCalls);
        Assert.NotSame(first.SceneObject, Other.instance!.SceneObject); // one instance per concrete class
    }

    [Fact]
    public void A_second_copy_in_a_scene_deactivates_and_destroys_itself_without_AwakeSingleton()
    {
        Counter? a = null, b = null;
        Scenes.Register("level", _ =>
        {
            // Order matters: a wakes first and becomes the instance, so b is the copy that must
            // go. The callback runs again on each load and overwrites both variables, which is why
            // the first a is kept in survivor before the reload.
            a = new SceneObject("a").AddComponent<Counter>();
            b = new SceneObject("b").AddComponent<Counter>();
        });
        Scenes.LoadScene("level");
        Host.Step();

        Assert.Same(a, Counter.instance);
        Assert.False(b!.SceneObject.ActiveSelf);
        Assert.False(b.IsAlive());
        Assert.Equal(1, Counter.AwakeSingletonCalls);

        // Reloading the scene brings more copies, which lose to the persistent instance.
        var survivor = a;
        Scenes.LoadScene("level");
        Host.Step();
        Assert.Same(survivor, Counter.instance);
        Assert.True(survivor.IsAlive());
        Assert.False(a!.IsAlive());
        Assert.Equal(1, Counter.AwakeSingletonCalls);
    }

    [Fact]
    public void Read_in_the_frame_it_was_destroyed_gives_nothing_and_next_frame_a_new_one()
    {
        var first = Counter.instance!;
        var objectsBefore = Objects.FindObjectsOfTypeAll<Transform>().Length;
        Objects.DestroyImmediate(first.SceneObject);

        Assert.Null(Counter.instance);
        // Exactly one Transform fewer proves two things at once: the object went, and the null
        // read above did not quietly create another.
        Assert.Equal(objectsBefore - 1, Objects.FindObjectsOfTypeAll<Transform>().Length);

        Host.Step();
        var second = Counter.instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal("Counter", second.Name);
    }

    [Fact]
    public void With_only_an_inactive_template_a_copy_becomes_the_instance()
    {
        var template = SceneObject.CreateTemplate("CounterTemplate");
        // Switched off before the component is added, so the original never wakes; it must still
        // be at LifeStage.Created at the end.
        template.SetActive(false);
        var original = template.AddComponent<Counter>();
        original.Label = "configured";

        var instance = Counter.instance;

        Assert.NotNull(instance);
        Assert.NotSame(original, instance);
        Assert.Equal("configured", instance.Label);
        Assert.False(instance.SceneObject.IsTemplate);
        Assert.Same(Scenes.PersistentScene, instance.SceneObject.Scene);
        Assert.Equal(LifeStage.Created, original.Stage);
        Assert.True(template.IsTemplate);
    }

    [Fact]
    public void An_active_object_already_in_the_scene_is_found_rather_than_created()
    {
        var obj = new SceneObject("placed");
        obj.SetActive(false);
        var placed = obj.AddComponent<Counter>();
        // Activated only once the component is on it, so Counter wakes here, before instance is
        // first read.
        obj.SetActive(true);

        Assert.Same(placed, Counter.instance);
        Assert.Single(Objects.FindObjectsOfTypeAll<Counter>());
    }
}
