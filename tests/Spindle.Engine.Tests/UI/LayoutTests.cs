/*
 * Checks how anchors, pivots, offsets, scaling and layout groups turn into screen rects, with y
 * growing upwards from the bottom-left corner. Rects are read in two ways: GetScreenRect answers
 * on demand, while ScreenRect holds what a layout pass, run by a host step or by
 * Canvas.ForceUpdateCanvases, has stored. Several tests compare the two or compare an ordinary
 * frame with a forced pass. Expected numbers are worked out by hand from the screen size and the
 * canvas scale factor.
 */
using System.Numerics;
using Spindle.Testing;

namespace Spindle.Engine.Tests.UI;

public sealed class LayoutTests : HostedTest
{
    /// <summary>
    /// Compares the four components with a tolerance of 0.001, since scaling leaves rounding errors
    /// that exact equality would reject. Other UI test classes use it too.
    /// </summary>
    internal static void Near(Rect expected, Rect actual) =>
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f
            && MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// Columns are screen width, screen height, then the corner, band and inner rects in pixels. At
    /// 1080x2340 the scale stays 1 and the canvas is 2340 high, so the band reaches 0.25 × 2340 =
    /// 585 and is 575 high above its inset of 10.
    /// </summary>
    public static TheoryData<int, int, Rect, Rect, Rect> Screens => new()
    {
        // A design of 1080x1920 matched on width: half size on the small phone, a taller canvas on the 9:19.5 one.
        { 540, 960, new Rect(430, 895, 100, 50), new Rect(5, 5, 530, 235), new Rect(270, 122.5f, 50, 25) },
        { 1080, 1920, new Rect(860, 1790, 200, 100), new Rect(10, 10, 1060, 470), new Rect(540, 245, 100, 50) },
        { 1080, 2340, new Rect(860, 2210, 200, 100), new Rect(10, 10, 1060, 575), new Rect(540, 297.5f, 100, 50) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchors_pivots_and_offsets_place_rects_in_screen_pixels(int width, int height, Rect corner, Rect band, Rect inBand)
    {
        Host.Engine.Screen.SetSize(width, height);
        var canvas = UiObjects.CreateCanvas("canvas", referenceResolution: new Vector2(1080, 1920));

        // Pinned to the top-right corner by its own top-right corner.
        var cornerRect = canvas.SceneObject.CreateUi("corner");
        // With both anchors and the pivot at (1, 1), the position is the distance between the two
        // top-right corners. On a 1080x1920 canvas the rect ends at (1060, 1890) and, being
        // 200x100, starts at (860, 1790); half scale gives (430, 895).
        cornerRect.AnchorMin = cornerRect.AnchorMax = cornerRect.Pivot = Vector2.One;
        cornerRect.AnchoredPosition = new Vector2(-20, -30);
        cornerRect.SizeDelta = new Vector2(200, 100);

        // The bottom quarter, inset by offsets.
        var bandRect = canvas.SceneObject.CreateUi("band");
        // The anchors differ here, so the rect stretches with its parent and the offsets are
        // distances from the anchored edges: x runs from 10 to 1070 and y from 10 to 480 on a 1920
        // high canvas.
        bandRect.AnchorMin = Vector2.Zero;
        bandRect.AnchorMax = new Vector2(1, 0.25f);
        bandRect.OffsetMin = new Vector2(10, 10);
        bandRect.OffsetMax = new Vector2(-10, 0);

        // Lower-left corner at the band's centre.
        var inner = bandRect.SceneObject.CreateUi("inner");
        // Its anchors are left at the parent's centre, so a zero pivot puts its lower-left corner
        // at (10 + 530, 10 + 235) = (540, 245) in canvas units.
        inner.Pivot = Vector2.Zero;
        inner.SizeDelta = new Vector2(100, 50);

        Near(corner, cornerRect.GetScreenRect());
        Near(band, bandRect.GetScreenRect());
        Near(inBand, inner.GetScreenRect());
        // Offsets are in canvas units and must read back as they were set, whatever the screen
        // size.
        Assert.Equal(new Vector2(10, 10), bandRect.OffsetMin);
        Assert.Equal(new Vector2(-10, 0), bandRect.OffsetMax);

        // The frame's layout pass agrees with the on-demand answer, and hit tests use it.
        var image = inner.SceneObject.AddComponent<Image>();
        // ScreenRect is filled by the layout pass, so a frame has to run before it is read.
        Host.Step();
        Near(inBand, inner.ScreenRect);
        Assert.Same(image, EventSystem.Raycast(inBand.Center));
        // One pixel outside the image. The band around it has no graphic, so nothing there can be
        // hit.
        Assert.Null(EventSystem.Raycast(inBand.Min - Vector2.One));
    }

    [Fact]
    public void Local_scale_scales_a_rect_and_its_children_about_its_pivot()
    {
        var canvas = UiObjects.CreateCanvas("canvas");
        var panel = canvas.SceneObject.CreateUi("panel");
        panel.SizeDelta = new Vector2(200, 100);
        var child = panel.SceneObject.CreateUi("child");
        // The child fills the left half of the panel, with no extra size beyond its anchors.
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = new Vector2(0.5f, 1);
        child.SizeDelta = Vector2.Zero;

        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // The 200x100 panel is centred on (270, 480) and its pivot stays put, so doubling gives
        // 400x200 starting at (70, 380). The child's 100x100 becomes 200x200 from the same corner.
        Near(new Rect(70, 380, 400, 200), panel.GetScreenRect());
        Near(new Rect(70, 380, 200, 200), child.GetScreenRect());
    }

    /// <summary>
    /// Columns are mode, constant factor, match, reference width, screen width, screen height and
    /// expected factor; the reference height is 1920 throughout. Match 0 uses the width ratio and 1
    /// the height ratio, 2340 / 1920 = 1.21875. At 0.5 the result is the geometric mean: ratios 2
    /// and 0.5 give √(2 × 0.5) = 1.
    /// </summary>
    public static TheoryData<UiScaleMode, float, float, float, int, int, float> ScalerCases => new()
    {
        { UiScaleMode.ConstantPixelSize, 2f, 0f, 1080f, 540, 960, 2f },
        { UiScaleMode.ConstantPixelSize, 0f, 0f, 1080f, 540, 960, 1f }, // an unusable factor falls back to 1
        { UiScaleMode.ScaleWithScreenSize, 1f, 0f, 1080f, 540, 960, 0.5f },
        { UiScaleMode.ScaleWithScreenSize, 1f, 1f, 1080f, 1080, 2340, 1.21875f },
        { UiScaleMode.ScaleWithScreenSize, 1f, 0.5f, 1080f, 2160, 960, 1f }, // blended in log space, not linearly (1.25)
        { UiScaleMode.ScaleWithScreenSize, 1f, 0.5f, 1080f, 1080, 2340, 1.10397f },
        { UiScaleMode.ScaleWithScreenSize, 1f, 7f, 1080f, 1080, 2340, 1.21875f }, // the balance is clamped to 0..1
        { UiScaleMode.ScaleWithScreenSize, 1f, 0f, 0f, 1080, 1920, 1f }, // a broken reference resolution falls back to 1
    };

    [Theory]
    [MemberData(nameof(ScalerCases))]
    public void Canvas_scaler_picks_the_scale_factor(UiScaleMode mode, float constant, float match, float referenceWidth, int width, int height, float expected)
    {
        Host.Engine.Screen.SetSize(width, height);
        var canvas = UiObjects.CreateCanvas("canvas");
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = mode;
        scaler.ScaleFactor = constant;
        scaler.ReferenceResolution = new Vector2(referenceWidth, 1920);
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // Whatever the factor, the canvas's own rect must cover the screen exactly in pixels, so
        // its size in canvas units has to shrink as the factor grows.
        var rect = canvas.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        Near(new Rect(0, 0, width, height), rect);
    }

    /// <summary>
    /// Runs the same column twice: first with the group setting child sizes, then with the children
    /// keeping their own. Hidden and ignored children must take neither height nor spacing in
    /// either pass.
    /// </summary>
    [Fact]
    public void Vertical_layout_stacks_active_children_with_padding_spacing_and_alignment()
    {
        var canvas = UiObjects.CreateCanvas("canvas");
        var column = canvas.SceneObject.CreateUi("column");
        column.Pivot = Vector2.Zero;
        column.AnchorMin = column.AnchorMax = Vector2.Zero;
        column.SizeDelta = new Vector2(300, 400);
        var layout = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The arguments act as left, right, top and bottom, which leaves x 10..280 and y 40..370
        // of the 300x400 column.
        layout.Padding = new RectOffset(10, 20, 30, 40);
        layout.Spacing = 5;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildControlHeight = true;

        var first = column.SceneObject.CreateUi("first");
        first.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        var hidden = column.SceneObject.CreateUi("hidden");
        hidden.SceneObject.SetActive(false);
        var label = column.SceneObject.CreateText("label", "0123456789", fontSize: 20);
        var ignored = column.SceneObject.CreateUi("ignored");
        ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;

        Canvas.ForceUpdateCanvases();
        // Inner area: x 10..280, top at y 370. The label is one line of 1.2 × 20 units.
        Near(new Rect(10, 320, 270, 50), first.GetScreenRect());
        // The first child ends at y 320; a spacing of 5 and a height of 24 put the label at 320 -
        // 5 - 24 = 291.
        Near(new Rect(10, 291, 270, 24), label.RectTransform!.GetScreenRect());
        Near(new Rect(100, 150, 100, 100), ignored.GetScreenRect()); // left where its anchors put it

        // Uncontrolled heights keep their size; the block sits at the bottom of the inner area.
        layout.ChildControlHeight = false;
        layout.ChildAlignment = TextAnchor.LowerRight;
        layout.ChildControlWidth = false;
        first.SizeDelta = new Vector2(100, 60);
        Canvas.ForceUpdateCanvases();
        // Stacked up from the bottom padding: the label takes 40..64, the spacing brings 69, and
        // right alignment gives x = 280 - 100 = 180.
        Near(new Rect(180, 69, 100, 60), first.GetScreenRect());
        // The label keeps the 270x24 that the earlier controlled pass gave it.
        Near(new Rect(10, 40, 270, 24), label.RectTransform!.GetScreenRect());
    }

    /// <summary>A column of a wrapping label and a box under a scaled canvas, and a badge beside it.</summary>
    private sealed class ChangeFixture
    {
        public ChangeFixture()
        {
            Scaler = UiObjects.CreateCanvas("canvas", referenceResolution: new Vector2(1080, 1920)).SceneObject.GetComponent<CanvasScaler>()!;
            Column = Scaler.SceneObject.CreateUi("column");
            Column.SizeDelta = new Vector2(400, 800);
            Layout = Column.SceneObject.AddComponent<VerticalLayoutGroup>();
            // The label comes before the box, so a change in the label's height, or its removal
            // from the layout, moves the box.
            Label = Column.SceneObject.CreateText("label", "one two three", fontSize: 30);
            Box = Column.SceneObject.CreateUi("box");
            Box.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            Badge = Scaler.SceneObject.CreateUi("badge");
        }

        public CanvasScaler Scaler { get; }

        public RectTransform Column { get; }

        public VerticalLayoutGroup Layout { get; }

        public Text Label { get; }

        public RectTransform Box { get; }

        public RectTransform Badge { get; }
    }

    /// <summary>
    /// Measures text four times as wide but leaves the line height alone, so swapping it in affects
    /// where text wraps rather than how tall a line is.
    /// </summary>
    private sealed class WideMeasurer : ITextMeasurer
    {
        public float MeasureWidth(Font font, float fontSize, ReadOnlySpan<char> text) => 4f * MonospaceTextMeasurer.Instance.MeasureWidth(font, fontSize, text);

        public float LineHeight(Font font, float fontSize) => MonospaceTextMeasurer.Instance.LineHeight(font, fontSize);
    }

    /// <summary>
    /// Each entry makes one change to a fixture that has already been laid out. To add a case, pick
    /// a change that moves the box or the badge, or the test will fail for having moved nothing.
    /// </summary>
    private static readonly Dictionary<string, Action<ChangeFixture, GameEngine>> s_changes = new()
    {
        ["anchored position"] = (f, _) => f.Column.AnchoredPosition += new Vector2(30, 0),
        ["size"] = (f, _) => f.Column.SizeDelta = new Vector2(200, 800),
        ["local scale"] = (f, _) => f.Column.Transform.LocalScale = new Vector3(2, 2, 1),
        ["text"] = (f, _) => f.Label.Value = "one two three four five six seven eight nine ten eleven twelve",
        ["font size"] = (f, _) => f.Label.FontSize = 60,
        ["line spacing"] = (f, _) => f.Label.LineSpacing = 3,
        ["layout spacing"] = (f, _) => f.Layout.Spacing = 25,
        ["layout padding"] = (f, _) => f.Layout.Padding = new RectOffset(5, 5, 50, 0),
        ["layout element"] = (f, _) => f.Label.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 300,
        ["sibling hidden"] = (f, _) => f.Label.SceneObject.SetActive(false),
        ["sibling ignored"] = (f, _) => f.Label.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true,
        ["reparented"] = (f, _) => f.Badge.Transform.SetParent(f.Column.Transform, worldPositionStays: false),
        ["screen size"] = (_, e) => e.Screen.SetSize(1080, 1920),
        ["scaler"] = (f, _) => f.Scaler.ReferenceResolution = new Vector2(540, 960),
        ["text measurer"] = (_, e) => e.Ui.TextMeasurer = new WideMeasurer(),
    };

    /// <summary>
    /// Cases are passed by name because xUnit can show and serialize a string, which it cannot do
    /// with a delegate.
    /// </summary>
    public static TheoryData<string> Changes => [.. s_changes.Keys];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_frame_is_laid_out_by_the_next_frame_as_a_full_layout_would(string change)
    {
        var fixture = new ChangeFixture();
        // The first frame settles the layout, so that the next one has to notice the change by
        // itself.
        Host.Step();
        var box = fixture.Box.ScreenRect;
        var badge = fixture.Badge.ScreenRect;

        s_changes[change](fixture, Host.Engine);
        Host.Step();
        var laidBox = fixture.Box.ScreenRect;
        var laidBadge = fixture.Badge.ScreenRect;
        // Without this check, a change that had no effect would pass the comparison below
        // trivially.
        Assert.True(laidBox != box || laidBadge != badge, $"'{change}' moved nothing");

        // The forced pass supplies the reference answer. The frame's rects were read beforehand
        // because this pass writes to the same properties.
        Canvas.ForceUpdateCanvases();
        Near(fixture.Box.ScreenRect, laidBox);
        Near(fixture.Badge.ScreenRect, laidBadge);
    }
}
