using Spindle.Engine;

namespace Spindle.Game.Gameplay.Match;

/// <summary>
/// Binds the match's events to the log-only event sink: the start of a match and its end. Points and stars
/// are left unbound so that steady play writes no log line per pick-up.
/// </summary>
public sealed class GameEventsBinding : Behaviour
{
    /// <summary>The scene's event sink; the scene hands it over.</summary>
    internal GameEventsCollection? _events;

    private MatchStateSubscription _state;
    private MissingOnce _noController;
    private MissingOnce _noEvents;

    protected override void Start()
    {
        _state.Add(_noController.Found(GameplayController.instance, "GameEventsBinding: no GameplayController, so no match events are sent."), OnStateChanged);
    }

    protected override void OnDestroy() => _state.Remove();

    private void OnStateChanged(states state)
    {
        var events = _noEvents.Found(_events, "GameEventsBinding: no event sink handed over, so no match events are sent.");
        if (events is null)
        {
            return;
        }

        if (state == states.PLAY && !events.GameStarted)
        {
            events.StartGame();
        }
        else if (state == states.DEATH)
        {
            events.Death();
        }
    }
}
