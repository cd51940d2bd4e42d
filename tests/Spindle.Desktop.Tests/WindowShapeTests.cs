/*
 * Runs the game in a window, scripts its clicks and drags, and judges the result from saved
 * screenshots. Each test makes one GameRun, which writes the shots into the test's own folder;
 * only after the awaited run ends are they loaded and measured. The steering test finds the runner
 * by flood fill in two shots and compares the boxes, while the restart test counts pixels of a
 * given colour in fixed rectangles.
 */
using System.Globalization;

namespace Spindle.Desktop.Tests;

/// <summary>
/// The game in windows of three shapes: steered all the way to one side and then the other, the runner stays
/// whole inside the frame; and a restart from the end screen never shows the in-game score over the
/// emptied tunnel.
/// </summary>
public sealed class WindowShapeTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    // A quarter turn of drag at the shipped side speed.
    private const int QuarterTurn = 200;

    // The in-game score's box on the 540 × 960 window.
    private static readonly (int X, int Y, int Width, int Height) ScoreBox = (200, 55, 140, 70);

    /// <summary>
    /// xUnit builds a new instance for each test case, so theory rows never read one another's
    /// screenshots.
    /// </summary>
    private readonly TestFolder _folder = new("spindle-window-shape-tests");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(360, 1000)]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public async Task Steered_to_either_side_the_runner_stays_whole_in_the_frame(int width, int height)
    {
        // The smaller ratio to 1080 × 1920 wins, so the tighter side sets the scale: 540 × 960
        // gives 0.5 and the click lands at (270, 450); 960 × 540 gives 0.28125 and (480, 253).
        var scale = Math.Min(width / 1080f, height / 1920f);
        var play = (width / 2, (int)((height / 2f) - (60f * scale)));
        var y = height * 4 / 5;
        // The drag is centred and has the same pixel length in all three windows; at width 360 it
        // runs from 80 to 280, still inside the frame.
        var left = (width / 2) - (QuarterTurn / 2);
        var right = left + QuarterTurn;
        string Drag(int from, int to, int frame) => string.Create(CultureInfo.InvariantCulture, $"{from},{y}>{to},{y}@{frame}+15");

        // One drag goes out, but two come back: the first return only undoes the outward 200
        // pixels, and the second carries the runner as far to the other side.
        await GameRun.RunAsync(
            display.Display,
            _folder.DataFolder,
            80,
            [
                "--settings", SizedSettings(width, height),
                "--click", GameRun.Click(play, 6),
                "--drag", Drag(left, right, 10),
                .. _folder.Shot(32, "one-side"),
                "--drag", Drag(right, left, 36),
                "--drag", Drag(right, left, 54),
                .. _folder.Shot(76, "other-side"),
            ]);

        var palette = new GamePalette(night: true);
        var one = RunnerBox(_folder.Load("one-side"), palette);
        var other = RunnerBox(_folder.Load("other-side"), palette);
        foreach (var box in new[] { one, other })
        {
            Assert.True(box.Pixels >= 150, $"the runner is hardly seen ({box.Pixels} pixels) in {width}x{height}");
            // The box bounds are inclusive, so this leaves at least two clear pixels on all four
            // sides; a cut-off runner would have a box reaching the border.
            Assert.True(box.MinX > 1 && box.MinY > 1 && box.MaxX < width - 2 && box.MaxY < height - 2, $"the runner touches the frame: {box} in {width}x{height}");
        }

        // Each sum is twice a box's centre, so half the difference is the distance between
        // centres: boxes 300..340 and 100..140 give (640 - 240) / 2 = 200. At 360 × 1000 the swing
        // must exceed 126.
        var swing = Math.Abs((one.MinX + one.MaxX) - (other.MinX + other.MaxX)) / 2;
        Assert.True(swing > Math.Min(width, height) * 0.35, $"the runner did not swing across: {one} and {other} in {width}x{height}");
    }

    [Fact]
    public async Task Play_again_covers_the_emptied_tunnel_until_the_menu_stands()
    {
        // These frames directly follow the click at frame 310, where a score left showing for even
        // one frame would be caught.
        var frames = new[] { 311, 312, 313, 314 };
        var shots = frames.SelectMany(f => _folder.Shot(f, "restart-" + f.ToString(CultureInfo.InvariantCulture))).ToArray();
        await GameRun.RunAsync(
            display.Display,
            _folder.DataFolder,
            330,
            [
                "--click", GameRun.Click(GameRun.PlayButton, 6),
                .. _folder.Shot(300, "end"),
                "--click", GameRun.Click(GameRun.PlayAgainButton, 310),
                .. shots,
                .. _folder.Shot(329, "menu"),
            ]);

        // Proves the run had reached the end screen; otherwise the missing score below would prove
        // nothing. The box holds 30 × 90 = 2700 pixels, so most must match.
        Assert.True(ScreenPixels.CountIs(_folder.Load("end"), (105, 585, 30, 90), "#FF2E7E") > 2000, "no end screen before the restart");
        foreach (var frame in frames)
        {
            var image = _folder.Load("restart-" + frame.ToString(CultureInfo.InvariantCulture));
            Assert.True(ScreenPixels.CountIs(image, ScoreBox, "#FFFFFF") == 0, $"frame {frame} shows the in-game score");
        }

        Assert.True(ScreenPixels.CountIs(_folder.Load("menu"), (115, 400, 40, 100), "#FF2E7E") > 3000, "the menu did not come back");
    }

    /// <summary>The largest patch of runner colour: the cube itself, not the small squares of its trail.</summary>
    private static (int Pixels, int MinX, int MinY, int MaxX, int MaxY) RunnerBox(PngImage image, GamePalette palette)
    {
        var seen = new bool[image.Width, image.Height];
        var best = (Pixels: 0, MinX: 0, MinY: 0, MaxX: 0, MaxY: 0);
        var stack = new Stack<(int X, int Y)>();
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (seen[x, y] || !palette.IsRunner(image[x, y]))
                {
                    continue;
                }

                // The count starts at zero because the seed pixel is counted when it is popped,
                // like its neighbours.
                var patch = (Pixels: 0, MinX: x, MinY: y, MaxX: x, MaxY: y);
                seen[x, y] = true;
                stack.Push((x, y));
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    patch = (patch.Pixels + 1, Math.Min(patch.MinX, px), Math.Min(patch.MinY, py), Math.Max(patch.MaxX, px), Math.Max(patch.MaxY, py));
                    foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                    {
                        // The bounds come before the array reads, and a pixel is marked when
                        // pushed, not when popped, so none is stacked or counted twice.
                        if (nx >= 0 && ny >= 0 && nx < image.Width && ny < image.Height && !seen[nx, ny] && palette.IsRunner(image[nx, ny]))
                        {
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                    }
                }

                // On a tie the patch met first, from the top row down, is kept. With no runner
                // pixel the result stays all zero, which the caller's minimum of 150 pixels
                // rejects.
                if (patch.Pixels > best.Pixels)
                {
                    best = patch;
                }
            }
        }

        return best;
    }

    private string SizedSettings(int width, int height) => GameRun.WriteSettings(_folder.Path, shipped =>
    {
        shipped["window"]!["width"] = width;
        shipped["window"]!["height"] = height;
    });
}
