using Spindle.Engine;
using Spindle.Testing;

namespace Spindle.Game.Tests.Support;

/// <summary>
/// Scripted draws for the gameplay under test, except the number in each new pool container's name,
/// which is answered with 0 so a script lists only the draws that decide the game.
/// </summary>
internal sealed class PoolNameTolerantDraws : IRandomSource
{
    public ScriptedRandomSource Script { get; } = new();

    public float NextFloat() => Script.NextFloat();

    public int NextInt(int minInclusive, int maxExclusive) =>
        minInclusive == 0 && maxExclusive == 10000 ? 0 : Script.NextInt(minInclusive, maxExclusive);
}
