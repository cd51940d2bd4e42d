/*
 * Lays out the real screens at a list of window sizes and measures the results in screen pixels.
 * The overlap test shows one panel at a time and passes it to Check, which has Collect walk the
 * object tree for the pieces that matter and then compares their rectangles with the window and
 * with one another. Faults are gathered as text and asserted once at the end, so a failing run
 * names every bad piece at every shape. The other tests check the shop's column fitting and
 * project the runner's circle through the camera. A resize needs frames to take effect, so
 * Host.Step follows SetSize before anything is measured.
 */
using System.Numerics;
using spindle;
using Spindle.Engine;
using Spindle.Game.Gameplay.Feedback;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Runner;
using Spindle.Game.Gameplay.Skins;
using Spindle.Game.SceneSetup;
using Spindle.Game.Tests.Support;
using Spindle.Testing;

namespace Spindle.Game.Tests.Screens;

/// <summary>
/// Every screen at every window shape from 9:21 portrait to 21:9 landscape, one live window resized from
/// shape to shape: buttons, texts and icons lie inside the window and clear of each other, and the camera
/// keeps the runner's ring in view across and up and down.
/// </summary>
public sealed class ScreenLayoutTests : HostedTest
{
    /// <summary>
    /// The first shape comes back at the end, so a layout that does not recover from the extremes
    /// in between is caught. 450x1050 is exactly 9:21, and 360x1000 is narrower still, at 0.36
    /// against 0.43.
    /// </summary>
    private static readonly (int Width, int Height)[] Shapes = [(540, 960), (360, 1000), (960, 540), (450, 1050), (1260, 540), (720, 720), (540, 960)];

    public ScreenLayoutTests()
        : base(new HeadlessHostOptions { AssetsFolder = RepoPaths.Assets })
    {
    }

