/*
 * Plays short matches on the game's own screens and checks the feedback for points, stars, deaths,
 * high scores and restarts. Each test starts the game through StartGame, triggers an event on the
 * controller or the UI, and then samples scales, alphas or positions while the effect runs and
 * again once it should have settled. The effects follow game time, so Host.RunFor moves them on
 * and a TimeScale of 0 holds them. Prefs that a test relies on are set before StartGame.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Feedback;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Runner;
using Spindle.Game.Tests.Support;
using Spindle.Testing;
using static Spindle.Game.Tests.Screens.ScreenHarness;

namespace Spindle.Game.Tests.Screens;

/// <summary>What a point, a star, a death and a new high score show, on game time, and that each settles again.</summary>
public sealed class FeedbackTests : HostedTest
{
    public FeedbackTests()
        : base(new HeadlessHostOptions { AssetsFolder = RepoPaths.Assets })
    {
    }

    [Fact]
    public void A_point_bumps_the_score_and_a_star_flies_to_the_counter_which_bumps_when_it_lands()
    {
        StartGame(Host);
        Controller.Play();
        Host.Step();
        var scoreBump = Ui._textScore!.SceneObject.GetComponent<ScoreBump>()!;
        var flight = Ui._panelGame!.GetComponent<StarFlight>()!;
        var counter = flight._counterBump!;
        // The renderer readies the score's glyphs for the whole jump from its first draw.
        Assert.Equal(1f + scoreBump._amount, Ui._textScore.GrowsTo);

        Controller.AddScore(1);
        Host.Step();
        Assert.True(scoreBump.currentScale > 1.1f, $"score scale {scoreBump.currentScale}");
        Host.RunFor(0.5);
        // The scale comes back to exactly 1, both in the component's own value and on the text's
        // transform, so repeated bumps cannot leave the score slightly enlarged.
        Assert.Equal(1f, scoreBump.currentScale);
        Assert.Equal(Vector3.One, Ui._textScore.Transform.LocalScale);

        Controller.CollectStar(1);
        Controller.CollectStar(1);
        Host.Step();
        // Both stars are in the air and the counter is still at rest: it reacts to the landing,
        // not to the collecting.
        Assert.Equal(2, flight.inFlight);
        Assert.Equal(1f, counter.currentScale);

        // Time stands still while the game does: a paused flight stays in the air.
        Time.TimeScale = 0f;
        Host.RunFor(1);
        Assert.Equal(2, flight.inFlight);
        Time.TimeScale = 1f;

        // The wait ends with the landing or after 2 s at most; one more step lets the counter's
        // jump show in its scale.
        Host.RunUntil(() => flight.inFlight == 0, limitSeconds: 2);
        Host.Step();
        Assert.True(counter.currentScale > 1f, "the counter did not jump when the stars landed");
    }

    [Fact]
    public void A_flying_star_leaves_from_the_runner_and_lands_on_the_counter()
    {
        StartGame(Host);
        Controller.Play();
        Host.Step();
        var flight = Ui._panelGame!.GetComponent<StarFlight>()!;
        var runner = Objects.FindFirstObjectOfType<PlayerController>()!.Transform;
        var target = flight._target!;

        Controller.CollectStar(1);
        // Brings the icon's screen rectangle up to date without stepping a frame, which would
        // already have moved the star away from its start.
        Canvas.ForceUpdateCanvases();
        var icon = flight._icons[0];
        var start = Camera.Main!.WorldToScreenPoint(runner.Position);
        // The runner's world position is projected to the screen, since the icon lives in screen
        // space; within 30 pixels counts as leaving from the runner.
        Assert.True(Vector2.Distance(icon.RectTransform!.GetScreenRect().Center, new Vector2(start.X, start.Y)) < 30f, "the star does not leave from the runner");

        // The wait stops either close to the counter or when the flight is over. The assertion
        // after it tells these apart: 1 means the star got within 12 pixels while flying, 0 that
        // it vanished before coming near.
        Host.RunUntil(() => flight.inFlight == 0 || Vector2.Distance(icon.RectTransform!.GetScreenRect().Center, target.GetScreenRect().Center) < 12f, limitSeconds: 2);
        Assert.Equal(1, flight.inFlight);
        Host.RunUntil(() => flight.inFlight == 0, limitSeconds: 2);
    }

    [Fact]
    public void Stars_spent_in_the_shop_fly_nowhere()
    {
        Prefs.SetInt(ScoreHandler.KEY_SPECIALPOINTS, 50);
        StartGame(Host);
        var flight = Ui._panelGame!.GetComponent<StarFlight>()!;

        // Play is not called here, so the stars change outside a match and no flight starts.
        Controller.ConsumeStars(10);
        Controller.CollectStar(1);
        Host.Step();

        Assert.Equal(0, flight.inFlight);
    }

    [Fact]
    public void Death_shakes_the_camera_across_only_and_flashes_then_both_settle()
    {
        StartGame(Host);
        Controller.Play();
        Host.RunFor(0.5);
        var camera = Camera.Main!.Transform;
        var shake = camera.SceneObject.GetComponent<CameraShake>()!;
        var curtain = Objects.FindFirstObjectOfType<ScreenCurtain>()!;
        // Read just before the death, because the camera runs forward during play. An equal Z
        // afterwards shows both that the run has stopped and that the shake leaves depth alone.
        var z = camera.Position.Z;

        Controller.Death();
        Host.Step(3);
        Assert.True(shake.isShaking);
        Assert.True(new Vector2(camera.Position.X, camera.Position.Y).Length() > 0.01f, "the camera did not move across");
        Assert.Equal(z, camera.Position.Z, 4);
        Assert.True(curtain.flashAlpha > 0.1f);

        Host.RunFor(1);
        Assert.False(shake.isShaking);
        // The camera returns exactly to the axis, so a shake leaves no offset behind.
        Assert.Equal(new Vector3(0f, 0f, z), camera.Position);
        Assert.Equal(0f, curtain.flashAlpha);
        Assert.Equal(0f, curtain.coverAlpha);
    }

    [Theory]
    [InlineData(0, 3, true)]
    [InlineData(5, 3, false)]
    public void The_end_screen_shows_the_best_and_celebrates_only_a_new_one(int highScore, int points, bool celebrates)
    {
        // The old best must be stored before the game starts. With 0 stored, 3 points give a best
        // of 3 and a celebration; with 5 stored, the best stays 5 and the banner stays hidden.
        Prefs.SetInt(ScoreHandler.KEY_HIGHSCORE, highScore);
        StartGame(Host);
        Controller.Play();
        Controller.AddScore(points);
        Controller.Death();
        Host.Step();

        var end = Ui._panelEnd!.GetComponent<EndScreenFeedback>()!;
        Assert.Equal(EndScreenFeedback.BEST_PREFIX + Math.Max(highScore, points).ToString(System.Globalization.CultureInfo.InvariantCulture), end._textBest!.Value);
        Assert.Equal(celebrates, end.isCelebrating);
        Assert.Equal(celebrates, end._banner!.SceneObject.ActiveInHierarchy);
        Assert.Equal(spindle.UIController.SCORE_PREFIX + points.ToString(System.Globalization.CultureInfo.InvariantCulture), Ui._textEndScore!.Value);
    }

    [Fact]
    public void Play_again_covers_the_screen_in_the_same_press_and_the_new_scene_uncovers_it()
    {
        StartGame(Host);
        Controller.Play();
        Controller.Death();
        Host.RunFor(0.5);

        Ui.OnClickPlay();
        // Checked with no step in between, so the cover is complete within the click itself.
        Assert.Equal(1f, Objects.FindFirstObjectOfType<ScreenCurtain>()!.coverAlpha);

        Host.Step();
        // The curtain is looked up again because the reloaded scene brings its own. It must start
        // fully covered, or the new scene would show for a moment before fading in.
        var fresh = Objects.FindFirstObjectOfType<ScreenCurtain>()!;
        Assert.Equal(1f, fresh.coverAlpha);
        Host.RunFor(0.5);
        Assert.Equal(0f, fresh.coverAlpha);
        Assert.True(Shown(Ui._panelMenu));
    }
}
