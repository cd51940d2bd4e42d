namespace Spindle.Engine.Raylib;

/// <summary>
/// Keeps the window's frame cap on the engine's target frame rate, which the game may change at any
/// frame. An override (benchmarks run uncapped) wins over the engine's value.
/// </summary>
public sealed class FrameRateCap(Action<int> applyCap)
{
    // Nothing applied yet: the first frame always applies and reports its cap.
    private int _applied = int.MinValue;

    /// <summary>When set, the cap whatever the engine asks (0: none).</summary>
    public int? Override { get; set; }

    /// <summary>The cap applied last; 0 for none.</summary>
    public int Applied => Math.Max(_applied, 0);

    /// <summary>The cap for a target frame rate: the rate itself when positive, else none (0).</summary>
    public static int CapFor(int targetFrameRate) => targetFrameRate > 0 ? targetFrameRate : 0;

    /// <summary>Applies the cap the engine asks for when it differs from the last one; true when it did.</summary>
    public bool Follow(AppInfo app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var cap = Override ?? CapFor(app.TargetFrameRate);
        if (cap == _applied)
        {
            return false;
        }

        _applied = cap;
        applyCap(cap);
        return true;
    }
}