    [Fact]
    public void Each_screen_lays_out_without_overlap_at_every_shape_and_after_each_resize()
    {
        var screens = LoadGame();
        // A match that beat the high score, so the end screen carries its banner too.
        GameplayController.instance!.Play();
        GameplayController.instance.AddScore(3);
        var panels = new (string Name, SceneObject Panel)[]
        {
            ("menu", screens._panelMenu!),
            ("game", screens._panelGame!),
            ("end", screens._panelEnd!),
            ("shop", screens._panelSkins!),
            ("one more try", screens._panelOneMoreTry!),
            ("resume", screens._panelTryWait!),
        };

        var faults = new List<string>();
        foreach (var (width, height) in Shapes)
        {
            Host.Engine.Screen.SetSize(width, height);
            foreach (var (name, panel) in panels)
            {
                // Panels are switched directly, without going through match states. Exactly one is
                // active at a time, so pieces of different screens are not reported as
                // overlapping.
                foreach (var (_, other) in panels)
                {
                    other.SetActive(other == panel);
                }

                Host.Step(2);
                Canvas.ForceUpdateCanvases();
                Check($"{width}x{height} {name}", panel, width, height, faults);
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Confirms that the record celebration was on, since without it the end screen would have
        // been measured without its banner.
        Assert.True(screens._panelEnd!.GetComponent<EndScreenFeedback>()!.isCelebrating);
    }

    [Fact]
    public void The_shop_takes_more_columns_in_a_wide_window_and_keeps_every_tile_in_view()
    {
        var screens = LoadGame();
        screens.ShowPanelMenu(false);
        screens.ShowSkinMenu(true);
        var grid = screens._panelSkins!.GetComponentInChildren<ShopGridLayout>()!;

        Host.Engine.Screen.SetSize(360, 1000);
        Host.Step(2);
        var tall = grid.columns;
        Host.Engine.Screen.SetSize(1260, 540);
        Host.Step(2);
        var wide = grid.columns;

        Assert.Equal(2, tall);
        Assert.True(wide >= 3, $"{wide} columns in a 21:9 window");
        // One tile in a box with room to spare stays at scale 1: it is not enlarged from 400 to
        // fill the 500.
        Assert.Equal((1, 1f), ShopGridLayout.Fit(1, new Vector2(500f, 500f), new Vector2(400f, 400f), new Vector2(30f, 30f), 6));
        // Twelve skins in a short box: they shrink together rather than spill.
        var (columns, scale) = ShopGridLayout.Fit(12, new Vector2(1000f, 900f), new Vector2(400f, 400f), new Vector2(30f, 30f), 6);
        // Rounds up, so a part-filled last row counts: 12 tiles in 5 columns give 16 / 5 = 3 rows.
        var rows = (12 + columns - 1) / columns;
        // A tile with its gap takes 430, but a row of n tiles has n - 1 gaps, so the limit is the
        // box plus one gap: 900 + 30 = 930 down and 1000 + 30 = 1030 across.
        Assert.True(rows * 430f * scale <= 930f && columns * 430f * scale <= 1030f, $"{columns} columns at {scale}");
    }

    [Theory]
    [InlineData(360, 1000)]
    [InlineData(540, 960)]
    [InlineData(450, 1050)]
    [InlineData(960, 540)]
    [InlineData(1260, 540)]
    public void The_runner_ring_stays_in_view_at_every_aspect(int width, int height)
    {
        LoadGame();
        Host.Engine.Screen.SetSize(width, height);
        Host.Step(2);
        var camera = Camera.Main!;
        var runner = Objects.FindFirstObjectOfType<PlayerController>()!.Transform;
        // The runner's distance from the Z axis. The loop sweeps the whole circle at that distance
        // in 24 steps of 15 degrees, so the result does not depend on where on the ring the runner
        // stands now.
        var lane = new Vector2(runner.Position.X, runner.Position.Y).Length();
        var nearZ = runner.Position.Z - 0.36f;

        for (var degrees = 0; degrees < 360; degrees += 15)
        {
            var angle = degrees * MathF.PI / 180f;
            // The point lies 0.36 further out than the runner's centre as well as 0.36 lower in Z.
            // At 90 degrees it is straight up, at X near 0 and Y = lane + 0.36.
            var corner = new Vector3(MathF.Cos(angle) * (lane + 0.36f), MathF.Sin(angle) * (lane + 0.36f), nearZ);
            var screen = camera.WorldToScreenPoint(corner);
            Assert.True(screen.X > 0f && screen.X < width && screen.Y > 0f && screen.Y < height, $"the runner's edge at {degrees} degrees lands at {screen} in {width}x{height}");
        }
    }

    private UIController LoadGame()
    {
        GameScene.Register();
        Scenes.LoadScene(GameScene.NAME);
        Host.Step(2);
        return UIController.instance!;
    }

    /// <summary>The pieces a player reads or presses: selectables, texts outside them and icons.</summary>
    private static void Check(string where, SceneObject panel, int width, int height, List<string> faults)
    {
        var pieces = new List<(string Name, Rect Rect)>();
        Collect(panel.Transform, insideSelectable: false, pieces);
        var screen = new Rect(0f, 0f, width, height);
        for (var i = 0; i < pieces.Count; i++)
        {
            var (name, rect) = pieces[i];
            // Half a pixel of slack absorbs rounding in the layout: an edge at -0.4 passes and one
            // at -0.6 is a fault.
            if (rect.XMin < -0.5f || rect.YMin < -0.5f || rect.XMax > screen.XMax + 0.5f || rect.YMax > screen.YMax + 0.5f)
            {
                faults.Add($"{where}: {name} {Show(rect)} leaves the window");
            }

            // Starting after i compares each pair once and keeps a piece from being compared with
            // itself.
            for (var j = i + 1; j < pieces.Count; j++)
            {
                var other = pieces[j];
                // The smaller far edge minus the larger near edge: spans 10 to 50 and 40 to 90
                // share 10, while 10 to 50 and 60 to 90 give -10, a gap. Rectangles overlap when
                // both axes are positive, so pieces side by side or stacked pass.
                var overlapX = MathF.Min(rect.XMax, other.Rect.XMax) - MathF.Max(rect.XMin, other.Rect.XMin);
                var overlapY = MathF.Min(rect.YMax, other.Rect.YMax) - MathF.Max(rect.YMin, other.Rect.YMin);
                if (overlapX > 0.5f && overlapY > 0.5f)
                {
                    faults.Add($"{where}: {name} {Show(rect)} overlaps {other.Name} {Show(other.Rect)}");
                }
            }
        }
    }

    private static string Show(Rect r) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({r.XMin:0},{r.YMin:0})-({r.XMax:0},{r.YMax:0})");

    /// <summary>
    /// Walks the children depth first and adds to the shared list. The panel itself is not added,
    /// since it would overlap everything on it.
    /// </summary>
    private static void Collect(Transform node, bool insideSelectable, List<(string Name, Rect Rect)> pieces)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i).SceneObject;
            // Skipping a child here skips its whole subtree as well.
            if (!child.ActiveSelf || child.Name is "Burst" or "FlyingStar")
            {
                continue;
            }

            var rect = child.GetComponent<RectTransform>();
            var selectable = child.GetComponent<Selectable>();
            if (rect is not null && !insideSelectable)
            {
                // The selectable case comes first, so a button that also has a sprite is listed
                // once. Empty texts and images without a sprite are left out, as there is nothing
                // in them to collide.
                if (selectable is not null)
                {
                    pieces.Add((child.Name, rect.GetScreenRect()));
                }
                else if (child.GetComponent<Text>() is { } text && text.Value.Length > 0)
                {
                    pieces.Add((child.Name, rect.GetScreenRect()));
                }
                else if (child.GetComponent<Image>() is { Sprite: not null })
                {
                    pieces.Add((child.Name, rect.GetScreenRect()));
                }
            }

            // A toggle's label sits beside its box: it is read on its own.
            var labelsAreOwn = child.GetComponent<Toggle>() is not null;
            // What lies inside a button is not listed, or its label would be reported as
            // overlapping the button. Once set, the flag holds for all deeper levels, even through
            // a toggle.
            Collect(child.Transform, insideSelectable || (selectable is not null && !labelsAreOwn), pieces);
        }
    }
}
