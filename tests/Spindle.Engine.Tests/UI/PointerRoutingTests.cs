/*
 * Checks which control receives a pointer event and what the UI reports about the pointer. Input
 * goes through the host: Tap and Drag are complete gestures, while Press, MoveTo and Release only
 * take effect with the next Step. Button listeners append names to a shared list, so a test can
 * assert both who was clicked and how often. A probe behaviour records the answers game code would
 * see from inside Update.
 */
using System.Numerics;
using Spindle.Testing;

namespace Spindle.Engine.Tests.UI;

public sealed class PointerRoutingTests : HostedTest
{
    private static readonly Vector2 Centre = new(270, 480);
    /// <summary>
    /// Names of clicked buttons in order. xUnit creates a new instance of the class for each case,
    /// so the list starts empty.
    /// </summary>
    private readonly List<string> _clicks = [];

    /// <summary>
    /// Buttons are left at the canvas centre unless the test moves them, so several on one canvas
    /// overlap.
    /// </summary>
    private Button AddButton(Canvas canvas, string name)
    {
        var button = canvas.SceneObject.CreateButton(name, name, Color.White);
        button.onClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    /// <summary>Records in Update what the UI said about the pointer this frame.</summary>
    private sealed class OverUiProbe : Behaviour
    {
        public readonly List<bool> Answers = [];
        public readonly List<bool> FingerAnswers = [];

        protected override void Update()
        {
            Answers.Add(EventSystem.IsPointerOverGameObject());
            FingerAnswers.Add(EventSystem.IsPointerOverGameObject(0));
        }
    }

    [Fact]
    public void The_highest_sorting_order_takes_the_click_then_later_siblings()
    {
        // The names are no guide to the order at first: "low" sorts at 5 and "high" at 1, so the
        // first tap goes to the later sibling on "low".
        var low = UiObjects.CreateCanvas("low", sortingOrder: 5);
        var high = UiObjects.CreateCanvas("high", sortingOrder: 1);
        AddButton(low, "low-first");
        AddButton(low, "low-second");
        AddButton(high, "high");

        Host.Tap(Centre);
        // Changing the order at run time must count for the very next tap.
        high.SortingOrder = 9;
        Host.Tap(Centre);

        Assert.Equal(["low-second", "high"], _clicks);
    }

    /// <summary>
    /// A layer stops clicks only if it is a raycast target and its group blocks raycasts; either
    /// one being false lets the button below be clicked.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, new[] { "under" })] // a group that does not block lets the click through
    [InlineData(true, true, true, new string[0])] // a plain raycast target swallows it
    [InlineData(false, true, false, new[] { "under" })] // not a raycast target: invisible to pointers
    public void A_full_screen_layer_swallows_clicks_below_it(bool raycastTarget, bool groupBlocks, bool expectOverUiOnEmptyCanvas, string[] expected)
    {
        var below = UiObjects.CreateCanvas("below");
        AddButton(below, "under");
        var above = UiObjects.CreateCanvas("above", sortingOrder: 10);
        // The colour is fully transparent, which does not keep the image from catching the
        // pointer.
        var layer = above.SceneObject.CreateImage("blocker", Color.Clear);
        layer.RectTransform!.StretchToParent();
        layer.RaycastTarget = raycastTarget;
        var group = layer.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = groupBlocks;

        Host.Tap(Centre);
        Assert.Equal(expected, _clicks);

        // Away from the button only the layer can answer.
        Assert.Equal(expectOverUiOnEmptyCanvas, EventSystem.Raycast(new Vector2(5, 5)) is not null);
    }

    /// <summary>
    /// A button works only if its nearest group is interactable and so are the groups above, up to
    /// one that ignores its parents. In the fourth case the outer group is off, yet the click goes
    /// through.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)] // the inner group ignores the outer one
    [InlineData(true, true, false, true)]
    public void Canvas_groups_gate_interaction_through_nesting(bool outerInteractable, bool innerInteractable, bool innerHonoursParents, bool clicks)
    {
        var canvas = UiObjects.CreateCanvas("canvas");
        var outer = canvas.SceneObject.CreateStretchedUi("outer").SceneObject.AddComponent<CanvasGroup>();
        outer.Interactable = outerInteractable;
        var innerObject = outer.SceneObject.CreateStretchedUi("inner").SceneObject;
        var inner = innerObject.AddComponent<CanvasGroup>();
        inner.Interactable = innerInteractable;
        inner.IgnoreParentGroups = !innerHonoursParents;
        var button = innerObject.CreateButton("button", "button", Color.White);
        button.onClick.AddListener(() => _clicks.Add("button"));

        Host.Tap(Centre);

        Assert.Equal(clicks, _clicks.Count == 1);
        Assert.Equal(clicks ? SelectionState.Highlighted : SelectionState.Disabled, button.CurrentSelectionState); // the mouse still hovers
        Assert.True(EventSystem.Raycast(Centre) is not null); // not interactable still blocks
    }

    /// <summary>
    /// Follows one press through being dragged off, then compares a drag between two buttons with a
    /// short drag inside one.
    /// </summary>
    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_control()
    {
        var canvas = UiObjects.CreateCanvas("canvas");
        var left = AddButton(canvas, "left");
        left.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-150, 0);
        var right = AddButton(canvas, "right");
        right.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(150, 0);
        // The buttons sit 150 to either side of the centre, at x 120 and x 420.
        var leftPoint = Centre - new Vector2(150, 0);
        var rightPoint = Centre + new Vector2(150, 0);

        Host.Input.Press(leftPoint);
        Host.Step();
        Assert.Equal(SelectionState.Pressed, left.CurrentSelectionState);
        Host.Input.MoveTo(rightPoint);
        Host.Step();
        Assert.Equal(SelectionState.Normal, left.CurrentSelectionState); // dragged off: no longer shown pressed
        Host.Input.Release();
        Host.Step();
        Assert.Empty(_clicks);

        // The same crossing as a complete gesture must still add nothing, so the only click comes
        // from the next drag.
        Host.Drag(leftPoint, rightPoint, frames: 2);
        Host.Drag(rightPoint, rightPoint + new Vector2(10, 10), frames: 2); // moving within the control still clicks
        Assert.Equal(["right"], _clicks);

        right.Interactable = false;
        Host.Tap(rightPoint);
        Assert.Equal(["right"], _clicks);
        Assert.Equal(SelectionState.Disabled, right.CurrentSelectionState);
    }

