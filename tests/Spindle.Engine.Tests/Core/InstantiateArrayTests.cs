/*
 * Copies components with Objects.Instantiate and checks how arrays and non-public fields are
 * carried over. A reference to something inside the copied hierarchy must lead to its counterpart
 * in the copy, while a reference to an object elsewhere stays as it is. The nested behaviours
 * supply the field shapes to be copied, and the templates must come out unchanged.
 */
using Spindle.Testing;

namespace Spindle.Engine.Tests.Core;

/// <summary>Copies of components whose arrays or non-public fields point into the copied hierarchy.</summary>
public sealed class InstantiateArrayTests : HostedTest
{
    public sealed class Spokes : Behaviour
    {
        public Transform[] Rim = [];
        /// <summary>
        /// Typed as object so it can hold a transform beside a plain string; the copy must decide
        /// per element, not by the array's element type.
        /// </summary>
        public object[] Mixed = [];
    }

    public abstract class HiddenBase : Behaviour
    {
        /// <summary>
        /// A private field of a base class is not listed by reflection over the derived type alone,
        /// so this checks that the copy reaches up the inheritance chain.
        /// </summary>
        private Transform? _baseTarget;

        public Transform? BaseTarget
        {
            get => _baseTarget;
            set => _baseTarget = value;
        }
    }

    public sealed class Hidden : HiddenBase
    {
        private Transform? _target;
        private Transform[] _targets = [];

        /// <summary>
        /// Internal, to cover a third access level beside the private fields and the public ones
        /// elsewhere.
        /// </summary>
        internal Transform? InternalTarget;

        public Transform? Target
        {
            get => _target;
            set => _target = value;
        }

        public Transform[] Targets
        {
            get => _targets;
            set => _targets = value;
        }
    }

    [Fact]
    public void Each_copy_gets_its_own_arrays_pointing_at_its_own_children_and_the_template_keeps_its_own()
    {
        // Lies outside the template, so copies must keep pointing at this same transform.
        var outside = new SceneObject("world").Transform;
        var root = SceneObject.CreateTemplate("wheel");
        var a = root.CreateChild("a").Transform;
        var b = root.CreateChild("b").Transform;
        var spokes = root.AddComponent<Spokes>();
        spokes.Rim = [a, b, outside];
        spokes.Mixed = [b, "label", outside];

        var first = Objects.Instantiate(spokes);
        // A second copy shows that copies share arrays neither with the template nor with each
        // other.
        var second = Objects.Instantiate(spokes);

        foreach (var copy in new[] { first, second })
        {
            // Children keep their creation order, so index 0 is the copy of a and index 1 the copy
            // of b.
            var copyA = copy.Transform.GetChild(0);
            var copyB = copy.Transform.GetChild(1);
            Assert.NotSame(spokes.Rim, copy.Rim);
            Assert.NotSame(spokes.Mixed, copy.Mixed);
            Assert.Equal<object>([copyA, copyB, outside], copy.Rim);
            Assert.Equal<object>([copyB, "label", outside], copy.Mixed);
        }

        Assert.NotSame(first.Rim, second.Rim);
        // Remapping in place would have written a copy's children into the template's array, which
        // this would catch.
        Assert.Equal<object>([a, b, outside], spokes.Rim);
        Assert.Equal<object>([b, "label", outside], spokes.Mixed);
    }

    [Fact]
    public void Non_public_fields_into_the_hierarchy_are_remapped_like_public_ones()
    {
        var outside = new SceneObject("world").Transform;
        var root = SceneObject.CreateTemplate("holder");
        var inner = root.CreateChild("inner").Transform;
        var hidden = root.AddComponent<Hidden>();
        hidden.Target = inner;
        hidden.InternalTarget = inner;
        hidden.BaseTarget = inner;
        hidden.Targets = [inner, outside];

        var copy = Objects.Instantiate(hidden);
        var copiedInner = copy.Transform.GetChild(0);

        Assert.Same(copiedInner, copy.Target);
        Assert.Same(copiedInner, copy.InternalTarget);
        Assert.Same(copiedInner, copy.BaseTarget);
        // One element is remapped and the other kept, inside an array held by a private field.
        Assert.Equal([copiedInner, outside], copy.Targets);
        Assert.Same(inner, hidden.Target);
        Assert.Equal([inner, outside], hidden.Targets);
    }
}
