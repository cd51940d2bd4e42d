/*
 * Taps the review sheet and checks the number it hands to the callback given to Show, and that
 * taps beside its card neither close it nor reach the game below.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Platform.Desktop.Review;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Platform;

public sealed class ReviewSheetTests : HostedTest
{
    private readonly ReviewSheet _sheet = new();

    /// <summary>
    /// Zero stands for the dismiss button, which reports 0; any other number is the star to tap and
    /// the value expected back.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(0)]
    public void A_tap_on_a_star_or_the_dismiss_closes_the_sheet_once_with_that_choice(int stars)
    {
        var closes = new List<int>();
        _sheet.Show(closes.Add);
        Host.Step();

        var button = stars == 0 ? _sheet.DismissButton : _sheet.StarButton(stars);
        Host.Tap(CentreOf(button!));
        Host.Step();

        // The list holds exactly one entry, so a second callback for the same tap would fail here.
        Assert.Equal([stars], closes);
        Assert.False(_sheet.IsOpen);
        Assert.Null(Objects.Find("ReviewSheet"));
    }

    [Fact]
    public void The_sheet_blocks_the_game_below_it()
    {
        var game = UiObjects.CreateCanvas("game");
        var play = game.SceneObject.CreateButton("Play", "Play", Color.White);
        // Play fills the screen, so it would receive the corner tap if the shade let it through.
        play.SceneObject.GetComponent<RectTransform>()!.StretchToParent();
        var plays = 0;
        play.onClick.AddListener(() => plays++);
        var closes = new List<int>();
        _sheet.Show(closes.Add);
        Host.Step();

        // A corner of the screen, outside the card: the shade takes the tap.
        Host.Tap(new Vector2(10, 10));

        Assert.Equal(0, plays);
        Assert.Empty(closes);
        Assert.True(_sheet.IsOpen);
    }

    private static Vector2 CentreOf(Button button) => button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center;
}
