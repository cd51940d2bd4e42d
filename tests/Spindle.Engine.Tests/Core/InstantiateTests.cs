/*
 * Checks what Objects.Instantiate produces from a template: which references move to the copy,
 * which stay shared, when the copy wakes and where it is placed. BuildTemplate supplies a root
 * with one child, wired with references both into and out of the hierarchy, and the tests compare
 * the copy with it. The last test covers object searches, which have to tell templates and
 * inactive objects from active ones.
 */
using System.Numerics;
using Spindle.Testing;

namespace Spindle.Engine.Tests.Core;

public sealed class InstantiateTests : HostedTest
{
    /// <summary>
    /// Holds one field for each kind of reference under test, plus a count of Awake calls that
    /// shows whether an instance ever ran.
    /// </summary>
    public sealed class Wiring : Behaviour
    {
        public Transform? Muzzle;
        public SceneObject? Self;
        public Wiring? Peer;
        public Transform? Outside;
        public List<Transform> Parts = [];
        public Transform[] Spokes = [];
        /// <summary>
        /// Holds no references into the hierarchy; the copy is expected to share this very array,
        /// so writing to its elements through one instance shows in the other.
        /// </summary>
        public int[] Settings = [1, 2, 3];
        public int AwakeCount;

        protected override void Awake() => AwakeCount++;
    }

    public interface IPart
    {
        string Label { get; }
    }

    public sealed class Part : Behaviour, IPart
    {
        public string Label => Name;
    }

    public sealed class Relay : Behaviour
    {
        public IPart? Target;
        public object? Anything;
        public List<IPart> Group = [];
        public Action? OnFire;
        public int Fired;

        /// <summary>
        /// Binds the callback to the instance being constructed. A copy that took over this
        /// delegate unchanged would raise Fired on the original.
        /// </summary>
        public Relay() => OnFire = Fire;

        private void Fire() => Fired++;
    }

    [Fact]
    public void References_held_as_interfaces_and_callbacks_bound_to_the_original_follow_the_copy()
    {
        var root = SceneObject.CreateTemplate("relay");
        var part = root.CreateChild("part").AddComponent<Part>();
        var relay = root.AddComponent<Relay>();
        relay.Target = part;
        relay.Anything = part;
        // A list typed by interface, so the elements have to be recognised by what they are, not
        // by their declared type.
        relay.Group = [part];

        var copy = Objects.Instantiate(relay);
        var copiedPart = copy.Transform.GetChild(0).SceneObject.GetComponent<Part>();

        Assert.Same(copiedPart, copy.Target);
        Assert.Same(copiedPart, copy.Anything);
        Assert.Same(copiedPart, Assert.Single(copy.Group));
        // Calling the copy's callback must raise the copy's own counter and leave the original's
        // at zero.
        copy.OnFire!();
        Assert.Equal(1, copy.Fired);
        Assert.Equal(0, relay.Fired);
    }

    /// <summary>
    /// Builds "turret" with a child "barrel", each carrying a Wiring. Only the root's Wiring is
    /// filled in; outside is the one reference that does not belong to the template.
    /// </summary>
    private static (SceneObject Root, Wiring Wiring, SceneObject Barrel) BuildTemplate(Transform outside)
    {
        var root = SceneObject.CreateTemplate("turret");
        var barrel = root.CreateChild("barrel");
        barrel.Transform.LocalPosition = new Vector3(0, 1, 0);
        var peer = barrel.AddComponent<Wiring>();
        var wiring = root.AddComponent<Wiring>();
        wiring.Muzzle = barrel.Transform;
        wiring.Self = root;
        wiring.Peer = peer;
        wiring.Outside = outside;
        // Mixes an inner and an outer reference in one list, so a copy has to remap the first and
        // keep the second.
        wiring.Parts = [barrel.Transform, outside];
        wiring.Spokes = [barrel.Transform];
        return (root, wiring, barrel);
    }

