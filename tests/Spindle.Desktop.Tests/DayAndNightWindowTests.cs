using System.Globalization;

namespace Spindle.Desktop.Tests;

/// <summary>
/// Day and night both readable, measured on screenshots of the 540 × 960 window: obstacles at about half
/// the view distance stand out from the tunnel around them by a contrast ratio of at least 3:1.
/// </summary>
public sealed class DayAndNightWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    // The tunnel's axis on screen, and the ring where its wall lies 28 to 44 units ahead of the camera
    // (half the 70-unit view is 35): obstacles there are seen against the wall beyond them.
    private const float AxisX = 270f;
    private const float AxisY = 480f;
    private const float RingInner = 36f;
    private const float RingOuter = 56f;

    private readonly TestFolder _folder = new("spindle-day-night-tests");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Obstacles_at_half_the_view_stand_out_from_the_tunnel(bool night)
    {
        GameRun.WritePrefs(_folder.DataFolder, """{"Night":{"int":""" + (night ? "1" : "0") + """},"SteerHintSeen":{"int":1}}""");
        int[] frames = [330, 360, 390, 420];
        await GameRun.RunAsync(
            display.Display,
            _folder.DataFolder,
            430,
            [
                "--click", GameRun.Click(GameRun.PlayButton, 300),
                .. frames.SelectMany(f => _folder.Shot(f, "play" + f.ToString(CultureInfo.InvariantCulture))),
            ]);

        foreach (var frame in frames)
        {
            var (ratio, obstaclePixels, tunnelPixels) = Contrast(_folder.Load("play" + frame.ToString(CultureInfo.InvariantCulture)));
            Assert.True(obstaclePixels > 500 && tunnelPixels > 200, $"frame {frame}: too little to measure ({obstaclePixels} obstacle, {tunnelPixels} tunnel pixels)");
            Assert.True(ratio >= 3.0, $"{(night ? "night" : "day")} frame {frame}: obstacles against the tunnel at {ratio:F2}:1");
        }
    }

    /// <summary>
    /// The contrast ratio of the strongly coloured (obstacle) pixels of the ring against its grey (tunnel)
    /// pixels, from their mean relative luminance; the wall's stripes, between the two, count for neither.
    /// </summary>
    private static (double Ratio, int Obstacle, int Tunnel) Contrast(PngImage image)
    {
        double obstacle = 0, tunnel = 0;
        int obstacleCount = 0, tunnelCount = 0;
        for (var y = (int)(AxisY - RingOuter); y <= AxisY + RingOuter; y++)
        {
            for (var x = (int)(AxisX - RingOuter); x <= AxisX + RingOuter; x++)
            {
                var distance = MathF.Sqrt(((x - AxisX) * (x - AxisX)) + ((y - AxisY) * (y - AxisY)));
                if (distance < RingInner || distance > RingOuter)
                {
                    continue;
                }

                var p = image[x, y];
                var chroma = Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B));
                if (chroma > 50)
                {
                    obstacle += Luminance(p);
                    obstacleCount++;
                }
                else if (chroma < 35)
                {
                    tunnel += Luminance(p);
                    tunnelCount++;
                }
            }
        }

        var lo = obstacle / Math.Max(1, obstacleCount);
        var lt = tunnel / Math.Max(1, tunnelCount);
        return ((Math.Max(lo, lt) + 0.05) / (Math.Min(lo, lt) + 0.05), obstacleCount, tunnelCount);
    }

    private static double Luminance((byte R, byte G, byte B) p) => (0.2126 * Linear(p.R)) + (0.7152 * Linear(p.G)) + (0.0722 * Linear(p.B));

    private static double Linear(byte channel)
    {
        var c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
