namespace Spindle.Engine.Raylib;

/// <summary>
/// The held state to show for one button or key, given what the window saw since the last sample. A press
/// and its release that both fell between two samples would leave the button up on both; the keeper shows
/// it down for this frame and up on the next, so the engine still sees the whole click.
/// </summary>
public struct TapKeeper
{
    private bool _shown;
    private bool _releaseOwed;

    /// <summary>The state to report now: <paramref name="down"/> is the button now, <paramref name="pressedSince"/> whether a press came since the last sample.</summary>
    public bool Next(bool down, bool pressedSince)
    {
        if (_releaseOwed)
        {
            // The kept click's release; a press held again shows from the next sample on.
            _releaseOwed = false;
            _shown = false;
            return false;
        }

        if (pressedSince && !down && !_shown)
        {
            _releaseOwed = true;
            _shown = true;
            return true;
        }

        _shown = down;
        return down;
    }
}
