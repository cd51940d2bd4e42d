namespace Spindle.Engine;

/// <summary>
/// The engine's clocks. Real time advances by what the loop measured; game time by that times the
/// time scale, capped so a long stall does not turn into a burst of simulation.
/// </summary>
public sealed class GameClock
{
    private double _timeScale = 1;
    private double _fixedDeltaTime = 0.02;
    private double _fixedAccumulator;

    /// <summary>Game time in seconds since the run began.</summary>
    public double Time { get; private set; }

    /// <summary>Real time in seconds since the run began.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Game seconds of this frame (the fixed step inside fixed updates).</summary>
    public double DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    public double FrameDeltaTime { get; private set; }

    public double UnscaledDeltaTime { get; private set; }

    public double FixedTime { get; private set; }

    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; private set; }

    public double TimeScale
    {
        get => _timeScale;
        set
        {
            if (double.IsNaN(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a number of zero or more.");
            }

            _timeScale = value;
        }
    }

    public double FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step is a positive number of seconds.");
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>Upper bound of one frame's game delta.</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    /// <summary>Upper bound of fixed steps in one frame; time beyond it is dropped rather than owed.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 20;

    internal void BeginFrame(double realDelta)
    {
        if (double.IsNaN(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }

        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        FrameDeltaTime = Math.Min(realDelta, MaximumDeltaTime) * _timeScale;
        Time += FrameDeltaTime;
        _fixedAccumulator += FrameDeltaTime;
    }

    /// <summary>Number of fixed steps this frame owes, taken from the accumulator.</summary>
    internal int TakeFixedSteps()
    {
        if (_timeScale == 0)
        {
            return 0;
        }

        // The same tolerance as routine deadlines: 0.02 s of summed frames must give its step.
        var steps = (int)Math.Floor((_fixedAccumulator + 1e-9) / _fixedDeltaTime);
        if (steps > MaximumFixedStepsPerFrame)
        {
            steps = MaximumFixedStepsPerFrame;
            _fixedAccumulator = 0;
        }
        else
        {
            _fixedAccumulator -= steps * _fixedDeltaTime;
            if (_fixedAccumulator < 0)
            {
                _fixedAccumulator = 0;
            }
        }

        return steps;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedStepCount++;
        FixedTime += _fixedDeltaTime;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
