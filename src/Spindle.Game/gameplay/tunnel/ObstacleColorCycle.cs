using Spindle.Engine;

namespace Spindle.Game.Gameplay.Tunnel;

/// <summary>
/// The obstacles' tint: the colours in turn, each for a run of obstacles. Who decides when a run ends is the
/// caller: after a number of obstacles when only single obstacles are placed, at each pattern's end otherwise.
/// </summary>
public sealed class ObstacleColorCycle(Color[] colors, int colorLength)
{
    public int Current { get; private set; }

    /// <summary>Obstacles tinted with the current colour so far.</summary>
    public int Counter { get; private set; }

    public bool IsEmpty => colors.Length == 0;

    /// <summary>The colour for the next obstacle, counted; with <paramref name="advanceByCount"/>, a full run moves to the next colour.</summary>
    public Color Take(bool advanceByCount)
    {
        var color = colors[Current];
        Counter++;
        if (advanceByCount && Counter >= colorLength)
        {
            Next();
        }

        return color;
    }

    /// <summary>The next colour (back to the first after the last), with a fresh run.</summary>
    public void Next()
    {
        if (IsEmpty)
        {
            return;
        }

        Current++;
        if (Current >= colors.Length)
        {
            Current = 0;
        }

        Counter = 0;
    }
}
