using Spindle.Engine;
using Spindle.Game.Gameplay;

namespace Spindle.Game.SceneSetup;

/// <summary>
/// Starts and restarts matches until the game screens exist: in the menu Space, Enter or a click on empty
/// screen plays; after a death R or a click restarts. Delete it with the screens' arrival.
/// </summary>
public sealed class TemporaryMatchStarter : Behaviour
{
    private InputController? _input;
    private Action<bool>? _onClick;

    protected override void Start()
    {
        _input = InputController.instance;
        if (_input is not null)
        {
            _onClick = OnClick;
            _input.onClick += _onClick;
        }
    }

    protected override void Update()
    {
        var controller = GameplayController.instance;
        if (controller is null)
        {
            return;
        }

        var start = controller.state == states.MENU && (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return));
        var restart = controller.state == states.DEATH && Input.GetKeyDown(KeyCode.R);
        if (start || restart)
        {
            controller.Play();
        }
    }

    protected override void OnDestroy()
    {
        if (_input is not null)
        {
            _input.onClick -= _onClick;
        }
    }

    private static void OnClick(bool overUi)
    {
        var controller = GameplayController.instance;
        if (!overUi && controller is not null && controller.state is states.MENU or states.DEATH)
        {
            controller.Play();
        }
    }
}
