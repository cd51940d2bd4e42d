using Spindle.Engine;

namespace Spindle.Game.Gameplay.Match;

/// <summary>
/// A lookup that may find nothing says so the first time only: a scene built without one of its parts is
/// visible in the log without a line every frame. Messages are constants, so a repeat costs nothing.
/// </summary>
internal struct MissingOnce
{
    private bool _reported;

    /// <summary>The value itself; when it is missing, the message is logged the first time.</summary>
    public T? Found<T>(T? value, string message)
        where T : class
    {
        if (value is null)
        {
            Report(message);
        }

        return value;
    }

    public void Report(string message)
    {
        if (_reported)
        {
            return;
        }

        _reported = true;
        Log.Warning(message);
    }
}
