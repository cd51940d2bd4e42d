using Spindle.Engine;
using Spindle.Game.Gameplay;

namespace Spindle.Game.SceneSetup;

/// <summary>
/// Binds the match's events to the log-only event sink: the start of a match and its end. Points and stars
/// are left unbound so that steady play writes no log line per pick-up.
/// </summary>
public sealed class GameEventsBinding : Behaviour
{
    private GameplayController? _controller;
    private Action<states>? _onStateChanged;

    protected override void Start()
    {
        _controller = GameplayController.instance;
        if (_controller is not null)
        {
            _onStateChanged = OnStateChanged;
            _controller.onSatateChanged += _onStateChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (_controller is not null)
        {
            _controller.onSatateChanged -= _onStateChanged;
        }
    }

    private static void OnStateChanged(states state)
    {
        var events = GameEventsCollection.instance;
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
