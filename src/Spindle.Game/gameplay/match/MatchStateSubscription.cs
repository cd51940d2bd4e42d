
namespace Spindle.Game.Gameplay.Match;

/// <summary>
/// A scene component's hold on the match state broadcast: added at its start, removed at its destruction, so
/// the controller that outlives every scene load never calls into a destroyed component.
/// </summary>
internal struct MatchStateSubscription
{
    private GameplayController? _controller;
    private Action<states>? _onStateChanged;

    /// <summary>The controller the handler was added to; null before it is added or when there was none.</summary>
    public readonly GameplayController? controller => _controller;

    /// <summary>Adds <paramref name="onStateChanged"/> to the current controller's broadcast and gives that controller.</summary>
    public GameplayController? Add(Action<states> onStateChanged) => Add(GameplayController.instance, onStateChanged);

    /// <summary>Adds <paramref name="onStateChanged"/> to <paramref name="controller"/>'s broadcast, when there is one, and gives it.</summary>
    public GameplayController? Add(GameplayController? controller, Action<states> onStateChanged)
    {
        Remove();
        if (controller is not null)
        {
            _controller = controller;
            _onStateChanged = onStateChanged;
            controller.onSatateChanged += onStateChanged;
        }

        return controller;
    }

    public void Remove()
    {
        if (_controller is not null)
        {
            _controller.onSatateChanged -= _onStateChanged;
        }

        _controller = null;
        _onStateChanged = null;
    }
}
