using Spindle.Testing;

namespace Spindle.Engine.Tests.Randomness;

public sealed class RandomSourceTests
{
    [Fact]
    public void The_same_seed_gives_the_same_draws_within_range()
    {
        var a = new SeededRandomSource(1234);
        var b = new SeededRandomSource(1234);

        for (var i = 0; i < 200; i++)
        {
            var f = a.NextFloat();
            Assert.Equal(f, b.NextFloat());
            // The upper bound is the largest float below 1.
            Assert.InRange(f, 0f, 0.99999994f);
            var n = a.NextInt(-3, 4);
            Assert.Equal(n, b.NextInt(-3, 4));
            Assert.InRange(n, -3, 3);
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_range_gives_its_minimum_without_a_draw(int min, int max)
    {
        // Nothing is queued, so a real draw would throw; returning the minimum proves that no
        // value was taken.
        var scripted = new ScriptedRandomSource();

        Assert.Equal(min, new SeededRandomSource(1).NextInt(min, max));
        Assert.Equal(min, scripted.NextInt(min, max));
    }

    [Fact]
    public void Scripted_draws_come_back_in_order_and_running_out_says_so()
    {
        var random = new ScriptedRandomSource();
        random.Enqueue(0.25f, 0f);
        random.EnqueueInts(3, 0);

        // Floats and ints sit in separate queues, so interleaving the calls does not disturb
        // either order.
        Assert.Equal(0.25f, random.NextFloat());
        Assert.Equal(3, random.NextInt(0, 4));
        Assert.Equal(0f, random.NextFloat());
        Assert.Equal(0, random.NextInt(0, 1));

        Assert.StartsWith("ScriptedRandomSource ran out of floats", Assert.Throws<InvalidOperationException>(() => random.NextFloat()).Message);
        Assert.StartsWith("ScriptedRandomSource ran out of ints", Assert.Throws<InvalidOperationException>(() => random.NextInt(0, 9)).Message);
    }

    [Fact]
    public void A_scripted_value_the_real_source_could_not_give_is_refused()
    {
        var random = new ScriptedRandomSource();
        random.EnqueueInts(4);

        // An int can be checked only when drawn, because the range arrives with the call; a
        // float's range is fixed, so Enqueue itself refuses it.
        var error = Assert.Throws<InvalidOperationException>(() => random.NextInt(0, 4));

        Assert.Contains("NextInt(0, 4)", error.Message);
        Assert.Contains("queued int is 4", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Enqueue(1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Enqueue(float.NaN));
    }
}
