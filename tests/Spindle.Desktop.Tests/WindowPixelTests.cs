using System.Numerics;
using Spindle.Desktop.Demo;
using Spindle.Engine;

namespace Spindle.Desktop.Tests;

/// <summary>
/// The real window under Xvfb: one run of the demo scene, a screenshot before and after a scripted click on
/// the button, and checks on pixels where the layout puts things.
/// </summary>
public sealed class WindowPixelTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private const int Tolerance = 8;
    private const int ClickFrame = 12;
    private readonly TestFolder _folder = new("spindle-window-tests");

    public void Dispose() => _folder.Dispose();

    private async Task<(PngImage Before, PngImage After, string Output)> RunDemoAsync()
    {
        var before = _folder.PathOf("before.png");
        var after = _folder.PathOf("after.png");
        var button = DemoLayout.Button;
        var (exitCode, output) = await DesktopProcess.RunAsync(
            display.Display,
            "--scene", "demo",
            "--data-folder", _folder.DataFolder,
            "--frames", "30",
            "--screenshot-at", $"{ClickFrame - 2}:{before}",
            "--click", $"{button.X + (button.Width / 2)},{button.Y + (button.Height / 2)}@{ClickFrame}",
            "--screenshot", after);
        Assert.True(exitCode == 0, output);
        Assert.True(File.Exists(before) && File.Exists(after), output);
        return (PngImage.Load(before), PngImage.Load(after), output);
    }

    [Fact]
    public async Task The_demo_frame_shows_background_lit_mesh_button_and_text_and_a_click_changes_the_button()
    {
        var (before, after, output) = await RunDemoAsync();

        Assert.Equal(DemoLayout.Width, before.Width);
        Assert.Equal(DemoLayout.Height, before.Height);

        // Far down the tunnel, beyond the far clip, only the background colour remains.
        AssertNear(DemoLayout.Background, before[DemoLayout.Width / 2, (DemoLayout.Height / 2) - 50], "background at the vanishing point");

        // The sphere is lit from one side: its face is shaded, not one flat colour, and never the background.
        var (cx, cy, radius) = Project(DemoLayout.SpherePosition, DemoLayout.SphereRadius);
        var darkest = 255 * 3;
        var brightest = 0;
        for (var dy = -radius * 6 / 10; dy <= radius * 6 / 10; dy += 4)
        {
            for (var dx = -radius * 6 / 10; dx <= radius * 6 / 10; dx += 4)
            {
                var (r, g, b) = before[cx + dx, cy + dy];
                darkest = Math.Min(darkest, r + g + b);
                brightest = Math.Max(brightest, r + g + b);
                Assert.False(IsNear(DemoLayout.Background, (r, g, b)), $"background inside the sphere at {cx + dx},{cy + dy}");
            }
        }

        Assert.True(brightest - darkest > 90, $"sphere shading spans only {darkest}..{brightest}");

        // The button's own colour fills its rectangle away from the label; the click turns it.
        var button = DemoLayout.Button;
        var corner = (button.X + 8, button.Y + 8);
        AssertNear(DemoLayout.ButtonColor, before[corner.Item1, corner.Item2], "button before the click");
        AssertNear(DemoLayout.ButtonClickedColor, after[corner.Item1, corner.Item2], "button after the click");
        Assert.Contains("Demo button clicked (1)", File.ReadAllText(Path.Combine(_folder.DataFolder, "Player.log")), StringComparison.Ordinal);

        // Text: white glyph pixels on the dark panel, inside the title's rectangle only.
        var panel = DemoLayout.TitlePanel;
        var glyphs = 0;
        var panelPixels = 0;
        for (var y = panel.Y; y < panel.Y + panel.Height; y++)
        {
            for (var x = panel.X; x < panel.X + panel.Width; x++)
            {
                var pixel = before[x, y];
                glyphs += IsNear(DemoLayout.TextColor, pixel) ? 1 : 0;
                panelPixels += IsNear(DemoLayout.PanelColor, pixel) ? 1 : 0;
            }
        }

        Assert.True(glyphs > 200, $"only {glyphs} text pixels in the title rectangle");
        Assert.True(panelPixels > glyphs, "the panel shows around the text");
        Assert.NotNull(output);
    }

    /// <summary>Screen centre (top-left origin) and radius in pixels of a sphere seen by the demo camera at the origin.</summary>
    private static (int X, int Y, int Radius) Project(Vector3 centre, float radius)
    {
        var aspect = (float)DemoLayout.Width / DemoLayout.Height;
        var tan = MathF.Tan(DemoLayout.FieldOfView * MathF.PI / 360f);
        var x = centre.X / centre.Z / (tan * aspect);
        var y = centre.Y / centre.Z / tan;
        var r = radius / centre.Z / tan * (DemoLayout.Height / 2f);
        return ((int)((x + 1f) * 0.5f * DemoLayout.Width), (int)((1f - y) * 0.5f * DemoLayout.Height), (int)r);
    }

    private static bool IsNear(Color expected, (byte R, byte G, byte B) actual)
    {
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(r - actual.R) <= Tolerance && Math.Abs(g - actual.G) <= Tolerance && Math.Abs(b - actual.B) <= Tolerance;
    }

    private static void AssertNear(Color expected, (byte R, byte G, byte B) actual, string what) =>
        Assert.True(IsNear(expected, actual), $"{what}: expected about {expected.ToBytes()}, got {actual}");
}
