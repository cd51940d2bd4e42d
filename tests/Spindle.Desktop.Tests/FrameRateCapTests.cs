/*
 * Drives FrameRateCap against a headless engine, with a list in place of the window to record each
 * cap handed on. Follow is called as a window loop would call it, and the whole list is compared,
 * so a repeated cap fails like a missing one. The target rate is process-wide, which is why the
 * class belongs to the engine collection.
 */
using Spindle.Engine;
using Spindle.Engine.Raylib;
using Spindle.Game.Gameplay.Match;
using Spindle.Testing;

namespace Spindle.Desktop.Tests;

/// <summary>The window loop's frame cap follows the engine's target frame rate; headless, with the cap recorded.</summary>
[Collection(EngineCollection.Name)]
public sealed class FrameRateCapTests
{
    /// <summary>
    /// A start rate of -1 means no limit and is handed on as 0.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(-1, 0)]
    public void The_cap_starts_at_the_runs_start_rate_and_follows_each_change(int startRate, int startCap)
    {
        using var host = Host(startRate);
        var applied = new List<int>();
        var cap = new FrameRateCap(applied.Add);

        // Follow returns true when it hands on a cap and false when the rate is unchanged, so the
        // second call adds nothing to the list.
        Assert.True(cap.Follow(host.Engine.App));
        Assert.False(cap.Follow(host.Engine.App));
        App.TargetFrameRate = 45;
        cap.Follow(host.Engine.App);
        App.TargetFrameRate = 0;
        cap.Follow(host.Engine.App);

        Assert.Equal([startCap, 45, 0], applied);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(144)]
    public void The_match_controller_sets_60_and_it_holds(int startRate)
    {
        using var host = Host(startRate);
        var applied = new List<int>();
        var cap = new FrameRateCap(applied.Add);
        cap.Follow(host.Engine.App);

        new SceneObject("GameplayController").AddComponent<GameplayController>();
        for (var frame = 0; frame < 5; frame++)
        {
            host.Step();
            cap.Follow(host.Engine.App);
        }

        // From -1 the list is 0, 60: four or more further frames at 60 add no entry.
        Assert.Equal([FrameRateCap.CapFor(startRate), 60], applied);
    }

    [Fact]
    public void An_override_wins_over_the_engines_rate()
    {
        using var host = Host(60);
        var applied = new List<int>();
        var cap = new FrameRateCap(applied.Add) { Override = 0 };

        cap.Follow(host.Engine.App);
        App.TargetFrameRate = 30;
        cap.Follow(host.Engine.App);

        Assert.Equal([0], applied);
    }

    private static HeadlessHost Host(int startRate) =>
        new(new HeadlessHostOptions { Configure = (_, options) => options with { TargetFrameRate = startRate } });
}
