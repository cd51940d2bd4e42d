using Spindle.Engine;

namespace Spindle.Game.Gameplay.Match;

/// <summary>
/// A wait on game time that a behaviour polls from its Update. It ends as a routine's wait would (never in
/// the frame it began, once game time reaches the deadline) but costs no allocation, which matters for the
/// pooled objects that start one on every use.
/// </summary>
internal struct GameTimeWait
{
    // Sums of frame times land a hair short of round deadlines; a 1 s wait must not take an extra frame.
    private const double Tolerance = 1e-6;

    private double _deadline;
    private long _startFrame;

    public bool IsRunning { get; private set; }

    public readonly bool IsDue
    {
        get
        {
            var clock = GameEngine.Current.Clock;
            return IsRunning && clock.FrameCount > _startFrame && clock.Time + Tolerance >= _deadline;
        }
    }

    public void Start(float seconds)
    {
        var clock = GameEngine.Current.Clock;
        _deadline = clock.Time + seconds;
        _startFrame = clock.FrameCount;
        IsRunning = true;
    }

    public void Stop() => IsRunning = false;
}
