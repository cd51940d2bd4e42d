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

    [Theory]
    [InlineData(20f, 1.35f)]
    [InlineData(75f, 1.35f)]
    [InlineData(75.4f, 1.45f)]
    [InlineData(150f, 1.35f)]
    [InlineData(230f, 1.35f)]
    public void A_pulse_finds_every_atlas_it_draws_from_readied_beforehand(float resting, float growsTo)
    {
        Span<int> readied = stackalloc int[256];
        var count = FontLibrary.BucketsBetween(resting, resting * growsTo, readied);
        var ready = readied[..count].ToArray();

        // Every scale the pulse passes through, however short the frame that lands on it.
        for (var scale = 1f; scale <= growsTo; scale += 0.001f)
        {
            Assert.Contains(FontLibrary.Bucket(resting * scale), ready);
        }

        Assert.Equal(ready.Order(), ready);
        Assert.Equal(ready.Distinct().Count(), ready.Length);
    }
}
