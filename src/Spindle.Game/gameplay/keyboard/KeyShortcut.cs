using Spindle.Engine;

namespace Spindle.Game.Gameplay.Keyboard;

/// <summary>Marks a button as its screen's answer to a key; while it is shown, <see cref="ScreenKeys"/> presses it.</summary>
public sealed class KeyShortcut : Behaviour
{
    private static readonly List<KeyShortcut> _shown = [];

    internal KeyRole _role;
    private Button? _button;

    static KeyShortcut() => AppRunState.RegisterReset(static () => _shown.Clear());

    public KeyRole role => _role;

    /// <summary>The button for this role that was shown last and can be pressed now, or null.</summary>
    public static Button? Current(KeyRole role)
    {
        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            var shortcut = _shown[i];
            if (shortcut._role == role && shortcut._button is { } button && button.IsInteractable())
            {
                return button;
            }
        }

        return null;
    }

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void OnEnable() => _shown.Add(this);

    protected override void OnDisable() => _shown.Remove(this);
}
