namespace Spindle.Engine.Raylib.Scripting;

/// <summary>
/// The window's input with scripted clicks, drags and key presses laid over it, so a test's gesture takes
/// the same road as a real one: into the engine's input state, then through the UI routing and the game.
/// </summary>
public sealed class ScriptedInput(IInputSource window, IReadOnlyList<ScriptedClick> clicks, IReadOnlyList<ScriptedDrag> drags, IReadOnlyList<ScriptedKey> keys) : IInputSource
{
    private long _frame;

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _frame++;
        // The window reports the real, idle button every frame; while a scripted drag holds the pointer
        // that would release and press it again on each frame, so the drag owns the pointer until it ends.
        if (!DragHoldsPointer())
        {
            window.Sample(state);
        }

        var height = GameEngine.Current.Screen.Height;
        for (var i = 0; i < clicks.Count; i++)
        {
            var click = clicks[i];
            if (_frame == click.Frame || _frame == click.Frame + 1)
            {
                state.MousePosition = click.ToScreen(height);
                state.SetMouseButton(0, _frame == click.Frame);
            }
        }

        for (var i = 0; i < drags.Count; i++)
        {
            var drag = drags[i];
            if (_frame >= drag.Frame && _frame <= drag.ReleaseFrame)
            {
                state.MousePosition = drag.PointAt(_frame, height);
                state.SetMouseButton(0, _frame != drag.ReleaseFrame);
            }
        }

        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (_frame >= key.Frame && _frame <= key.ReleaseFrame)
            {
                state.SetKey(key.Key, _frame != key.ReleaseFrame);
            }
        }
    }

    private bool DragHoldsPointer()
    {
        for (var i = 0; i < drags.Count; i++)
        {
            if (_frame > drags[i].Frame && _frame <= drags[i].ReleaseFrame)
            {
                return true;
            }
        }

        return false;
    }
}
