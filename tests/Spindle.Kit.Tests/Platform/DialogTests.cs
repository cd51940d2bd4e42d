/*
 * Drives the desktop native dialogs with simulated taps and Escape presses and checks which
 * callbacks run. The constructor installs one dialog pack in PlatformServices, and tests create
 * dialogs through it or through the pack directly. After a dialog is shown the host is stepped,
 * and then taps go to screen positions read from the view. Callbacks add a word to the shared
 * _calls list, so one comparison shows which ran, how often and in what order.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Dialogs;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Platform;

public sealed class DialogTests : HostedTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so the pack and the call list start
    /// out empty every time.
    /// </summary>
    private readonly DesktopNativeDialogs _pack = new();
    private readonly List<string> _calls = [];

    public DialogTests() => PlatformServices.NativeDialogs = _pack;

    [Theory]
    [InlineData("button 0", "Ok")]
    [InlineData("button 1", "Cancel")]
    [InlineData("escape", "dismissed")]
    [InlineData("tap outside", "dismissed")]
    public void Each_way_of_closing_runs_exactly_its_own_callback_once(string how, string expected)
    {
        ShowTwoButtonDialog("Spindle", "Not enough stars");
        Assert.True(PlatformServices.NativeDialogs.IsShowingNow);

        switch (how)
        {
            case "button 0": Host.Tap(CentreOf(_pack.Top!.Button(0)!)); break;
            case "button 1": Host.Tap(CentreOf(_pack.Top!.Button(1)!)); break;
            case "escape": PressEscape(); break;
            // The point (5, 5) is in a corner of the screen, outside the panel.
            default: Host.Tap(new Vector2(5f, 5f)); break;
        }

        // The dialog is closed by now, so a second Escape and a second outside tap must add
        // nothing; this is what proves the callback runs once.
        PressEscape();
        Host.Tap(new Vector2(5f, 5f));

        Assert.Equal([expected], _calls);
        Assert.False(_pack.IsShowingNow);
        Assert.Null(Objects.Find("NativeDialog"));
    }

    [Fact]
    public void The_dialog_blocks_the_game_and_a_tap_on_its_panel_closes_nothing()
    {
        var game = UiObjects.CreateCanvas("game");
        var play = game.SceneObject.CreateButton("Play", "Play", Color.White);
        play.SceneObject.GetComponent<RectTransform>()!.StretchToParent();
        var plays = 0;
        play.onClick.AddListener(() => plays++);
        ShowTwoButtonDialog("Spindle", "Not enough stars");

        var panel = _pack.Top!.Panel!.GetScreenRect();
        // The tap lands 4 units below the panel's top edge, a spot inside the panel but away from
        // its buttons.
        Host.Tap(new Vector2(panel.Center.X, panel.YMax - 4f));
        Assert.True(_pack.IsShowingNow);
        Assert.Empty(_calls);

        // This tap dismisses the dialog, and must not also go through to the Play button that
        // fills the screen beneath it.
        Host.Tap(new Vector2(5f, 5f));
        Assert.Equal(0, plays);
        Assert.Equal(["dismissed"], _calls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void Every_button_sits_inside_the_panel_apart_from_the_others_and_runs_its_own_action(int count)
    {
        var dialog = _pack.CreateDialog("CustomPopup", "It's custom message, long enough to wrap onto a second line of the panel.");
        for (var i = 0; i < count; i++)
        {
            // Declared inside the loop, so each action captures its own label. Capturing i instead
            // would make every action report the final count.
            var label = "B" + i;
            dialog.AddAction(label, () => _calls.Add(label));
        }

        dialog.Show();
        Host.Step();

        var view = _pack.Top!;
        var panel = view.Panel!.GetScreenRect();
        var rects = Enumerable.Range(0, count).Select(i => view.Button(i)!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect()).ToList();
        for (var i = 0; i < count; i++)
        {
            var rect = rects[i];
            Assert.True(rect.XMin >= panel.XMin && rect.XMax <= panel.XMax && rect.YMin >= panel.YMin && rect.YMax <= panel.YMax, $"{rect} outside {panel}");
            // Starting at i + 1 compares each pair once, which makes 10 pairs for 5 buttons.
            for (var j = i + 1; j < count; j++)
            {
                var other = rects[j];
                // Two rectangles overlap when their ranges cross on both axes. The strict
                // comparisons let buttons that merely share an edge pass.
                var overlaps = rect.XMin < other.XMax && other.XMin < rect.XMax && rect.YMin < other.YMax && other.YMin < rect.YMax;
                Assert.False(overlaps, $"{rect} overlaps {other}");
            }
        }

        // Tapping the last button shows that actions are matched to their own buttons: with 3
        // buttons the result must be "B2".
        Host.Tap(rects[^1].Center);
        Assert.Equal(["B" + (count - 1)], _calls);
    }

    [Fact]
    public void Escape_closes_the_topmost_of_stacked_dialogs_one_per_press()
    {
        ShowTwoButtonDialog("first", "");
        var second = _pack.CreateDialog("", "Ads are not ready. Please wait and try again.");
        // A button may have no action; here the null also keeps _calls free for the dismiss
        // callbacks.
        second.AddAction("Ok", null);
        second.SetDismissAction(() => _calls.Add("second dismissed"));
        second.Show();
        Host.Step();
        Assert.Equal(2, _pack.OpenCount);

        // The second dialog lies on top, so the first press must close that one alone and leave
        // "first" as the new top.
        PressEscape();
        Assert.Equal(["second dismissed"], _calls);
        Assert.Equal("first", _pack.Top!.Title);

        PressEscape();
        Assert.Equal(["second dismissed", "dismissed"], _calls);
        Assert.False(_pack.IsShowingNow);
    }

    [Fact]
    public void An_open_dialog_survives_a_scene_load_and_still_answers()
    {
        Scenes.Register("next", _ => { });
        ShowTwoButtonDialog("Spindle", "Not enough stars");

        // The dialog is opened before the load and tapped after it, so both its view and its
        // callbacks have to outlast the old scene.
        Scenes.LoadScene("next");
        Host.Step(2);
        Host.Tap(CentreOf(_pack.Top!.Button(0)!));

        Assert.Equal(["Ok"], _calls);
    }

    [Fact]
    public void A_shown_dialog_takes_no_more_buttons()
    {
        var dialog = _pack.CreateDialog("t", "m");
        dialog.Show();

        // Show fixes the set of buttons, and showing the same dialog again is refused in the same
        // way.
        Assert.Throws<InvalidOperationException>(() => dialog.AddAction("late", null));
        Assert.Throws<InvalidOperationException>(dialog.Show);
    }

    /// <summary>
    /// The indexes follow the order of the labels given to CreateRateDialog: 0 is Rate, 1 is Nope,
    /// 2 is Later.
    /// </summary>
    [Theory]
    [InlineData(0, "rate")]
    [InlineData(1, "decline")]
    [InlineData(2, "later")]
    public void The_rate_dialog_runs_the_chosen_callback_and_rate_opens_the_store_page(int button, string expected)
    {
        var rate = _pack.CreateRateDialog("Rate us", "Rate us please", "Rate", "Nope", "Later");
        rate.SetAppLink("https://store.example/store/apps/details?id=com.spindle");
        rate.SetCallbacks(() => _calls.Add("rate"), () => _calls.Add("decline"), () => _calls.Add("later"));
        rate.SetDismissAction(() => _calls.Add("dismissed"));
        rate.Show();
        Host.Step();

        Host.Tap(CentreOf(_pack.Top!.Button(button)!));

        Assert.Equal([expected], _calls);
        // Button 0 opens the link once; for the other two the list of opened addresses must stay
        // empty.
        Assert.Equal(button == 0 ? ["https://store.example/store/apps/details?id=com.spindle"] : [], Host.Urls.Opened);
    }

    [Fact]
    public void The_preloader_blocks_touches_until_hidden_and_is_not_a_dialog()
    {
        _pack.ShowPreloader("Title", "Message", NativeDialogTheme.Dark);
        Host.Step();
        // Escape closes dialogs, but the preloader has to ignore it and stay until HidePreloader
        // is called.
        PressEscape();

        Assert.NotNull(_pack.Preloader);
        Assert.False(_pack.IsShowingNow);
        // The test creates no other UI, so a hit in the screen's corner means the preloader covers
        // it. After hiding, the same ray must find nothing.
        Assert.NotNull(EventSystem.Raycast(new Vector2(5f, 5f)));

        _pack.HidePreloader();
        Host.Step();
        Assert.Null(_pack.Preloader);
        Assert.Null(EventSystem.Raycast(new Vector2(5f, 5f)));
    }

    /// <summary>
    /// Goes through PlatformServices rather than _pack, so it also covers the installed service.
    /// The step at the end must come before a caller reads button positions.
    /// </summary>
    private void ShowTwoButtonDialog(string title, string message)
    {
        var dialog = PlatformServices.NativeDialogs.CreateDialog(title, message);
        dialog.AddAction("Ok", () => _calls.Add("Ok"));
        dialog.AddAction("Cancel", () => _calls.Add("Cancel"));
        dialog.SetDismissAction(() => _calls.Add("dismissed"));
        dialog.Show();
        Host.Step();
    }

    /// <summary>
    /// Press and release each get a frame of their own, so a following call counts as a new press.
    /// </summary>
    private void PressEscape()
    {
        Host.Input.PressKey(KeyCode.Escape);
        Host.Step();
        Host.Input.ReleaseKey(KeyCode.Escape);
        Host.Step();
    }

    private static Vector2 CentreOf(Button button) => button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center;
}