    [Fact]
    public void Touches_click_once_and_answer_the_pointer_question_by_finger()
    {
        Host.Input.EmitTouches = true;
        var canvas = UiObjects.CreateCanvas("canvas");
        AddButton(canvas, "button");
        var probe = new SceneObject("probe").AddComponent<OverUiProbe>();

        Host.Tap(Centre);
        Host.Tap(new Vector2(5, 5));

        Assert.Equal(["button"], _clicks);
        // Two taps give four answers, so a tap spans two frames, and the finger still counts as
        // over the button in the frame where it lifts.
        Assert.Equal([true, true, false, false], probe.FingerAnswers);
        Assert.Equal([true, true, false, false], probe.Answers);
    }

    [Fact]
    public void The_pointer_answer_in_Update_is_this_frames_even_when_a_click_hides_the_panel()
    {
        var canvas = UiObjects.CreateCanvas("canvas");
        var button = AddButton(canvas, "close");
        button.onClick.AddListener(() => button.SceneObject.SetActive(false));
        var probe = new SceneObject("probe").AddComponent<OverUiProbe>();

        // Press and release both arrive before the first step, so the whole click, including
        // hiding the button, falls within a single frame.
        Host.Input.Press(Centre);
        Host.Input.Release();
        Host.Step();
        Host.Step();

        Assert.Equal(["close"], _clicks);
        // The first frame still answers true although its click hid the button; the second finds
        // nothing under the pointer.
        Assert.Equal([true, false], probe.Answers);
        Assert.Equal([false, false], probe.FingerAnswers); // no touches: finger 0 is nowhere
        Assert.False(EventSystem.IsPointerOverGameObject(PointerEventData.MousePointerId));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var canvas = UiObjects.CreateCanvas("canvas");
        var button = canvas.SceneObject.CreateButton("button", "b", Color.White);
        // The failing listener is registered first, so "second" can only show up if the remaining
        // listeners run after the exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        button.onClick.AddListener(() => _clicks.Add("second"));

        Host.Tap(Centre);

        Assert.Equal(["second"], _clicks);
        Assert.True(Host.Log.ContainsText("listener failed"));
    }
}
