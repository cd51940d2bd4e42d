using Spindle.Engine.Raylib;

namespace Spindle.Desktop.Tests;

/// <summary>Which atlas size serves a pixel size: never smaller than the text, never much larger, and few of them for large text.</summary>
public sealed class FontSizeBucketTests
{
    [Theory]
    [InlineData(6, 32, 0, 1.0)]
    [InlineData(33, 64, 1, 1.0)]
    [InlineData(65, 256, 0, 1.25)]
    public void A_size_is_drawn_from_an_atlas_as_large_and_at_most_a_little_larger(int from, int to, int morePixels, double factor)
    {
        for (var size = from; size <= to; size++)
        {
            var bucket = FontLibrary.Bucket(size);

            Assert.InRange(bucket, size, Math.Max(size + morePixels, size * factor));
        }
    }

    [Fact]
    public void Text_pulsing_between_76_and_100_pixels_needs_two_atlases()
    {
        var buckets = new HashSet<int>();
        for (var size = 76f; size <= 100f; size += 0.5f)
        {
            buckets.Add(FontLibrary.Bucket(size));
        }

        Assert.Equal([80, 100], buckets.Order());
    }
}
