using Spindle.Engine;

namespace Spindle.Game.Gameplay;

/// <summary>Marks a button as its screen's answer to a key; while it is shown, <see cref="ScreenKeys"/> presses it.</summary>
public sealed class KeyShortcut : Behaviour
{
    private static readonly List<KeyShortcut> s_shown = [];

    internal KeyRole _role;
    private Button? _button;

    static KeyShortcut() => AppRunState.RegisterReset(static () => s_shown.Clear());

    public KeyRole role => _role;

    /// <summary>The button for this role that was shown last and can be pressed now, or null.</summary>
    public static Button? Current(KeyRole role)
    {
        for (var i = s_shown.Count - 1; i >= 0; i--)
        {
            var shortcut = s_shown[i];
            if (shortcut._role == role && shortcut._button is { } button && button.IsInteractable())
            {
                return button;
            }
        }

        return null;
    }

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void OnEnable() => s_shown.Add(this);

    protected override void OnDisable() => s_shown.Remove(this);
}
