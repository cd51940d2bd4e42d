
namespace Spindle.Desktop.Tests;

/// <summary>
/// The game scene in the real window under Xvfb, started and steered by scripted input on the same road as
/// real keys and mouse, checked on its screenshots and its log.
/// </summary>
public sealed class GameWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private readonly TestFolder _folder = new("spindle-game-window-tests");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_play_button_starts_the_match_a_drag_turns_the_runner_and_the_frame_shows_tunnel_obstacles_and_runner(bool night)
    {
        GameRun.SetNight(_folder.DataFolder, night);
        var shot = _folder.ShotPath(night ? "night" : "day");

        // The runner starts at the bottom of the tunnel; the drag to the right turns it about the axis.
        var log = await GameRun.RunAsync(display.Display, _folder.DataFolder, 120, "--click", GameRun.Click(GameRun.PlayButton, 6), "--drag", "270,700>330,700@60+10", "--screenshot", shot);

        Assert.Contains("Game started!", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Game over!", log, StringComparison.Ordinal);
        var image = PngImage.Load(shot);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        var palette = new GamePalette(night);

        // Far down the axis the fog has turned everything into the background colour.
        Assert.True(palette.IsBackground(image[Width / 2, Height / 2]), $"vanishing point shows {image[Width / 2, Height / 2]}, not the background {palette.Background.ToBytes()}");

        long runnerPixels = 0, runnerX = 0, obstaclePixels = 0, tunnelPixels = 0, bandPixels = 0;
        for (var y = 0; y < Height; y += 2)
        {
            for (var x = 0; x < Width; x += 2)
            {
                var pixel = image[x, y];
                if (y >= Height / 2 && palette.IsRunner(pixel))
                {
                    runnerPixels++;
                    runnerX += x;
                }

                obstaclePixels += palette.IsObstacle(pixel) ? 1 : 0;
                if (y >= Height - 40)
                {
                    bandPixels++;
                    tunnelPixels += palette.IsTunnel(pixel) ? 1 : 0;
                }
            }
        }

        Assert.True(runnerPixels >= 40, $"only {runnerPixels} runner-coloured samples in the lower half");
        Assert.True(runnerX / runnerPixels > (Width / 2) + 30, $"the runner sits at x {runnerX / runnerPixels}: the drag did not turn it");
        Assert.True(obstaclePixels >= 1000, $"only {obstaclePixels} obstacle-coloured samples");
        Assert.True(tunnelPixels * 2 > bandPixels, $"the bottom of the frame is tunnel wall in only {tunnelPixels} of {bandPixels} samples");
    }

    [Fact]
    public async Task Without_steering_the_runner_hits_an_obstacle_and_the_match_ends()
    {
        var log = await GameRun.RunAsync(display.Display, _folder.DataFolder, 900, "--click", GameRun.Click(GameRun.PlayButton, 6));

        var started = GameRun.LinesWith(log, "Game started!");
        var over = GameRun.LinesWith(log, "Game over!");
        Assert.Single(started);
        Assert.Single(over);
        Assert.True(over[0] > started[0], log);
    }
}
