/*
 * Exercises ObstacleDraw and ObstacleColorCycle as plain objects. The Draw helper builds a draw on
 * the shared scripted random source and fills its lists. Tests then either read those lists as
 * CountObstacle advances, or queue the integers that Next will consume and compare the resulting
 * pick. Integers have to be queued in the order Next asks for them.
 */
using Spindle.Engine;
using Spindle.Game.Gameplay.Tunnel;
using Spindle.Testing;

namespace Spindle.Game.Tests;

/// <summary>The weighted obstacle draw on its own, with every draw scripted: no scene, no pools.</summary>
public sealed class ObstacleDrawTests
{
    private readonly ScriptedRandomSource _random = new();

    [Fact]
    public void A_window_from_10_to_20_is_eligible_for_the_11th_to_20th_obstacle()
    {
        // Each entry gives a weight, a start count and an end count, where an end of 0 leaves the
        // window open. With 10 to 20, the index is eligible while 10 to 19 obstacles are placed,
        // that is for the 11th to the 20th.
        var draw = Draw([new(1, 0, 0), new(1, 10, 20)]);
        Assert.Equal([10, 20], draw.RecalcPoints);

        var eligibleAt = new List<int>();
        for (var placed = 0; placed < 25; placed++)
        {
            if (draw.SingleRates.Contains(1))
            {
                eligibleAt.Add(placed + 1);
            }

            draw.CountObstacle();
        }

        Assert.Equal(Enumerable.Range(11, 10), eligibleAt);
        // Points are used up as the count passes them, so none remain after 25.
        Assert.Empty(draw.RecalcPoints);
    }

    [Fact]
    public void A_count_that_starts_one_window_and_ends_another_is_one_recalculation_point()
    {
        var draw = Draw([new(1, 0, 5), new(1, 5, 0), new(1, 8, 5)], patterns: [new(1, 8, 12)]);

        // The three 5s and the two 8s each merge into one point, the list is in ascending order,
        // and a bound of 0 adds nothing.
        Assert.Equal([5, 8, 12], draw.RecalcPoints);
    }

    [Fact]
    public void Weights_repeat_an_index_and_weight_zero_never_enters_the_pick_list()
    {
        var draw = Draw([new(0, 0, 0), new(2, 0, 0), new(1, 0, 0)]);

        // Index 0 has weight 0 and is absent, index 1 has weight 2 and appears twice, index 2
        // appears once.
        Assert.Equal([1, 1, 2], draw.SingleRates);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void Mixed_mode_picks_a_single_obstacle_only_when_the_draw_is_above_the_single_count(int roll, bool startsPattern)
    {
        // Weight 2 makes the single count 2, and the pattern's weight of 3 brings the total to 5,
        // hence rolls 0 to 4. A roll of 2 is not above 2 and starts the pattern; 3 gives a single.
        var draw = Draw([new(2, 0, 0)], patterns: [new(3, 0, 0)]);

        // The mixed draw, then: the single pick, or the next pattern when the one-obstacle pattern ends.
        _random.EnqueueInts(roll, 0);
        var pick = draw.Next();

        Assert.Equal(startsPattern ? ObstacleDrawKind.Pattern : ObstacleDrawKind.Single, pick.Kind);
        Assert.Equal(startsPattern, pick.PatternEnded);
        // Both branches must consume exactly the two scripted integers.
        Assert.Equal(0, _random.IntsLeft);
    }

    [Fact]
    public void A_draw_for_a_pattern_starts_the_first_pattern_even_before_any_pattern_is_eligible()
    {
        var draw = Draw([new(2, 0, 0)], patterns: [new(1, 50, 60)], lengths: [2]);
        Assert.Empty(draw.PatternRates);

        // A roll of 0 is not above the single count, so a pattern is chosen although the list is
        // empty, and index 0 is used. Its length of 2 keeps it running after this pick.
        _random.EnqueueInts(0);
        var pick = draw.Next();

        Assert.Equal(new ObstacleDrawPick(ObstacleDrawKind.Pattern, 0, 0), pick);
        Assert.True(draw.IsPatternNow);
    }

    [Fact]
    public void A_pattern_runs_to_its_end_then_the_next_one_is_drawn_and_an_empty_list_gives_a_trigger()
    {
        var draw = Draw([], patterns: [new(1, 0, 0), new(1, 0, 0)], lengths: [1, 2], useSingles: false);

        // One integer is enough: pattern 0 starts without a draw, ends at once because its length
        // is 1, and only then is the next pattern drawn.
        _random.EnqueueInts(1);
        Assert.Equal(new ObstacleDrawPick(ObstacleDrawKind.Pattern, 0, 0, PatternEnded: true), draw.Next());
        Assert.Equal(new ObstacleDrawPick(ObstacleDrawKind.Pattern, 1, 0), draw.Next());

        var none = Draw([], useSingles: false);
        Assert.False(none.UsePatterns);
        Assert.Equal(ObstacleDrawKind.Nothing, none.Next().Kind);
        // Singles are enabled here but the only one starts at 5, so the result is a trigger,
        // whereas with singles and patterns both off it is Nothing.
        Assert.Equal(ObstacleDrawKind.Trigger, Draw([new(1, 5, 0)]).Next().Kind);
    }

    [Theory]
    [InlineData(true, new[] { 0, 0, 1, 1, 2, 2, 0 })]
    [InlineData(false, new[] { 0, 0, 0, 0, 0, 0, 0 })]
    public void The_colour_moves_on_after_its_run_only_when_the_count_decides(bool advanceByCount, int[] expected)
    {
        Color[] colors = [Color.Red, Color.Green, Color.Blue];
        var cycle = new ObstacleColorCycle(colors, 2);

        // With a run of 2 the colours go red, red, green, green, blue, blue and back to red;
        // without the count the first colour stays.
        var taken = Enumerable.Range(0, expected.Length).Select(_ => Array.IndexOf(colors, cycle.Take(advanceByCount))).ToArray();

        Assert.Equal(expected, taken);
    }

    private ObstacleDraw Draw(DrawWeight[] singles, DrawWeight[]? patterns = null, int[]? lengths = null, bool useSingles = true)
    {
        patterns ??= [];
        // Patterns are one obstacle long unless a test gives lengths, so by default a pattern ends
        // on the pick that starts it.
        var draw = new ObstacleDraw(_random, singles, patterns, lengths ?? [.. patterns.Select(_ => 1)], useSingles, usePatterns: true);
        draw.InitRecalcPoints();
        draw.InitSingleRates();
        draw.InitPatternRates();
        return draw;
    }
}
