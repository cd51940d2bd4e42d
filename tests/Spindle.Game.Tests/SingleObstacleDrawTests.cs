/*
 * Checks that the index drawn for an obstacle maps to the right design, up to the end of the
 * weighted list. The test loads a tunnel with three equally weighted designs, queues a single
 * integer and asks the generator for one obstacle. FarClip is 0 so that the generator spends no
 * pick of its own before the queued one.
 */
using Spindle.Game.Gameplay.Tunnel;
using Spindle.Game.Tests.Support;
using Spindle.Testing;

namespace Spindle.Game.Tests;

/// <summary>The weighted draw of single obstacles reaches every entry of the pick list, the last one included.</summary>
public sealed class SingleObstacleDrawTests : IDisposable
{
    private readonly PoolNameTolerantDraws _draws = new();
    private readonly HeadlessHost _host;

    public SingleObstacleDrawTests() => _host = new HeadlessHost(new HeadlessHostOptions { Random = _draws });

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1, 0, "A")]
    [InlineData(1, 1, "B")]
    [InlineData(1, 2, "C")]
    [InlineData(2, 3, "B")]
    [InlineData(2, 5, "C")]
    public void Equal_weights_let_every_entry_be_drawn(int weight, int draw, string expected)
    {
        new TunnelFixture { FarClip = 0f, Obstacles = [("A", weight, 0, 0), ("B", weight, 0, 0), ("C", weight, 0, 0)] }.Register();
        Spindle.Engine.Scenes.LoadScene(TunnelFixture.NAME);
        _host.Step();
        var generator = LevelController.instance!;
        // A design appears once per unit of weight: weight 2 gives A A B B C C, so draw 3 lands on
        // B and draw 5 on the last C.
        Assert.Equal(3 * weight, generator._obstacleRates.Count);

        _draws.Script.EnqueueInts(draw);
        generator.GenerateObstacle();

        Assert.Equal(expected, generator._template!.Name);
        Assert.Equal(0, _draws.Script.IntsLeft);
    }
}
