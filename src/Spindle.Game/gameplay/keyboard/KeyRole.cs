
namespace Spindle.Game.Gameplay.Keyboard;

public enum KeyRole
{
    /// <summary>Space or Enter: the screen's main button.</summary>
    Confirm,

    /// <summary>Escape: leaves the screen.</summary>
    Back,
}
