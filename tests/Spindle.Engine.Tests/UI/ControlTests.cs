/*
 * Exercises the image, toggle, input field and draw traversal through the public UI API.
 * Interaction tests build a canvas, send taps through the host and then read the control's state,
 * so input routing is covered along with the control itself. The drawing test instead walks the
 * canvases with a recording visitor and compares what was handed over. Nothing is shared between
 * cases except constants.
 */
using System.Numerics;
using Spindle.Testing;

namespace Spindle.Engine.Tests.UI;

public sealed class ControlTests : HostedTest
{
    /// <summary>
    /// The middle of the 540x960 test screen. Controls that are created and not moved lie here, so
    /// a tap at this point hits them.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// Only a filled image uses the amount; a simple one keeps its whole rect. With origin Right,
    /// 0.25 of a 100 wide rect starting at 100 leaves x = 100 + 100 - 25 = 175.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, 0.25f, FillOrigin.Left, 100, 100)]
    [InlineData(ImageType.Filled, 0.25f, FillOrigin.Left, 100, 25)]
    [InlineData(ImageType.Filled, 0.25f, FillOrigin.Right, 175, 25)]
    [InlineData(ImageType.Filled, 1.5f, FillOrigin.Left, 100, 100)] // clamped to 0..1
    [InlineData(ImageType.Filled, -1f, FillOrigin.Left, 100, 0)]
    public void Fill_amount_shows_part_of_the_width_from_its_origin(ImageType type, float amount, FillOrigin origin, float x, float width)
    {
        var image = new SceneObject("bar").AddComponent<Image>();
        image.Type = type;
        image.FillAmount = amount;
        image.FillOrigin = origin;

        var visible = image.VisibleRect(new Rect(100, 50, 100, 20));

        LayoutTests.Near(new Rect(x, 50, width, 20), visible);
    }

    /// <summary>
    /// The recorded list has to end as false, true: two taps report, while the silent setter, the
    /// unchanged assignment and the tap on a disabled toggle add nothing.
    /// </summary>
    [Fact]
    public void A_toggle_flips_on_click_shows_its_checkmark_and_reports_the_new_value()
    {
        var canvas = UiObjects.CreateCanvas("canvas");
        var toggle = canvas.SceneObject.CreateToggle("sound", "Sound", isOn: true);
        var values = new List<bool>();
        toggle.onValueChanged.AddListener(values.Add);

        Host.Tap(Centre);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Checkmark!.Enabled);
        Host.Tap(Centre);
        Assert.True(toggle.Checkmark.Enabled);

        toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = false; // no change, no event
        toggle.Interactable = false;
        // Had this tap got through, the toggle would be on again and the list would hold a third
        // value.
        Host.Tap(Centre);

        Assert.Equal([false, true], values);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Checkmark.Enabled);
    }

    [Fact]
    public void A_read_only_field_shows_its_text_takes_focus_on_click_and_loses_it_elsewhere()
    {
        var canvas = UiObjects.CreateCanvas("canvas");
        var field = canvas.SceneObject.CreateInputField("id", "abc-123");
        var placeholder = field.SceneObject.CreateText("Placeholder", "empty");
        field.Placeholder = placeholder;

        Assert.Equal("abc-123", field.TextComponent!.Value);
        Assert.False(placeholder.Enabled);
        Assert.True(field.ReadOnly);

        Host.Tap(Centre);
        Assert.True(field.IsFocused);
        // A point near the screen corner, outside the centred field, so the click lands on nothing
        // and takes the focus away.
        Host.Tap(new Vector2(5, 5));
        Assert.False(field.IsFocused);

        // ReadOnly does not stop code from setting the text, and emptying it brings the
        // placeholder back.
        field.Text = "";
        Assert.True(placeholder.Enabled);
    }

    /// <summary>Keeps what the draw traversal handed over, in order.</summary>
    private sealed class RecordingVisitor : IUiDrawVisitor
    {
        public readonly List<(string Name, Rect Rect, Color Color)> Drawn = [];

        public void DrawImage(Image image, Rect screenRect, Color color) => Drawn.Add((image.Name, screenRect, color));

        public void DrawText(Text text, Rect screenRect, Vector2 scale, Color color) => Drawn.Add((text.Name, screenRect, color));
    }

    [Fact]
    public void Drawing_goes_by_sorting_order_then_hierarchy_skipping_hidden_parts_with_group_alpha_and_state_tint()
    {
        // The canvas with the highest order is created first, so creation order alone would give
        // the wrong sequence.
        var top = UiObjects.CreateCanvas("top", sortingOrder: 3);
        top.SceneObject.CreateImage("top-image", Color.Red);
        var bottom = UiObjects.CreateCanvas("bottom", sortingOrder: -1);
        var panel = bottom.SceneObject.CreateImage("panel", Color.White);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var fade = panel.SceneObject.CreateUi("fade").SceneObject.AddComponent<CanvasGroup>();
        fade.Alpha = 0.5f;
        // Alphas multiply down the hierarchy: 0.8 of its own × 0.5 from "fade" × 0.5 from the
        // panel's group = 0.2.
        fade.SceneObject.CreateImage("faded", new Color(1, 1, 1, 0.8f));
        panel.SceneObject.CreateImage("hidden", Color.Blue).SceneObject.SetActive(false);
        var disabled = panel.SceneObject.CreateImage("disabled", Color.Blue);
        disabled.Enabled = false;
        var button = panel.SceneObject.CreateButton("button", "label", Color.White);
        button.Interactable = false;
        var off = UiObjects.CreateCanvas("off", sortingOrder: 1);
        off.SceneObject.CreateImage("off-image", Color.Green);
        off.Enabled = false;

        var visitor = new RecordingVisitor();
        Host.Engine.Ui.Draw(visitor);

        // "Text" is the button's label, drawn after its button. "fade" has no graphic and so does
        // not appear.
        Assert.Equal(["panel", "faded", "button", "Text", "top-image"], visitor.Drawn.Select(d => d.Name));
        Assert.Equal(0.5f, visitor.Drawn[0].Color.A, 4);
        Assert.Equal(0.2f, visitor.Drawn[1].Color.A, 4);
        Assert.Equal(ColorBlock.Default.DisabledColor.R, visitor.Drawn[2].Color.R, 4);
        Assert.Equal(0.25f, visitor.Drawn[2].Color.A, 4); // disabled tint alpha 0.5 × group 0.5
        // An unmoved 100x100 image centred on (270, 480) starts at (220, 430).
        LayoutTests.Near(new Rect(220, 430, 100, 100), visitor.Drawn[4].Rect);
    }
}
