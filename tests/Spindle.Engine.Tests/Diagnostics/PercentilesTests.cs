/*
 * Checks nearest-rank percentiles over ascending values.
 */
namespace Spindle.Engine.Tests.Diagnostics;

public sealed class PercentilesTests
{
    [Theory]
    [InlineData(100, 0.5, 50)]
    [InlineData(100, 0.99, 99)]
    [InlineData(100, 1.0, 100)]
    [InlineData(3000, 0.99, 2970)]
    [InlineData(1, 0.99, 1)]
    [InlineData(4, 0.5, 2)]
    [InlineData(4, 0.0, 1)]
    public void Nearest_rank_is_the_smallest_value_that_the_fraction_does_not_exceed(int count, double fraction, double expected)
    {
        // The values are 1 to count, so each equals its own rank: a fraction of 0.5 over 4 values
        // picks rank 2, and 0.0 still picks rank 1, not 0.
        var sorted = Enumerable.Range(1, count).Select(i => (double)i).ToArray();

        Assert.Equal(expected, Percentiles.OfSorted(sorted, fraction));
    }

    [Fact]
    public void No_values_give_zero() => Assert.Equal(0, Percentiles.OfSorted([], 0.99));
}
