using Spindle.Engine;

namespace Spindle.Desktop;

/// <summary>
/// The window's input with scripted clicks laid over it, so a test's click takes the same road as a real
/// mouse: into the engine's input state, then through the UI routing.
/// </summary>
public sealed class ScriptedClickInput(IInputSource window, IReadOnlyList<ScriptedClick> clicks) : IInputSource
{
    private long _frame;

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        window.Sample(state);
        _frame++;
        var height = GameEngine.Current.Screen.Height;
        for (var i = 0; i < clicks.Count; i++)
        {
            var click = clicks[i];
            if (_frame == click.Frame)
            {
                state.MousePosition = click.ToScreen(height);
                state.SetMouseButton(0, true);
            }
            else if (_frame == click.Frame + 1)
            {
                state.MousePosition = click.ToScreen(height);
                state.SetMouseButton(0, false);
            }
        }
    }
}