    [Fact]
    public void Copy_points_inner_references_at_the_copies_and_shares_the_rest()
    {
        var outside = new SceneObject("world").Transform;
        var (template, original, barrel) = BuildTemplate(outside);

        var copy = Objects.Instantiate(original);

        Assert.NotSame(original, copy);
        // A copy is an ordinary object in the active scene, although its source is a template.
        Assert.False(copy.SceneObject.IsTemplate);
        Assert.Same(Scenes.ActiveScene, copy.SceneObject.Scene);
        var copiedBarrel = copy.Transform.GetChild(0);
        Assert.Equal("barrel", copiedBarrel.SceneObject.Name);
        Assert.Same(copiedBarrel, copy.Muzzle);
        Assert.Same(copy.SceneObject, copy.Self);
        Assert.Same(copiedBarrel.SceneObject.GetComponent<Wiring>(), copy.Peer);
        Assert.Same(outside, copy.Outside);
        Assert.Equal([copiedBarrel, outside], copy.Parts);
        // The list needs its own instance, because its contents differ between the copy and the
        // original.
        Assert.NotSame(original.Parts, copy.Parts);
        Assert.Same(copiedBarrel, Assert.Single(copy.Spokes));
        // Unlike the lists and arrays that point into the hierarchy, this array is shared and not
        // duplicated.
        Assert.Same(original.Settings, copy.Settings);
        Assert.Equal(new Vector3(0, 1, 0), copiedBarrel.Position);

        // The template itself is untouched and never ran.
        Assert.Same(barrel.Transform, original.Muzzle);
        Assert.Equal(0, original.AwakeCount);
        Assert.Equal(LifeStage.Created, original.Stage);
        Assert.Equal(1, copy.AwakeCount);
        Assert.NotEqual(original.InstanceId, copy.InstanceId);
    }

    [Fact]
    public void Copy_of_an_inactive_template_stays_asleep_until_activated()
    {
        var (template, original, _) = BuildTemplate(new SceneObject("world").Transform);
        // The inactive state is set on the template and has to be carried over to the copy.
        template.SetActive(false);

        var copy = Objects.Instantiate(template);
        var wiring = copy.GetComponent<Wiring>()!;
        Host.Step();
        Assert.False(copy.ActiveSelf);
        // Even a full frame does not wake an inactive copy.
        Assert.Equal(0, wiring.AwakeCount);

        copy.SetActive(true);
        Assert.Equal(1, wiring.AwakeCount);
        // Activating the root wakes the child as well, and each of the two exactly once.
        Assert.Equal(1, copy.Transform.GetChild(0).SceneObject.GetComponent<Wiring>()!.AwakeCount);
    }

    [Fact]
    public void Copy_under_a_parent_keeps_local_placement_and_explicit_pose_wins()
    {
        var (_, original, _) = BuildTemplate(new SceneObject("world").Transform);
        original.Transform.LocalPosition = new Vector3(1, 0, 0);
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(0, 0, 10);

        var child = Objects.Instantiate(original, holder.Transform);
        // The local offset (1, 0, 0) is kept under a holder at (0, 0, 10), giving (1, 0, 10) in
        // the world.
        Assert.Equal(new Vector3(1, 0, 10), child.Transform.Position);

        var placed = Objects.Instantiate(original, new Vector3(5, 5, 5), Quaternion.Identity);
        // The given position replaces the template's own (1, 0, 0); the two are not added.
        Assert.Equal(new Vector3(5, 5, 5), placed.Transform.Position);
    }

    [Fact]
    public void Search_sees_active_objects_only_unless_asked_for_all()
    {
        // The template is built only to be there: its two components must stay out of the ordinary
        // searches.
        var (_, _, _) = BuildTemplate(new SceneObject("world").Transform);
        var active = new SceneObject("active").AddComponent<Wiring>();
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var asleep = hidden.AddComponent<Wiring>();

        Assert.Same(active, Objects.FindFirstObjectOfType<Wiring>());
        Assert.Equal([active], Objects.FindObjectsOfType<Wiring>());
        var all = Objects.FindObjectsOfTypeAll<Wiring>();
        Assert.Equal(4, all.Length); // two on the template, the active one and the inactive one
        Assert.Contains(asleep, all);

        active.SceneObject.SetActive(false);
        // With the only active one switched off, the search finds nothing and falls back neither
        // to the template nor to the inactive object.
        Assert.Null(Objects.FindFirstObjectOfType<Wiring>());
        Assert.Null(Objects.Find("active"));
    }
}
