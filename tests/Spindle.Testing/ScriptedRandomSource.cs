using System.Globalization;
using Spindle.Engine;

namespace Spindle.Testing;

/// <summary>
/// A random source that hands out exactly the draws a test queued, in order, and fails loudly when
/// the code under test draws more, or draws an int the queued value cannot be.
/// </summary>
public sealed class ScriptedRandomSource : IRandomSource
{
    private readonly Queue<float> _floats = new();
    private readonly Queue<int> _ints = new();

    public int FloatsLeft => _floats.Count;

    public int IntsLeft => _ints.Count;

    public void Enqueue(params float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var value in values)
        {
            // A value the real source can never produce would make the test prove nothing.
            if (!(value >= 0f && value < 1f))
                throw new ArgumentOutOfRangeException(nameof(values), value, "NextFloat values must lie in [0, 1).");
            _floats.Enqueue(value);
        }
    }

    public void EnqueueInts(params int[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var value in values)
            _ints.Enqueue(value);
    }

    public float NextFloat()
    {
        if (_floats.Count == 0)
            throw new InvalidOperationException("ScriptedRandomSource ran out of floats: NextFloat() was called but no value is queued. Enqueue every draw the test expects.");
        return _floats.Dequeue();
    }

    public int NextInt(int minInclusive, int maxExclusive)
    {
        // The seeded source answers an empty range without drawing, so a script must not spend a value on it.
        if (maxExclusive <= minInclusive)
            return minInclusive;

        if (_ints.Count == 0)
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                $"ScriptedRandomSource ran out of ints: NextInt({minInclusive}, {maxExclusive}) was called but no value is queued. Enqueue every draw the test expects."));
        }

        var value = _ints.Peek();
        if (value < minInclusive || value >= maxExclusive)
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                $"ScriptedRandomSource: the next queued int is {value}, but NextInt({minInclusive}, {maxExclusive}) can only return a value in [{minInclusive}, {maxExclusive})."));
        }
        return _ints.Dequeue();
    }
}
