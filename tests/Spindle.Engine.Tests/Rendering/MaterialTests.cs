/*
 * Describes how a mesh renderer shares a material until someone reads its Material property. That
 * read gives the renderer its own copy and puts it in the SharedMaterial slot, so later reads
 * return the same object and a tint stays on one renderer. Assigning SharedMaterial discards the
 * copy and starts the cycle again.
 */
using Spindle.Testing;

namespace Spindle.Engine.Tests.Rendering;

public sealed class MaterialTests : HostedTest
{
    private static MeshRenderer Renderer(string name, Material shared)
    {
        var renderer = new SceneObject(name).AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Box();
        renderer.SharedMaterial = shared;
        return renderer;
    }

    [Fact]
    public void Reading_the_material_copies_the_shared_one_once_and_tints_only_that_renderer()
    {
        var shared = new Material(Color.White) { Name = "Obstacle" };
        var first = Renderer("a", shared);
        var second = Renderer("b", shared);

        // The getter has a side effect: this read makes the copy. Code that only wants to look
        // should read SharedMaterial, as the checks on the second renderer do.
        var own = first.Material;
        own.Color = Color.Red;

        Assert.NotSame(shared, own);
        Assert.Same(own, first.Material);
        Assert.Same(own, first.SharedMaterial);
        // Source leads from the copy back to the material it was made from.
        Assert.Same(shared, own.Source);
        Assert.Equal("Obstacle (Instance)", own.Name);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, second.SharedMaterial);
        Assert.False(second.HasOwnMaterial);
    }

    [Fact]
    public void Assigning_a_shared_material_drops_the_copy_and_the_next_read_copies_again()
    {
        var renderer = Renderer("a", new Material(Color.White));
        var firstCopy = renderer.Material;
        var night = new Material(Color.Black);

        renderer.SharedMaterial = night;
        var secondCopy = renderer.Material;

        Assert.NotSame(firstCopy, secondCopy);
        Assert.NotSame(night, secondCopy);
        // The new copy takes its colour from the newly assigned material, not from the earlier
        // copy.
        Assert.Equal(Color.Black, secondCopy.Color);
    }

    [Fact]
    public void A_renderer_without_material_gets_a_white_one_of_its_own_on_read()
    {
        var renderer = new SceneObject("bare").AddComponent<MeshRenderer>();

        // This must come before any read of Material, which would fill the slot.
        Assert.Null(renderer.SharedMaterial);
        Assert.Equal(Color.White, renderer.Material.Color);
        Assert.Same(renderer.Material, renderer.SharedMaterial);
    }

    [Fact]
    public void A_copy_made_by_instantiate_tints_its_own_material_not_the_originals()
    {
        var original = Renderer("original", new Material(Color.White));
        // The original already owns a copy when it is instantiated, which is the case where both
        // renderers could end up tinting one material.
        original.Material.Color = Color.Blue;

        var copy = Objects.Instantiate(original.SceneObject).GetComponent<MeshRenderer>()!;
        copy.Material.Color = Color.Green;

        Assert.Equal(Color.Blue, original.Material.Color);
        Assert.Equal(Color.Green, copy.Material.Color);
        Assert.NotSame(original.Material, copy.Material);
    }
}
