/*
 * Checks the queue of native popups: one dialog is open at a time, the next follows after a gap in
 * game time, and a close runs the callback that belongs to it. Each test installs a
 * DesktopNativeDialogs pack before it takes the controller's instance, then lets half a second
 * pass, after which the first dialog opens within the call itself. pack.Top is the dialog on
 * screen, or null during the gap.
 */
using Spindle.Engine;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Dialogs;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Engagement;

/// <summary>Native dialogs come one at a time, each released 0.3 s of game time after the last closed.</summary>
public sealed class MobileNativePopupsControllerTests : HostedTest
{
    [Fact]
    public void A_second_message_waits_for_the_first_to_close_and_0_3_seconds_more()
    {
        var pack = new DesktopNativeDialogs();
        PlatformServices.NativeDialogs = pack;
        var popups = MobileNativePopupsController.instance!;
        Host.RunFor(0.5);
        var closed = new List<string>();

        popups.ShowMessage("", "first", "Ok", () => closed.Add("first"), null);
        popups.ShowMessage("", "second", "Ok", () => closed.Add("second"), null);
        Assert.Equal("first", pack.Top!.Message);
        Assert.Equal(1, pack.OpenCount);

        pack.Top.Dismiss();
        // True with nothing on screen: the flag also covers the gap before a waiting message.
        Assert.True(MobileNativePopupsController.isShowingNow);
        // 0.25 s falls short of the 0.3 s gap; the 0.5 s run below brings the total to 0.75 s,
        // well past it.
        Host.RunFor(0.25);
        Assert.Null(pack.Top);
        Assert.True(MobileNativePopupsController.isShowingNow);
        Host.RunFor(0.5);

        Assert.Equal("second", pack.Top!.Message);
        Assert.True(MobileNativePopupsController.isShowingNow);
        // A dismissal does not run the button's action, and the dismiss callback was null, so
        // nothing was added.
        Assert.Empty(closed);
    }

    /// <summary>
    /// ShowRate is given one callback for each button and none for a dismissal, hence the empty
    /// expected text in the last case.
    /// </summary>
    [Theory]
    // the kind of dialog, how it is closed, the callback that must run
    [InlineData("message", "button 0", "action")]
    [InlineData("message", "dismiss", "dismiss")]
    [InlineData("dialog", "button 0", "first")]
    [InlineData("dialog", "button 1", "second")]
    [InlineData("dialog", "dismiss", "dismiss")]
    [InlineData("rate", "button 0", "rate")]
    [InlineData("rate", "button 1", "cancelled")]
    [InlineData("rate", "button 2", "later")]
    [InlineData("rate", "dismiss", "")]
    public void Each_close_runs_its_own_callback_once_and_releases_the_next_dialog(string kind, string how, string expected)
    {
        var pack = new DesktopNativeDialogs();
        PlatformServices.NativeDialogs = pack;
        var popups = MobileNativePopupsController.instance!;
        Host.RunFor(0.5);
        var ran = new List<string>();
        switch (kind)
        {
            case "message":
                popups.ShowMessage("", "asking", "Ok", () => ran.Add("action"), () => ran.Add("dismiss"));
                break;
            case "dialog":
                popups.ShowDialog("", "asking", "One", "Two", () => ran.Add("first"), () => ran.Add("second"), () => ran.Add("dismiss"));
                break;
            default:
                popups.ShowRate("", "asking", "Rate", "No", "Later", () => ran.Add("rate"), () => ran.Add("cancelled"), () => ran.Add("later"));
                break;
        }

        // Queued behind the dialog under test, this message shows whether the close released the
        // queue.
        popups.ShowMessage("", "next", "Ok", null, null);
        Assert.Equal("asking", pack.Top!.Message);

        if (how == "dismiss")
        {
            pack.Top.Dismiss();
        }
        else
        {
            // The last character is the button's index: "button 2" gives '2' - '0' = 2.
            Host.Tap(pack.Top.Button(how[^1] - '0')!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center);
        }

        Host.RunFor(1);

        // Comparing the whole list catches a wrong callback as well as one that ran twice.
        Assert.Equal(expected.Length == 0 ? [] : [expected], ran);
        Assert.Equal("next", pack.Top!.Message);
        Assert.Equal(0, popups.QueueLength);
    }

    [Fact]
    public void While_game_time_stands_still_no_dialog_is_released()
    {
        var pack = new DesktopNativeDialogs();
        PlatformServices.NativeDialogs = pack;
        var popups = MobileNativePopupsController.instance!;
        Host.RunFor(0.5);
        popups.ShowMessage("", "first", "Ok", null, null);
        popups.ShowMessage("", "second", "Ok", null, null);
        pack.Top!.Dismiss();

        // At a scale of 0, five seconds of frames add nothing to game time, so the gap does not
        // pass; back at 1, one second is enough.
        Time.TimeScale = 0f;
        Host.RunFor(5);
        Assert.Null(pack.Top);

        Time.TimeScale = 1f;
        Host.RunFor(1);
        Assert.Equal("second", pack.Top!.Message);
    }
}
