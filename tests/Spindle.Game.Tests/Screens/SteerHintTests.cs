/*
 * Plays matches in the real game scene and watches whether the steering hint is shown. One test
 * steers by drag or by key and follows the hint through a scene restart and a host restart, where
 * the stored preference has to keep it away. The other never steers, so the hint must hide when
 * play stops and come back in the next match.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Screens;
using Spindle.Game.Tests.Support;
using Spindle.Testing;
using static Spindle.Game.Tests.Screens.ScreenHarness;

namespace Spindle.Game.Tests.Screens;

/// <summary>The first match's steering hint: shown in play until the first steer, then never again, in this run or the next.</summary>
public sealed class SteerHintTests : HostedTest
{
    public SteerHintTests()
        : base(new HeadlessHostOptions { AssetsFolder = RepoPaths.Assets })
    {
    }

    /// <summary>
    /// Looked up afresh on every use, because a restart replaces the scene and the hint in it.
    /// </summary>
    private static SteerHint Hint => Objects.FindFirstObjectOfType<SteerHint>()!;

    [Theory]
    [InlineData("drag")]
    [InlineData("key")]
    public void The_hint_shows_in_the_first_match_and_goes_for_good_at_the_first_steer(string steer)
    {
        StartGame(Host);
        Assert.Null(Objects.Find("SteerHint"));
        Controller.Play();
        Host.Step();
        Assert.True(Hint.isShown);

        // A tap is no steer.
        Host.Tap(new Vector2(Screen.Width / 2f, Screen.Height * 0.8f));
        Assert.True(Hint.isShown);

        if (steer == "drag")
        {
            // Starts where the tap landed and moves 40 pixels sideways at the same height, so the
            // movement alone makes it a steer.
            Host.Drag(new Vector2(Screen.Width / 2f, Screen.Height * 0.8f), new Vector2((Screen.Width / 2f) + 40f, Screen.Height * 0.8f), 4);
        }
        else
        {
            Host.Input.PressKey(KeyCode.RightArrow);
            Host.Step(3);
            Host.Input.ReleaseKey(KeyCode.RightArrow);
            Host.Step();
        }

        Assert.False(Hint.isShown);
        Assert.Equal(1, Prefs.GetInt(SteerHint.KEY_SEEN));

        // The next match of this run, and a match of the next run, play without it.
        Controller.Death();
        Controller.Play();
        Host.Step(2);
        // After a death the first Play leads back to MENU and reloads the scene, so a second one
        // is needed to start the match, with frames between them for the reload.
        Controller.Play();
        Host.Step();
        Assert.Equal(states.PLAY, Controller.state);
        Assert.False(Hint.isShown);

        Host.Restart();
        StartGame(Host);
        Controller.Play();
        Host.Step();
        Assert.False(Hint.isShown);
    }

    [Fact]
    public void An_unsteered_first_match_keeps_the_hint_for_the_next_one_and_hides_it_off_play()
    {
        StartGame(Host);
        Controller.Play();
        Host.Step();
        Assert.True(Hint.isShown);

        Controller.StopForAds();
        // Checked without a step, so the hint has to go in the same call that stops the match.
        Assert.False(Hint.isShown);
        Controller.Death();
        Controller.Play();
        Host.Step(2);
        Controller.Play();
        Host.Step();
        Assert.True(Hint.isShown);
    }
}
