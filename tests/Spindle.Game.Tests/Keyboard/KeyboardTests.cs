/*
 * Drives the game through simulated key presses and checks the steering angle, the match state and
 * the visible panel. ScreenHarness starts the game and brings up screens, while Tap and Hold turn
 * a press into whole frames. Steering is compared with the pixels an equivalent drag would cover,
 * so the expected angles follow the current sideSpeed and screen width.
 */
using System.Numerics;
using spindle;
using Spindle.Engine;
using Spindle.Game.Gameplay.Camera;
using Spindle.Game.Gameplay.Keyboard;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Tests.Screens;
using Spindle.Game.Tests.Skins;
using Spindle.Game.Tests.Support;
using Spindle.Kit.Platform;
using Spindle.Testing;

namespace Spindle.Game.Tests.Keyboard;

/// <summary>The keys a desktop player uses: arrows and A/D steer, Space/Enter press the main button, Escape goes back.</summary>
public sealed class KeyboardTests : HostedTest
{
    public KeyboardTests()
        : base(new HeadlessHostOptions { AssetsFolder = RepoPaths.Assets })
    {
    }

    private static GameplayController Controller => GameplayController.instance!;

    private static Transform Pivot => CameraController.instance!.playerSpace!;

    [Theory]
    [InlineData(KeyCode.RightArrow, 1)]
    [InlineData(KeyCode.D, 1)]
    [InlineData(KeyCode.LeftArrow, -1)]
    [InlineData(KeyCode.A, -1)]
    public void A_held_key_turns_the_runner_as_a_steady_drag_across_the_screen_would(KeyCode key, int direction)
    {
        ScreenHarness.StartGame(Host);
        Hold(key, 10);
        // In the menu a held key must not turn the pivot, which also means the measurement after
        // Play starts from zero.
        Assert.Equal(0f, Pivot.LocalEulerAngles.Z, 3);

        Controller.Play();
        Hold(key, 10);

        // Ten frames of a drag at the keys' pace: a screen width a second, turned by the drag's degrees per pixel.
        var pixels = KeyboardSteering.WIDTHS_PER_SECOND * Screen.Width * 10 * (float)Host.FrameSeconds;
        var expected = direction * CameraController.instance!.sideSpeed * pixels;
        // Euler angles read back as 0 to 360, so a left turn is wrapped first: -30 becomes 330,
        // while 30 stays 30.
        Assert.Equal((expected + 360f) % 360f, Pivot.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void Keys_and_a_drag_in_the_same_frames_add_up()
    {
        ScreenHarness.StartGame(Host);
        Controller.Play();
        Host.Input.PressKey(KeyCode.RightArrow);
        Host.Drag(new Vector2(300f, 300f), new Vector2(330f, 300f), frames: 3);
        Host.Input.ReleaseKey(KeyCode.RightArrow);
        Host.Step();

        // The key is down for the whole Drag call, counted here as five frames although the
        // pointer's movement is spread over three. The drag itself adds 330 - 300 = 30 pixels.
        var keyed = KeyboardSteering.WIDTHS_PER_SECOND * Screen.Width * 5 * (float)Host.FrameSeconds;
        Assert.Equal(CameraController.instance!.sideSpeed * (30f + keyed), Pivot.LocalEulerAngles.Z, 1);
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Return)]
    public void The_main_key_plays_from_the_menu_and_plays_again_from_the_end_screen(KeyCode key)
    {
        ScreenHarness.StartGame(Host);
        Tap(key);
        Assert.Equal(states.PLAY, Controller.state);

        // During play the main key has nothing to press, so the match must neither stop nor
        // restart.
        Tap(key);
        Assert.Equal(states.PLAY, Controller.state);

        Controller.Death();
        Host.Step();
        // After a death the key leads back to the menu, not straight into a match; the extra
        // frames let the scene reload.
        Tap(key);
        Host.Step(2);
        Assert.Equal(states.MENU, Controller.state);
        Assert.True(ScreenHarness.Shown(UIController.instance!._panelMenu));
    }

    [Fact]
    public void On_the_offer_one_press_watches_the_video_and_the_next_resumes_while_escape_declines()
    {
        var network = TestAds.Install(Host);
        ScreenHarness.StartGame(Host);
        Controller.Play();
        ScreenHarness.StopForOffer(Host);

        Tap(KeyCode.Return);
        Host.RunUntil(() => network.Current is not null, 5);
        Host.RunUntil(() => network.Current!.IsRewardEarned, 3);
        // The video is closed only once its reward is earned. The match then stays STOPPED on the
        // waiting panel until a second press resumes it.
        network.Current!.Close();
        Host.Step(3);
        Assert.Equal(states.STOPPED, Controller.state);
        Assert.True(ScreenHarness.Shown(UIController.instance!._panelTryWait));

        Tap(KeyCode.Space);
        Assert.Equal(states.PLAY, Controller.state);

        ScreenHarness.StopForOffer(Host);
        Tap(KeyCode.Escape);
        Assert.Equal(states.DEATH, Controller.state);
    }

    [Fact]
    public void Escape_closes_the_shop_but_leaves_it_to_an_open_dialog()
    {
        var dialogs = new RecordingDialogPack();
        PlatformServices.NativeDialogs = dialogs;
        ScreenHarness.StartGame(Host);
        var ui = UIController.instance!;
        ScreenHarness.TapButton(Host, "ButtonSkins");
        Assert.True(ScreenHarness.Shown(ui._panelSkins));

        // With a dialog open over the shop, both keys must be left alone: Escape may not close the
        // shop, nor Space act on what lies beneath.
        new RecordingDialogPack.RecordedDialog(dialogs, "Spindle", "Not enough stars").Show();
        Tap(KeyCode.Escape);
        Tap(KeyCode.Space);
        Assert.True(ScreenHarness.Shown(ui._panelSkins));

        // Emptying the list stands for the player dismissing the dialog, and one frame passes
        // without it before Escape is tried again.
        dialogs.Shown.Clear();
        Host.Step();
        Tap(KeyCode.Escape);
        Assert.False(ScreenHarness.Shown(ui._panelSkins));
        Assert.True(ScreenHarness.Shown(ui._panelMenu));
        Assert.Equal(states.MENU, Controller.state);
    }

    private void Tap(KeyCode key)
    {
        // Press and release get a frame each, so a second tap of the same key is seen as a new
        // press.
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }

    private void Hold(KeyCode key, int frames)
    {
        // The key is down for exactly the given number of frames; the last step lets the release
        // be seen and adds no steering.
        Host.Input.PressKey(key);
        Host.Step(frames);
        Host.Input.ReleaseKey(key);
        Host.Step();
    }
}
