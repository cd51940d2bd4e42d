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
    private bool _pressOwed;

    /// <summary>The state to report now: <paramref name="down"/> is the button now, <paramref name="pressedSince"/> whether a press came since the last sample.</summary>
    public bool Next(bool down, bool pressedSince)
    {
        var pressed = pressedSince || _pressOwed;
        _pressOwed = false;
        if (_releaseOwed)
        {
            // The kept click's release. A second tap in the meantime shows from the next sample, as does a press held again.
            _releaseOwed = false;
            _shown = false;
            _pressOwed = pressedSince && !down;
            return false;
        }

        if (pressed && !down && !_shown)
        {
            _releaseOwed = true;
            _shown = true;
            return true;
        }

        _shown = down;
        return down;
    }
}
